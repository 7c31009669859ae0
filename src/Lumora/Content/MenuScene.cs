/*
 * Builds the menu scene from code and defines the animation graph that switches its panels. Build
 * creates the UIMainMenuButtons panel early and hands it to the builder methods, which connect
 * buttons to its methods and store in it the images, texts and objects it works with. The panel
 * groups are children of one object that carries the Animator, and both MenuGraph and
 * UprightLayout find elements by path, so the object names given by the builders must match the
 * strings in those two methods. UprightLayout runs after the builders because it looks up what
 * they made and records where it stands.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Content;

/// <summary>
/// The app's home: the night sky with quiet fireworks, the logo, the top bar (side menu and sound), the
/// main buttons (display and games), the four game cards, the side menu, the loading card and the
/// rating prompt, with the panel's animation graph.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// The key for registering and loading this scene. MenuComingSoonScene loads the menu with the
    /// literal "Menu", so a change here has to be made there too.
    /// </summary>
    public const string Name = "Menu";

    /// <summary>
    /// The position in this array is the game's number throughout: it picks the blurb, names the
    /// GameChoice card, is passed to the panel on a click and indexes the panel's colour and image
    /// arrays. The loops over the games count to a literal 4, so a fifth entry would not appear and
    /// a missing one would throw.
    /// </summary>
    public static readonly (string Title, string Icon, Color Colour)[] Games =
    [
        ("Vezidiri Durivir", "defence", MenuArt.Ember),
        ("Vavevido Rerodovi", "invaders", MenuArt.Mint),
        ("Roruvude Dozidu", "target", MenuArt.Pink),
        ("Dudiruve Rivuv", "tower", MenuArt.Cyan),
    ];

    /// <summary>
    /// Matched to Games by index, so both arrays must be reordered together.
    /// </summary>
    public static readonly string[] GameBlurbs =
    [
        "Shield the cities from falling meteors",
        "Steer your ship against the invader fleet",
        "Throw fireworks at the coloured targets",
        "Build firework turrets along the paths",
    ];

    /// <summary>Layout units between the window's side and a corner control. A box placed on a point
    /// pivots on that point, so the offset is the distance from the edge to the box's near side.</summary>
    public const float EdgeMargin = 64;

    /// <summary>Each end of the top bar stands this far in from the window's side.</summary>
    private const float BarInset = 30;

    /// <summary>The top bar's controls, from the bar's ends.</summary>
    private const float Margin = EdgeMargin - BarInset;

    /// <summary>
    /// Only stores Build under the name; nothing is created until the scene manager runs it. The
    /// name must be registered before anything tries to load it.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// The order matters in three places: the panel must exist before the builders that take it,
    /// siblings created later are drawn over earlier ones, and UprightLayout needs the finished
    /// elements.
    /// </summary>
    public static void Build()
    {
        AppServices.Place();

        var shell = new GameObject("MenuShell");
        shell.AddComponent<SceneController>();
        shell.AddComponent<FPSTarget>().frameRate = 60;
        shell.AddComponent<RateController>();
        shell.AddComponent<ShareApp>();
        shell.AddComponent<NativeReviewRequest>();
        var back = shell.AddComponent<AndroidBackButtonController>();

        new GameObject("MenuSky").AddComponent<MenuSky>();

        var canvas = UIKit.NewCanvas("MenuCanvas", 0);
        var root = canvas.Transform;

        BuildLogo(root);
        // the top bar is drawn under the panel's overlays (side menu, loading card, rating prompt)
        var bar = UIKit.Node(root, "TopBar", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1200, 76));
        // Created after the logo and the top bar under the same root, so its shades cover both.
        // Stretching it over the whole canvas lets the groups inside fill the window.
        var menu = RectTransform.NewObject("MainMenuButtons", root);
        ((RectTransform)menu.Transform).Stretch();
        // The graph addresses the groups by paths relative to this object ("Main",
        // "SideMenu/Drawer"), so the names passed to Group below must stay equal to the ones in
        // MenuGraph.
        menu.AddComponent<Animator>().Controller = MenuGraph();
        var panel = menu.AddComponent<UIMainMenuButtons>();
        back._menu = panel;
        BuildTopBar(bar, panel);

        var main = Group(menu.Transform, "Main");
        // The quit button goes to the back key's controller, which already holds the panel, so the
        // key and the on-screen button share one action.
        back._exitButton = BuildMain(main.Transform, panel);
        // This group and the next three start inactive, so that only Main shows until the graph
        // switches another one on.
        BuildSections(Group(menu.Transform, "Sections", active: false).Transform, panel);
        BuildSideMenu(Group(menu.Transform, "SideMenu", active: false).Transform, panel);
        BuildLoadCard(Group(menu.Transform, "LoadCard", active: false).Transform, panel);
        BuildRatePrompt(Group(menu.Transform, "RatePrompt", active: false).Transform);

        UprightLayout(canvas);

        panel._displayColour = new Color(0.32f, 0.22f, 0.62f, 1f);
        panel._displayIcon = MenuArt.Icon("display");
        for (int i = 0; i < 4; i++)
        {
            // Multiplying by 0.55 darkens the game's accent and leaves its alpha alone: a channel
            // of 1 becomes 0.55, one of 0.4 becomes 0.22.
            panel._gameColour[i] = Games[i].Colour * new Color(0.55f, 0.55f, 0.55f, 1f);
            panel._gameImage[i] = MenuArt.Icon(Games[i].Icon);
        }
    }

    /// <summary>A tall window: the logo under the top bar, and the game cards two by two.</summary>
    private static void UprightLayout(Canvas canvas)
    {
        var root = canvas.Transform;
        // Some of these paths lead into the inactive Sections group, so the lookup has to reach
        // hidden objects. The "!" only quiets the compiler: a renamed element gives null here and
        // throws while the scene is being built.
        GameObject At(string path) => root.Find(path)!.GameObject;
        var centre = new Vector2(0.5f, 0.5f);
        var layout = canvas.GameObject.AddComponent<MenuLayout>();
        layout._scaler = canvas.Scaler;
        // TallAt saves the element's current place as the sideways one, so the builders must have
        // finished positioning it. The logo shrinks from 700 by 219 to 620 by 194, the same
        // proportions, to fit the 720-wide upright canvas; the elements given no size keep their
        // sideways one.
        layout.TallAt(At("LogoPane/Logo"), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(620, 194))
            .TallAt(At("MainMenuButtons/Main/DisplayButton"), centre, new Vector2(0, -20))
            .TallAt(At("MainMenuButtons/Main/GamesButton"), centre, new Vector2(0, -136))
            .TallAt(At("MainMenuButtons/Sections/SectionText"), centre, new Vector2(0, 260));
        // Even numbers go left and odd ones right, with 0 and 1 in the upper row: card 2 lands at
        // (-135, -160). Centres 270 apart across and 260 down leave 24 units between cards of 246
        // by 236.
        for (int i = 0; i < 4; i++)
            layout.TallAt(At("MainMenuButtons/Sections/GameChoice" + i), centre, new Vector2(i % 2 == 0 ? -135 : 135, i < 2 ? 100 : -160));
        // The layout's own Apply on being enabled can arrange only what was added by then, so the
        // scaler and the placements set above need this call to take effect at once.
        layout.Apply();
    }

    /// <summary>
    /// Makes a full-window container for one panel. The CanvasGroup lets the graph fade the panel
    /// as a whole, and the active flag is what the graph's SetActive steps switch later.
    /// </summary>
    private static GameObject Group(Transform parent, string name, bool active = true)
    {
        var go = UIKit.Stretched(parent, name);
        go.AddComponent<CanvasGroup>();
        go.SetActive(active);
        return go;
    }

    private static void BuildLogo(Transform root)
    {
        var pane = UIKit.Stretched(root, "LogoPane");
        pane.AddComponent<UILogoPane>();
        UIKit.Picture(pane.Transform, "Logo", MenuArt.Logo, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(700, 219));
    }

    /// <summary>
    /// Replaces the bar's fixed width with anchors at both upper corners and a width 60 less than
    /// the canvas, so it follows the window with 30 free on each side. A control 34 in from the
    /// bar's end therefore stands 64 from the window's edge, in line with the corner buttons below.
    /// </summary>
    private static void BuildTopBar(GameObject bar, UIMainMenuButtons panel)
    {
        ((RectTransform)bar.Transform).SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        ((RectTransform)bar.Transform).SizeDelta = new Vector2(-2 * BarInset, 76);
        bar.AddComponent<UIMenuTopBar>();
        var side = UIKit.IconButton(bar.Transform, "SideMenuButton", MenuArt.Icon("menu"), new Vector2(0, 0.5f), new Vector2(Margin, 0), 64, MenuArt.Cyan);
        side.OnClick.AddListener(panel.OnButtonClickSideMenu);
        var sound = UIKit.NewButton(bar.Transform, "SoundButton", "Sound On", new Vector2(1, 0.5f), new Vector2(-Margin, 0), new Vector2(200, 60),
            MenuArt.Gold, MenuArt.Icon("sound-on"), 22);
        sound.OnClick.AddListener(panel.MuteButtonClick);
        // Picks out the children that NewButton made, by name, so that the panel can change the
        // button's picture and caption.
        panel._muteImage = sound.Transform.Find("Icon")!.GameObject.GetComponent<Image>();
        panel._muteText = sound.Transform.Find("Caption")!.GameObject.GetComponent<Text>();
        // The two fields are named for the mute, not for the sound: "On" holds the crossed state's
        // icon, sound-off, and "Off" holds sound-on, which the button starts with.
        panel._muteIconOn = MenuArt.Icon("sound-off");
        panel._muteIconOff = MenuArt.Icon("sound-on");
    }

    /// <summary>The main buttons; answers the quit button, which the back key performs.</summary>
    private static Button BuildMain(Transform main, UIMainMenuButtons panel)
    {
        var display = UIKit.NewButton(main, "DisplayButton", "Firework Display", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(460, 96),
            MenuArt.Gold, MenuArt.Icon("display"), 34, new Color(0.2f, 0.12f, 0.36f, 0.9f));
        display.OnClick.AddListener(panel.OnButtonClickDisplay);
        var games = UIKit.NewButton(main, "GamesButton", "Mini-Games", new Vector2(0.5f, 0.5f), new Vector2(0, -176), new Vector2(460, 84),
            MenuArt.Pink, MenuArt.Icon("games"), 30);
        games.OnClick.AddListener(panel.OnButtonClickGames);

        var other = UIKit.NewButton(main, "OtherGamesChip", "More games", new Vector2(1, 0), new Vector2(-EdgeMargin, 54), new Vector2(210, 54),
            MenuArt.Violet, MenuArt.Icon("apps"), 20);
        other.OnClick.AddListener(panel.OnOtherGamesClick);
        // Hidden from the start, but fully wired and handed to the panel, so switching the object
        // on is all it takes to use it.
        other.GameObject.SetActive(false);
        panel._otherGames = other.GameObject;

        // Shares its corner, offset and size with the Back button in BuildSections, so one takes
        // the other's place when the groups swap.
        var quit = UIKit.NewButton(main, "QuitButton", "Quit", new Vector2(0, 0), new Vector2(EdgeMargin, 54), new Vector2(150, 54),
            new Color(1f, 0.45f, 0.45f, 1f), MenuArt.Icon("quit"), 20);
        quit.OnClick.AddListener(panel.ExitApplication);
        return quit;
    }

    private static void BuildSections(Transform sections, UIMainMenuButtons panel)
    {
        var heading = UIKit.Label(sections, "SectionText", "Games", 40, UIKit.TextBright, bold: true);
        ((RectTransform)heading.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(600, 60));
        panel._sectionText = heading;
        for (int i = 0; i < 4; i++)
        {
            var g = Games[i];
            // The row is centred on the canvas: the x positions are -405, -135, 135 and 405, which
            // leaves 24 units between cards 246 wide.
            var card = UIKit.Node(sections, "GameChoice" + i, new Vector2(0.5f, 0.5f), new Vector2(-405 + i * 270, -100), new Vector2(246, 236));
            UIKit.Panel(card, UIKit.Glass, 28, g.Colour.WithAlpha(0.9f), 2.5f);
            var b = card.AddComponent<Button>();
            b.HighlightedColor = new Color(1.2f, 1.2f, 1.25f, 1f);
            // A for loop has one variable for all its passes, so a handler that captured i itself
            // would send 4 whichever card was clicked. The copy keeps each card's own number.
            int selected = i;
            b.OnClick.AddListener(() => panel.OnButtonClickGamesChoice(selected));
            var badge = UIKit.Node(card.Transform, "Badge", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(96, 96));
            UIKit.Panel(badge, g.Colour.WithAlpha(0.16f), 48).RaycastTarget = false;
            UIKit.Picture(badge.Transform, "Icon", MenuArt.Icon(g.Icon), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(62, 62), g.Colour);
            // one line for the longest name, clear of the blurb
            var title = UIKit.Label(card.Transform, "Title", g.Title, 20, UIKit.TextBright, bold: true);
            ((RectTransform)title.Transform).Stretch(10, 62, 10, 124);
            var blurb = UIKit.Label(card.Transform, "Blurb", GameBlurbs[i], 15, UIKit.TextDim);
            ((RectTransform)blurb.Transform).Stretch(18, 12, 18, 172);
        }
        var back = UIKit.NewButton(sections, "SectionsBack", "Back", new Vector2(0, 0), new Vector2(EdgeMargin, 54), new Vector2(150, 54),
            MenuArt.Cyan, MenuArt.Icon("back"), 20);
        back.OnClick.AddListener(panel.OnButtonClickReturn);
    }

    /// <summary>
    /// Builds a backdrop that closes the menu when clicked and, over it, a drawer with its list of
    /// buttons. The drawer is the backdrop's sibling rather than its child, so a click on the
    /// drawer's empty area is not passed up to the backdrop's button. The Studio and Rate entries
    /// look up their controller at click time and do nothing if it is gone.
    /// </summary>
    private static void BuildSideMenu(Transform side, UIMainMenuButtons panel)
    {
        var shade = UIKit.Stretched(side, "SideMenuBackdrop");
        UIKit.Panel(shade, new Color(0, 0, 0.04f, 0.55f), 0);
        shade.AddComponent<Button>().OnClick.AddListener(panel.OnButtonClickReturn);

        var drawer = UIKit.Node(side, "Drawer", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(360, 720), new Vector2(0, 0.5f));
        var dr = (RectTransform)drawer.Transform;
        // Anchored to both left corners with a height offset of 0, the drawer is as tall as the
        // window at any size and 360 wide. The SideMenu state slides it in from x = -360, so the
        // two widths must change together.
        dr.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        dr.SizeDelta = new Vector2(360, 0);
        UIKit.Panel(drawer, new Color(0.05f, 0.06f, 0.17f, 0.97f), 0, MenuArt.Cyan.WithAlpha(0.5f), 2f);
        var title = UIKit.Label(drawer.Transform, "DrawerTitle", "Lumora Fireworks", 26, MenuArt.Gold, bold: true);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(320, 50));

        (string name, string caption, string icon, Action click)[] items =
        [
            ("StudioButton", "Studio", "studio", static () => { if (EngineObject.IsAlive(SceneController.instance)) SceneController.instance!.LoadScene(StudioScene.Name); }),
            ("ShareButton", "Share the app", "share", panel.OnButtonClickShareApp),
            ("RateButton", "Rate us", "star", () => { if (EngineObject.IsAlive(RateController.instance)) RateController.instance!.SideMenuRate(); }),
            ("OtherGamesButton", "Other games", "apps", panel.OnOtherGamesClick),
            ("FeaturedButton", "Featured app", "play", panel.OnSpecialGameClick),
            ("PrivacyButton", "Privacy policy", "privacy", panel.OnButtonClickPrivacy),
            ("FacebookButton", "Facebook", "social-a", panel.OnButtonClickFacebook),
            ("TwitterButton", "Twitter", "social-b", panel.OnButtonClickTwitter),
        ];
        for (int i = 0; i < items.Length; i++)
        {
            var it = items[i];
            // Accents go by position, gold for entry 2 and mint for entry 0, so reordering the
            // items moves the colours to other buttons. A step of 66 with a height of 58 leaves 8
            // units between them. The "studio" key is the one taken from StudioArt.
            var b = UIKit.NewButton(drawer.Transform, it.name, it.caption, new Vector2(0.5f, 1), new Vector2(0, -110 - i * 66), new Vector2(300, 58),
                i == 2 ? MenuArt.Gold : i == 0 ? MenuArt.Mint : MenuArt.Cyan, it.icon == "studio" ? StudioArt.Icon("auto") : MenuArt.Icon(it.icon), 21);
            b.OnClick.AddListener(it.click);
        }
        var exit = UIKit.NewButton(drawer.Transform, "SideQuitButton", "Quit", new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(300, 58),
            new Color(1f, 0.45f, 0.45f, 1f), MenuArt.Icon("quit"), 21);
        exit.OnClick.AddListener(panel.ExitApplication);
    }

    private static void BuildLoadCard(Transform load, UIMainMenuButtons panel)
    {
        UIKit.Panel(UIKit.Stretched(load, "LoadShade"), new Color(0.01f, 0.01f, 0.05f, 0.7f), 0);
        var card = UIKit.Node(load, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(420, 300));
        // Filled with plain white so that a colour set on it later shows unaltered; the panel
        // receives this image and the icon below to dress the card for its destination.
        var tint = UIKit.Panel(card, Color.White, 40, new Color(1, 1, 1, 0.6f), 3f);
        panel._loadUI = tint;
        var icon = UIKit.Picture(card.Transform, "LoadIcon", MenuArt.Icon("display"), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(150, 150));
        panel._loadIcon = icon;
        var text = UIKit.Label(card.Transform, "LoadText", "Loading...", 28, UIKit.TextBright, bold: true);
        ((RectTransform)text.Transform).Stretch(10, 20, 10, 220);
    }

    private static void BuildRatePrompt(Transform prompt)
    {
        UIKit.Panel(UIKit.Stretched(prompt, "RateShade"), new Color(0.01f, 0.01f, 0.05f, 0.75f), 0);
        var card = UIKit.Node(prompt, "RateCard", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(640, 380));
        UIKit.Panel(card, new Color(0.08f, 0.07f, 0.22f, 0.98f), 36, MenuArt.Gold.WithAlpha(0.9f), 3f);
        var c = card.Transform;
        // Decoration only, with no click handlers: the x positions run from -120 to 120 in steps
        // of 60, which centres five stars.
        for (int i = 0; i < 5; i++)
            UIKit.Picture(c, "Star" + i, MenuArt.Icon("star"), new Vector2(0.5f, 1), new Vector2(-120 + i * 60, -36), new Vector2(50, 50), MenuArt.Gold);
        var title = UIKit.Label(c, "RateTitle", "Enjoying Lumora Fireworks?", 32, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Stretch(20, 200, 20, 100);
        var sub = UIKit.Label(c, "RateText", "A rating helps other people find the show.", 21, UIKit.TextDim);
        ((RectTransform)sub.Transform).Stretch(20, 150, 20, 160);
        (string name, string caption, float x, Color accent, string method)[] buttons =
        [
            ("RateNeverButton", "Never", -200, UIKit.TextDim, nameof(RateController.RateNever)),
            ("RateLaterButton", "Later", 0, MenuArt.Cyan, nameof(RateController.RateLater)),
            ("RateNowButton", "Rate now", 200, MenuArt.Gold, nameof(RateController.RateNow)),
        ];
        foreach (var b in buttons)
        {
            var button = UIKit.NewButton(c, b.name, b.caption, new Vector2(0.5f, 0), new Vector2(b.x, 70), new Vector2(180, 62), b.accent, null, 23,
                b.name == "RateNowButton" ? new Color(0.35f, 0.24f, 0.05f, 0.95f) : null);
            string method = b.method;
            button.OnClick.AddListener(() =>
            {
                // Looked up on each click rather than captured while building, so a controller
                // that no longer exists turns the click into a no-op.
                var rc = RateController.instance;
                if (!EngineObject.IsAlive(rc)) return;
                // Every name without a case of its own ends in RateNever, so a new button needs a
                // case here as well as a row in the table.
                switch (method)
                {
                    case nameof(RateController.RateNow): rc!.RateNow(); break;
                    case nameof(RateController.RateLater): rc!.RateLater(); break;
                    default: rc!.RateNever(); break;
                }
            });
        }
    }

    /// <summary>The main panel's animation graph: idle, games, side menu, loading cards, rating prompt.
    /// The flag triggers that the panel reads back ("DisplayClicked", "GamesClicked") and the ones whose
    /// reset closes a panel stay raised while their state is shown.</summary>
    public static AnimatorController MenuGraph()
    {
        var g = new AnimatorController("MainMenuButtons");
        // The button parameter starts at -1, meaning no game chosen, because 0 is already the
        // first game's number.
        g.AddTrigger(UIMainMenuButtons.ShowRate).AddTrigger(UIMainMenuButtons.SectionsOn).AddTrigger(UIMainMenuButtons.GamesClicked)
            .AddTrigger(UIMainMenuButtons.DisplayClicked).AddTrigger(UIMainMenuButtons.SideMenuClicked).AddInt(UIMainMenuButtons.ButtonParameter, -1);

        var idle = g.AddState("Idle")
            .SetActive("Main", true).Fade("Main", 1, 0.25f, Ease.OutQuad)
            .SetActive("Sections", false).SetActive("SideMenu", false).SetActive("LoadCard", false).SetActive("RatePrompt", false);
        // Main is switched off at 0.15 seconds, just as its fade ends; switching it off at 0 would
        // cut the fade short.
        var sections = g.AddState("Sections")
            .Fade("Main", 0, 0.15f).SetActive("Main", false, 0.15f)
            .SetActive("Sections", true).Fade("Sections", 1, 0.3f, Ease.OutQuad, from: 0).Move("Sections", Vector2.Zero, 0.35f, Ease.OutCubic, from: new Vector2(0, -40));
        // Main is left on behind the backdrop. Entering the state uses up the trigger, so it is
        // raised again at time 0; otherwise the way back, which waits for it to be false, would be
        // open at once. Rate does the same with ShowRate.
        var side = g.AddState("SideMenu")
            .SetActive("SideMenu", true).Fade("SideMenu", 1, 0.2f, Ease.OutQuad, from: 0)
            .Move("SideMenu/Drawer", Vector2.Zero, 0.3f, Ease.OutCubic, from: new Vector2(-360, 0))
            .At(0, a => a.SetTrigger(UIMainMenuButtons.SideMenuClicked));
        var loadDisplay = LoadingState(g.AddState("LoadingDisplay")).At(0, a => a.SetTrigger(UIMainMenuButtons.DisplayClicked));
        var loadGame = LoadingState(g.AddState("LoadingGame"));
        var rate = g.AddState("Rate")
            .SetActive("RatePrompt", true).Fade("RatePrompt", 1, 0.3f, Ease.OutQuad, from: 0)
            .Scale("RatePrompt/RateCard", 1, 0.35f, Ease.OutBack, from: 0.85f)
            .At(0, a => a.SetTrigger(UIMainMenuButtons.ShowRate));

        idle.AddTransition(rate).WhenTrigger(UIMainMenuButtons.ShowRate);
        rate.AddTransition(idle).When(UIMainMenuButtons.ShowRate, false);
        idle.AddTransition(loadDisplay).WhenTrigger(UIMainMenuButtons.DisplayClicked);
        idle.AddTransition(sections).WhenTrigger(UIMainMenuButtons.SectionsOn);
        idle.AddTransition(side).WhenTrigger(UIMainMenuButtons.SideMenuClicked);
        // The threshold lies between -1 and 0, so game 0 passes and the "none chosen" value does
        // not.
        sections.AddTransition(loadGame).WhenGreater(UIMainMenuButtons.ButtonParameter, -0.5f);
        // Sections does not raise GamesClicked itself and is entered on SectionsOn, so
        // GamesClicked must already be up on entry, or this condition sends the panel straight
        // back to Idle.
        sections.AddTransition(idle).When(UIMainMenuButtons.GamesClicked, false);
        side.AddTransition(idle).When(UIMainMenuButtons.SideMenuClicked, false);
        return g;
    }

    /// <summary>Seconds the loading card shows before its destination loads.</summary>
    public const float LoadingSeconds = 1.2f;

    /// <summary>
    /// Adds the steps common to both loading states. It hides Main and Sections alike because the
    /// display is reached from Idle and a game from Sections. Neither state has a transition out:
    /// after 1.2 seconds, well past the longest movement of 0.45, the end event leads on.
    /// "LoadScene" is a plain string, so the compiler will not notice if the method it names is
    /// renamed.
    /// </summary>
    private static AnimatorState LoadingState(AnimatorState s) => s
        .Fade("Main", 0, 0.15f).SetActive("Main", false, 0.15f)
        .Fade("Sections", 0, 0.15f).SetActive("Sections", false, 0.15f)
        .SetActive("SideMenu", false)
        .SetActive("LoadCard", true).Fade("LoadCard", 1, 0.2f, Ease.OutQuad, from: 0)
        .Scale("LoadCard/Card", 1, 0.45f, Ease.OutBack, from: 0.6f)
        .SetDuration(LoadingSeconds)
        .OnEnd("LoadScene");
}
