/*
 * Exercises how the display screen builds, shows, hides and rearranges its menu of firework
 * sections. Tests call the inherited BuildScreen, act through tab presses, the back key or direct
 * calls on Ui, and then read animator parameters, the records in _fireworkTypesList and the order
 * of child objects. A section's record is made when its tab is first pressed and reused
 * afterwards, with its buttons switched on and off. Store entries and catalogue changes therefore
 * have to be in place before that first press to show in the list.
 */
using Lumora.Display.Core;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Tests.Display.UI;

using UI = Lumora.Display.UI.UI;

public sealed class MenuSectionTests : ScreenTest
{
    [Fact]
    public void A_section_is_built_once_and_reused_without_reading_the_store_again()
    {
        BuildScreen();
        Press("TabFireworks");
        Assert.True(Param(UI.MenuUpParameter));
        var first = Ui._fireworkTypesList.Single(r => r._section == FireWorkType.Fireworks)._buttonList;
        Assert.Equal(4, first.Length);
        Assert.All(first, b => Assert.True(b.ActiveSelf));
        // The starting state matters: Comet is locked when the list is built, so the same result
        // further down means that the lock was not read again.
        Assert.True(Manager(Comet)._isLocked);

        // an unlock written to the store behind the screen's back is not seen by the built list
        Store.AddButton(UI.QuickCrypto(Manager(Comet)._objRef, true));
        Press("TabLetters");
        // Leaving a section deactivates its buttons and keeps them, which is what lets the same
        // array be shown again below.
        Assert.All(first, b => Assert.False(b.ActiveSelf));
        Press("TabFireworks");

        var again = Ui._fireworkTypesList.Where(r => r._section == FireWorkType.Fireworks).ToList();
        Assert.Single(again);
        Assert.Equal(first, again[0]._buttonList);
        Assert.All(first, b => Assert.True(b.ActiveSelf));
        // The new store entry must show neither in the manager's flag nor in the lock mark on the
        // button, so the two stay in agreement.
        Assert.True(Manager(Comet)._isLocked);
        Assert.True(ButtonOf(Comet)!._isLocked!.ActiveSelf);
        // Two tabs were pressed, so there are two records: sections are built on demand, and going
        // back to one adds none.
        Assert.Equal(2, Ui._fireworkTypesList.Count);
    }

    [Fact]
    public void Pressing_the_open_tab_closes_the_menu_and_a_third_press_opens_it_again()
    {
        BuildScreen();
        var tab = Tab(FireWorkType.Fireworks);
        Press("TabFireworks");
        Assert.Equal(Ui._selectedColour, tab.GetComponent<Image>()!.Color);
        Assert.Equal(Ui._outlineColour, tab.GetComponent<Outline>()!.EffectColor);

        Press("TabFireworks");
        Assert.False(Param(UI.MenuUpParameter));
        // Closing by the tab also clears the current section. Lowering the list does not, and the
        // next press tells the two states apart by this.
        Assert.Null(Ui._currentSection);
        Assert.Equal(Color.White, tab.GetComponent<Image>()!.Color);
        // The highlight is taken away by making the outline fully transparent. The component
        // itself stays on the tab.
        Assert.Equal(0f, tab.GetComponent<Outline>()!.EffectColor.a);
        Assert.All(Ui._fireworkTypesList[0]._buttonList, b => Assert.False(b.ActiveSelf));

        Press("TabFireworks");
        Assert.True(Param(UI.MenuUpParameter));
        Assert.All(Ui._fireworkTypesList[0]._buttonList, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void Another_tab_moves_the_highlight_and_switches_the_list()
    {
        BuildScreen();
        Press("TabFireworks");
        Press("TabFlags");
        Assert.Equal(Color.White, Tab(FireWorkType.Fireworks).GetComponent<Image>()!.Color);
        Assert.Equal(0f, Tab(FireWorkType.Fireworks).GetComponent<Outline>()!.EffectColor.a);
        // The controller's static section type has to move together with the visible tab.
        Assert.Equal(FireWorkType.Flags, FireworkController._uiType);
        Assert.True(Param(UI.MenuUpParameter));
        Assert.True(ButtonOf(Others[FireWorkType.Flags])!.GameObject.ActiveSelf);
        Assert.False(ButtonOf(Peony)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_an_open_menu_and_a_second_press_performs_the_exit_button()
    {
        BuildScreen();
        int exits = 0;
        var exit = Ui.Transform.Find("Main/ExitButton")!.GameObject.GetComponent<Button>()!;
        // The button's own listeners are replaced by a counter, so the test sees the press without
        // running the real exit.
        exit.OnClick.RemoveAllListeners();
        exit.OnClick.AddListener(() => exits++);
        Press("TabFireworks");

        BackKey();
        Assert.False(Param(UI.MenuUpParameter));
        // The first press is used up by closing the menu and must not reach the exit button as
        // well.
        Assert.Equal(0, exits);
        BackKey();
        Assert.Equal(1, exits);
    }

    /// <summary>
    /// Holds the key for one frame and then releases it, so that two calls in a row count as two
    /// separate presses.
    /// </summary>
    private static void BackKey()
    {
        Input.SetKeyForTest(Key.Escape, true, true);
        Frames(1);
        Input.SetKeyForTest(Key.Escape, false, false);
    }

    /// <summary>
    /// Between the aspects 0.65 and 1.6, both excluded, the horizontal layout gives 1 and the
    /// upright one 0: 1080 / 1350 = 0.8 and 1590 / 1000 = 1.59 lie inside. The other rows give 0.5,
    /// as 1920 / 1080 = 1.78 does, except for the very wide 2560 / 1080 = 2.37, which gives 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true, 0.5f)]
    [InlineData(1920, 1080, false, 0.5f)]
    [InlineData(1080, 1350, true, 1f)]
    [InlineData(1080, 1350, false, 0f)]
    [InlineData(1080, 1920, false, 0.5f)]
    [InlineData(1600, 1000, true, 0.5f)]   // aspect 1.6 exactly is outside the near-square band
    [InlineData(650, 1000, false, 0.5f)]   // and so is 0.65
    [InlineData(1590, 1000, true, 1f)]
    [InlineData(2560, 1080, true, 1f)]     // wider than the reference keeps its height
    public void The_canvas_match_follows_the_aspect_and_the_layout(int w, int h, bool horizontal, float match)
    {
        BuildScreen();
        Screen.SetSize(w, h);
        Ui.SetHorizontal(horizontal);
        Assert.Equal(match, Ui.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void A_resized_window_rescales_the_canvas_in_the_same_layout()
    {
        BuildScreen();
        Assert.True(Ui._isHorizontal);
        Assert.Equal(0.5f, Ui.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        // 1350 / 1080 = 1.25 falls in the near-square band, so the match goes from 0.5 to 1. No
        // frame is run and SetHorizontal is not called, so the change of size alone has to bring
        // this about.
        Screen.SetSize(1350, 1080);
        Assert.Equal(1f, Ui.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void The_layout_switch_uses_the_exact_sibling_orders()
    {
        // Starts upright so that the first switch really moves the tabs from one parent to
        // another.
        BuildScreen(upright: true);
        string[] menuOrder = ["TabFireworks", "TabLetters", "TabShapes", "TabFlags", "TabSeasons", "TabSnake", "TabEffects"];
        Assert.Equal(menuOrder, ChildNames(Ui._topBar!));

        Ui.SetHorizontal(true);
        Assert.Empty(ChildNames(Ui._topBar!));
        // The side bar holds the tabs in reverse order. Launch and delay also swap places between
        // the layouts, while the side menu buttons keep their order.
        Assert.Equal(menuOrder.Reverse(), ChildNames(Ui._sideBarHorizontal!));
        Assert.Equal(["LaunchButton", "DelayButton"], ChildNames(Ui._bottomButtonsHorizontal!));
        Assert.Equal(["CaptureButton", "RecordButton", "MuteButton"], ChildNames(Ui._sideMenuButtonsHorizontal!));
        // The colour sections come first among their siblings in the horizontal layout and last in
        // the upright one, where the index is the child count less one.
        Assert.All(Ui._coloursSection, c => Assert.Equal(0, c.Transform.GetSiblingIndex()));

        Ui.SetHorizontal(false);
        Assert.Equal(menuOrder, ChildNames(Ui._topBar!));
        Assert.Equal(["DelayButton", "LaunchButton"], ChildNames(Ui._bottomButtons!));
        Assert.Equal(["CaptureButton", "RecordButton", "MuteButton"], ChildNames(Ui._sideMenuButtons!));
        Assert.All(Ui._coloursSection, c => Assert.Equal(c.Transform.Parent!.ChildCount - 1, c.Transform.GetSiblingIndex()));
    }

    [Fact]
    public void Switching_layouts_with_a_section_open_keeps_its_buttons_shown_in_the_other_list()
    {
        BuildScreen(upright: true);
        Press("TabShapes");
        var button = ButtonOf(Others[FireWorkType.Shapes])!;
        Assert.Same(Ui._fireworkMenuList, button.Transform.Parent);

        // the window turns sideways: the orientation control switches the layout
        DeviceOrientation.Source = () => DeviceOrientation.LandscapeLeft;
        // The switch is not immediate: the orientation control needs frames to notice the new
        // source and change the layout.
        Frames(30);
        Assert.True(Ui._isHorizontal);
        // The button built for the upright list is moved to the other one and not built anew, so
        // the reference taken earlier still holds.
        Assert.Same(Ui._fireworkMenuListHorizontal, button.Transform.Parent);
        Assert.True(button.GameObject.ActiveInHierarchy);
        Assert.True(Param(UI.MenuUpParameter));
    }

    [Fact]
    public void The_orientation_control_picks_the_layout_from_the_window_shape()
    {
        BuildScreen(upright: false);
        // Both the animator parameter and the two frame objects must agree with the layout flag,
        // since each is set separately from it.
        Assert.True(Ui._isHorizontal);
        Assert.True(Param("HorizontalOrient"));
        Assert.True(Ui.Transform.Find("Main/HorizontalFrame")!.GameObject.ActiveSelf);
        Assert.False(Ui.Transform.Find("Main/VerticalFrame")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stored_entry_too_short_to_read_is_logged_and_the_section_still_builds()
    {
        Frames(1);
        // The store has to exist before entries can be added, and the entries must be there before
        // the section is built, so it is placed here ahead of BuildScreen.
        Lumora.Stores.StoreObjects.PlaceAppStores();
        Frames(1);
        // An entry that ends after four characters can't be read. The valid one added after it
        // unlocks Comet, which is how the test sees that reading went on.
        Store.AddButton("FRWK");
        Store.AddButton(UI.QuickCrypto(Manager(Comet)._objRef, true));
        BuildScreen();
        Press("TabFireworks");
        Assert.Contains(UI.FailedToLoad, Logs.Errors);
        Assert.Equal(4, Ui._fireworkTypesList[0]._buttonList.Length);
        Assert.False(Manager(Comet)._isLocked);
    }

    [Fact]
    public void A_template_that_is_not_a_firework_gets_no_button()
    {
        // A bare template, with no firework component added to it, in the same section as a valid
        // entry.
        var broken = GameObject.CreateTemplate("Broken");
        F.Controller._fireworkTypesList[1]._firework = [broken, Others[FireWorkType.Letters]];
        BuildScreen();
        Press("TabLetters");
        Assert.Contains(UI.FailedToLoad, Logs.Errors);
        var list = Ui._fireworkTypesList.Single(r => r._section == FireWorkType.Letters)._buttonList;
        Assert.Single(list);
        // The list's children are counted as well as the record, so a half-built button left
        // behind under the list would be found.
        Assert.Equal(1, Ui._fireworkMenuListHorizontal!.ChildCount);
    }

    [Fact]
    public void The_hide_menu_button_lowers_a_raised_list_or_brings_a_hidden_bar_back()
    {
        BuildScreen();
        Press("TabFireworks");
        Ui.OnButtonDownHideMenu();
        Assert.False(Param(UI.MenuUpParameter));
        // Unlike a press on the open tab, this keeps the current section, so the list can be
        // raised again with its buttons in place.
        Assert.NotNull(Ui._currentSection);

        // Sets the hidden state directly while the list is lowered, which sends the next call down
        // its other path: it clears the hide parameter and leaves the list alone.
        Ui._animator!.SetBool(UI.HideMenuParameter, true);
        Ui.OnButtonDownHideMenu();
        Assert.False(Param(UI.HideMenuParameter));
    }

    [Fact]
    public void A_lowered_list_keeps_its_tab_and_buttons_and_the_same_tab_raises_it_again()
    {
        BuildScreen();
        Press("TabFireworks");
        var buttons = Ui._fireworkTypesList[0]._buttonList;
        // Lowers the list without going through the tab, so the section stays current although the
        // menu is no longer up.
        Ui.MenuDown();
        Assert.False(Param(UI.MenuUpParameter));
        Assert.Same(Tab(FireWorkType.Fireworks), Ui._currentSection);
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));

        // not the open tab any more: its press raises the list instead of closing the menu
        Press("TabFireworks");
        Assert.True(Param(UI.MenuUpParameter));
        Assert.Same(Tab(FireWorkType.Fireworks), Ui._currentSection);
        Assert.Equal(Ui._selectedColour, Tab(FireWorkType.Fireworks).GetComponent<Image>()!.Color);
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void Side_menu_button_flips_the_side_menu()
    {
        BuildScreen();
        Press("SideMenuButton");
        Assert.True(Param(UI.SideMenuParameter));
        // The parameter changes with the press, but the buttons become active through the
        // animator, which needs some frames.
        Frames(20);
        Assert.True(Ui._sideMenuButtonsHorizontal!.GameObject.ActiveSelf);
        Press("SideMenuButton");
        Assert.False(Param(UI.SideMenuParameter));
    }

    [Fact]
    public void Unusable_camera_and_gyroscope_buttons_are_hidden_at_start()
    {
        var ar = RectTransform.NewObject("AR").AddComponent<Image>();
        var sw = RectTransform.NewObject("Switch").AddComponent<Image>();
        BuildScreen();
        // The fields are filled in after the screen has started, so CheckUIState is called by hand
        // to apply the rules to them.
        Ui._buttonImageAR = ar;
        Ui._switchCamera = sw;
        // Two cameras and a gyroscope come first, to show that both buttons can be visible. One
        // camera and no gyroscope must then hide them.
        UI.CameraCount = () => 2;
        Ui._gyroControl = new GameObject("Rig").AddComponent<Lumora.Cameras.GyroControl>();
        Ui._gyroControl.supportsGyro = true;
        Ui.CheckUIState();
        Assert.True(ar.GameObject.ActiveSelf && sw.GameObject.ActiveSelf);
        UI.CameraCount = () => 1;
        Ui._gyroControl.supportsGyro = false;
        Ui.CheckUIState();
        Assert.False(ar.GameObject.ActiveSelf);
        Assert.False(sw.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_touch_position_is_the_pointer_in_the_screen_units_from_its_centre()
    {
        BuildScreen();
        // The top right corner of a 1280 by 720 screen, the point furthest from the centre in both
        // directions.
        Input.SetTouchesForTest(new Touch { Position = new System.Numerics.Vector2(1280, 720), Phase = TouchPhase.Stationary });
        Frames(1);
        Input.SetTouchesForTest();
        // The expected value is half the canvas size in its own units and not half the pixels, so
        // it holds at whatever scale the canvas has.
        var half = ((RectTransform)Ui.Transform).Size * 0.5f;
        Assert.Equal(half.X, UI._touchPosition.X, 2);
        Assert.Equal(half.Y, UI._touchPosition.Y, 2);
    }
}
