/*
 * Builds the Target game's world and its interface in code and wires the parts together. Build
 * works from the bottom up: services and layers, then camera, sky and backdrop, then spawner,
 * launcher and player, and last the screen, whose builders take the finished player and spawner.
 * Buttons call methods of the play and pause components, which also receive the labels, icons and
 * panels they work with. PlayGraph and UprightLayout reach interface nodes by path, such as
 * "StartPanel/Card", so the names given by the panel builders and the strings used there must
 * change together.
 */
using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Engine.UI;
using Lumora.Games.Target;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Content;

/// <summary>
/// The Target game's scene: a field of targets in the night sky, the launcher at the bottom with the queue
/// of the next colours, the aim guide, the play screen with its start, pause and end panels and its
/// animation graph, and the app's stores, sound player and advert manager.
/// </summary>
public static class RoruvudeDoziduScene
{
    public const string Name = "GameRoruvudeDozidu";

    /// <summary>Depth of the target field in front of the camera.</summary>
    public const float FieldDepth = 30f;

    /// <summary>
    /// Hands over Build as a delegate, so nothing is created yet. Scenes.RegisterAll calls this
    /// ahead of its RegisterIfMissing loop, which lets a real scene take its name before a
    /// placeholder can.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// References are assigned after AddComponent returns, so code that a component runs during
    /// AddComponent cannot count on them. Keep the creation order when adding parts: later steps
    /// use the objects made by earlier ones.
    /// </summary>
    public static void Build()
    {
        AppServices.Place();
        new GameObject(nameof(RoruvudeDoziduPersistence)).AddComponent<RoruvudeDoziduPersistence>();

        // The layer numbers also serve as shift counts in the aim mask below, so they must stay
        // within 0 to 31; C# wraps a larger count on an int, and 32 would select layer 0.
        Layers.Define(RoruvudeDoziduArt.TargetLayer, "Targets");
        Layers.Define(RoruvudeDoziduArt.AimLayer, "AimWall");
        Layers.Define(RoruvudeDoziduArt.ThrowLayer, "Throws");
        // fireworks in the air pass through each other
        Physics.IgnoreLayerCollision(RoruvudeDoziduArt.ThrowLayer, RoruvudeDoziduArt.ThrowLayer);

        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        // a little below the field's centre: the launcher below needs less room than the counters above
        camObj.Transform.Position = new Vector3(0, -0.5f, 0);
        var cam = camObj.AddComponent<Camera>();
        // The far plane has to lie beyond the whole backdrop: the stars are at z 520 and the hills
        // at z 560, and a plane nearer than that would cut them off.
        cam.FarClipPlane = 1000f;
        camObj.AddComponent<AudioListener>();
        // The returned sky is adjusted in place below. Its ground may be null, and then only the
        // step that lowers the ground is skipped.
        var sky = DisplayScene.BuildSky(cam);
        // a little more light on the ground: the field's lower half lies over it
        sky.groundColour = new Color(0.03f, 0.035f, 0.065f);
        sky.groundLight = 0.12f;
        // the ground lies below the lowest targets, so none sinks into it
        if (sky.ground is { } ground) ground.Transform.Position = ground.Transform.Position with { Y = -16f };
        BuildStars();
        BuildHorizonLights();
        BuildAimWall();

        var colours = new GameObject("ColourController").AddComponent<RoruvudeDoziduColourController>();
        colours._FireworksList = RoruvudeDoziduArt.ColourTable();

        var spawnerObj = new GameObject("Spawner");
        // The camera stands at z 0, so this puts the field FieldDepth units in front of it. The
        // aim wall is placed from the same constant and follows when the depth changes.
        spawnerObj.Transform.Position = new Vector3(0, 0, FieldDepth);
        var spawner = spawnerObj.AddComponent<RoruvudeDoziduSpawner>();
        // The points display and the lost-life marker are made first because the normal target's
        // template takes both, along with two bursts built with opposite flags. The special target
        // is given only a burst of its own.
        var points = RoruvudeDoziduArt.PointsDisplay();
        var lostLife = RoruvudeDoziduArt.LostLifeMarker();
        spawner.target = RoruvudeDoziduArt.TargetTemplate(RoruvudeDoziduArt.TargetBurst(false), RoruvudeDoziduArt.TargetBurst(true), points, lostLife);
        spawner.targetSpecial = RoruvudeDoziduArt.SpecialTemplate(RoruvudeDoziduArt.SpecialBurst());

        // No position is set here. The player, the stand and the field fit share this one node,
        // and the stand's parts are its children, so moving the node moves the whole launcher.
        var launchNode = new GameObject("LaunchPoint");
        BuildLauncherStand(launchNode);

        var playerObj = new GameObject("Player");
        var player = playerObj.AddComponent<RoruvudeDoziduPlayer>();
        player._fireworkTemplate = RoruvudeDoziduArt.FireworkTemplate(RoruvudeDoziduArt.LandingBurst());
        player._fireworkStartNode = launchNode.Transform;
        player._fireworkLaunchSFX = SoundLibrary.Shared.Get(SoundKind.Launch, 1);
        player._coolDownBeforeFiring = 0.5f;
        var input = playerObj.AddComponent<RoruvudeDoziduMouseInput>();
        input._mainCamera = cam;
        // One bit for each layer the aim ray may hit: with layers 8 and 9, for instance, the mask
        // would be 256 + 512 = 768. The throw layer is left out, so a firework in flight does not
        // catch the aim.
        input._snowBallTargetLocationLayerMask = (1 << RoruvudeDoziduArt.TargetLayer) | (1 << RoruvudeDoziduArt.AimLayer);
        // Must reach past the aim wall, whose front face is at z 31. From a camera at z 0, a ray
        // of 100 units meets that face up to about 95 units to the side, since 31² + 95² is just
        // under 100².
        input._maxRaycastDistance = 100f;
        var guide = playerObj.AddComponent<RoruvudeDoziduAimGuide>();
        guide._player = player;
        guide._input = input;

        // Ties camera, spawner and launch point together, so it can only be set up once all three
        // exist. Apply comes after the three assignments because it has nothing to work on before
        // them.
        var fit = camObj.AddComponent<RoruvudeDoziduFieldFit>();
        fit._camera = cam;
        fit._spawner = spawner;
        fit._launchPoint = launchNode.Transform;
        fit.Apply();

        BuildScreen(player, spawner);
    }

    /// <summary>Twinkling stars high in the sky behind the field.</summary>
    private static void BuildStars()
    {
        var go = new GameObject("Stars");
        var e = go.AddComponent<ParticleEmitter>();
        var pts = new Vector3[220];
        // The fixed seed gives the same star positions each time the scene is built.
        var rnd = new Random(7);
        for (int i = 0; i < pts.Length; i++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * 420f;
            // An exponent below 1 pushes the stars upwards: a draw of 0.5 becomes about 0.62,
            // giving a height near 193 instead of the 158 of an even spread. Heights run from 8 to
            // just under 308.
            float y = (float)Math.Pow(rnd.NextDouble(), 0.7) * 300f + 8f;
            pts[i] = new Vector3(x, y, 520f);
        }
        e.Shape = new EmitterShape { Type = EmitterShapeType.Points };
        e.Shape.SetPoints(pts);
        e.SimulationSpace = SimulationSpace.World;
        e.Looping = true;
        e.Duration = 4f;
        // At 70 stars a second, each living at most 4.5 seconds, no more than about 315 are alive
        // at once, which fits the limit of 400 below. Raise that limit together with the rate or
        // the lifetime.
        e.RateOverTime = 70f;
        e.StartLifetime = new MinMax(2.5f, 4.5f);
        e.StartSpeed = 0f;
        e.StartSize = new MinMax(0.8f, 1.9f);
        e.StartColor = new MinMaxColor(new Color(0.8f, 0.85f, 1f), new Color(1f, 0.95f, 0.8f));
        e.Intensity = 0.9f;
        e.Glow = 0.2f;
        e.Flicker = 0.35f;
        e.FlickerRate = 3f;
        // The colour stays white and only the alpha moves: up over the first quarter of a star's
        // life and down over the last. A star that lives 4 seconds takes 1 second to appear and 1
        // to vanish, so none pops in or out.
        e.ColorOverLifetime = new ParticleGradient([(0f, Color.White), (1f, Color.White)], [(0f, 0f), (0.25f, 1f), (0.75f, 1f), (1f, 0f)]);
        e.MaxParticles = 400;
        e.ScaleWithQuality = false;
    }

    /// <summary>A dark line of hills on the horizon with the warm lights of a far town.</summary>
    private static void BuildHorizonLights()
    {
        var hills = new GameObject("Hills");
        // The hills and the town lights draw from this one sequence. Each hill takes two numbers,
        // so changing the number of hills or the draws per hill also moves all the lights.
        var rnd = new Random(11);
        for (int i = 0; i < 9; i++)
        {
            var hill = new GameObject("Hill" + i, hills.Transform);
            float w = 140f + (float)rnd.NextDouble() * 160f;
            // The centres run from x -480 to 480 in steps of 120, while the width scale is at
            // least 140, so neighbouring hills overlap into one unbroken line.
            hill.Transform.Position = new Vector3(-480f + i * 120f, -10f, 560f);
            // The quarter turn about x stands the local z axis upright. In the scale below, z (14
            // to 30) is therefore the hill's height and y (1) its thickness along the view.
            hill.Transform.LocalRotation = MathX.FromEuler(90, 0, 0);
            hill.Transform.LocalScale = new Vector3(w, 1f, 14f + (float)rnd.NextDouble() * 16f);
            MeshRenderer.AddPrimitive(hill, PrimitiveType.Sphere, Color.Black).Emission = new Color(0.012f, 0.014f, 0.03f);
        }
        var go = new GameObject("TownLights");
        var e = go.AddComponent<ParticleEmitter>();
        var pts = new Vector3[90];
        // The lights stand at z 540, in front of the hills at 560, so the hills do not hide them.
        // Their heights lie between -9.5 and -4.5, just above the hills' centre line at -10.
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new Vector3((float)(rnd.NextDouble() * 2 - 1) * 360f, -9.5f + (float)rnd.NextDouble() * 5f, 540f);
        e.Shape = new EmitterShape { Type = EmitterShapeType.Points };
        e.Shape.SetPoints(pts);
        e.SimulationSpace = SimulationSpace.World;
        // With lives of at most 4 seconds, 40 a second keeps about 160 lights alive at the peak,
        // under the limit of 200 set below.
        e.RateOverTime = 40f;
        e.Duration = 4f;
        e.StartLifetime = new MinMax(2f, 4f);
        e.StartSpeed = 0f;
        e.StartSize = new MinMax(0.9f, 1.6f);
        e.StartColor = new MinMaxColor(new Color(1f, 0.7f, 0.35f), new Color(1f, 0.85f, 0.55f));
        e.Intensity = 0.8f;
        e.Glow = 0.4f;
        e.Flicker = 0.2f;
        e.FlickerRate = 2f;
        e.ColorOverLifetime = new ParticleGradient([(0f, Color.White), (1f, Color.White)], [(0f, 0f), (0.2f, 1f), (0.8f, 1f), (1f, 0f)]);
        e.MaxParticles = 200;
        e.ScaleWithQuality = false;
    }

    /// <summary>The surface every aim lands on when it misses the targets, just behind the field.</summary>
    private static void BuildAimWall()
    {
        var wall = new GameObject("AimWall") { Layer = RoruvudeDoziduArt.AimLayer };
        // The box is 1 unit thick, so it fills z 31 to 32 and its front face is 1 unit behind the
        // field's plane. A target in that plane is met by the aim ray first, and the wall only
        // catches what passes it.
        wall.Transform.Position = new Vector3(0, 0, FieldDepth + 1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(400f, 400f, 1f);
    }

    /// <summary>A mortar tube under the ready firework, so the launch point reads as a launcher.</summary>
    private static void BuildLauncherStand(GameObject node)
    {
        // Tube and rim are placed relative to the launch node. The rim's centre is 0.45 above the
        // tube's, the same figure as the tube's y scale, so change the two together when resizing.
        var tube = new GameObject("Tube", node.Transform);
        tube.Transform.LocalPosition = new Vector3(0, -0.75f, 0.2f);
        tube.Transform.LocalScale = new Vector3(0.9f, 0.45f, 0.9f);
        var r = MeshRenderer.AddPrimitive(tube, PrimitiveType.Cylinder, new Color(0.22f, 0.18f, 0.3f));
        r.Emission = new Color(0.05f, 0.04f, 0.09f);
        var rim = new GameObject("Rim", node.Transform);
        rim.Transform.LocalPosition = new Vector3(0, -0.3f, 0.2f);
        rim.Transform.LocalScale = new Vector3(1.05f, 0.06f, 1.05f);
        MeshRenderer.AddPrimitive(rim, PrimitiveType.Cylinder, new Color(0.5f, 0.42f, 0.2f)).Emission = new Color(0.25f, 0.18f, 0.05f);
    }

    // ---- the play screen ----

    private static readonly Color Accent = MenuArt.Pink;

    /// <summary>
    /// The play and pause components are added before the panels because the panel builders connect
    /// buttons to their methods and fill their fields. The steps at the end rely on nodes made by
    /// the earlier ones.
    /// </summary>
    private static void BuildScreen(RoruvudeDoziduPlayer player, RoruvudeDoziduSpawner spawner)
    {
        var shell = new GameObject("SceneShell");
        shell.AddComponent<SceneController>();
        shell.AddComponent<FPSTarget>().frameRate = 60;
        var back = shell.AddComponent<AndroidBackButtonController>();

        var canvas = UIKit.NewCanvas("TargetCanvas", 0);
        var screenObj = UIKit.Stretched(canvas.Transform, "PlayScreen");
        var animator = screenObj.AddComponent<Animator>();
        // the exit plays while the game is paused
        animator.UnscaledTime = true;
        // The animator sits on PlayScreen, and the graph names its nodes by paths below that
        // object. Those nodes are created further down, so each panel must be a direct child of
        // this root under the exact name the graph uses.
        animator.Controller = PlayGraph();
        var play = screenObj.AddComponent<UIRoruvudeDoziduPlay>();
        play._playerScript = player;
        play._spawner = spawner;
        // The number three also appears in BuildHud, as the count of life icons and the first life
        // label, and in the start panel's rules text. Change all of them together.
        play._startLives = 3;
        play._failCollect = SoundLibrary.Shared.Get(SoundKind.WhistleDown, 0);
        var pause = screenObj.AddComponent<RoruvudeDoziduPause>();
        var root = screenObj.Transform;

        // The HUD must exist before SetUIFireworks is called below, since BuildHud is what gives
        // the player its three queue pictures.
        back._exitButton = BuildHud(root, play, player, pause);
        BuildStartPanel(Group(root, "StartPanel"), play);
        BuildEndPanel(Group(root, "EndPanel", false), play);
        pause._panel = BuildPausePanel(Group(root, "PausePanel", false), play, pause);
        var ready = Group(root, "GetReady", false);
        var go = UIKit.Label(ready.Transform, "GoText", "Go!", 96, MenuArt.Gold, bold: true);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(600, 160));
        // Stays inactive until the graph's Exiting state turns it on. The panel is no raycast
        // target, so it does not take clicks itself.
        var fade = Group(root, "Fade", false);
        UIKit.Panel(fade, new Color(0.005f, 0.007f, 0.02f, 1f), 0).RaycastTarget = false;
        player.SetUIFireworks();
        UprightLayout(canvas, root);
    }

    /// <summary>A tall window: the counters in two rows, the queue in the bottom-right corner.</summary>
    private static void UprightLayout(Canvas canvas, Transform root)
    {
        // The "!" only quiets the compiler. If a node is renamed or missing and Find returns null,
        // this throws while the scene is being built, so the paths below must match the builders'
        // names.
        GameObject At(string path) => root.Find(path)!.GameObject;
        var layout = canvas.GameObject.AddComponent<MenuLayout>();
        layout._scaler = canvas.Scaler;
        var topLeft = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        // In the top-right corner the lives move to a second row below the two buttons. The rows
        // are 78 apart and the counters 68 high, which leaves a gap of 10 between score and best.
        layout.TallAt(At("Hud/Score"), topLeft, new Vector2(115, -50), new Vector2(190, 68))
            .TallAt(At("Hud/Best"), topLeft, new Vector2(115, -128), new Vector2(190, 68))
            .TallAt(At("Hud/Lives"), topRight, new Vector2(-125, -128), new Vector2(210, 68))
            .TallAt(At("Hud/PauseButton"), topRight, new Vector2(-160, -50))
            .TallAt(At("Hud/ExitButton"), topRight, new Vector2(-70, -50))
            .TallAt(At("Hud/Queue"), new Vector2(1, 0), new Vector2(-150, 62))
            .TallAt(At("StartPanel/Card"), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(680, 440));
        // Has to follow the last TallAt call, so that the layout is applied with its full list of
        // entries.
        layout.Apply();
    }

    /// <summary>
    /// Makes a full-size panel under the given name. The panels that PlayGraph fades are all made
    /// here, so each carries a CanvasGroup; a new panel that is to fade should come from here too.
    /// </summary>
    private static GameObject Group(Transform parent, string name, bool active = true)
    {
        var go = UIKit.Stretched(parent, name);
        go.AddComponent<CanvasGroup>();
        go.SetActive(active);
        return go;
    }

    /// <summary>Counters along the top, the queue at the bottom; answers the exit button (the back key's).</summary>
    private static Button BuildHud(Transform root, UIRoruvudeDoziduPlay play, RoruvudeDoziduPlayer player, RoruvudeDoziduPause pause)
    {
        var hud = Group(root, "Hud").Transform;
        play._scoreText = Counter(hud, "Score", "SCORE", new Vector2(0, 1), new Vector2(130, -50), MenuArt.Gold);
        play._highScoreText = Counter(hud, "Best", "BEST", new Vector2(0.5f, 1), new Vector2(0, -50), MenuArt.Cyan);

        var lives = UIKit.Node(hud, "Lives", new Vector2(1, 1), new Vector2(-320, -50), new Vector2(220, 72));
        // The glass backgrounds of the HUD are taken out of raycasting, so they do not swallow
        // clicks meant for something behind them. The buttons keep theirs.
        UIKit.Panel(lives, UIKit.Glass, 36, MenuArt.Pink.WithAlpha(0.7f), 2f).RaycastTarget = false;
        var icons = new Image[3];
        // The icons sit at x 36, 80 and 124. They are 40 wide on a step of 44, which leaves 4
        // units between them.
        for (int i = 0; i < icons.Length; i++)
            icons[i] = UIKit.Picture(lives.Transform, "Life" + i, MenuArt.Icon("social-b"), new Vector2(0, 0.5f), new Vector2(36 + i * 44, 0), new Vector2(40, 40), MenuArt.Pink);
        play._lifeIcons = icons;
        var lifeText = UIKit.Label(lives.Transform, "LifeText", "3", 30, UIKit.TextBright, TextAnchor.MiddleRight, bold: true);
        ((RectTransform)lifeText.Transform).Stretch(0, 0, 24, 0);
        play._lifeText = lifeText;

        var pauseButton = UIKit.IconButton(hud, "PauseButton", RoruvudeDoziduArt.PauseIcon, new Vector2(1, 1), new Vector2(-160, -50), 64, MenuArt.Cyan);
        pauseButton.OnClick.AddListener(pause.Toggle);
        var exit = UIKit.IconButton(hud, "ExitButton", MenuArt.Icon("back"), new Vector2(1, 1), new Vector2(-70, -50), 64, MenuArt.Ember);
        // The end panel and the pause panel connect their Menu buttons to this same handler, so
        // the ways out that are built here share one path.
        exit.OnClick.AddListener(play.OnButtonClickExit);

        var queue = UIKit.Node(hud, "Queue", new Vector2(0.5f, 0), new Vector2(250, 62), new Vector2(260, 92));
        UIKit.Panel(queue, UIKit.Glass, 30, Accent.WithAlpha(0.6f), 2f).RaycastTarget = false;
        var next = UIKit.Label(queue.Transform, "NextLabel", "NEXT", 16, UIKit.TextDim, TextAnchor.UpperLeft, bold: true);
        ((RectTransform)next.Transform).Stretch(20, 0, 0, 8);
        // The sprites given here are only the first pictures; the player keeps the three images,
        // and BuildScreen calls its SetUIFireworks afterwards. Size (64, 50, 40) and opacity (1,
        // 0.8, 0.6) both fall with the distance from the launch.
        player.nextFirework = UIKit.Picture(queue.Transform, "NextFirework", RoruvudeDoziduArt.QueueSprite(0), new Vector2(0, 0.5f), new Vector2(62, -6), new Vector2(64, 64));
        player.secondFirework = UIKit.Picture(queue.Transform, "SecondFirework", RoruvudeDoziduArt.QueueSprite(1), new Vector2(0, 0.5f), new Vector2(136, -6), new Vector2(50, 50));
        player.thirdFirework = UIKit.Picture(queue.Transform, "ThirdFirework", RoruvudeDoziduArt.QueueSprite(2), new Vector2(0, 0.5f), new Vector2(200, -6), new Vector2(40, 40));
        player.secondFirework.Color = new Color(1, 1, 1, 0.8f);
        player.thirdFirework.Color = new Color(1, 1, 1, 0.6f);
        return exit;
    }

    /// <summary>
    /// Returns only the value label, because that is the part the caller keeps and changes. The
    /// children's names derive from the given one: "Score" makes "ScoreCaption" and "ScoreText",
    /// while UprightLayout looks up the box as "Hud/Score".
    /// </summary>
    private static Text Counter(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Color accent)
    {
        var box = UIKit.Node(parent, name, anchor, position, new Vector2(200, 72));
        UIKit.Panel(box, UIKit.Glass, 36, accent.WithAlpha(0.7f), 2f).RaycastTarget = false;
        var cap = UIKit.Label(box.Transform, name + "Caption", caption, 15, accent, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)cap.Transform).Stretch(24, 0, 0, 0);
        var value = UIKit.Label(box.Transform, name + "Text", "0", 34, UIKit.TextBright, TextAnchor.MiddleRight, bold: true);
        ((RectTransform)value.Transform).Stretch(0, 0, 24, 0);
        return value;
    }

    private static void BuildStartPanel(GameObject panel, UIRoruvudeDoziduPlay play)
    {
        // This place and size are for the wide window; UprightLayout has its own entry for the
        // tall one (680 wide, centred). The graph scales this node as "StartPanel/Card".
        var card = UIKit.Node(panel.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(720, 440));
        UIKit.Panel(card, new Color(0.06f, 0.06f, 0.18f, 0.92f), 40, Accent.WithAlpha(0.9f), 3f);
        var c = card.Transform;
        UIKit.Picture(c, "Icon", MenuArt.Icon("target"), new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(76, 76), Accent);
        var title = UIKit.Label(c, "Title", "Roruvude Dozidu", 44, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(680, 60));
        // Fixed text that follows no setting, so it has to be edited by hand when the scoring, the
        // star's blast or the number of lives changes.
        var how = UIKit.Label(c, "HowTo",
            "Click a target to throw a firework at it before its points run out.\n" +
            "Match the target's colour for a bonus.\nA silver star blasts every target around it.\n" +
            "Three targets running out end the game.", 19, UIKit.TextDim);
        ((RectTransform)how.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -242), new Vector2(640, 130));
        var start = UIKit.NewButton(c, "StartButton", "Play", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(260, 76), MenuArt.Gold, MenuArt.Icon("play"), 32,
            new Color(0.3f, 0.2f, 0.05f, 0.95f));
        start.OnClick.AddListener(play.OnButtonClickStart);
    }

    private static void BuildEndPanel(GameObject panel, UIRoruvudeDoziduPlay play)
    {
        // The shade is made before the card and covers the full panel, dimming the field while
        // leaving it visible behind the result.
        UIKit.Panel(UIKit.Stretched(panel.Transform, "Shade"), new Color(0.01f, 0.01f, 0.05f, 0.45f), 0);
        var card = UIKit.Node(panel.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(560, 420));
        UIKit.Panel(card, new Color(0.06f, 0.06f, 0.18f, 0.95f), 40, Accent.WithAlpha(0.9f), 3f);
        var c = card.Transform;
        var title = UIKit.Label(c, "Title", "Game Over", 46, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(520, 64));
        var best = UIKit.Label(c, "NewBest", "New best score!", 22, MenuArt.Gold, bold: true);
        ((RectTransform)best.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(520, 30));
        play._newBest = best.GameObject;
        play._scoreTextEnd = Row(c, "EndScore", "Score", -160, MenuArt.Gold);
        play._embersText = Row(c, "Embers", "Embers earned", -220, MenuArt.Ember);
        var retry = UIKit.NewButton(c, "NextButton", "Retry", new Vector2(0.5f, 0), new Vector2(-120, 62), new Vector2(210, 70), MenuArt.Gold, MenuArt.Icon("play"), 28,
            new Color(0.3f, 0.2f, 0.05f, 0.95f));
        retry.OnClick.AddListener(play.OnButtonClickRetry);
        var menu = UIKit.NewButton(c, "ExitButton", "Menu", new Vector2(0.5f, 0), new Vector2(120, 62), new Vector2(210, 70), MenuArt.Cyan, MenuArt.Icon("back"), 28);
        menu.OnClick.AddListener(play.OnButtonClickExit);
    }

    /// <summary>
    /// The y value is measured from the card's top edge, hence negative. The end panel's rows are
    /// at -160 and -220: 60 apart and 52 high, with a gap of 8.
    /// </summary>
    private static Text Row(Transform card, string name, string caption, float y, Color accent)
    {
        var row = UIKit.Node(card, name, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(440, 52));
        UIKit.Panel(row, UIKit.GlassLight, 26).RaycastTarget = false;
        var cap = UIKit.Label(row.Transform, name + "Caption", caption, 22, accent, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)cap.Transform).Stretch(26, 0, 0, 0);
        var value = UIKit.Label(row.Transform, name + "Text", "0", 30, UIKit.TextBright, TextAnchor.MiddleRight, bold: true);
        ((RectTransform)value.Transform).Stretch(0, 0, 26, 0);
        return value;
    }

    /// <summary>
    /// Fills the given group and returns the same object, so that BuildScreen can pass it straight
    /// to pause._panel. The graph finds it by the group's name when a restart has to hide it.
    /// </summary>
    private static GameObject BuildPausePanel(GameObject panel, UIRoruvudeDoziduPlay play, RoruvudeDoziduPause pause)
    {
        UIKit.Panel(UIKit.Stretched(panel.Transform, "Shade"), new Color(0.01f, 0.01f, 0.05f, 0.55f), 0);
        var card = UIKit.Node(panel.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 380));
        UIKit.Panel(card, new Color(0.06f, 0.06f, 0.18f, 0.95f), 40, MenuArt.Cyan.WithAlpha(0.9f), 3f);
        var c = card.Transform;
        var title = UIKit.Label(c, "Title", "Paused", 44, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(420, 64));
        var resume = UIKit.NewButton(c, "ResumeButton", "Resume", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(300, 66), MenuArt.Gold, MenuArt.Icon("play"), 26,
            new Color(0.3f, 0.2f, 0.05f, 0.95f));
        resume.OnClick.AddListener(pause.Resume);
        var restart = UIKit.NewButton(c, "ResetButton", "Restart", new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(300, 62), MenuArt.Pink, null, 24);
        // Resume goes first, so the pause has been lifted by the time the play component is asked
        // to reset.
        restart.OnClick.AddListener(() => { pause.Resume(); play.OnButtonClickReset(); });
        var menu = UIKit.NewButton(c, "ExitButton", "Menu", new Vector2(0.5f, 1), new Vector2(0, -296), new Vector2(300, 62), MenuArt.Cyan, MenuArt.Icon("back"), 24);
        // Unlike Restart, this does not resume first. The fade out therefore has to run during the
        // pause, which it can because BuildScreen sets the animator to unscaled time.
        menu.OnClick.AddListener(play.OnButtonClickExit);
        return panel;
    }

    /// <summary>Seconds of the "Go!" before a game starts, and of the fade before the menu loads.</summary>
    public const float ReadySeconds = 0.7f;
    /// <summary>
    /// Used for both the fade's length and the Exiting state's duration, so Exit is called just as
    /// the screen has become fully covered.
    /// </summary>
    public const float ExitSeconds = 0.35f;

    /// <summary>The play screen's graph: start panel → play (StartGame) → end panel → play again or the
    /// menu; the pause panel's restart goes through the "Reset" trigger, any state can exit.</summary>
    public static AnimatorController PlayGraph()
    {
        var g = new AnimatorController("RoruvudeDoziduPlay");
        // The trigger names are constants of the play component, so the code that fires them and
        // this graph cannot drift apart in spelling.
        g.AddTrigger(UIRoruvudeDoziduPlay.StartTrigger).AddTrigger(UIRoruvudeDoziduPlay.NextLevelTrigger).AddTrigger(UIRoruvudeDoziduPlay.LevelEndTrigger)
            .AddTrigger(UIRoruvudeDoziduPlay.ExitTrigger).AddTrigger(UIRoruvudeDoziduPlay.ResetTrigger);

        var start = g.AddState("StartPanel")
            .SetActive("StartPanel", true).Fade("StartPanel", 1, 0.3f, Ease.OutQuad, from: 0)
            .Scale("StartPanel/Card", 1, 0.4f, Ease.OutBack, from: 0.85f)
            .SetActive("EndPanel", false).SetActive("GetReady", false).SetActive("Fade", false);
        // The panel is switched off after 0.2 seconds, exactly when its fade ends; switching it
        // off sooner would cut the fade short. Retrying treats the end panel the same way.
        var starting = Ready(g.AddState("Starting"))
            .Fade("StartPanel", 0, 0.2f).SetActive("StartPanel", false, 0.2f);
        // Play is entered from Starting, Retrying and Resetting, so it clears all three overlays
        // whichever way it was reached. Ready fades "GetReady" out but leaves it active, and it is
        // switched off here.
        var playing = g.AddState("Play").SetActive("GetReady", false).SetActive("StartPanel", false).SetActive("EndPanel", false);
        var end = g.AddState("EndPanel")
            .SetActive("EndPanel", true).Fade("EndPanel", 1, 0.3f, Ease.OutQuad, from: 0)
            .Scale("EndPanel/Card", 1, 0.45f, Ease.OutBack, from: 0.7f);
        var retrying = Ready(g.AddState("Retrying"))
            .Fade("EndPanel", 0, 0.2f).SetActive("EndPanel", false, 0.2f);
        var resetting = Ready(g.AddState("Resetting")).SetActive("PausePanel", false);
        // No transition leads out of this state: it covers the screen and ends by calling Exit on
        // the play component by name.
        var exiting = g.AddState("Exiting")
            .SetActive("Fade", true).Fade("Fade", 1, ExitSeconds, Ease.InQuad, from: 0)
            .SetDuration(ExitSeconds).OnEnd(nameof(UIRoruvudeDoziduPlay.Exit));

        start.AddTransition(starting).WhenTrigger(UIRoruvudeDoziduPlay.StartTrigger);
        // The three ready states go on to Play without a trigger, once their fixed time is over.
        starting.AddTransition(playing);
        playing.AddTransition(end).WhenTrigger(UIRoruvudeDoziduPlay.LevelEndTrigger);
        // Only Play listens for the reset trigger, and likewise for the level's end. From the
        // start or end panel neither has a transition to take.
        playing.AddTransition(resetting).WhenTrigger(UIRoruvudeDoziduPlay.ResetTrigger);
        resetting.AddTransition(playing);
        end.AddTransition(retrying).WhenTrigger(UIRoruvudeDoziduPlay.NextLevelTrigger);
        retrying.AddTransition(playing);
        g.AddAnyStateTransition(exiting).WhenTrigger(UIRoruvudeDoziduPlay.ExitTrigger);
        return g;
    }

    /// <summary>
    /// Adds the shared "Go!" sequence to a state. With ReadySeconds at 0.7 the group fades in until
    /// 0.15, the text finishes growing at 0.45, the fade out runs from 0.5 to 0.7, and then
    /// StartGame is called. A ReadySeconds below 0.35 would make the two fades overlap.
    /// </summary>
    private static AnimatorState Ready(AnimatorState s) => s
        .SetActive("GetReady", true).Fade("GetReady", 1, 0.15f, Ease.OutQuad, from: 0)
        .Scale("GetReady/GoText", 1, 0.45f, Ease.OutBack, from: 0.4f)
        .Fade("GetReady", 0, 0.2f, Ease.InQuad, delay: ReadySeconds - 0.2f)
        .SetDuration(ReadySeconds)
        .OnEnd(nameof(UIRoruvudeDoziduPlay.StartGame));
}
