/*
 * Builds the game's whole interface in code and wires it to the objects that run the game. Build
 * makes the canvas with its UIFireworkTowerPlay, then the panels in drawing order, handing labels
 * and buttons to the play component, game manager, shop, build manager and pause component as it
 * goes. An Animator on the canvas then runs the state machine from Graph, which shows and hides
 * panels by object name and calls the play component's methods by name. The returned object holds
 * what is needed later: TowerScene reads the exit button and wave text, and TowerLevels asks
 * CountdownLabel for a badge per path.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Games.Tower;
using Lumora.Shell;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>
/// The Tower game's screen: the exit button and counters along the top, the shop along the bottom, the
/// level list with padlocks and trophies, the "get ready" banner, the end panel, the turret panel, the
/// pause panel and the wave countdowns over the paths' entries, with the graph that drives them.
/// Everything is anchored to an edge or the centre, so it reads the same upright and sideways.
/// </summary>
public sealed class TowerScreen
{
    public const string CanvasName = "TowerCanvas";
    /// <summary>
    /// These are state names in the graph. ListState is also the name of the level list's panel, so
    /// Graph uses it both as a state and as an object path.
    /// </summary>
    public const string ListState = "LevelList", Intro = "Intro", Playing = "Playing", End = "LevelEnd", Next = "NextLevel",
        Retry = "Retry", ResetState = "Reset", Leaving = "Exit";

    private static readonly Color Card = new(0.06f, 0.06f, 0.17f, 0.92f);

    public required Button Exit;
    /// <summary>
    /// TowerScene passes this to the level controller as its waveNumber.
    /// </summary>
    public required Text WaveText;
    public required Canvas Canvas;
    /// <summary>
    /// Parent of the countdown badges, set by Build and used by CountdownLabel. Being the first
    /// child of the canvas keeps the badges under the panels.
    /// </summary>
    private Transform _labels = null!;

    /// <summary>
    /// The kinds must come in the shop's order, seeker, flamer, boomer, slow, because prices are
    /// matched to buttons by position.
    /// </summary>
    public static TowerScreen Build(Camera cam, FireworkTowerGameManager gm, FireworkTowerShop shop, FireworkTowerBuildManager build,
        params FireworkTowerTurretBlueprint[] kinds)
    {
        var canvas = UIKit.NewCanvas(CanvasName, 5);
        var root = canvas.GameObject;
        var rootT = root.Transform;
        // Made before any button, since the buttons below bind their clicks to its methods.
        var play = root.AddComponent<UIFireworkTowerPlay>();

        // countdowns first: every panel draws over them
        var labels = UIKit.Stretched(rootT, "Countdowns").Transform;

        var hud = UIKit.Stretched(rootT, "Hud");
        var exit = UIKit.IconButton(hud.Transform, "ExitButton", MenuArt.Icon("back"), new Vector2(0, 1), new Vector2(60, -60), 72, MenuArt.Cyan);
        exit.OnClick.AddListener(play.OnButtonClickExit);
        var bar = UIKit.Node(hud.Transform, "Counters", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(560, 64));
        // The bar is there to be read, so it is kept from catching the pointer.
        UIKit.Panel(bar, UIKit.Glass, 32, MenuArt.Gold.WithAlpha(0.6f), 2f).RaycastTarget = false;
        play.moneyText = Counter(bar.Transform, "Money", TowerIcons.Coin, MenuArt.Gold, -190, "$0");
        play.livesText = Counter(bar.Transform, "Lives", TowerIcons.Heart, MenuArt.Pink, -10, "0");
        // Unlike money and lives, this text isn't given to the play component; it leaves through
        // WaveText.
        var wave = Counter(bar.Transform, "Wave", TowerIcons.Flag, MenuArt.Cyan, 150, "0 / 0");
        var caption = UIKit.Label(hud.Transform, "LevelCaption", "", 22, UIKit.TextDim, bold: true);
        ((RectTransform)caption.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -122), new Vector2(560, 30));
        caption.GameObject.AddComponent<TowerLevelCaption>().text = caption;
        // The click is bound further down, once the pause component and its panel exist.
        var pause = UIKit.NewButton(hud.Transform, "PauseButton", "Pause", new Vector2(1, 1), new Vector2(-90, -60), new Vector2(140, 56), MenuArt.Gold, null, 22);
        var levels = UIKit.NewButton(hud.Transform, "LevelsButton", "Levels", new Vector2(1, 1), new Vector2(-90, -124), new Vector2(140, 52), MenuArt.Violet, null, 20);
        levels.OnClick.AddListener(play.OnButtonClickLevels);

        var shopRow = BuildShop(rootT, shop, kinds);
        var fit = root.AddComponent<TowerScreenFit>();
        fit.canvas = canvas;
        fit.counters = (RectTransform)bar.Transform;
        fit.caption = (RectTransform)caption.Transform;
        fit.shop = shopRow;
        // The view is on the camera, and TowerScene adds it before calling here. With no such
        // component the pattern doesn't match, and the rest of the screen is still built.
        if (cam.GetComponent<TowerFieldView>() is { } view)
        {
            // the board fits between these, and again whenever they move
            view.shop = shopRow;
            view.counters = fit.counters;
            view.caption = fit.caption;
            fit.fieldView = view;
        }
        // From here each panel is a later child than the bar and shop, so it draws over them. The
        // pause panel comes last and covers the others.
        fit.listCard = BuildLevelList(rootT, play);
        BuildBanner(rootT);
        BuildEndPanel(rootT, gm, play);
        // The turret panel is given the counters and caption as the things it has to stay below.
        BuildSelectPanel(rootT, cam, canvas, build).keepBelow = [fit.counters, fit.caption];
        var pausePanel = BuildPausePanel(rootT, out var resume);
        var pauser = root.AddComponent<FireworkTowerPause>();
        pauser.panel = pausePanel;
        // Pausing needs a living game manager whose game has started; before that, as on the level
        // list, a press does nothing.
        pause.OnClick.AddListener(() =>
        {
            if (EngineObject.IsAlive(FireworkTowerGameManager.instance) && FireworkTowerGameManager.instance!.gameStarted) pauser.Pause();
        });
        resume.OnClick.AddListener(pauser.Resume);
        // A second listener on the same button, so leaving from a paused game also lifts the
        // pause.
        exit.OnClick.AddListener(pauser.Resume);

        // It has to sit on the canvas root: the graph's paths, such as "Hud/LevelsButton", start
        // there, and the methods it names belong to the play component on the same object.
        var animator = root.AddComponent<Animator>();
        animator.Controller = Graph();
        // the leaving fade runs even on a stopped clock
        animator.UnscaledTime = true;
        return new TowerScreen { Exit = exit, WaveText = wave, Canvas = canvas, _labels = labels };
    }

    /// <summary>
    /// Makes an icon with a value beside it and returns the value's text for the caller to hand on.
    /// The x offset is from the middle of the bar.
    /// </summary>
    private static Text Counter(Transform parent, string name, Sprite icon, Color colour, float x, string initial)
    {
        var go = UIKit.Node(parent, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(170, 56));
        // a box placed on a point pivots on it: the icon spans 10 to 50, clear of the value from 56
        UIKit.Picture(go.Transform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40), colour);
        var t = UIKit.Label(go.Transform, "Value", initial, 28, UIKit.TextBright, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)t.Transform).Stretch(56, 0, 0, 0);
        return t;
    }

    /// <summary>A wave countdown that floats over a path's entry while its level is played: the badge
    /// is the label's object, the number its text.</summary>
    public (Text Number, GameObject Badge) CountdownLabel(int level, int path, Transform anchor)
    {
        // There are two objects because they do different jobs: the holder stays active and
        // follows the anchor, while the badge inside is what gets shown and hidden. The level and
        // path in the name keep the holders apart.
        var holder = UIKit.Node(_labels, $"Countdown{level}_{path}", Vector2.Zero, Vector2.Zero, new Vector2(70, 70));
        var follow = holder.AddComponent<TowerWorldLabel>();
        follow.anchor = anchor;
        follow.canvas = Canvas;
        // The badge floats over the board, so it must not stop presses meant for what lies
        // beneath.
        holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var badge = UIKit.Node(holder.Transform, "Badge", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        UIKit.Panel(badge, new Color(0.05f, 0.05f, 0.15f, 0.85f), 35, MenuArt.Ember, 3f).RaycastTarget = false;
        var t = UIKit.Label(badge.Transform, "Seconds", "", 34, UIKit.TextBright, bold: true);
        // Starts hidden; TowerLevels stores the badge and its text on the path's waypoints, from
        // where the countdown is shown.
        badge.SetActive(false);
        return (t, badge);
    }

    /// <summary>
    /// Makes the four turret buttons and gives the shop their icons. The names, the prices, the
    /// click choices and the image fields share one order, so a change to one needs the same change
    /// in the others.
    /// </summary>
    private static RectTransform BuildShop(Transform root, FireworkTowerShop shop, FireworkTowerTurretBlueprint[] kinds)
    {
        // The width is four buttons of 176 with three gaps of 14, or 746. The step of 190 below is
        // one button plus one gap, so the last runs from 570 to 746.
        var row = UIKit.Node(root, "Shop", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(4 * 176 + 3 * 14, 104));
        var names = new[] { ("ShopSeeker", "Seeker", TowerIcons.Seeker, TowerArt.SeekerColour), ("ShopFlamer", "Flamer", TowerIcons.Flamer, TowerArt.FlamerColour),
            ("ShopBoomer", "Boomer", TowerIcons.Boomer, TowerArt.BoomerColour), ("ShopSlow", "Slow", TowerIcons.Slow, TowerArt.SlowColour) };
        var images = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var (obj, title, icon, colour) = names[i];
            var b = UIKit.NewButton(row.Transform, obj, "", new Vector2(0, 0.5f), new Vector2(i * 190, 0), new Vector2(176, 104), colour);
            var img = UIKit.Picture(b.Transform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(64, 64), Color.White);
            images[i] = img;
            var name = UIKit.Label(b.Transform, "Name", title, 21, UIKit.TextBright, TextAnchor.MiddleLeft, bold: true);
            ((RectTransform)name.Transform).Stretch(82, 50, 4, 16);
            name.Wrap = false;
            // A missing blueprint shows as $0 instead of reading past the array.
            var price = UIKit.Label(b.Transform, "Price", "$" + (kinds.Length > i ? kinds[i].cost : 0), 22, MenuArt.Gold, TextAnchor.MiddleLeft, bold: true);
            ((RectTransform)price.Transform).Stretch(82, 16, 4, 50);
            price.Wrap = false;
            int k = i;
            // The choice is made now, once per button, so each button holds its shop method
            // directly and nothing is looked up on a click.
            b.OnClick.AddListener(k switch
            {
                0 => shop.SelectSeekerTurret,
                1 => shop.SelectFlamerTurret,
                2 => shop.SelectBoomerTurret,
                _ => shop.SelectSlowTurret,
            });
        }
        // These are the icon pictures, not the button backgrounds.
        shop.seekerButton = images[0];
        shop.flamerButton = images[1];
        shop.boomerButton = images[2];
        shop.slowButton = images[3];
        // Stays hidden until the graph's Intro or Retry state switches it on.
        row.SetActive(false);
        return (RectTransform)row.Transform;
    }

    /// <summary>
    /// Builds the card with the level grid, Play and Reset, and returns the card so the fit
    /// component can size it.
    /// </summary>
    private static RectTransform BuildLevelList(Transform root, UIFireworkTowerPlay play)
    {
        var group = UIKit.Stretched(root, ListState);
        // The graph fades this panel, the banner and the end panel, and each carries a
        // CanvasGroup.
        group.AddComponent<CanvasGroup>();
        var card = UIKit.Node(group.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(TowerScreenFit.ListWidth, 540));
        UIKit.Panel(card, Card, 36, MenuArt.Violet.WithAlpha(0.85f), 3f);
        var title = UIKit.Label(card.Transform, "Title", "Dudiruve Rivuv", 40, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(700, 50));
        var sub = UIKit.Label(card.Transform, "Subtitle", "Build firework turrets beside the roads and hold the gates", 20, UIKit.TextDim);
        ((RectTransform)sub.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(720, 28));

        // Made before the level buttons so it lies behind them. At 176 by 126 it shows as a rim of
        // 8 and 7 around a button of 160 by 112. The play component holds it in order to move it.
        var highlight = UIKit.Node(card.Transform, "Highlight", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(176, 126));
        UIKit.Panel(highlight, new Color(0.5f, 0.3f, 1f, 0.35f), 26, MenuArt.Gold, 4f).RaycastTarget = false;
        play.highlight = (RectTransform)highlight.Transform;

        for (int i = 0; i < TowerLevels.Count; i++)
        {
            // Three to a row: level 4 gets column 1, row 1, at (0, -262). A third row would run
            // from 394 to 506 below the card's top, into the band where Play and Reset stand, so a
            // seventh level needs a new layout.
            int col = i % 3, rowIndex = i / 3;
            var b = UIKit.NewButton(card.Transform, "Level" + i, "", new Vector2(0.5f, 1), new Vector2(-220 + col * 220, -130 - rowIndex * 132), new Vector2(160, 112), MenuArt.Cyan);
            var number = UIKit.Label(b.Transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 46, UIKit.TextBright, bold: true);
            ((RectTransform)number.Transform).Stretch(0, 26, 0, 0);
            // Throws if the name array is shorter than the number of levels.
            var name = UIKit.Label(b.Transform, "Name", TowerLevelNames[i], 17, UIKit.TextDim);
            ((RectTransform)name.Transform).Stretch(0, 8, 0, 76);
            // The padlock starts visible and the trophy hidden; both go to the play component,
            // which can then switch them per level.
            var padlock = UIKit.Picture(b.Transform, "Padlock", TowerIcons.Padlock, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(52, 52), UIKit.TextDim).GameObject;
            var trophy = UIKit.Picture(b.Transform, "Trophy", TowerIcons.Trophy, new Vector2(1, 1), new Vector2(-22, -22), new Vector2(34, 34), MenuArt.Gold).GameObject;
            trophy.SetActive(false);
            // Added in level order, so an entry's position is the same index its button sends.
            play._FireworkTowerButtons.Add(new UIFireworkTowerPlay.FireworkTowerButtons { buttonText = number, padlock = padlock, trophy = trophy });
            // The lambda needs a copy of its own. It would otherwise capture the shared loop
            // variable, and every button would send 6, the value after the loop.
            int level = i;
            b.OnClick.AddListener(() => play.LevelButtonClicked(level));
        }

        var start = UIKit.NewButton(card.Transform, "StartButton", "Play", new Vector2(1, 0), new Vector2(-40, 30), new Vector2(200, 64), MenuArt.Mint, MenuArt.Icon("play"), 28);
        start.OnClick.AddListener(play.OnButtonClickStart);
        var reset = UIKit.NewButton(card.Transform, "ResetButton", "Reset", new Vector2(0, 0), new Vector2(40, 34), new Vector2(160, 56), MenuArt.Ember, null, 22);
        reset.OnClick.AddListener(play.OnButtonClickReset);
        return (RectTransform)card.Transform;
    }

    /// <summary>
    /// Repeats the plan names from TowerLevels in the same order; rename or reorder a level in both
    /// places.
    /// </summary>
    private static readonly string[] TowerLevelNames = ["Meadow", "Riverbank", "Crossroads", "Canyon", "Twin gates", "Citadel"];

    private static void BuildBanner(Transform root)
    {
        var banner = UIKit.Node(root, "Banner", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(520, 110));
        // The banner lies over the board while the hint asks for a turret and a pad, so presses
        // have to pass through it.
        banner.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UIKit.Panel(banner, Card, 30, MenuArt.Ember.WithAlpha(0.8f), 3f).RaycastTarget = false;
        var t = UIKit.Label(banner.Transform, "Text", "Get ready!", 40, UIKit.TextBright, bold: true);
        ((RectTransform)t.Transform).Stretch(0, 34, 0, 10);
        var hint = UIKit.Label(banner.Transform, "Hint", "Pick a turret below, then a glowing pad", 19, UIKit.TextDim);
        ((RectTransform)hint.Transform).Stretch(0, 8, 0, 70);
        banner.SetActive(false);
    }

    /// <summary>
    /// The texts are split between two owners: the title and button caption go to the game manager,
    /// the score and embers to the play component.
    /// </summary>
    private static void BuildEndPanel(Transform root, FireworkTowerGameManager gm, UIFireworkTowerPlay play)
    {
        var panel = UIKit.Stretched(root, "EndPanel");
        panel.AddComponent<CanvasGroup>();
        var card = UIKit.Node(panel.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 380));
        UIKit.Panel(card, Card, 36, MenuArt.Gold.WithAlpha(0.85f), 3f);
        gm.endText = UIKit.Label(card.Transform, "Title", "", 42, UIKit.TextBright, bold: true);
        ((RectTransform)gm.endText.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(500, 56));
        Row(card.Transform, "ScoreRow", "Score", -140, MenuArt.Cyan, out play.levelScore);
        Row(card.Transform, "EmberRow", "Embers", -200, MenuArt.Ember, out play.emberScore);
        var next = UIKit.NewButton(card.Transform, "NextButton", "Levels", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(240, 66), MenuArt.Mint, null, 28);
        // Takes the label inside the button, so the game manager can change the caption. The graph
        // moves on to the next level or a retry from this one button.
        gm.buttonText = next.GetComponentInChildren<Text>();
        next.OnClick.AddListener(play.OnButtonClickNext);
        panel.SetActive(false);

        // Caption and value share the 420 wide row: the caption keeps clear of the right 200, the
        // value of the left 200.
        static void Row(Transform parent, string name, string caption, float y, Color colour, out Text? value)
        {
            var row = UIKit.Node(parent, name, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(420, 50));
            var c = UIKit.Label(row.Transform, "Caption", caption, 28, UIKit.TextDim, TextAnchor.MiddleLeft);
            ((RectTransform)c.Transform).Stretch(0, 0, 200, 0);
            value = UIKit.Label(row.Transform, "Value", "0", 34, colour, TextAnchor.MiddleRight, bold: true);
            ((RectTransform)value.Transform).Stretch(200, 0, 0, 0);
        }
    }

    private static UIFireworkTowerSelect BuildSelectPanel(Transform root, Camera cam, Canvas canvas, FireworkTowerBuildManager build)
    {
        var anchorWorld = new GameObject("TurretPanelAnchor").Transform;
        // The component has an object of its own, apart from the card it controls. On the card it
        // would be switched off along with it and could not bring it back.
        var selectObj = new GameObject("UIFireworkTowerSelect");
        var select = selectObj.AddComponent<UIFireworkTowerSelect>();
        // Anchored at the canvas corner with its pivot in the middle, so its position is simply
        // the canvas point it is centred on.
        var card = UIKit.Node(root, "TurretPanel", Vector2.Zero, Vector2.Zero, new Vector2(420, 92), new Vector2(0.5f, 0.5f));
        UIKit.Panel(card, Card, 24, MenuArt.Cyan.WithAlpha(0.8f), 2f);
        // Three buttons of 128 at steps of 138 leave gaps of 10 and take 404 of the card's 420.
        var upgrade = Choice(card.Transform, "UpgradeButton", "Upgrade", -138, MenuArt.Mint, out select.upgradeText);
        var shield = Choice(card.Transform, "ShieldButton", "Shield", 0, TowerArt.SlowColour, out select.shieldText);
        var sell = Choice(card.Transform, "SellButton", "Sell", 138, MenuArt.Gold, out select.sellText);
        upgrade.OnClick.AddListener(select.OnUpgradeClicked);
        shield.OnClick.AddListener(select.OnShieldClicked);
        sell.OnClick.AddListener(select.OnSellClicked);
        select.cam = cam;
        select.ui = card;
        select.canvasObj = anchorWorld;
        select.upgrade = upgrade.GameObject;
        select.shield = shield.GameObject;
        select.canvas = canvas;
        card.SetActive(false);
        // This is how the build manager reaches the panel.
        build.SelectUI = select;
        return select;

        static Button Choice(Transform parent, string name, string caption, float x, Color colour, out Text? price)
        {
            var b = UIKit.NewButton(parent, name, "", new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(128, 72), colour);
            var c = UIKit.Label(b.Transform, "Caption", caption, 20, UIKit.TextBright, bold: true);
            ((RectTransform)c.Transform).Stretch(0, 34, 0, 6);
            price = UIKit.Label(b.Transform, "Price", "0", 22, MenuArt.Gold, bold: true);
            ((RectTransform)price.Transform).Stretch(0, 8, 0, 36);
            return b;
        }
    }

    /// <summary>
    /// The panel goes to FireworkTowerPause, and the resume button comes out so Build can bind it
    /// to that component.
    /// </summary>
    private static GameObject BuildPausePanel(Transform root, out Button resume)
    {
        var panel = UIKit.Stretched(root, "PausePanel");
        // The shade covers the whole canvas and dims the game behind the card.
        var shade = panel.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0.05f, 0.55f);
        var card = UIKit.Node(panel.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 240));
        UIKit.Panel(card, Card, 32, MenuArt.Gold.WithAlpha(0.85f), 3f);
        var t = UIKit.Label(card.Transform, "Title", "Paused", 44, UIKit.TextBright, bold: true);
        ((RectTransform)t.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(380, 60));
        resume = UIKit.NewButton(card.Transform, "ResumeButton", "Resume", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(220, 64), MenuArt.Mint, MenuArt.Icon("play"), 26);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The list until "Start"; the banner, which ends in <c>StartGame</c>; play until "LevelEnd";
    /// the end panel until "NextLevel": after a win it sets up the next level (<c>SetUpGame</c>) and shows
    /// the list again, after a loss it plays the level again. "Reset" clears the progress, "Levels" goes
    /// back to the list from anywhere, "Exit" fades out and calls <c>Exit</c>.</summary>
    public static AnimatorController Graph()
    {
        var g = new AnimatorController(nameof(UIFireworkTowerPlay));
        // The triggers are declared before the transitions below refer to them.
        foreach (var t in new[] { UIFireworkTowerPlay.LevelsTrigger, UIFireworkTowerPlay.StartTrigger, UIFireworkTowerPlay.NextLevelTrigger, UIFireworkTowerPlay.LevelEndTrigger,
                     UIFireworkTowerPlay.WonTrigger, UIFireworkTowerPlay.LostTrigger, UIFireworkTowerPlay.ResetTrigger, UIFireworkTowerPlay.ExitTrigger })
            g.AddTrigger(t);

        // This state can be entered from any other, so it hides the shop, end panel, banner and
        // Levels button itself instead of relying on the state before it.
        var list = g.AddState(ListState)
            .At(0, nameof(UIFireworkTowerPlay.ShowSelectableLevels))
            .SetActive(ListState, true).Fade(ListState, 1, 0.3f, Ease.OutQuad)
            .Scale(ListState + "/Card", 1, 0.35f, Ease.OutBack, from: 0.92f)
            .SetActive("Shop", false).SetActive("EndPanel", false).SetActive("Banner", false).SetActive("Hud/LevelsButton", false);
        // The shop appears during the banner, so the player can choose a turret in the 1.2 seconds
        // before StartGame is called.
        var intro = g.AddState(Intro)
            .Fade(ListState, 0, 0.25f).SetActive(ListState, false, 0.25f)
            .SetActive("Banner", true).Fade("Banner", 1, 0.3f, Ease.OutQuad, from: 0)
            .SetActive("Shop", true).SetActive("Hud/LevelsButton", true)
            .SetDuration(1.2f)
            .OnEnd(nameof(UIFireworkTowerPlay.StartGame));
        // The banner stays for the first 1.2 seconds of play, fades for 0.6 and is switched off at
        // 1.8, when the fade is done.
        var playing = g.AddState(Playing).Fade("Banner", 0, 0.6f, delay: 1.2f).SetActive("Banner", false, 1.8f);
        // Hides the banner as well, since a level that ends within 1.8 seconds would leave it
        // showing.
        var end = g.AddState(End)
            .SetActive("Shop", false).SetActive("Banner", false)
            .SetActive("EndPanel", true).Fade("EndPanel", 1, 0.35f, Ease.OutQuad, from: 0)
            .Scale("EndPanel/Card", 1, 0.45f, Ease.OutBack, from: 0.8f);
        // SetUpGame runs on entry, a quarter second before the list opens and calls
        // ShowSelectableLevels.
        var next = g.AddState(Next)
            .At(0, nameof(UIFireworkTowerPlay.SetUpGame))
            .Fade("EndPanel", 0, 0.25f).SetActive("EndPanel", false, 0.25f).SetDuration(0.25f);
        // Like Intro but coming from the end panel. It needn't show the Levels button: the list is
        // the one state that hides it, and Intro has shown it since.
        var retry = g.AddState(Retry)
            .Fade("EndPanel", 0, 0.25f).SetActive("EndPanel", false, 0.25f)
            .SetActive("Banner", true).Fade("Banner", 1, 0.3f, Ease.OutQuad, from: 0).SetActive("Shop", true)
            .SetDuration(1.2f)
            .OnEnd(nameof(UIFireworkTowerPlay.StartGame));
        // Progress is cleared at the start, the menu is reset when the card's bounce ends, and the
        // list is then entered afresh.
        var reset = g.AddState(ResetState)
            .At(0, nameof(UIFireworkTowerPlay.ClearProgress))
            .Scale(ListState + "/Card", 1, 0.3f, Ease.OutBack, from: 0.92f)
            .SetDuration(0.3f)
            .OnEnd(nameof(UIFireworkTowerPlay.ResetMenu));
        // Lasts 0.35 seconds against fades of 0.3, so the panels are gone before Exit is called.
        var leaving = g.AddState(Leaving)
            .Fade(ListState, 0, 0.3f).Fade("EndPanel", 0, 0.3f)
            .SetDuration(0.35f)
            .OnEnd(nameof(UIFireworkTowerPlay.Exit));

        list.AddTransition(intro).WhenTrigger(UIFireworkTowerPlay.StartTrigger);
        list.AddTransition(reset).WhenTrigger(UIFireworkTowerPlay.ResetTrigger);
        intro.AddTransition(playing).AfterExitTime();
        playing.AddTransition(end).WhenTrigger(UIFireworkTowerPlay.LevelEndTrigger);
        // Needs two triggers: the button's NextLevel and the result. The result picks the branch,
        // a win going back to the list and a loss straight into another try.
        end.AddTransition(next).WhenTrigger(UIFireworkTowerPlay.NextLevelTrigger).WhenTrigger(UIFireworkTowerPlay.WonTrigger);
        end.AddTransition(retry).WhenTrigger(UIFireworkTowerPlay.NextLevelTrigger).WhenTrigger(UIFireworkTowerPlay.LostTrigger);
        next.AddTransition(list).AfterExitTime();
        retry.AddTransition(playing).AfterExitTime();
        reset.AddTransition(list).AfterExitTime();
        // These two can fire in any state, so the Levels and exit buttons also work in the middle
        // of a wave or a banner.
        g.AddAnyStateTransition(list).WhenTrigger(UIFireworkTowerPlay.LevelsTrigger);
        g.AddAnyStateTransition(leaving).WhenTrigger(UIFireworkTowerPlay.ExitTrigger);
        g.DefaultState = list;
        return g;
    }
}
