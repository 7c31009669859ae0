/*
 * Checks what choosing fireworks, colours and launch modes on the display screen does to the
 * buttons, the controller and the launches that follow. A test builds the screen, usually opens a
 * section through its tab, because ButtonOf finds a button only after that, and then presses
 * controls by name or calls their handlers directly. Results are read from the state of Ui, from
 * the selection held by F.Controller and from the spawners that taps leave under F.Container.
 * Changes to the catalogue have to come before the section concerned is opened.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Tests.Display.Core;

namespace Lumora.Tests.Display.UI;

using UI = Lumora.Display.UI.UI;

public sealed class SelectionTests : ScreenTest
{
    private static readonly Vector3 Sky = new(0, 5, 15);

    /// <summary>The firework the last launched spawner carries.</summary>
    private GameObject? LastLaunched()
    {
        // Walks from the last child back to the first and skips inactive spawners, so the result
        // is the latest one still active. Null means that no active spawner is left.
        var c = F.Container.Transform;
        for (int i = c.ChildCount - 1; i >= 0; i--)
        {
            var s = c.GetChild(i).GameObject.GetComponent<EffectSpawnManager>();
            if (s is not null && s.GameObject.ActiveSelf) return s._effectAssigned;
        }
        return null;
    }

    /// <summary>
    /// Peony is selected first so that there is a selection the locked press could disturb. Comet
    /// can play the locked part because MakeCatalogue does not mark it as always unlocked, unlike
    /// the other entries of its section.
    /// </summary>
    [Fact]
    public void Pressing_a_locked_firework_opens_the_unlock_panel_and_changes_no_selection()
    {
        BuildScreen();
        Press("TabFireworks");
        ButtonOf(Peony)!.OnButtonClick();
        var comet = ButtonOf(Comet)!;
        var lockedTint = Tint(comet);

        comet.OnButtonClick();
        Assert.True(Param(UI.ShowUnlockParameter));
        Assert.True(Param(UI.TransUIParameter));
        Assert.Same(ButtonOf(Peony), F.Controller._selectedButton);
        Assert.Same(Peony, F.Controller._currentFirework);
        Assert.Equal(lockedTint, Tint(comet));
        Assert.Equal(ButtonOf(Peony)!._selectedColour, Tint(ButtonOf(Peony)!));
        // The panel works on its own reference: it points at Comet while the controller still
        // holds Peony as the current firework.
        Assert.Same(Manager(Comet), Ui._previewFirework);
    }

    /// <summary>
    /// The counterpart of the test above with no earlier selection: the locked press must not
    /// become one, so the tap has nothing to launch.
    /// </summary>
    [Fact]
    public void A_locked_firework_pressed_with_nothing_selected_leaves_taps_launching_nothing()
    {
        BuildScreen();
        Press("TabFireworks");
        ButtonOf(Comet)!.OnButtonClick();
        Assert.True(F.Controller._nothingSelected);
        Assert.Null(F.Controller._selectedButton);
        F.Tap(Sky);
        Assert.Null(LastLaunched());
    }

    [Fact]
    public void A_then_B_moves_the_highlight_and_taps_launch_B_and_B_again_deselects()
    {
        BuildScreen();
        Press("TabFireworks");
        var a = ButtonOf(Peony)!;
        var b = ButtonOf(Willow)!;
        a.OnButtonClick();
        Assert.Equal(a._selectedColour, Tint(a));
        Assert.Equal(a._outlineColour, OutlineOf(a));

        // One press has to do both halves of the move: highlight Willow and return Peony to its
        // default tint with an outline alpha of 0.
        b.OnButtonClick();
        Assert.Equal(b._selectedColour, Tint(b));
        Assert.Equal(a._defaultColour, Tint(a));
        Assert.Equal(0f, OutlineOf(a).a);
        F.Tap(Sky);
        Assert.Same(Willow, LastLaunched());

        b.OnButtonClick();
        Assert.Equal(b._defaultColour, Tint(b));
        Assert.True(F.Controller._nothingSelected);
        Assert.All(Ui._randomToggle, t => Assert.False(t.GameObject.ActiveSelf));
        // The spawner from the earlier tap may still be active, so LastLaunched could return
        // Willow even if nothing new was launched. An unchanged child count rules out a new
        // spawner.
        int before = F.Container.Transform.ChildCount;
        F.Tap(Sky);
        Assert.Equal(before, F.Container.Transform.ChildCount);
    }

    [Theory]
    [InlineData(FireWorkType.Flags)]
    [InlineData(FireWorkType.Seasons)]
    [InlineData(FireWorkType.Snake)]
    [InlineData(FireWorkType.Effects)]
    public void The_random_toggle_never_shows_in_sections_without_random_draws(FireWorkType type)
    {
        BuildScreen();
        Press("Tab" + type);
        ButtonOf(Others[type])!.OnButtonClick();
        // Proves that the press did select the firework; otherwise the toggle could be hidden
        // merely because nothing was selected.
        Assert.False(F.Controller._nothingSelected);
        Assert.All(Ui._randomToggle, t => Assert.False(t.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_random_toggle_shows_for_a_firework_flips_it_and_hides_for_the_random_entry()
    {
        BuildScreen();
        Press("TabLetters");
        ButtonOf(Others[FireWorkType.Letters])!.OnButtonClick();
        Assert.All(Ui._randomToggle, t => Assert.True(t.GameObject.ActiveSelf));
        Assert.All(Ui._randomToggle, t => Assert.Same(Ui._randomOn, t.Sprite));

        // The toggle acts on the selected firework's own manager, so the flag is read from the
        // Letters template and the sprite has to follow it.
        Press("RandomToggle");
        Assert.False(Manager(Others[FireWorkType.Letters])._randomiseEnabled);
        Assert.All(Ui._randomToggle, t => Assert.Same(Ui._randomOff, t.Sprite));

        // The toggle was showing until here, so this also checks that a new selection in another
        // section hides it again.
        Press("TabFireworks");
        ButtonOf(RandomEntry)!.OnButtonClick();
        Assert.All(Ui._randomToggle, t => Assert.False(t.GameObject.ActiveSelf));
    }

    [Fact]
    public void Swatch_two_tints_every_colour_button_and_random_shows_the_wheel_in_white()
    {
        BuildScreen();
        Press("ColourButton");
        // Only swatches whose third ancestor is active are checked, since the press need not open
        // those of a layout that is switched off.
        Assert.All(Ui._colours.Where(c => c.Transform.Parent!.Parent!.Parent!.GameObject.ActiveSelf), c => Assert.True(c.ActiveSelf));
        Press("Swatch2");
        var picker = F.Picker;
        Assert.False(picker._fireworkColourRandom);
        Assert.Equal(DisplayFixture.Colours[2], picker._fireworkColour);
        // Pins the number of colour buttons, so that the loop below cannot pass by running over an
        // empty or shortened list.
        Assert.Equal(2, Ui._coloursSection.Length);
        foreach (var button in Ui._coloursSection)
        {
            var icon = button.Transform.Find("Icon")!.GameObject.GetComponent<Lumora.Engine.UI.Image>()!;
            Assert.Same(Ui._colourSprite, icon.Sprite);
            Assert.Equal(DisplayFixture.Colours[2], icon.Color);
        }
        Assert.All(Ui._colours, c => Assert.False(c.ActiveSelf));

        // An index of -1 asks for random colours. The icon has to go back to white, or the tint of
        // swatch 2 would colour the wheel sprite.
        Ui.OnButtonDownChooseColour(-1);
        Assert.True(picker._fireworkColourRandom);
        foreach (var button in Ui._coloursSection)
        {
            var icon = button.Transform.Find("Icon")!.GameObject.GetComponent<Lumora.Engine.UI.Image>()!;
            Assert.Same(Ui._randomSprite, icon.Sprite);
            Assert.Equal(Color.White, icon.Color);
        }
    }

    [Fact]
    public void Raising_the_menu_hides_the_swatches()
    {
        BuildScreen();
        // Called directly, without a frame in between, so the swatches must be active as soon as
        // the method returns.
        Ui.SelectColours();
        Assert.All(Ui._colours, c => Assert.True(c.ActiveSelf));
        Press("TabFireworks");
        Assert.All(Ui._colours, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Delayed_mode_off_discards_the_queue()
    {
        BuildScreen();
        Press("TabFireworks");
        ButtonOf(Peony)!.OnButtonClick();
        Press("DelayButton");
        Assert.True(F.Controller._delayFirework);
        Assert.True(Ui._launchDelayedFireworksButton!.ActiveSelf);
        Assert.Equal(new Color(0.9f, 0.1f, 0.15f, 1f), Ui._delayFireworksButtonImage!.Color);
        Assert.Same(Ui._cancelDelay, Ui._delayFireworksButtonImage.Sprite);
        // With the mode on, each tap both adds an entry to the queue and leaves an active spawner
        // waiting, hence 3 of each.
        for (int i = 0; i < 3; i++) F.Tap(Sky);
        Assert.Equal(3, F.Controller._delayFireworkList.Count);
        Assert.Equal(3, DisplayFixture.Active(Rocket));

        Press("DelayButton");
        // Together with the frame inside Press this gives three frames for the waiting spawners to
        // go before they are counted.
        Frames(2);
        Assert.False(F.Controller._delayFirework);
        Assert.Empty(F.Controller._delayFireworkList);
        Assert.Equal(0, DisplayFixture.Active(Rocket));
        Assert.False(Ui._launchDelayedFireworksButton.ActiveSelf);
        Assert.Equal(Color.White, Ui._delayFireworksButtonImage.Color);
        Assert.Same(Ui._delaySprite, Ui._delayFireworksButtonImage.Sprite);
    }

    [Fact]
    public void The_launch_button_starts_the_queued_fireworks()
    {
        BuildScreen();
        Press("TabFireworks");
        ButtonOf(Peony)!.OnButtonClick();
        Ui.SetDelayedFireworks();
        for (int i = 0; i < 3; i++) F.Tap(Sky);
        Press("LaunchButton");
        Frames(3);
        Assert.Empty(F.Controller._delayFireworkList);
        // Launching empties the queue but does not leave delayed mode, unlike the delay button,
        // which discards the queue and switches the mode off.
        Assert.True(F.Controller._delayFirework);
    }

    [Fact]
    public void A_firework_without_bursts_shows_no_colour_mark_once_unlocked_but_a_random_entry_does()
    {
        var plain = Free(DisplayFixture.Firework("Plain", Rocket, withBurst: false));
        // Index 6 is the Effects section: MakeCatalogue adds Fireworks first and Effects last of
        // seven. The list is replaced before the tab is pressed, so the section builds its button
        // from the plain firework.
        F.Controller._fireworkTypesList[6]._firework = [plain];
        BuildScreen();
        Press("TabEffects");
        Assert.False(ButtonOf(plain)!._hasColour!.ActiveSelf);
        Press("TabFireworks");
        Assert.True(ButtonOf(RandomEntry)!._hasColour!.ActiveSelf);
        Assert.True(ButtonOf(Peony)!._hasColour!.ActiveSelf);
        // Comet is made with the same arguments as Peony, so the missing mark comes from its lock
        // and not from its bursts.
        Assert.False(ButtonOf(Comet)!._hasColour!.ActiveSelf);
    }
}
