/*
 * Builds the Studio scene in code, creating every object and wiring the references between them.
 * Register hands Build to the SceneManager; Build makes the stage and launcher first, then the
 * StudioController and ShowExporter, then the canvas whose StudioScreen collects the widgets the
 * builder methods create. Buttons send their clicks to the controller, the screen, the device
 * camera or the scene loader. Elements with a second placement for tall windows are given to one
 * MenuLayout, which is applied after the top row, palette and dock exist and before the pop-up
 * panels are added.
 */
using System.Numerics;
using Lumora.Cameras;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;
using Lumora.Studio;

namespace Lumora.Content;

/// <summary>
/// The Studio: a show composer. The display's night sky and landscape (or the camera's picture) are the
/// stage; a palette of the player's unlocked fireworks and colours on the left; the transport and the
/// timeline along the bottom; the shows, the music and the camera at the top.
/// </summary>
public static class StudioScene
{
    /// <summary>
    /// The key under which Build is registered, so loading this scene has to use the same string.
    /// </summary>
    public const string Name = "Studio";
    public const string CanvasName = "StudioCanvas";

    private static readonly Color Accent = MenuArt.Cyan;

    /// <summary>
    /// Has to run before the scene is loaded by name; it builds nothing itself.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// The order matters: later steps take objects made by earlier ones, such as the camera for the
    /// sky and the controller for the buttons.
    /// </summary>
    public static void Build()
    {
        AppServices.Place();
        StoreObjects.PlaceAppStores();
        var shell = new GameObject("SceneShell");
        var scenes = shell.AddComponent<SceneController>();
        // Still unwired here; BuildTop gives it the exit button and the controller.
        var back = shell.AddComponent<AndroidBackButtonController>();

        // the display's stage: the same camera, sky, land, pools and launcher
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        camObj.AddComponent<AudioListener>();
        // The far plane and the pitch are set before the camera goes to LandHeight and BuildSky.
        // The pitch comes from DisplayScene, so both scenes look at the sky from the same angle.
        cam.Transform.Rotation = MathX.FromEuler(-DisplayScene.CameraPitch, 0, 0);
        // A static value, so it is not tied to this scene's objects and is set again at each
        // build.
        EffectSpawnManager.GroundHeight = DisplayScene.LandHeight(cam);
        var sky = DisplayScene.BuildSky(cam);
        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        var launcherObj = new GameObject("FireworkController");
        // The clone gives the picker its own array, so replacing an entry there leaves the
        // Catalogue's array as it was.
        launcherObj.AddComponent<ColourPicker>()._colourList = (Color[])Catalogue.Colours.Clone();
        var launcher = launcherObj.AddComponent<FireworkController>();
        launcher._fireworkObjs = new GameObject("Fireworks");
        // The spread copies the sections into a new collection for the same reason.
        launcher._fireworkTypesList = [.. Catalogue.Sections];

        // the camera's picture behind the sky, when chosen
        var backCanvas = Canvas.Create("StudioBackground", UIKit.Reference, 0.5f);
        backCanvas.RenderCamera = cam;
        // Far below the other canvases, so that the picture stays at the back.
        backCanvas.SortOrder = -100;
        // Three nested nodes: the view is switched on and off as a whole, the parent is the frame
        // to fill, and the picture inside it is resized by the fitter.
        var view = UIKit.Stretched(backCanvas.Transform, "CameraView");
        var parent = UIKit.Stretched(view.Transform, "ImageParent");
        var picture = UIKit.Stretched(parent.Transform, "CameraImage");
        var image = picture.AddComponent<RawImage>();
        // Keeps the full-screen picture from taking clicks.
        image.RaycastTarget = false;
        var fitter = picture.AddComponent<AspectRatioFitter>();
        // Keeps the picture's proportions while covering the parent, so the overhang is cropped
        // rather than leaving bars.
        fitter.AspectMode = AspectMode.EnvelopeParent;
        var cams = view.AddComponent<DeviceCameraController>();
        cams.image = image;
        cams.imageParent = (RectTransform)parent.Transform;
        cams.imageFitter = fitter;
        // Hidden until the camera picture is chosen; done last, once the camera controller has its
        // references.
        view.SetActive(false);

        var musicObj = new GameObject("StudioMusic");
        var music = musicObj.AddComponent<AudioSource>();
        // Loading the scene must not start the music by itself.
        music.PlayOnAwake = false;

        // The controller and the exporter point at each other, so both components have to exist
        // before the wiring is complete.
        var studio = shell.AddComponent<StudioController>();
        studio._launcher = launcher;
        studio._camera = cam;
        studio._music = music;
        var exporter = shell.AddComponent<ShowExporter>();
        exporter.controller = studio;
        exporter._camera = cam;
        studio._exporter = exporter;
        // Packed with ShowCue.Pack in the Catalogue's order, so index i means the same colour in
        // both arrays.
        var colours = new uint[Catalogue.Colours.Length];
        for (int i = 0; i < colours.Length; i++) colours[i] = ShowCue.Pack(Catalogue.Colours[i]);
        studio.colours = colours;
        // Needs at least one colour in the Catalogue; an empty array would throw here.
        studio.selectedColour = colours[0];

        var canvas = UIKit.NewCanvas(CanvasName, 5);
        var root = canvas.Transform;
        // The screen sits on the canvas object and is passed to each builder, which fills in its
        // widget fields.
        var screen = canvas.GameObject.AddComponent<StudioScreen>();
        // The exporter gets the whole canvas object, not the StudioScreen component.
        exporter.screen = canvas.GameObject;
        screen.controller = studio;
        screen.cameraView = view;
        screen.cameras = cams;
        screen.scenery = sky.GameObject;
        // The exclamation mark only quiets the compiler: BuildSky must have set ground, or this
        // line throws.
        screen.ground = sky.ground!.GameObject;
        screen.accent = Accent;

        // Added as the first child of the canvas root, before the controls and panels that share
        // the screen with it.
        var stage = UIKit.Stretched(root, "Stage").AddComponent<StudioStage>();
        stage.controller = studio;
        stage.ring = DisplayScreenArt.Ring;
        stage.dot = DisplayScreenArt.Disc;
        stage.Color = Color.White;

        var hint = UIKit.Label(root, "Hint", "Pick a firework and a colour, then click the sky to place it at the playhead", 22, UIKit.TextDim);
        ((RectTransform)hint.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(60, 40), new Vector2(860, 60));
        screen.hintText = hint;

        var layout = canvas.GameObject.AddComponent<MenuLayout>();
        layout._scaler = canvas.Scaler;
        // The tall version is narrower but higher, 520 by 90 against 860 by 60, so that the
        // sentence can break over more lines.
        layout.TallAt(hint.GameObject, new Vector2(0.5f, 0.5f), new Vector2(76, 40), new Vector2(520, 90));
        BuildTop(root, screen, studio, scenes, back, cams, layout);
        BuildPalette(root, screen, layout);
        BuildDock(root, screen, studio, layout);
        // Runs after the three builders have handed over their tall placements; an element added
        // to the layout later would miss this call.
        layout.Apply();
        // The panels have no tall placement. They are built last, so they follow the other
        // controls among the root's children and can cover them.
        screen.showsPanel = BuildShowsPanel(root, screen);
        screen.musicPanel = BuildMusicPanel(root, screen);
        screen.exportPanel = BuildExportPanel(root, screen, studio);
    }

    /// <summary>The top row; in a tall window the round buttons go to a second row under the title.</summary>
    private static void BuildTop(Transform root, StudioScreen screen, StudioController studio, SceneController scenes, AndroidBackButtonController back,
        DeviceCameraController cams, MenuLayout layout)
    {
        var exit = UIKit.NewButton(root, "BackButton", "Back", new Vector2(0, 1), new Vector2(110, -54), new Vector2(170, 60),
            MenuArt.Cyan, MenuArt.Icon("back"), 22);
        // The scene name is a plain string and has to match the one the menu is registered under.
        exit.OnClick.AddListener(() => scenes.LoadScene("Menu"));
        // The back-button controller shares this very button and also gets the studio.
        back._exitButton = exit;
        back._studio = studio;
        layout.TallAt(exit.GameObject, new Vector2(0, 1), new Vector2(24, -40), new Vector2(150, 60));

        var titleBox = UIKit.Node(root, "TitleBox", new Vector2(0.5f, 1), new Vector2(-80, -54), new Vector2(360, 60));
        UIKit.Panel(titleBox, UIKit.SkyGlass, 30, Accent.WithAlpha(0.35f), 1.5f).RaycastTarget = false;
        var studioLabel = UIKit.Label(titleBox.Transform, "StudioLabel", "STUDIO", 14, MenuArt.Gold, TextAnchor.UpperCenter, bold: true);
        ((RectTransform)studioLabel.Transform).Stretch(0, 0, 0, 6);
        var title = UIKit.Label(titleBox.Transform, "Title", "Untitled", 24, UIKit.TextBright, TextAnchor.LowerCenter, bold: true);
        ((RectTransform)title.Transform).Stretch(10, 8, 10, 0);
        // A long show name stays on one line instead of wrapping over the label above it.
        title.Wrap = false;
        screen.titleText = title;
        layout.TallAt(titleBox, new Vector2(0.5f, 1), new Vector2(83, -40), new Vector2(500, 60));

        // Running centre positions, captured and moved on by Top. Each call steps 72 to the left,
        // 64 for the button and 8 for the gap, so the call order is the order from right to left:
        // -60, -132, -204 and so on.
        float x = -60, tallX = -148;
        Button Top(string name, Sprite icon, string tip, Color accent)
        {
            var b = UIKit.IconButton(root, name, icon, new Vector2(1, 1), new Vector2(x, -54), 64, accent);
            b.GameObject.AddComponent<HoverText>().text = tip;
            layout.TallAt(b.GameObject, new Vector2(1, 1), new Vector2(tallX, -116));
            x -= 72;
            tallX -= 72;
            return b;
        }
        var sw = Top("SwitchCameraButton", CameraArt.Icon("switch"), "Switch camera", Accent);
        sw.OnClick.AddListener(cams.SwitchCamera);
        screen.switchCamera = sw;
        var camView = Top("CameraViewButton", CameraArt.Icon("camera"), "Camera picture or night sky", Accent);
        camView.OnClick.AddListener(screen.ToggleCameraView);
        // Finds the child by its name; if there is none, cameraIcon becomes null without an
        // exception.
        screen.cameraIcon = camView.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        Top("ExportButton", StudioArt.Icon("export"), "Export a video of the show (or of the range)", MenuArt.Pink).OnClick.AddListener(screen.Export);
        Top("MusicButton", StudioArt.Icon("music"), "Music", MenuArt.Gold).OnClick.AddListener(screen.OpenMusicPanel);
        Top("SaveButton", StudioArt.Icon("save"), "Save (Ctrl+S)", MenuArt.Mint).OnClick.AddListener(() => studio.Save());
        Top("ShowsButton", StudioArt.Icon("shows"), "Shows: open, save as, new", MenuArt.Mint).OnClick.AddListener(screen.OpenShows);
    }

    /// <summary>
    /// Builds the frame, the scroll area and the colour grid but leaves both grids empty; the
    /// screen receives their transforms to fill.
    /// </summary>
    private static void BuildPalette(Transform root, StudioScreen screen, MenuLayout layout)
    {
        var panel = UIKit.Node(root, "Palette", new Vector2(0, 0.5f), new Vector2(76, 56), new Vector2(128, 0));
        var rt = (RectTransform)panel.Transform;
        // Stretching the anchors changes what size and position mean, so both are set again below
        // in place of the values given to Node.
        rt.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        // The height is the screen's less 356. With a centred pivot and y at 48, the bottom edge
        // lies 178 + 48 = 226 above the screen's bottom, 16 clear of the dock's top at 210, and
        // the top edge lies 130 below the screen's top.
        rt.SizeDelta = new Vector2(128, -356);
        rt.AnchoredPosition = new Vector2(76, 48);
        // upright: between the two top rows and the taller dock
        layout.Tall(panel, new Vector2(0, 0), new Vector2(0, 1), new Vector2(24, 45), new Vector2(128, -482));
        UIKit.Panel(panel, UIKit.SkyGlass, 22, Accent.WithAlpha(0.35f), 1.5f);
        var head = UIKit.Label(panel.Transform, "PaletteTitle", "Fireworks", 16, MenuArt.Gold, TextAnchor.UpperCenter, bold: true);
        ((RectTransform)head.Transform).Stretch(0, 0, 0, 8);
        screen.paletteTitle = head;

        // The insets run left, bottom, right, top: 118 at the bottom clears the swatches, which
        // end at 10 + 100 = 110, and 32 at the top clears the title.
        var viewport = UIKit.Stretched(panel.Transform, "Viewport", 8, 118, 8, 32);
        // Fully transparent, yet still a graphic the pointer can hit, so a drag that starts
        // between two cells can scroll.
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        viewport.AddComponent<RectMask2D>();
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = RectTransform.NewObject("Content", viewport.Transform);
        var crt = (RectTransform)content.Transform;
        // Anchored and pivoted at the top, the content grows downwards; its width follows the
        // viewport and its height comes from the ContentSizeFitter.
        crt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        crt.AnchoredPosition = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 50);
        grid.Spacing = new Vector2(8, 8);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Two cells and a gap take 50 + 8 + 50 = 108 of the 112 that the viewport's insets leave.
        grid.ConstraintCount = 2;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = crt;
        screen.paletteContent = crt;

        // Room for three rows: 3 * 30 + 2 * 5 = 100 high, and 3 * 30 + 2 * 6 = 102 of the 112
        // wide. A tenth colour would start a fourth row that does not fit.
        var swatches = UIKit.Node(panel.Transform, "Colours", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(112, 100), new Vector2(0.5f, 0));
        var sg = swatches.AddComponent<GridLayoutGroup>();
        sg.CellSize = new Vector2(30, 30);
        sg.Spacing = new Vector2(6, 5);
        sg.Constraint = GridConstraint.FixedColumnCount;
        sg.ConstraintCount = 3;
        sg.ChildAlignment = TextAnchor.MiddleCenter;
        screen.swatchGrid = swatches.Transform;
    }

    /// <summary>The transport row over the timeline; in a tall window the row breaks in two before the
    /// clipboard buttons and the dock grows to hold both.</summary>
    private static void BuildDock(Transform root, StudioScreen screen, StudioController studio, MenuLayout layout)
    {
        var dock = RectTransform.NewObject("Dock", root);
        var drt = (RectTransform)dock.Transform;
        drt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        // Pivoted at its bottom edge, so the tall version's extra height goes upwards and the gap
        // of 10 below stays.
        drt.Pivot = new Vector2(0.5f, 0);
        drt.SizeDelta = new Vector2(-24, 200);
        drt.AnchoredPosition = new Vector2(0, 10);
        UIKit.Panel(dock, UIKit.SkyGlass, 22, Accent.WithAlpha(0.35f), 1.5f);
        layout.Tall(dock, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 10), new Vector2(-24, 256));

        // Insets of 146 and 6 leave 48 of the dock's 200, just enough for buttons 44 high.
        var bar = UIKit.Stretched(dock.Transform, "Transport", 12, 146, 12, 6);
        // In the tall dock of 256 the bar is 100 high. With a centred pivot it spans 150 to 250,
        // which holds two rows of 44 at 25 above and below its middle.
        layout.Tall(bar, Vector2.Zero, Vector2.One, new Vector2(0, 72), new Vector2(-24, -156));
        // Here x is the left edge of the next control, and secondRow is the x at which the second
        // tall row begins; -1 means that it has not been reached.
        float x = 8, secondRow = -1;
        // Places a control at x and advances x by its width and gap, so the call order is the
        // order from left to right. The width must match the control's real size, as it is not
        // measured.
        T Flow<T>(T control, float width, float gap = 8) where T : Component
        {
            var rt = (RectTransform)control.Transform;
            // With the pivot on the left edge, controls of different widths can share one running
            // x.
            rt.Pivot = new Vector2(0, 0.5f);
            rt.AnchoredPosition = new Vector2(x, 0);
            // The row break hangs on this name: renaming the button in its Tool call alone would
            // leave everything in the first row. It is set before TallAt, so the copy button
            // itself starts the second row.
            if (control.GameObject.Name == "CopyButton") secondRow = x;
            // Subtracting secondRow restarts the second row at 8: copy at x 628 goes to 8 and
            // paste at 680 goes to 60.
            layout.TallAt(control.GameObject, new Vector2(0, 0.5f), secondRow < 0 ? new Vector2(x, 25) : new Vector2(x - secondRow + 8, -25));
            x += width + gap;
            return control;
        }
        Button Tool(string name, Sprite icon, string tip, Color accent, float gap = 8)
        {
            // Created at zero because Flow sets the real position.
            var b = Flow(UIKit.IconButton(bar.Transform, name, icon, new Vector2(0, 0.5f), Vector2.Zero, 44, accent), 44, gap);
            b.GameObject.AddComponent<HoverText>().text = tip;
            return b;
        }
        Button Wide(string name, string caption, Sprite icon, string tip, Color accent, float width, float gap = 8)
        {
            var b = Flow(UIKit.NewButton(bar.Transform, name, caption, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(width, 40), accent, icon, 16), width, gap);
            b.GameObject.AddComponent<HoverText>().text = tip;
            return b;
        }
        Tool("ToStartButton", StudioArt.Icon("start"), "To the start (Home)", Accent).OnClick.AddListener(studio.ToStart);
        var play = Tool("PlayButton", StudioArt.Icon("play"), "Play or pause (Space)", MenuArt.Gold);
        play.OnClick.AddListener(studio.TogglePlay);
        screen.playIcon = play.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        // The screen keeps both sprites so that the button's icon can change between them; this
        // one comes from the cache, the same as on the button.
        screen.playSprite = StudioArt.Icon("play");
        screen.pauseSprite = StudioArt.Icon("pause");
        var loopB = Tool("LoopButton", StudioArt.Icon("loop"), "Loop the range (L); drag on the ruler to choose it", Accent, 14);
        loopB.OnClick.AddListener(studio.ToggleLoop);
        // This Image is on the button itself, unlike the play icon, which is on a child.
        screen.loopPanel = loopB.GameObject.GetComponent<Image>();

        // Sample text until the screen writes the real times.
        var time = UIKit.Label(bar.Transform, "TimeText", "0:00.0  /  0:30.0", 20, UIKit.TextBright, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)time.Transform).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(176, 40));
        time.Wrap = false;
        // Replaces the position given by Place; 176 has to be the same in both calls.
        Flow(time, 176, 10);
        screen.timeText = time;

        var snap = Wide("SnapButton", "Snap 0.1 s", StudioArt.Icon("magnet"), "Snap to tenths, to the music's beats, or off (B)", Accent, 140, 18);
        snap.OnClick.AddListener(studio.CycleSnap);
        screen.snapText = snap.Transform.Find("Caption")?.GameObject.GetComponent<Text>();
        Tool("UndoButton", StudioArt.Icon("undo"), "Undo (Ctrl+Z)", Accent).OnClick.AddListener(studio.Undo);
        Tool("RedoButton", StudioArt.Icon("redo"), "Redo (Ctrl+Y)", Accent, 18).OnClick.AddListener(studio.Redo);
        Tool("CopyButton", StudioArt.Icon("copy"), "Copy the selected cues (Ctrl+C)", Accent).OnClick.AddListener(studio.Copy);
        Tool("PasteButton", StudioArt.Icon("paste"), "Paste at the playhead (Ctrl+V)", Accent).OnClick.AddListener(studio.Paste);
        Tool("DeleteButton", StudioArt.Icon("delete"), "Delete the selected cues (Delete)", MenuArt.Pink, 18).OnClick.AddListener(studio.Delete);
        Wide("AutoShowButton", "Auto show", StudioArt.Icon("auto"), "Fill the range (or the whole show) with a designed show", MenuArt.Gold, 140, 18)
            .OnClick.AddListener(studio.AutoShowFill);
        Tool("ZoomOutButton", StudioArt.Icon("zoom-out"), "Zoom out (-)", Accent).OnClick.AddListener(screen.ZoomOut);
        Tool("ZoomInButton", StudioArt.Icon("zoom-in"), "Zoom in (=)", Accent, 14).OnClick.AddListener(screen.ZoomIn);

        // Takes what is left of the row, from the final x, 1062 with the present controls, to 8
        // short of the right edge. It must therefore come after the last Flow call.
        var musicLabel = UIKit.Label(bar.Transform, "MusicText", "No music", 15, UIKit.TextDim, TextAnchor.MiddleRight);
        ((RectTransform)musicLabel.Transform).Stretch(x, 0, 8, 0);
        musicLabel.Wrap = false;
        // The label has to be hit by the pointer for its HoverText to work.
        musicLabel.RaycastTarget = true;
        musicLabel.GameObject.AddComponent<HoverText>().text = "No music";
        screen.musicText = musicLabel;
        // The tall counterpart of x, counted from the start of the second row: 1062 - 628 + 8 =
        // 442.
        float musicLeft = x - secondRow + 8;
        // Stretched over the lower half of the bar. Half the difference of the margins is the
        // offset and their sum is the cut in width: 217 and 450 put the left edge at 442 and the
        // right edge 8 from the end.
        layout.Tall(musicLabel.GameObject, Vector2.Zero, new Vector2(1, 0.5f), new Vector2((musicLeft - 8) * 0.5f, 0), new Vector2(-(musicLeft + 8), 0));

        var tl = UIKit.Stretched(dock.Transform, "Timeline", 12, 10, 12, 60);
        // In the tall dock this spans 10 to 146 with a centred pivot, ending 4 below the button
        // rows.
        layout.Tall(tl, Vector2.Zero, Vector2.One, new Vector2(0, -50), new Vector2(-24, -120));
        var timeline = tl.AddComponent<StudioTimeline>();
        timeline.controller = studio;
        // A fixed stock of sixteen tick labels, created empty and disabled, for the timeline to
        // place and fill rather than create.
        var labels = new Text[16];
        for (int i = 0; i < labels.Length; i++)
        {
            var l = UIKit.Label(tl.Transform, "Tick" + i, "", 12, UIKit.TextDim, TextAnchor.UpperLeft);
            var lrt = (RectTransform)l.Transform;
            lrt.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(60, 18), new Vector2(0, 1));
            l.Wrap = false;
            l.Enabled = false;
            labels[i] = l;
        }
        timeline.labels = labels;
        screen.timeline = timeline;
    }

    /// <summary>
    /// The shared frame of the shows and music panels. It comes back inactive, and list is the
    /// empty, top-anchored content that takes the rows; callers add their own field and buttons
    /// afterwards.
    /// </summary>
    private static GameObject Panel(Transform root, string name, string title, out RectTransform list)
    {
        var panel = UIKit.Node(root, name, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(520, 470));
        UIKit.Panel(panel, new Color(0.05f, 0.06f, 0.16f, 0.96f), 26, Accent.WithAlpha(0.6f), 2f);
        var head = UIKit.Label(panel.Transform, "Title", title, 26, UIKit.TextBright, TextAnchor.UpperCenter, bold: true);
        ((RectTransform)head.Transform).Stretch(0, 0, 0, 16);
        // The bottom inset of 70 and the top inset of 130 leave room for the callers' bottom
        // buttons and for the name or path field under the title.
        var viewport = UIKit.Stretched(panel.Transform, "Viewport", 30, 70, 30, 130);
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0.03f);
        viewport.AddComponent<RectMask2D>();
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = RectTransform.NewObject("Content", viewport.Transform);
        list = (RectTransform)content.Transform;
        list.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        list.Pivot = new Vector2(0.5f, 1);
        list.SizeDelta = Vector2.Zero;
        list.AnchoredPosition = Vector2.Zero;
        UIKit.Stack<VerticalLayoutGroup>(content, 8, TextAnchor.UpperCenter);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = list;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns a plain label in a box, with no input component, so typed text shows when the holder
    /// of the returned Text writes it there.
    /// </summary>
    private static Text Field(Transform panel, string name, float y)
    {
        // With centred pivots the box spans -226 to 94 from the middle, and the 128-wide button
        // centred on 166 starts at 102, a gap of 8.
        var box = UIKit.Node(panel, name + "Box", new Vector2(0.5f, 1), new Vector2(-66, y), new Vector2(320, 44));
        UIKit.Panel(box, new Color(0, 0, 0, 0.35f), 10, new Color(1, 1, 1, 0.2f), 1f).RaycastTarget = false;
        var t = UIKit.Label(box.Transform, name, "", 18, UIKit.TextBright, TextAnchor.MiddleLeft);
        ((RectTransform)t.Transform).Stretch(12, 0, 12, 0);
        t.Wrap = false;
        return t;
    }

    private static GameObject BuildShowsPanel(Transform root, StudioScreen screen)
    {
        var panel = Panel(root, "ShowsPanel", "Shows", out var list);
        screen.showList = list;
        screen.typedShowName = Field(panel.Transform, "ShowNameField", -86);
        UIKit.NewButton(panel.Transform, "SaveAsButton", "Save as", new Vector2(0.5f, 1), new Vector2(166, -86), new Vector2(128, 44), MenuArt.Mint, StudioArt.Icon("save"), 18)
            .OnClick.AddListener(screen.SaveAs);
        UIKit.NewButton(panel.Transform, "NewShowButton", "New show", new Vector2(0.5f, 0), new Vector2(-120, 36), new Vector2(190, 46), MenuArt.Gold, StudioArt.Icon("new"), 18)
            .OnClick.AddListener(screen.NewShow);
        UIKit.NewButton(panel.Transform, "CloseShowsButton", "Close", new Vector2(0.5f, 0), new Vector2(120, 36), new Vector2(190, 46), Accent, null, 18)
            .OnClick.AddListener(() => screen.ClosePanel());
        return panel;
    }

    /// <summary>The export's progress over a veil that keeps the show from being edited meanwhile.</summary>
    private static GameObject BuildExportPanel(Transform root, StudioScreen screen, StudioController studio)
    {
        // The veil is the parent and is what gets returned, so showing or hiding it takes the box
        // along.
        var veil = UIKit.Stretched(root, "ExportPanel");
        // Unlike the decorative panels, its raycast target is left on, so the veil takes the
        // clicks meant for the controls behind it.
        veil.AddComponent<Image>().Color = new Color(0.01f, 0.01f, 0.05f, 0.45f);
        var panel = UIKit.Node(veil.Transform, "ExportBox", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(560, 280));
        UIKit.Panel(panel, new Color(0.05f, 0.06f, 0.16f, 0.96f), 26, MenuArt.Pink.WithAlpha(0.6f), 2f);
        var head = UIKit.Label(panel.Transform, "Title", "Exporting the video", 26, UIKit.TextBright, TextAnchor.UpperCenter, bold: true);
        ((RectTransform)head.Transform).Stretch(0, 0, 0, 18);
        var detail = UIKit.Label(panel.Transform, "ExportDetail", "", 17, UIKit.TextDim, TextAnchor.UpperCenter);
        ((RectTransform)detail.Transform).Stretch(20, 0, 20, 62);
        detail.Wrap = false;
        screen.exportDetail = detail;

        var track = UIKit.Node(panel.Transform, "ExportTrack", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(480, 22));
        UIKit.Panel(track, new Color(0, 0, 0, 0.45f), 11, new Color(1, 1, 1, 0.18f), 1f).RaycastTarget = false;
        var fill = UIKit.Node(track.Transform, "ExportFill", new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var frt = (RectTransform)fill.Transform;
        // Pinned to the track's left edge and stretched to its height, so SizeDelta.X is the bar's
        // width: 0 is empty, 240 is half and 480 fills the track.
        frt.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        frt.Pivot = new Vector2(0, 0.5f);
        frt.SizeDelta = Vector2.Zero;
        frt.AnchoredPosition = Vector2.Zero;
        UIKit.Panel(fill, MenuArt.Pink, 11).RaycastTarget = false;
        screen.exportFill = frt;
        var percent = UIKit.Label(panel.Transform, "ExportText", "0 %", 18, UIKit.TextBright, TextAnchor.MiddleCenter, bold: true);
        ((RectTransform)percent.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(480, 30));
        screen.exportText = percent;

        // Goes to the controller rather than the screen, and does not hide the panel here.
        UIKit.NewButton(panel.Transform, "CancelExportButton", "Cancel", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(190, 46), MenuArt.Pink, StudioArt.Icon("stop"), 18)
            .OnClick.AddListener(studio.CancelExport);
        veil.SetActive(false);
        return veil;
    }

    /// <summary>
    /// The same frame as the shows panel, but the field holds a path, and Open acts on what was
    /// typed there.
    /// </summary>
    private static GameObject BuildMusicPanel(Transform root, StudioScreen screen)
    {
        var panel = Panel(root, "MusicPanel", "Music", out var list);
        screen.musicList = list;
        screen.typedMusicPath = Field(panel.Transform, "MusicPathField", -86);
        UIKit.NewButton(panel.Transform, "MusicOpenButton", "Open", new Vector2(0.5f, 1), new Vector2(166, -86), new Vector2(128, 44), MenuArt.Gold, StudioArt.Icon("music"), 18)
            .OnClick.AddListener(screen.OpenTypedMusic);
        UIKit.NewButton(panel.Transform, "NoMusicButton", "No music", new Vector2(0.5f, 0), new Vector2(-120, 36), new Vector2(190, 46), MenuArt.Pink, null, 18)
            .OnClick.AddListener(screen.NoMusic);
        UIKit.NewButton(panel.Transform, "CloseMusicButton", "Close", new Vector2(0.5f, 0), new Vector2(120, 36), new Vector2(190, 46), Accent, null, 18)
            .OnClick.AddListener(() => screen.ClosePanel());
        return panel;
    }
}
