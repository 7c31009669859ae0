/*
 * Exercises the menu scene as a user would: buttons are pressed by name, time is run on, and the
 * animator state, active scene or recorded platform call is checked. Static hooks such as
 * CameraCount, DenyAll and SystemCopy take the place of the device and are set before the menu
 * loads. The layout tests set the window size, then read element rectangles through OnScreen for
 * the paths in Laid. The last tests cover the frame rate target and the way the panels hide and
 * show each other.
 */
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

using UI = Lumora.Display.UI.UI;

public class MenuTests : ShellTest
{
    [Theory]
    [InlineData(0, "GameVezidiriDurivir")]
    [InlineData(1, "GameFireworkInvaders")]
    [InlineData(2, "GameRoruvudeDozidu")]
    [InlineData(3, "GameFireworkTower")]
    public void A_game_choice_loads_its_scene_when_the_loading_card_ends(int game, string scene)
    {
        LoadMenu();
        Press("GamesButton");
        Seconds(0.5f);
        Assert.Equal("Games", Menu._sectionText!.Content);
        Press("GameChoice" + game);
        // The card takes the game's colour at 55 percent brightness with its alpha unchanged.
        Assert.Equal(Content.MenuScene.Games[game].Colour * new Color(0.55f, 0.55f, 0.55f, 1f), Menu._loadUI!.Color);
        // The two waits bracket the loading card: the menu is still there after 1.0 s and the game
        // is loaded by 1.4 s.
        Seconds(1.0f);
        Assert.Equal("Menu", ActiveScene);
        Seconds(0.4f);
        Assert.Equal(scene, ActiveScene);
    }

    [Fact]
    public void Back_from_the_games_returns_to_the_main_buttons_and_loads_nothing()
    {
        LoadMenu();
        Press("GamesButton");
        Seconds(0.5f);
        Press("SectionsBack");
        Seconds(0.5f);
        Assert.Equal("Idle", Menu.animator!.CurrentStateName);
        Assert.True(Menu.Transform.Find("Main")!.GameObject.ActiveSelf);
        // Longer than the loading card lasts, so a load started by mistake would have changed the
        // scene by now.
        Seconds(2f);
        Assert.Equal("Menu", ActiveScene);
    }

    [Fact]
    public void A_choice_value_outside_the_four_games_loads_nothing()
    {
        LoadMenu();
        // The buttons give 0 to 3, so the value 7 is put into the animator by hand and LoadScene
        // is called without waiting for a card.
        Menu.animator!.SetTrigger(UIMainMenuButtons.GamesClicked);
        Menu.animator.SetInteger(UIMainMenuButtons.ButtonParameter, 7);
        Menu.LoadScene();
        Frames(2);
        Assert.Equal("Menu", ActiveScene);
    }

    [Fact]
    public void The_sound_button_twice_returns_to_its_first_look()
    {
        LoadMenu();
        var image = Menu._muteImage!;
        // Sprite and text are kept as a pair from before the first press, so the last check
        // compares both at once.
        var first = (image.Sprite, Menu._muteText!.Content);
        Assert.Equal("Sound On", first.Content);
        Press("SoundButton");
        Assert.True(AudioManager.mute);
        // The press must reach the playing source as well as the static switch.
        Assert.True(AudioManager.instance!.audio!.Mute);
        Assert.Equal("Sound Off", Menu._muteText.Content);
        Assert.Same(Menu._muteIconOn, image.Sprite);
        Press("SoundButton");
        Assert.False(AudioManager.mute);
        Assert.False(AudioManager.instance!.audio!.Mute);
        Assert.Equal(first, (image.Sprite, Menu._muteText.Content));
    }

    [Fact]
    public void Without_cameras_the_display_button_opens_the_display_at_once()
    {
        // Permission is denied too, which shows that with no camera it does not matter and is not
        // asked for.
        Permissions.DenyAll = true;
        UIMainMenuButtons.CameraCount = () => 0;
        LoadMenu();
        Press("DisplayButton");
        Assert.Equal("LoadingDisplay", Menu.animator!.CurrentStateName);
        Assert.Empty(Permissions.Requested);
        Seconds(1.3f);
        Assert.Equal("Display", ActiveScene);
    }

    [Fact]
    public void With_a_camera_and_no_permission_the_first_press_only_asks()
    {
        Permissions.DenyAll = true;
        UIMainMenuButtons.CameraCount = () => 1;
        LoadMenu();
        Press("DisplayButton");
        Assert.Equal([Permissions.Camera], Permissions.Requested);
        // Longer than the 1.3 s in which the display opens elsewhere, so the first press started
        // no load.
        Seconds(1.5f);
        Assert.Equal("Menu", ActiveScene);
        Press("DisplayButton");
        // Still the one request from the first press. The second press goes on to the display
        // although permission is denied.
        Assert.Single(Permissions.Requested);
        Seconds(1.3f);
        Assert.Equal("Display", ActiveScene);
    }

    [Fact]
    public void With_a_camera_and_the_permission_granted_the_display_opens_without_asking()
    {
        // DenyAll is left alone here, so the camera permission counts as granted.
        UIMainMenuButtons.CameraCount = () => 2;
        LoadMenu();
        Press("DisplayButton");
        Assert.Empty(Permissions.Requested);
        Seconds(1.3f);
        Assert.Equal("Display", ActiveScene);
    }

    [Fact]
    public void The_side_menu_opens_pages_and_closes_on_its_backdrop()
    {
        LoadMenu();
        Press("SideMenuButton");
        Seconds(0.4f);
        Assert.Equal("SideMenu", Menu.animator!.CurrentStateName);
        Press("PrivacyButton");
        Press("OtherGamesButton");
        Press("FeaturedButton");
        // The list also checks the order of the presses; the featured game's address is the store
        // address followed by its id.
        Assert.Equal([AppSettings.Current.privacyUrl, AppSettings.Current.otherGamesUrl,
            AppSettings.Current.storeDetailsUrl + AppSettings.Current.specialGameId], Application.OpenedUrls);
        Press("SideMenuBackdrop");
        Seconds(0.3f);
        Assert.Equal("Idle", Menu.animator.CurrentStateName);
        // The panel is switched off as well, not just moved out by the animation.
        Assert.False(Menu.Transform.Find("SideMenu")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Sharing_copies_the_text_and_says_so()
    {
        // Reports a successful copy in place of the system clipboard, which leads to the copied
        // message below.
        Clipboard.SystemCopy = _ => true;
        LoadMenu();
        Press("SideMenuButton");
        Seconds(0.4f);
        Press("ShareButton");
        Assert.Equal("Check out lumora at: " + AppSettings.Current.shareLink, Clipboard.Text);
        Assert.Equal(("Lumora Fireworks", Clipboard.Text!, "Share Via"), ShareSheet.Last);
        Assert.Equal(ShareSheet.CopiedMessage, Toast.Current);
        // Long enough for the message to go away by itself.
        Seconds(3.5f);
        Assert.Null(Toast.Current);
    }

    [Fact]
    public void The_back_key_in_the_menu_performs_its_exit_button()
    {
        LoadMenu();
        BackKey();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_back_key_in_a_scene_without_the_display_screen_performs_the_exit_button()
    {
        // This scene has no display screen to take the key, so it falls through to the game's own
        // exit button.
        SceneManager.LoadSceneNow("GameFireworkTower");
        Frames(2);
        BackKey();
        // a game's screen fades out before it leaves
        Frames(40);
        Assert.Equal("Menu", ActiveScene);
    }

    [Fact]
    public void The_back_key_closes_the_display_screens_menu_first_then_leaves()
    {
        var (ui, _) = LoadDisplay();
        Frames(2);
        Press("TabFireworks");
        // Opening a tab raises the menu, which gives the first key press something to close.
        Assert.True(ui._animator!.GetBool(UI.MenuUpParameter));
        BackKey();
        Assert.False(ui._animator.GetBool(UI.MenuUpParameter));
        // Longer than leaving takes, so the first press is shown to have closed the menu and no
        // more.
        Seconds(0.5f);
        Assert.Equal("Display", ActiveScene);
        BackKey();
        Seconds(0.3f);
        Assert.Equal("Menu", ActiveScene);
    }

    /// <summary>Window pixels of a menu element, by its path under the canvas.</summary>
    private static Rect OnScreen(string path) =>
        ((RectTransform)Menu.Transform.Parent!.Find(path)!).ScreenRect;

    /// <summary>
    /// Paths start below the canvas, and Group reads the second part of those under
    /// MainMenuButtons. The logo must stay first, because the overlap test picks it out by index 0.
    /// </summary>
    private static readonly string[] Laid =
        ["LogoPane/Logo", "TopBar/SideMenuButton", "TopBar/SoundButton",
         "MainMenuButtons/Main/DisplayButton", "MainMenuButtons/Main/GamesButton", "MainMenuButtons/Main/QuitButton",
         "MainMenuButtons/Sections/SectionText", "MainMenuButtons/Sections/GameChoice0", "MainMenuButtons/Sections/GameChoice1",
         "MainMenuButtons/Sections/GameChoice2", "MainMenuButtons/Sections/GameChoice3", "MainMenuButtons/Sections/SectionsBack"];

    /// <summary>The logo and the top bar are always shown; the main buttons and the game cards take turns.</summary>
    private static string Group(string path) => path.StartsWith("MainMenuButtons/", StringComparison.Ordinal) ? path.Split('/')[1] : "";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(600, 1200)]
    [InlineData(1000, 900)]
    [InlineData(1920, 720)]
    public void Every_menu_element_lies_inside_the_window_and_clear_of_the_others(int width, int height)
    {
        // The size is set before the menu loads, so the first layout is already made for it.
        Screen.SetSize(width, height);
        LoadMenu();
        var rects = Laid.Select(OnScreen).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{Laid[i]} {r} outside {width}x{height}");
            // Starting at i + 1 tests each pair once and no element against itself.
            for (int j = i + 1; j < rects.Length; j++)
            {
                // Elements of different groups are not shown together and may share a place:
                // DisplayButton and GameChoice0 are skipped, while SoundButton is checked against
                // both.
                if (Group(Laid[i]) != "" && Group(Laid[j]) != "" && Group(Laid[i]) != Group(Laid[j])) continue;
                // the logo's box is wider than its letters, which stay clear of the top bar's ends
                if (i == 0 && Laid[j].StartsWith("TopBar/", StringComparison.Ordinal)) continue;
                // Boxes that are apart or merely touch have an intersection without width or
                // height, so shared edges pass.
                var o = r.Intersect(rects[j]);
                Assert.True(o.Width <= 0 || o.Height <= 0, $"{Laid[i]} overlaps {Laid[j]} at {width}x{height}");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1000, 900)]
    [InlineData(1920, 720)]
    public void The_corner_controls_stand_as_far_from_the_right_side_as_from_the_left(int width, int height)
    {
        Screen.SetSize(width, height);
        LoadMenu();
        // Both helpers give a gap in pixels, from the window's left side or its right, so the two
        // can be compared directly.
        float Left(string path) => OnScreen(path).XMin;
        float Right(string path) => width - OnScreen(path).XMax;
        float margin = Left("TopBar/SideMenuButton");
        // Rules out a layout in which the gaps agree only because the controls stick to the edges.
        Assert.True(margin > 8, $"{margin} px at {width}x{height}");
        // The last argument allows one pixel of difference for rounding.
        Assert.Equal(margin, Right("TopBar/SoundButton"), 1f);
        Assert.Equal(margin, Left("MainMenuButtons/Main/QuitButton"), 1f);
        Assert.Equal(margin, Right("MainMenuButtons/Main/OtherGamesChip"), 1f);
        Assert.Equal(margin, Left("MainMenuButtons/Sections/SectionsBack"), 1f);
    }

    [Fact]
    public void Turning_the_window_tall_and_back_restores_the_wide_menu()
    {
        LoadMenu();
        // Taken at the size the test window starts with, which must be 1280 by 720 for the final
        // comparison to hold.
        var wide = Laid.Select(OnScreen).ToArray();
        Screen.SetSize(720, 1280);
        Frames(1);
        var first = OnScreen("MainMenuButtons/Sections/GameChoice0");
        var third = OnScreen("MainMenuButtons/Sections/GameChoice2");
        // upright, the game cards stand two by two
        Assert.Equal(first.Center.X, third.Center.X, 1f);
        // The first and third cards share a column, so one must lie wholly above the other,
        // whichever way y runs.
        Assert.True(third.YMin >= first.YMax || third.YMax <= first.YMin);
        Screen.SetSize(1280, 720);
        Frames(1);
        // Compared without tolerance: turning the window must not leave even a small shift behind.
        Assert.Equal(wide, Laid.Select(OnScreen).ToArray());
    }

    [Fact]
    public void The_frame_rate_target_applies_when_it_starts()
    {
        // The rate is set after the component is added, so it takes effect only because it is read
        // no earlier than the first frame.
        new GameObject("Fps").AddComponent<FPSTarget>().frameRate = 45;
        Frames(1);
        Assert.Equal(45, Application.TargetFrameRate);
    }

    [Fact]
    public void The_panels_show_and_hide_each_other()
    {
        LoadMenu();
        UIMenuTopBar.instance!.Hide();
        UILogoPane.instance!.OnButtonClickReturn();
        Assert.False(UILogoPane.instance.GameObject.ActiveSelf);
        Assert.True(Menu.GameObject.ActiveSelf);
        // The newest UIMenu becomes the shared instance, and its return button brings back the
        // logo hidden above.
        var plain = new GameObject("Plain").AddComponent<UIMenu>();
        Assert.Same(plain, UIMenu.instance);
        plain.OnButtonClickReturn();
        Assert.True(UILogoPane.instance.GameObject.ActiveSelf);
        Assert.False(UIMenuTopBar.instance.GameObject.ActiveSelf);
        // Shown again so that InitialiseMenu has a visible bar to hide.
        UIMenuTopBar.instance.Show();
        plain.InitialiseMenu();
        Assert.False(UIMenuTopBar.instance.GameObject.ActiveSelf);
    }
}
