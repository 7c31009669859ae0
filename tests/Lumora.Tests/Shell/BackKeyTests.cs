/*
 * Plays the menu and display scenes through named button presses and the back key, then reads the
 * animator, the prompt, the advert card or the active scene to see what the key acted on. Tests
 * open one or more things, press the key once for each and check that the layer below is
 * untouched. Simulated time runs between presses because transitions and scene loads need it. The
 * display tests that close everything end in StaysThenLeavesOnTheNextBackKey.
 */
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

using UI = Lumora.Display.UI.UI;

/// <summary>The back key closes the innermost open thing first, and leaves a screen only with nothing open.</summary>
public class BackKeyTests : ShellTest
{
    [Theory]
    [InlineData("SideMenuButton", "SideMenu")]
    [InlineData("GamesButton", "Sections")]
    public void In_the_menu_the_back_key_closes_an_open_panel_and_the_app_keeps_running(string opener, string state)
    {
        LoadMenu();
        Press(opener);
        // Gives the transition time to end, so the state name is the panel's own.
        Seconds(0.5f);
        Assert.Equal(state, Menu.animator!.CurrentStateName);

        BackKey();
        Seconds(0.5f);
        Assert.False(Application.QuitRequested);
        Assert.Equal("Idle", Menu.animator.CurrentStateName);
        Assert.Equal("Menu", ActiveScene);

        // with nothing open the key performs the quit button
        BackKey();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_back_key_answers_the_rating_prompt_with_later()
    {
        // The launch count has to be stored before the menu loads, since the prompt is decided
        // from it by then or shortly after.
        Preferences.SetInt(RateController.TimesLaunchedKey, 6);
        LoadMenu();
        Seconds(0.5f);
        Assert.True(RatePromptShown);
        BackKey();
        Seconds(0.5f);
        Assert.False(RatePromptShown);
        Assert.False(Application.QuitRequested);
        // Putting the prompt off leaves -1 under the rated key.
        Assert.Equal(-1, Preferences.GetInt(RateController.RatedKey));
    }

    [Fact]
    public void While_the_loading_card_shows_the_back_key_does_not_quit()
    {
        LoadMenu();
        Press("DisplayButton");
        // The key is pressed 0.3 s into the loading card; 1.2 s later the display is open, so the
        // press neither quit nor cancelled the load.
        Seconds(0.3f);
        BackKey();
        Assert.False(Application.QuitRequested);
        Seconds(1.2f);
        Assert.Equal("Display", ActiveScene);
    }

    [Fact]
    public void An_advert_card_takes_the_back_key_first_and_closes_once_it_may()
    {
        LoadMenu();
        // The side menu is opened beneath the card, so a key press that slips past the card would
        // show as a closed panel.
        Press("SideMenuButton");
        Seconds(0.5f);
        Advertisement.Show(AdManager.Placement);
        Frames(2);
        var card = Assert.IsType<HouseAdvertService>(Advertisement.Service).Current!;

        // Too early to close the card, this press is still used up by it: the side menu stays
        // open.
        BackKey();
        Assert.True(EngineObject.IsAlive(card), "the card closed before its countdown");
        Assert.Equal("SideMenu", Menu.animator!.CurrentStateName);
        // Half a second beyond the delay, so the next press may close the card.
        Seconds(HouseAdvert.CloseDelay + 0.5f);
        BackKey();
        Frames(1);
        Assert.False(EngineObject.IsAlive(card));
        Assert.Equal("SideMenu", Menu.animator.CurrentStateName);
        BackKey();
        Seconds(0.5f);
        Assert.Equal("Idle", Menu.animator.CurrentStateName);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void On_the_display_the_back_key_closes_the_unlock_panel_then_the_menu_then_leaves()
    {
        var (ui, _) = LoadDisplay();
        Frames(2);
        Press("TabFireworks");
        // Pressing a locked firework opens the unlock panel over the menu that the tab raised,
        // which gives the key two layers to close.
        var locked = FirstLockedButton(ui);
        Assert.NotNull(locked);
        Assert.True(Lumora.Engine.UI.EventSystem.PressByName(locked!.GameObject.Name));
        Frames(2);
        Assert.True(ui._animator!.GetBool(UI.ShowUnlockParameter));

        BackKey();
        Assert.False(ui._animator.GetBool(UI.ShowUnlockParameter));
        Assert.True(ui._animator.GetBool(UI.MenuUpParameter));
        BackKey();
        Assert.False(ui._animator.GetBool(UI.MenuUpParameter));
        StaysThenLeavesOnTheNextBackKey();
    }

    [Fact]
    public void On_a_first_visit_the_back_key_closes_the_tutorial_before_it_leaves()
    {
        // Loaded without setting the tutorial's shown key, so the tutorial opens by itself.
        SceneManager.LoadSceneNow("Display");
        Frames(2);
        var ui = UI.instance!;
        Assert.True(ui._tutorialBase!.ActiveSelf);
        BackKey();
        Assert.False(ui._tutorialBase.ActiveSelf);
        Assert.Equal(-1, ui._animator!.GetInteger(UI.TutorialStepsParameter));
        StaysThenLeavesOnTheNextBackKey();
    }

    [Fact]
    public void On_the_display_the_back_key_closes_the_colour_swatches_and_the_side_buttons_first()
    {
        var (ui, _) = LoadDisplay();
        Frames(2);
        // Both are open at the first press. Had that press gone to the side buttons, their flag
        // would already be false at the first check.
        ui.SelectColours();
        ui.OnButtonDownSideMenu();
        Frames(1);
        BackKey();
        Assert.True(ui._animator!.GetBool(UI.SideMenuParameter));
        BackKey();
        Assert.False(ui._animator.GetBool(UI.SideMenuParameter));
        // Longer than leaving the display takes, so a press that had begun to leave would show
        // here.
        Seconds(0.3f);
        Assert.Equal("Display", ActiveScene);
    }

    /// <summary>The display stays after the back key closed something; the next one goes back to the menu.</summary>
    private static void StaysThenLeavesOnTheNextBackKey()
    {
        // Leaving takes about a fifth of a second, so still being on the display after 0.3 s
        // proves the previous press only closed something.
        Seconds(0.3f);
        Assert.Equal("Display", ActiveScene);
        BackKey();
        Seconds(0.3f);
        Assert.Equal("Menu", ActiveScene);
    }

    /// <summary>
    /// Returns the first locked firework button that is active in the hierarchy, so the caller
    /// opens the tab first; null when there is none.
    /// </summary>
    private static Lumora.Display.UI.UIFireworkSelectButton? FirstLockedButton(UI ui)
    {
        foreach (var b in EngineObject.FindObjectsOfType<Lumora.Display.UI.UIFireworkSelectButton>())
            if (b.GameObject.ActiveInHierarchy && b._myFirework is { } m && m._isLocked && !m._alwaysUnlocked) return b;
        _ = ui;
        return null;
    }
}
