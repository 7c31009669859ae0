/*
 * Covers unlocking a firework with embers: what the panel shows, the charge, the refusals, the
 * timed preview, the coded text kept for an unlock and its survival into a new run. Most tests set
 * the balance in Store after BuildScreen, open the panel through OpenComet and then press or call
 * the panel's actions. Comet costs 5 unless a test sets another cost. The QuickCrypto tests need
 * only the static method, which turns a firework's code into the stored text and back.
 */
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Tests.Display.Core;

namespace Lumora.Tests.Display.UI;

using UI = Lumora.Display.UI.UI;

public sealed class UnlockTests : ScreenTest
{
    private void OpenComet()
    {
        Press("TabFireworks");
        ButtonOf(Comet)!.OnButtonClick();
        Frames(2);
    }

    [Fact]
    public void The_panel_shows_cost_balance_and_icon()
    {
        BuildScreen();
        Store.SetEmberValue(12, true);
        Manager(Comet)._unlockCost = 7;
        OpenComet();
        Assert.Equal("7", Ui._fireworkCost!.Content);
        Assert.Equal("12", Ui._embersAvailable!.Content);
        Assert.Same(UIFireworkSelectButton.FallbackIcon, Ui._fireworkIcon!.Sprite);
        // The animator parameters change at once, but the panel and Main swap only as the
        // transition plays, so frames must pass before their active state is read. Closing below
        // follows the same order.
        Frames(40);
        Assert.True(Ui.Transform.Find("Overlay/UnlockPanel")!.GameObject.ActiveSelf);
        Assert.False(Ui.Transform.Find("Main")!.GameObject.ActiveSelf);

        Press("CloseUnlock");
        Assert.False(Param(UI.ShowUnlockParameter));
        Assert.False(Param(UI.TransUIParameter));
        Frames(30);
        Assert.False(Ui.Transform.Find("Overlay/UnlockPanel")!.GameObject.ActiveSelf);
        Assert.True(Ui.Transform.Find("Main")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_balance_equal_to_the_cost_unlocks_and_leaves_zero()
    {
        BuildScreen();
        Store.SetEmberValue(5, true);
        OpenComet();
        Press("UnlockButton");
        Assert.Equal(0, Store.GetEmberValue());
        Assert.False(Manager(Comet)._isLocked);
        Assert.False(ButtonOf(Comet)!._isLocked!.ActiveSelf);
        Assert.False(Param(UI.ShowUnlockParameter));
        var stored = Assert.Single(Store.GetUnlockedButtons());
        // The seven characters of the code plus two numbers of two digits give 11. Decoding has to
        // return Comet's own _objRef, by which the unlock is matched to the firework.
        Assert.Equal(11, stored.Length);
        Assert.Equal(Manager(Comet)._objRef, UI.QuickCrypto(stored, false));

        // selectable at once
        ButtonOf(Comet)!.OnButtonClick();
        Assert.Same(Comet, F.Controller._currentFirework);
    }

    [Fact]
    public void Balance_four_cost_five_raises_the_ember_prompt_on_every_second_refusal()
    {
        BuildScreen();
        Store.SetEmberValue(4, true);
        OpenComet();
        var seen = new List<(bool notEnough, bool check)>();
        for (int i = 0; i < 4; i++)
        {
            // The handler is called directly so that no frame runs between refusals. Both flags
            // are sampled first and cleared afterwards, so each pair shows the effect of that
            // refusal alone: the prompt comes with the second and the fourth.
            Ui.OnButtonDownUnlock();
            seen.Add((Param(UI.NotEnoughEmbersParameter), Param(UI.CheckEmbersParameter)));
            Ui.ResetEmbers();
            Ui.OnButtonDownCheckEmbers(false);
        }
        Assert.Equal([(true, false), (true, true), (true, false), (true, true)], seen);
        Assert.Equal(4, Store.GetEmberValue());
        Assert.True(Manager(Comet)._isLocked);
        Assert.Empty(Store.GetUnlockedButtons());
    }

    [Fact]
    public void The_refusal_message_clears_itself()
    {
        BuildScreen();
        OpenComet();
        Ui.OnButtonDownUnlock();
        Frames(10);
        Assert.True(Ui.Transform.Find("Overlay/NotEnoughEmbers")!.GameObject.ActiveSelf);
        // At 60 frames a second, the message has about 2.7 seconds in all to go away without any
        // press.
        Frames(150);
        Assert.False(Param(UI.NotEnoughEmbersParameter));
    }

    [Fact]
    public void Preview_runs_once_per_four_seconds_and_the_loader_runs_down_in_twenty_steps()
    {
        BuildScreen();
        OpenComet();
        var fills = new List<float>();
        Ui.OnButtonDownPreview();
        // The second call falls inside the running preview and must not start another firework.
        Ui.OnButtonDownPreview();
        Assert.Equal(1, DisplayFixture.Active(Comet));
        Assert.True(Ui._previewPlaying);
        // A value the loader cannot have, so the first reading is recorded as a change.
        float last = -1;
        // Allows 270 steps, or 4.5 seconds: the four of the preview and a margin that ends the
        // loop if it never stops. At step 120, two seconds in, another call is tried.
        for (int i = 0; i < 60 * 4 + 30 && Ui._previewPlaying; i++)
        {
            float f = Ui._previewLoader!.FillAmount;
            if (f != last) fills.Add(f);
            last = f;
            if (i == 120) { Ui.OnButtonDownPreview(); Assert.True(DisplayFixture.Active(Comet) <= 1); }
            World.Step(1f / 60f);
        }
        // The loop ends before it can read the value left by the last step, so that is added here.
        // A repeat does no harm, as distinct values are counted: 0.95, 0.90 and so on down to 0
        // make 20.
        fills.Add(Ui._previewLoader!.FillAmount);
        Assert.False(Ui._previewPlaying);
        Assert.Equal(0.95f, fills[0], 3);
        Assert.Equal(0f, fills[^1], 3);
        Assert.Equal(20, fills.Distinct().Count());
        Ui.OnButtonDownPreview();
        Assert.True(Ui._previewPlaying);
    }

    /// <summary>
    /// Decoding keeps the first four characters, skips two and takes the next three: FRWK, 53, 007
    /// gives FRWK007. The third case has no closing number and still decodes, so nine characters
    /// are enough.
    /// </summary>
    [Theory]
    [InlineData("FRWK5300781", "FRWK007")]
    [InlineData("FLAG1001299", "FLAG012")]
    [InlineData("SNAK10001", "SNAK001")]
    public void QuickCrypto_decodes_a_stored_code(string stored, string code) =>
        Assert.Equal(code, UI.QuickCrypto(stored, false));

    [Fact]
    public void QuickCrypto_encodes_with_two_separate_two_digit_numbers()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var s = UI.QuickCrypto("FLAG012", true);
            Assert.Equal(11, s.Length);
            Assert.StartsWith("FLAG", s);
            Assert.Equal("012", s[6..9]);
            int a = int.Parse(s[4..6]), b = int.Parse(s[9..11]);
            // The range of 10 to 98 keeps both numbers at two digits, which the fixed positions
            // used in decoding depend on.
            Assert.InRange(a, 10, 98);
            Assert.InRange(b, 10, 98);
            Assert.Equal("FLAG012", UI.QuickCrypto(s, false));
            seen.Add(s);
        }
        // drawn separately: the pairs vary independently
        Assert.Contains(seen, s => s[4..6] != s[9..11]);
    }

    /// <summary>
    /// The longest case has eight characters, one fewer than the nine that decoding reads.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FRWK")]
    [InlineData("FRWK1200")]
    public void QuickCrypto_refuses_a_stored_text_too_short(string stored) =>
        Assert.Throws<ArgumentException>(() => UI.QuickCrypto(stored, false));

    [Fact]
    public void An_unlocked_firework_stays_unlocked_after_leaving_and_coming_back()
    {
        BuildScreen();
        Store.SetEmberValue(5, true);
        OpenComet();
        Press("UnlockButton");
        // Kept now because the new run replaces Comet with a new object; the same code afterwards
        // is what ties the stored unlock to it.
        string code = Manager(Comet)._objRef;

        // leave: a new run of the screen over a new catalogue read from the same data directory
        StartNewRun();
        // Rules out a free firework as the reason why Comet is found unlocked below.
        Assert.False(Manager(Comet)._alwaysUnlocked);
        BuildScreen();
        Press("TabFireworks");
        Assert.Equal(code, Manager(Comet)._objRef);
        Assert.False(Manager(Comet)._isLocked);
        Assert.False(ButtonOf(Comet)!._isLocked!.ActiveSelf);
        Assert.Equal(0, Store.GetEmberValue());
    }
}
