/*
 * Drives the unlock panel for Comet at cost 5 with 20 embers, so one charge leaves 15 and a second
 * would leave 10. One test presses again during closing; the other makes the write fail, checks
 * that nothing was charged or unlocked, and then repeats the press with writing restored.
 */
using Lumora.Engine.Device;
using Lumora.Shell;

namespace Lumora.Tests.Display.UI;

using UI = Lumora.Display.UI.UI;

/// <summary>The unlock panel when presses come fast and when the save does not land.</summary>
public sealed class UnlockSaveTests : ScreenTest
{
    private void OpenComet()
    {
        Press("TabFireworks");
        ButtonOf(Comet)!.OnButtonClick();
        Frames(2);
    }

    [Fact]
    public void A_second_press_while_the_panel_closes_charges_nothing_more()
    {
        BuildScreen();
        Store.SetEmberValue(20, true);
        Manager(Comet)._unlockCost = 5;
        OpenComet();
        Frames(30);
        Press("UnlockButton");
        // 0.05 s later the closing panel's button is still there
        Frames(3);
        // Goes past Press to the event system, and the assertion shows that the second press did
        // reach a live button.
        Assert.True(Lumora.Engine.UI.EventSystem.PressByName("UnlockButton"));
        Frames(30);
        Assert.Equal(15, Store.GetEmberValue());
        Assert.Single(Store.GetUnlockedButtons());
    }

    [Fact]
    public void An_unlock_whose_save_meets_a_full_disk_stays_locked_and_tells_the_player()
    {
        BuildScreen();
        Store.SetEmberValue(20, true);
        Manager(Comet)._unlockCost = 5;
        OpenComet();
        AtomicFile.WriteFault = _ => new IOException("No space left on device", 28);
        // The fault hook is static, so it is cleared even when the press throws; left set, it
        // would make later saves fail too.
        try { Press("UnlockButton"); }
        finally { AtomicFile.WriteFault = null; }

        Assert.Equal(StorageFaults.DiskFullMessage, Toast.Current);
        Assert.True(Manager(Comet)._isLocked);
        Assert.True(ButtonOf(Comet)!._isLocked!.ActiveSelf);
        // The panel stays open after the failed save, which lets the player repeat the press below
        // without choosing Comet again.
        Assert.True(Param(UI.ShowUnlockParameter));
        Assert.Equal("20", Ui._embersAvailable!.Content);
        Assert.Empty(Store.GetUnlockedButtons());

        // with room again the same press unlocks
        Press("UnlockButton");
        Assert.False(Manager(Comet)._isLocked);
        Assert.Equal(15, Store.GetEmberValue());
        StartNewRun();
        Assert.Equal(15, Store.GetEmberValue());
        Assert.Single(Store.GetUnlockedButtons());
    }
}
