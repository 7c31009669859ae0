/*
 * Builds the display screen's controls in code and ties them to one UI component. Build makes the
 * canvas and that component, then passes it to helpers, which each add a group of objects, hook
 * clicks to UI methods and store the parts UI needs in its fields. Those fields also link the
 * helpers: the two frames fill the bar fields that the tabs, colours and delay buttons then use as
 * parents, so the frames come first. Tabs and delay buttons exist once, in the upright frame,
 * while each frame has its own colour button and swatches. Several parts are looked up by object
 * name, so a rename must be matched there.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>
/// The display screen's controls over the night sky: section tabs (a bar along the bottom upright, a
/// column on the left sideways), the firework list that slides out of them, the colour button with its
/// swatches and the random toggle, the delayed-mode buttons, the side menu, the ember balance, the unlock
/// panel with its prompts, the tutorial, and the shell's exit, back key and orientation control.
/// Everything starts in the upright layout; the orientation control moves it on start.
/// </summary>
public static class DisplayScreen
{
    public const string CanvasName = "DisplayCanvas";

    /// <summary>
    /// Edge lengths in canvas units that the fixed bars must have room for. Seven tabs of 76 with
    /// gaps of 8 take 580 of the top bar's 680, but with gaps of 6 they take 568 of the side bar's
    /// 580, so an eighth tab or a larger one overflows the column first. Ten swatches of 58 with
    /// gaps of 12 take 688 of their strip's 690, which means the random swatch and nine colours.
    /// </summary>
    public const float TabSize = 76, FireworkButtonSize = 112, RoundButton = 84, SwatchSize = 58;

    // home places of the sliding parts (anchored positions)
    public static readonly Vector2 ListUp = new(0, 244), ListDown = new(0, 150);
    /// <summary>
    /// The shown places follow from the bars beside them. Sideways, the bar ends at 16 + 96 = 112
    /// and the list rests at 118; hidden at -150, its 140 units end at -10, past the left edge.
    /// Upright, the bar ends at 128 + 96 = 224 and the list rests at 244, while at 150 it overlaps
    /// the bar. Move a bar and these must move too.
    /// </summary>
    public static readonly Vector2 ListUpH = new(118, -40), ListDownH = new(-150, -40);
    /// <summary>
    /// The panel is 300 high and placed by its bottom edge, so at -360 its top lies 60 below the
    /// canvas. A panel taller than 360 would show while hidden.
    /// </summary>
    public static readonly Vector2 UnlockShown = new(0, 24), UnlockHidden = new(0, -360);

    internal static readonly Color GlassDeep = new(0.05f, 0.05f, 0.14f, 0.9f);
    /// <summary>
    /// Idle, Selected and Locked are the plate colours handed to each firework button's select
    /// component. Idle is also the template's starting colour, so a button looks right before its
    /// state is first set.
    /// </summary>
    internal static readonly Color Idle = new(0.11f, 0.12f, 0.3f, 0.85f);
    internal static readonly Color Selected = new(0.3f, 0.24f, 0.55f, 0.95f);
    internal static readonly Color Locked = new(0.05f, 0.05f, 0.12f, 0.8f);
    internal static readonly Color Gold = MenuArt.Gold;
    internal static readonly Color Cyan = MenuArt.Cyan;

    /// <summary>
    /// The order here is the menu order: BuildTabs creates the tabs in it and fills ui._sectionList
    /// with the same indexes. The string is the icon name given to DisplayScreenArt.Icon, and the
    /// type also names the object, as in "TabFlags".
    /// </summary>
    private static readonly (FireWorkType type, string icon)[] Tabs =
    [
        (FireWorkType.Fireworks, "fireworks"), (FireWorkType.Letters, "letters"), (FireWorkType.Shapes, "shapes"),
        (FireWorkType.Flags, "flags"), (FireWorkType.Seasons, "seasons"), (FireWorkType.Snake, "snake"), (FireWorkType.Effects, "effects"),
    ];

    /// <summary>Builds the screen for the launcher, wires both ways, and answers the screen's controller.</summary>
    public static UI Build(FireworkController launcher, Cameras.PhoneCamera? phone = null)
    {
        StoreObjects.PlaceAppStores();
        // The fallback icon is static and outlives the screen, so ??= sets it on the first build
        // only and later builds keep the picture already in use.
        UIFireworkSelectButton.FallbackIcon ??= DisplayScreenArt.FallbackFirework;

        var canvas = Canvas.Create(CanvasName, UIKit.Reference, 0.5f);
        canvas.SortOrder = 5;
        var root = canvas.GameObject;
        var rootT = root.Transform;
        var ui = root.AddComponent<UI>();
        ui._fireworkController = launcher;
        // The picker sits on the launcher's own object and has to be added, with its colour list,
        // before Build runs. BuildColours reads the list once to make the swatches, so colours
        // added later get none.
        ui._colourPicker = launcher.GetComponent<ColourPicker>();
        ui._selectedColour = new Color(1f, 0.82f, 0.45f, 1f);
        ui._outlineColour = Gold.WithAlpha(0.95f);
        launcher._ui = ui;

        var main = UIKit.Stretched(rootT, "Main");
        main.AddComponent<CanvasGroup>();
        BuildTopControls(ui, main.Transform);
        var vertical = UIKit.Stretched(main.Transform, "VerticalFrame");
        var horizontal = UIKit.Stretched(main.Transform, "HorizontalFrame");
        // The sideways frame is switched off before it is filled, so both layouts exist from the
        // start but only the upright one shows.
        horizontal.SetActive(false);
        BuildVerticalFrame(ui, vertical.Transform);
        BuildHorizontalFrame(ui, horizontal.Transform);
        // These three calls need both frames built. BuildTabs parents to ui._topBar, BuildColours
        // climbs from ui._topBar and ui._sideBarHorizontal to their docks, and BuildDelayButtons
        // parents to ui._bottomButtons. The ! marks there only quiet the compiler, so calling one
        // of them earlier fails on a null.
        BuildTabs(ui);
        BuildColours(ui, launcher);
        BuildDelayButtons(ui);
        ui._fireworkButton = FireworkButtonTemplate(launcher);

        var overlay = UIKit.Stretched(rootT, "Overlay");
        BuildUnlockPanel(ui, overlay.Transform);
        BuildEmberPrompts(ui, overlay.Transform);
        BuildRoomForCapture(overlay.Transform);
        // Without a phone camera the camera controls are left out altogether, but the capture
        // controls are still built and receive the null, so DisplayCaptureControls.Build has to
        // accept it.
        if (phone is not null) DisplayCameraControls.Build(ui, phone, main.Transform, overlay.Transform);
        DisplayCaptureControls.Build(ui, phone, overlay.Transform);
        BuildTutorial(ui, overlay.Transform);

        DisplayScreenAnimations.Attach(ui, root);
        root.AddComponent<TutorialController>()._ui = ui;
        BuildShell(ui);
        return ui;
    }

    // ---- top controls ----

    private static void BuildTopControls(UI ui, Transform main)
    {
        var exit = UIKit.IconButton(main, "ExitButton", MenuArt.Icon("back"), new Vector2(0, 1), new Vector2(24, -24), 72, Cyan);
        exit.OnClick.AddListener(ui.OnButtonDownExit);

        // The pivot is at the left middle, so the pill grows to the right as the balance gets
        // longer and its left edge stays at 112, clear of the exit button. Its centre line at -60
        // is the middle of that button: 24 down plus half of 72.
        var pill = UIKit.Node(main, "EmberPill", new Vector2(0, 1), new Vector2(112, -60), new Vector2(168, 60), new Vector2(0, 0.5f));
        UIKit.Panel(pill, UIKit.SkyGlass, 30, MenuArt.Ember.WithAlpha(0.7f), 2f).RaycastTarget = false;
        var flame = UIKit.Picture(pill.Transform, "EmberIcon", DisplayScreenArt.Icon("ember"), new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(34, 34), MenuArt.Ember);
        // With the pivot in the middle, 34 is the flame's centre, so it covers 17 to 51 and stays
        // clear of the text that starts at 62.
        flame.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var balance = UIKit.Label(pill.Transform, "EmberText", "0", 30, UIKit.TextBright, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)balance.Transform).Stretch(62, 0, 12, 0);
        balance.Wrap = false;
        pill.AddComponent<UIEmber>()._emberText = balance;
        // The padding is the label's left inset of 62 plus 24 for the right side, and the minimum
        // equals the pill's starting width of 168. If the inset in the Stretch call above changes,
        // the 62 here must change with it. Wrapping is off so that the balance stays one line
        // whose width can be followed.
        var fit = pill.AddComponent<FitWidthToText>();
        (fit.text, fit.padding, fit.minimumWidth) = (balance, 62 + 24, 168);

        var side = UIKit.IconButton(main, "SideMenuButton", DisplayScreenArt.Icon("menu"), new Vector2(1, 1), new Vector2(-24, -24), 72, Cyan);
        side.OnClick.AddListener(ui.OnButtonDownSideMenu);

        // Both holders open away from the menu button. The upright one hangs from its top centre
        // at -60, the button's middle, and starts at -112, which is 24 + 72 and a gap of 16. The
        // sideways one is held by its right edge and extends left. Both start closed.
        var sideV = UIKit.Node(main, "SideMenuVertical", new Vector2(1, 1), new Vector2(-60, -112), new Vector2(RoundButton, 420), new Vector2(0.5f, 1));
        UIKit.Stack<VerticalLayoutGroup>(sideV, 14, TextAnchor.UpperCenter);
        sideV.AddComponent<CanvasGroup>();
        sideV.SetActive(false);
        var sideH = UIKit.Node(main, "SideMenuHorizontal", new Vector2(1, 1), new Vector2(-112, -60), new Vector2(560, RoundButton), new Vector2(1, 0.5f));
        UIKit.Stack<HorizontalLayoutGroup>(sideH, 14, TextAnchor.MiddleRight);
        sideH.AddComponent<CanvasGroup>();
        sideH.SetActive(false);
        ui._sideMenuButtons = sideV.Transform;
        ui._sideMenuButtonsHorizontal = sideH.Transform;

        // The mute button is made once, under the upright holder, and the sideways holder starts
        // empty. UI keeps it in _sideMenuButtonsList so that it can be moved between the two. Only
        // its icon image is stored for swapping the on and off sprites, so the button itself stays
        // the same.
        var mute = UIKit.IconButton(sideV.Transform, "MuteButton", MenuArt.Icon("sound-on"), new Vector2(0.5f, 1), Vector2.Zero, 72, MenuArt.Mint);
        mute.OnClick.AddListener(ui.OnButtonDownMute);
        ui._muteButton = IconOf(mute);
        ui._muteOn = MenuArt.Icon("sound-on");
        ui._muteOff = MenuArt.Icon("sound-off");
        ui._sideMenuButtonsList = [mute.GameObject];

        // the switch-camera button's places in both layouts
        // upright, above the firework list at the right: the open side menu runs down the right edge
        ui._rightButtonObject = UIKit.Node(main, "RightButtons", new Vector2(1, 0), new Vector2(-16, 400), new Vector2(RoundButton, RoundButton)).Transform;
        ui._rightButtonObjectHorizontal = UIKit.Node(main, "RightButtonsHorizontal", new Vector2(1, 1), new Vector2(-60, -160), new Vector2(RoundButton, RoundButton)).Transform;

        // The record indicator, the lock badge and the lock guide start hidden and are not stored
        // in any ui field here. Their object names are the only handle this method leaves, so keep
        // the names unchanged.
        var record = UIKit.Node(main, "RecordIndicator", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(196, 54), new Vector2(0.5f, 1));
        UIKit.Panel(record, GlassDeep, 27, new Color(1, 0.3f, 0.3f, 0.7f), 2f).RaycastTarget = false;
        record.AddComponent<CanvasGroup>();
        UIKit.Picture(record.Transform, "RedDot", DisplayScreenArt.Disc, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(20, 20), new Color(1, 0, 0, 1));
        var timer = UIKit.Label(record.Transform, "RecordTimer", "00:00:00", 26, UIKit.TextBright, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)timer.Transform).Stretch(52, 0, 10, 0);
        record.SetActive(false);

        var lockBadge = UIKit.Node(main, "LockBadge", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(64, 64));
        UIKit.Panel(lockBadge, GlassDeep, 32, Gold.WithAlpha(0.8f), 2f).RaycastTarget = false;
        UIKit.Picture(lockBadge.Transform, "Icon", DisplayScreenArt.Icon("lock"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34), Gold);
        lockBadge.SetActive(false);
        var guide = UIKit.Node(main, "LockGuide", new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(260, 50));
        UIKit.Panel(guide, GlassDeep, 25).RaycastTarget = false;
        guide.AddComponent<CanvasGroup>();
        UIKit.Label(guide.Transform, "Text", "View locked", 24, UIKit.TextBright);
        guide.SetActive(false);
    }

    // ---- layouts ----

    private static void BuildVerticalFrame(UI ui, Transform frame)
    {
        var dock = UIKit.Stretched(frame, "Dock");
        dock.AddComponent<CanvasGroup>();
        var d = dock.Transform;

        var list = ListPanel(d, "ListPanel", new Vector2(0.5f, 0), ListDown, new Vector2(700, 140), new Vector2(0.5f, 0), horizontalScroll: true, out var content);
        list.SetActive(false);
        // UI gets the scrolling content box, not the panel, because firework buttons must be
        // children of the box for the layout group to line them up.
        ui._fireworkMenuList = content;

        var bar = UIKit.Node(d, "TopBar", new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(680, 96), new Vector2(0.5f, 0));
        UIKit.Panel(bar, UIKit.SkyGlass, 30, new Color(1, 1, 1, 0.12f), 1.5f);
        UIKit.Stack<HorizontalLayoutGroup>(bar, 8, TextAnchor.MiddleCenter);
        ui._topBar = bar.Transform;

        var bottom = UIKit.Node(d, "BottomBar", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(220, 92), new Vector2(0.5f, 0));
        UIKit.Stack<HorizontalLayoutGroup>(bottom, 18, TextAnchor.MiddleCenter);
        ui._bottomButtons = bottom.Transform;

        // "ColourDock" and "Swatches" must be direct children of the same dock as the bar, under
        // exactly these names. BuildColours starts from the bar's parent and finds them by name,
        // in this frame and in the sideways one.
        var colours = UIKit.Node(d, "ColourDock", new Vector2(1, 0), new Vector2(-20, 24), new Vector2(190, 92), new Vector2(1, 0));
        UIKit.Stack<HorizontalLayoutGroup>(colours, 14, TextAnchor.MiddleRight);

        // The strip covers heights 252 to 322, inside the raised list's 244 to 384, so the
        // swatches and the list use the same space and are not meant to be open together.
        var swatches = UIKit.Node(d, "Swatches", new Vector2(0.5f, 0), new Vector2(0, 252), new Vector2(690, 70), new Vector2(0.5f, 0));
        UIKit.Stack<HorizontalLayoutGroup>(swatches, 12, TextAnchor.MiddleCenter);

        var handle = MenuHandle(d, new Vector2(0.5f, 0), new Vector2(0, 24));
        // The handle shows once the bar is hidden, so OnButtonDownHideMenu has to work as the way
        // back as well as the way out.
        handle.OnClick.AddListener(ui.OnButtonDownHideMenu);
    }

    private static void BuildHorizontalFrame(UI ui, Transform frame)
    {
        var dock = UIKit.Stretched(frame, "Dock");
        dock.AddComponent<CanvasGroup>();
        var d = dock.Transform;

        var list = ListPanel(d, "ListPanel", new Vector2(0, 0.5f), ListDownH, new Vector2(140, 560), new Vector2(0, 0.5f), horizontalScroll: false, out var content);
        list.SetActive(false);
        ui._fireworkMenuListHorizontal = content;

        var bar = UIKit.Node(d, "SideBar", new Vector2(0, 0.5f), new Vector2(16, -40), new Vector2(96, 580), new Vector2(0, 0.5f));
        UIKit.Panel(bar, UIKit.SkyGlass, 30, new Color(1, 1, 1, 0.12f), 1.5f);
        var vl = UIKit.Stack<VerticalLayoutGroup>(bar, 6, TextAnchor.MiddleCenter);
        // the tabs stand in reverse sibling order here; read from the last they are in menu order
        vl.ReverseArrangement = true;
        ui._sideBarHorizontal = bar.Transform;

        var bottom = UIKit.Node(d, "BottomBar", new Vector2(1, 0.5f), new Vector2(-24, -30), new Vector2(92, 320), new Vector2(1, 0.5f));
        UIKit.Stack<VerticalLayoutGroup>(bottom, 18, TextAnchor.MiddleCenter);
        // This column starts empty: the delay and launch buttons are created in the upright bar
        // and appear here only after the layout change moves them.
        ui._bottomButtonsHorizontal = bottom.Transform;

        var colours = UIKit.Node(d, "ColourDock", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(190, 92), new Vector2(0.5f, 0));
        UIKit.Stack<HorizontalLayoutGroup>(colours, 14, TextAnchor.MiddleCenter);

        var swatches = UIKit.Node(d, "Swatches", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(690, 70), new Vector2(0.5f, 0));
        UIKit.Stack<HorizontalLayoutGroup>(swatches, 12, TextAnchor.MiddleCenter);

        var handle = MenuHandle(d, new Vector2(0.5f, 0), new Vector2(0, 24));
        handle.OnClick.AddListener(ui.OnButtonDownHideMenu);
    }

    /// <summary>A rounded glass panel with a clipped scroll view whose content box holds the firework buttons.</summary>
    internal static GameObject ListPanel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot,
        bool horizontalScroll, out RectTransform content)
    {
        var panel = UIKit.Node(parent, name, anchor, position, size, pivot);
        UIKit.Panel(panel, GlassDeep, 28, Cyan.WithAlpha(0.35f), 1.5f);
        panel.AddComponent<CanvasGroup>();
        var viewport = UIKit.Stretched(panel.Transform, "Viewport", 12, 12, 12, 12);
        // catches drags between the buttons; drawn fully transparent
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var scroll = viewport.AddComponent<ScrollRect>();
        // Exactly one axis scrolls, and the content box below is set up to match: it is stretched
        // across the other axis and sized by its fitter along this one.
        scroll.Horizontal = horizontalScroll;
        scroll.Vertical = !horizontalScroll;
        var c = RectTransform.NewObject("Content", viewport.Transform);
        content = (RectTransform)c.Transform;
        var fitter = c.AddComponent<ContentSizeFitter>();
        if (horizontalScroll)
        {
            // The box is pinned to the viewport's left edge at full height and its width follows
            // the buttons. In the upright list the viewport is 700 - 24 = 676 wide: five buttons
            // of 112 with gaps of 12 take 608 and fit, while six take 732 and scroll.
            content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(0, 0);
            UIKit.Stack<HorizontalLayoutGroup>(c, 12, TextAnchor.MiddleLeft);
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
        else
        {
            // Here the box hangs from the top edge at full width and grows downward. The sideways
            // viewport is 560 - 24 = 536 high, so four buttons take 484 and fit, while five take
            // 608 and scroll. Its width of 140 - 24 = 116 just holds a 112 button.
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, 0);
            UIKit.Stack<VerticalLayoutGroup>(c, 12, TextAnchor.UpperCenter);
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        // Set after the anchors and pivot, since they decide what zero means: here the list rests
        // at its start, the left or the top edge.
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return panel;
    }

    /// <summary>The small handle that brings a hidden menu bar back.</summary>
    private static Button MenuHandle(Transform parent, Vector2 anchor, Vector2 position)
    {
        var b = UIKit.NewButton(parent, "MenuHandle", "", anchor, position, new Vector2(120, 36), Cyan, fontSize: 18);
        ((RectTransform)b.Transform).Pivot = new Vector2(0.5f, 0);
        UIKit.Picture(b.Transform, "Icon", DisplayScreenArt.Icon("menu"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 26), Cyan);
        b.GameObject.SetActive(false);
        return b;
    }

    // ---- tabs ----

    private static void BuildTabs(UI ui)
    {
        var tabs = new GameObject[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (type, icon) = Tabs[i];
            var tab = UIKit.Node(ui._topBar!, "Tab" + type, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TabSize, TabSize));
            var plate = tab.AddComponent<Image>();
            plate.Sprite = DisplayScreenArt.TabPlate;
            var outline = tab.AddComponent<Outline>();
            // The outline is there from the start but fully clear. UseGraphicAlpha is off, so its
            // visibility depends on its own colour, and marking a tab as selected only takes a
            // colour change.
            outline.EffectColor = new Color(0, 0, 0, 0);
            outline.EffectDistance = new Vector2(3, 3);
            outline.UseGraphicAlpha = false;
            tab.AddComponent<UISections>()._fireworkType = type;
            var b = tab.AddComponent<Button>();
            b.HighlightedColor = new Color(1.2f, 1.2f, 1.25f, 1f);
            // Each turn of the loop has its own variable for the handler to capture, so each tab
            // passes itself. A handler that captured i would see the shared counter, which is 7
            // after the loop.
            var go = tab;
            b.OnClick.AddListener(() => ui.OnButtonDownSelectType(go));
            UIKit.Picture(tab.Transform, "Icon", DisplayScreenArt.Icon(icon), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), UIKit.TextBright);
            tabs[i] = tab;
        }
        ui._sectionList = tabs;
    }

    // ---- colours ----

    private static void BuildColours(UI ui, FireworkController launcher)
    {
        ui._randomSprite = DisplayScreenArt.ColourWheel;
        ui._colourSprite = DisplayScreenArt.Disc;
        ui._randomOn = DisplayScreenArt.Face("random-on", new SKColor(120, 220, 255));
        ui._randomOff = DisplayScreenArt.Face("random-off", new SKColor(150, 150, 175));
        // With no picker or no list this falls back to an empty array, so the screen still builds
        // and each strip holds the random swatch alone.
        var colourList = launcher.GetComponent<ColourPicker>()?._colourList ?? [];
        var colourButtons = new List<GameObject>();
        var toggles = new List<Image>();
        var swatches = new List<GameObject>();
        // The upright frame comes first, so index 0 of the colour buttons and toggles is upright
        // and index 1 sideways. The swatches form one flat list, each frame giving a random swatch
        // and then the colours. With 8 colours the random ones are at 0 and 9, and colour 3 is at
        // 4 and 13. Code that marks a choice has to cover both sets.
        foreach (var frame in new[] { ui._topBar!.Parent!, ui._sideBarHorizontal!.Parent! })
        {
            var dock = frame.Find("ColourDock")!;
            var toggle = RectTransform.NewObject("RandomToggle", dock);
            ((RectTransform)toggle.Transform).SizeDelta = new Vector2(RoundButton, RoundButton);
            var toggleImage = toggle.AddComponent<Image>();
            toggleImage.Sprite = ui._randomOn;
            toggleImage.PreserveAspect = true;
            toggle.AddComponent<Button>().OnClick.AddListener(ui.OnButtonDownRandomToggle);
            toggle.AddComponent<Lumora.Shell.HoverText>().text = "In random draws: on or off";
            toggle.SetActive(false);
            toggles.Add(toggleImage);

            var colour = UIKit.IconButton(dock, "ColourButton", DisplayScreenArt.ColourWheel, new Vector2(0.5f, 0.5f), Vector2.Zero, RoundButton, Gold);
            var icon = IconOf(colour)!;
            // White leaves the colour wheel's own colours untouched, where the button's gold tint
            // would stain them.
            icon.Color = Color.White;
            ((RectTransform)icon.Transform).SizeDelta = new Vector2(58, 58);
            colour.OnClick.AddListener(ui.OnButtonDownColourButton);
            colourButtons.Add(colour.GameObject);

            var strip = frame.Find("Swatches")!;
            // The value -1 means random; the other swatches carry their index in the picker's
            // colour list.
            swatches.Add(Swatch(ui, strip, "SwatchRandom", -1, DisplayScreenArt.ColourWheel, Color.White));
            for (int i = 0; i < colourList.Length; i++)
                swatches.Add(Swatch(ui, strip, "Swatch" + i, i, DisplayScreenArt.Disc, colourList[i]));
        }
        ui._coloursSection = colourButtons.ToArray();
        ui._randomToggle = toggles.ToArray();
        ui._colours = swatches.ToArray();
        // the upright layout: the colour button last in its dock
        for (int i = 0; i < ui._coloursSection.Length; i++) ui._coloursSection[i].Transform.SetAsLastSibling();
    }

    private static GameObject Swatch(UI ui, Transform strip, string name, int value, Sprite sprite, Color colour)
    {
        var go = UIKit.Node(strip, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SwatchSize, SwatchSize));
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = colour;
        img.PreserveAspect = true;
        var glow = go.AddComponent<Outline>();
        glow.EffectColor = new Color(1, 1, 1, 0.55f);
        glow.EffectDistance = new Vector2(2, 2);
        glow.UseGraphicAlpha = false;
        var b = go.AddComponent<Button>();
        b.HighlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
        // The choice is passed on first and then the swatches close, so one press does both. The
        // handler captures this call's own value, so each swatch keeps its own.
        b.OnClick.AddListener(() =>
        {
            ui.OnButtonDownChooseColour(value);
            ui.HideColours();
        });
        go.SetActive(false);
        return go;
    }

    // ---- delayed mode ----

    private static void BuildDelayButtons(UI ui)
    {
        var delay = UIKit.IconButton(ui._bottomButtons!, "DelayButton", DisplayScreenArt.Icon("delay"), new Vector2(0.5f, 0.5f), Vector2.Zero, RoundButton, UIKit.TextBright);
        var delayIcon = IconOf(delay)!;
        delayIcon.Color = Color.White;
        delay.OnClick.AddListener(ui.SetDelayedFireworks);
        // UI keeps the icon image and both sprites, so the one button can show either "delay" or
        // "cancel" as the mode changes. The icon was set to white above so that neither sprite is
        // tinted.
        ui._delayFireworksButtonImage = delayIcon;
        ui._delaySprite = DisplayScreenArt.Icon("delay");
        ui._cancelDelay = DisplayScreenArt.Icon("delay-cancel");

        var launch = UIKit.IconButton(ui._bottomButtons!, "LaunchButton", DisplayScreenArt.Icon("launch"), new Vector2(0.5f, 0.5f), Vector2.Zero, RoundButton, Gold);
        launch.OnClick.AddListener(ui.TriggerDelayedFireworks);
        // Launch starts hidden because there is nothing to set off until delayed mode is on.
        launch.GameObject.SetActive(false);
        ui._launchDelayedFireworksButton = launch.GameObject;
        ui._bottomButtonsList = [delay.GameObject, launch.GameObject];
    }

    /// <summary>
    /// Relies on the icon being a direct child named "Icon" and gives null when there is none. The
    /// mute button stores that null as it is, while the delay and colour buttons use the result at
    /// once and would fail during the build.
    /// </summary>
    private static Image? IconOf(Button b) => b.Transform.Find("Icon")?.GameObject.GetComponent<Image>();

    // ---- firework button ----

    private static GameObject FireworkButtonTemplate(FireworkController launcher)
    {
        // The template is fully wired here, so a button made from it needs only its firework's
        // data. The select component points at this object's own plate, icon, dot and badge, and
        // the click handler at this component, so each copy must have these pointing at its own
        // parts.
        var t = RectTransform.NewTemplate("FireworkButton");
        ((RectTransform)t.Transform).SizeDelta = new Vector2(FireworkButtonSize, FireworkButtonSize);
        var plate = t.AddComponent<Image>();
        plate.Color = Idle;
        plate.CornerRadius = 24;
        var outline = t.AddComponent<Outline>();
        outline.EffectColor = new Color(0, 0, 0, 0);
        outline.EffectDistance = new Vector2(4, 4);
        outline.UseGraphicAlpha = false;
        var button = t.AddComponent<Button>();
        button.HighlightedColor = new Color(1.25f, 1.25f, 1.3f, 1f);
        var select = t.AddComponent<UIFireworkSelectButton>();
        select._fireworkController = launcher;
        select._background = plate;
        select._defaultColour = Idle;
        select._selectedColour = Selected;
        select._lockedColour = Locked;
        select._outlineColour = Gold;
        button.OnClick.AddListener(select.OnButtonClick);

        var icon = UIKit.Picture(t.Transform, "Icon", DisplayScreenArt.FallbackFirework, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(86, 86));
        select._image = icon;

        var colourDot = UIKit.Picture(t.Transform, "HasColour", DisplayScreenArt.ColourWheel, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(22, 22));
        select._hasColour = colourDot.GameObject;

        var badge = UIKit.Node(t.Transform, "Lock", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(92, 30), new Vector2(0.5f, 0));
        UIKit.Panel(badge, new Color(0.02f, 0.02f, 0.06f, 0.88f), 15, Gold.WithAlpha(0.6f), 1.5f).RaycastTarget = false;
        UIKit.Picture(badge.Transform, "Padlock", DisplayScreenArt.Icon("lock"), new Vector2(0, 0.5f), new Vector2(17, 0), new Vector2(20, 20), UIKit.TextBright);
        UIKit.Picture(badge.Transform, "Ember", DisplayScreenArt.Icon("ember"), new Vector2(0, 0.5f), new Vector2(41, 0), new Vector2(18, 18), MenuArt.Ember);
        // The "5" is only a starting text; the select component holds this label to write the real
        // cost. It has 92 - 52 - 4 = 36 units of width, and wrapping is off so that a longer
        // number does not break into two lines.
        var cost = UIKit.Label(badge.Transform, "Cost", "5", 20, Gold, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)cost.Transform).Stretch(52, 0, 4, 0);
        cost.Wrap = false;
        select._costText = cost;
        select._isLocked = badge;
        return t;
    }

    // ---- unlock panel and prompts ----

    private static void BuildUnlockPanel(UI ui, Transform overlay)
    {
        // The panel starts both inactive and at its hidden place below the canvas, so whatever
        // opens it must switch it on as well as slide it to UnlockShown.
        var panel = UIKit.Node(overlay, "UnlockPanel", new Vector2(0.5f, 0), UnlockHidden, new Vector2(660, 300), new Vector2(0.5f, 0));
        UIKit.Panel(panel, GlassDeep, 32, Gold.WithAlpha(0.75f), 2.5f);
        var p = panel.Transform;

        var plate = UIKit.Node(p, "IconPlate", new Vector2(0, 0.5f), new Vector2(30, 14), new Vector2(180, 180), new Vector2(0, 0.5f));
        UIKit.Panel(plate, Idle, 28, Cyan.WithAlpha(0.4f), 1.5f).RaycastTarget = false;
        ui._fireworkIcon = UIKit.Picture(plate.Transform, "FireworkIcon", DisplayScreenArt.FallbackFirework, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));

        var title = UIKit.Label(p, "Title", "Unlock firework", 32, UIKit.TextBright, TextAnchor.MiddleLeft, bold: true);
        Box(title, new Vector2(0, 1), new Vector2(236, -34), new Vector2(340, 44));
        // the firework's name; a long one shrinks to the box
        title.BestFit = true;
        ui._unlockTitle = title;

        ui._fireworkCost = Row(p, "Cost", "Cost", -92);
        ui._embersAvailable = Row(p, "Balance", "Your embers", -140);

        var preview = UIKit.NewButton(p, "PreviewButton", "Preview", new Vector2(0, 0), new Vector2(236, 44), new Vector2(196, 64), Cyan, DisplayScreenArt.Icon("preview"), 24);
        preview.OnClick.AddListener(ui.OnButtonDownPreview);
        // the time until the next preview, as a bar running down under the button
        var track = UIKit.Node(p, "PreviewTrack", new Vector2(0, 0), new Vector2(236 + 38, 26), new Vector2(120, 6));
        UIKit.Panel(track, new Color(1, 1, 1, 0.12f), 3).RaycastTarget = false;
        var bar = UIKit.Stretched(track.Transform, "PreviewLoader").AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.Color = Cyan;
        bar.RaycastTarget = false;
        ui._previewLoader = bar;

        // The 208 is the preview button's width of 196 plus a gap of 12, so this button runs from
        // 444 to 624 in a panel of 660.
        var unlock = UIKit.NewButton(p, "UnlockButton", "Unlock", new Vector2(0, 0), new Vector2(236 + 208, 44), new Vector2(180, 64), Gold,
            DisplayScreenArt.Icon("unlock"), 24, new Color(0.32f, 0.2f, 0.05f, 0.92f));
        unlock.OnClick.AddListener(ui.OnButtonDownUnlock);

        var close = UIKit.IconButton(p, "CloseUnlock", MenuArt.Icon("close"), new Vector2(1, 1), new Vector2(-36, -36), 52, UIKit.TextDim);
        close.OnClick.AddListener(ui.OnButtonDownHideUnlock);
        panel.SetActive(false);
    }

    private static Text Row(Transform panel, string name, string caption, float y)
    {
        // Builds one line of the panel in three columns: caption from 236 to 406, ember centred on
        // 430 and number from 454. All three are placed by their middle height, so the single y
        // lines them up. Only the number's text is returned, because the rest does not change.
        var label = UIKit.Label(panel, name + "Label", caption, 24, UIKit.TextDim, TextAnchor.MiddleLeft);
        Box(label, new Vector2(0, 1), new Vector2(236, y), new Vector2(170, 40));
        UIKit.Picture(panel, name + "Ember", DisplayScreenArt.Icon("ember"), new Vector2(0, 1), new Vector2(430, y), new Vector2(28, 28), MenuArt.Ember)
            .RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var value = UIKit.Label(panel, name + "Value", "0", 32, Gold, TextAnchor.MiddleLeft, bold: true);
        Box(value, new Vector2(0, 1), new Vector2(454, y), new Vector2(150, 44));
        value.Wrap = false;
        return value;
    }

    /// <summary>A label box by its left-centre point.</summary>
    private static void Box(Text t, Vector2 anchor, Vector2 position, Vector2 size) =>
        ((RectTransform)t.Transform).Place(anchor, position, size, new Vector2(0, 0.5f));

    private static void BuildEmberPrompts(UI ui, Transform overlay)
    {
        // Sits at 346, just above the shown unlock panel, whose top is at 24 + 300 = 324, so the
        // refusal can be read with the panel open. The whole box is a button, and a press calls
        // ResetEmbers.
        var refused = UIKit.Node(overlay, "NotEnoughEmbers", new Vector2(0.5f, 0), new Vector2(0, 346), new Vector2(420, 70), new Vector2(0.5f, 0));
        UIKit.Panel(refused, new Color(0.35f, 0.05f, 0.1f, 0.92f), 35, new Color(1, 0.45f, 0.45f, 0.8f), 2f);
        refused.AddComponent<CanvasGroup>();
        UIKit.Picture(refused.Transform, "Icon", DisplayScreenArt.Icon("ember"), new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(32, 32), MenuArt.Ember)
            .RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var text = UIKit.Label(refused.Transform, "Text", "Not enough embers", 28, UIKit.TextBright, TextAnchor.MiddleCenter, bold: true);
        ((RectTransform)text.Transform).Stretch(50, 0, 10, 0);
        refused.AddComponent<Button>().OnClick.AddListener(ui.ResetEmbers);
        refused.SetActive(false);

        var check = UIKit.Node(overlay, "CheckEmbers", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 230), new Vector2(0.5f, 1));
        UIKit.Panel(check, GlassDeep, 34, MenuArt.Ember.WithAlpha(0.8f), 2.5f);
        check.AddComponent<CanvasGroup>();
        var msg = UIKit.Label(check.Transform, "Text", "Win embers in the mini-games to unlock more fireworks", 28, UIKit.TextBright, TextAnchor.MiddleCenter, bold: true);
        ((RectTransform)msg.Transform).Stretch(40, 100, 40, 24);
        var play = UIKit.NewButton(check.Transform, "PlayGamesButton", "Play games", new Vector2(0.5f, 0), new Vector2(-130, 28), new Vector2(244, 64), MenuArt.Ember,
            MenuArt.Icon("play"), 24, new Color(0.32f, 0.12f, 0.05f, 0.92f));
        // The prompt and the unlock panel are closed before the exit is called, so neither is
        // still open when the screen is left.
        play.OnClick.AddListener(() =>
        {
            ui.OnButtonDownCheckEmbers(false);
            ui.OnButtonDownHideUnlock();
            ui.OnButtonDownExit();
        });
        var later = UIKit.NewButton(check.Transform, "LaterButton", "Later", new Vector2(0.5f, 0), new Vector2(130, 28), new Vector2(244, 64), UIKit.TextDim, null, 24);
        later.OnClick.AddListener(() => ui.OnButtonDownCheckEmbers(false));
        check.SetActive(false);
    }

    /// <summary>The capture and camera panels' places; their controls are added with those features.</summary>
    private static void BuildRoomForCapture(Transform overlay)
    {
        foreach (var name in new[] { "FilterPanel", "GalleryPanel", "CameraStartPrompt" })
        {
            // Empty full-size holders, switched off so that they neither show nor take presses
            // until their feature opens them. No ui field points at them here, which leaves the
            // name as the way to find them.
            var go = UIKit.Stretched(overlay, name);
            go.AddComponent<CanvasGroup>();
            go.SetActive(false);
        }
    }

    // ---- tutorial ----

    public static readonly string[] TutorialSteps =
    [
        "Choose a section of fireworks from the menu bar",
        "Pick a firework: locked ones open with embers",
        "Tap the sky to launch it!",
    ];

    private static void BuildTutorial(UI ui, Transform overlay)
    {
        var tutorial = UIKit.Stretched(overlay, "Tutorial");
        tutorial.AddComponent<Image>().Color = new Color(0.01f, 0.01f, 0.05f, 0.55f);
        var card = UIKit.Node(tutorial.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(600, 280));
        UIKit.Panel(card, GlassDeep, 34, Cyan.WithAlpha(0.8f), 2.5f);
        card.AddComponent<CanvasGroup>();
        UIKit.Picture(card.Transform, "Spark", DisplayScreenArt.FallbackFirework, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(64, 64));
        // The steps share one rectangle on the card and all start hidden, so just one may be
        // switched on at a time. They are named from 1, "Step1" for index 0.
        for (int i = 0; i < TutorialSteps.Length; i++)
        {
            var t = UIKit.Label(card.Transform, "Step" + (i + 1), TutorialSteps[i], 30, UIKit.TextBright, TextAnchor.MiddleCenter, bold: true);
            ((RectTransform)t.Transform).Stretch(36, 110, 36, 90);
            t.GameObject.SetActive(false);
        }
        var next = UIKit.NewButton(card.Transform, "TutorialNext", "Next", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 60), Cyan, null, 26);
        // The handler passes the number of steps, so UI can tell when the last one is done and a
        // new entry in TutorialSteps needs no change here.
        next.OnClick.AddListener(() => ui.OnButtonDownTutorialNext(TutorialSteps.Length));
        tutorial.SetActive(false);
        ui._tutorialBase = tutorial;
    }

    // ---- shell ----

    private static void BuildShell(UI ui)
    {
        var shell = new GameObject("DisplayShell");
        shell.AddComponent<SceneController>();
        var orientation = shell.AddComponent<OrientationManager>();
        orientation._ui = ui;
        // UI and the orientation control hold each other, because the control moves the UI's parts
        // and the UI can reach the control.
        ui.orientation = orientation;
        var back = shell.AddComponent<AndroidBackButtonController>();
        back._ui = ui;
        // The path starts at the canvas object that holds UI, so "Main" and "ExitButton" must keep
        // their names and BuildTopControls must have run. If the path finds nothing, the field is
        // left null and the build carries on without an error.
        back._exitButton = ui.Transform.Find("Main/ExitButton")?.GameObject.GetComponent<Button>();
    }
}
