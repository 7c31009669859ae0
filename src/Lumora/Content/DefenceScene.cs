/*
 * Builds the defence game's scene in code, from the services and the camera to the exit button.
 * Register hands Build to the scene manager; Build sets up the still backdrop, then the cities,
 * the spawner and the aim, and last the view and the play screen. City, Mound, Meteor, Impact,
 * FireworkBurst, PlayerFirework and LockOn return templates, which Build stores in component
 * fields or passes into larger templates, so a part has to be made before whatever refers to it.
 * The layout's random details come from generators with fixed seeds, which keeps them the same
 * from one build to the next.
 */
using System.Numerics;
using Lumora.Content.Fireworks;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Games.Defence;
using Lumora.Shell;
using Lumora.Stores;
using static Lumora.Content.Fireworks.FireworkKit;

namespace Lumora.Content;

/// <summary>
/// The defence game's scene: a night sky over a dark skyline, a row of six cities on the ground with the
/// launcher between them, meteors (normal, heavy, splitting) that glow and trail fire as they fall,
/// the player's fireworks, their bursts, the impacts and the rubble, the referee, the spawners, the
/// mouse aim and the play screen.
/// </summary>
public static class DefenceScene
{
    /// <summary>
    /// The key under which Register files Build, so code that loads the scene has to use this exact
    /// text.
    /// </summary>
    public const string Name = "GameVezidiriDurivir";

    /// <summary>Top of the ground; the city nodes stand on it, under the meteors' floor.</summary>
    public const float GroundY = -2.55f;
    /// <summary>
    /// Depth of the plane handed to the field view. The city nodes stand at -1.37, only 0.07 from
    /// it, so the plane runs through the cities' trigger boxes, which reach 0.45 to either side.
    /// </summary>
    public const float FieldZ = -1.3f;
    /// <summary>
    /// Neighbours stand 1.6 apart, more than the 1.3 width of a city's trigger box, so the boxes do
    /// not overlap. The middle gap, from -1.7 to 1.7, is left for the launcher. Build makes one
    /// node for each entry.
    /// </summary>
    public static readonly float[] CityX = [-4.9f, -3.3f, -1.7f, 1.7f, 3.3f, 4.9f];
    /// <summary>
    /// Lives given to a heavy meteor; the other kinds get 1.
    /// </summary>
    public const int HeavyLives = 3;

    /// <summary>
    /// The burst templates hold this very array, not a copy, so changing an entry at run time would
    /// change it for them too.
    /// </summary>
    public static readonly Color[] BurstPalette =
    [
        MenuArt.Gold, MenuArt.Pink, MenuArt.Cyan, MenuArt.Violet, MenuArt.Mint, new(1f, 0.35f, 0.3f), new(0.95f, 0.95f, 1f),
    ];

    /// <summary>
    /// Passes Build as a delegate and runs nothing yet, so it has to be called before the scene is
    /// asked for by name.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// Takes no arguments and returns nothing: what it makes is reached through the scene's objects
    /// and the component fields filled here.
    /// </summary>
    public static void Build()
    {
        AppServices.Place();
        new GameObject(nameof(VezidiriDurivirSaveData)).AddComponent<VezidiriDurivirSaveData>();
        new GameObject(nameof(ObjectPoolManager)).AddComponent<ObjectPoolManager>();

        var shell = new GameObject("SceneShell");
        shell.AddComponent<SceneController>();
        shell.AddComponent<FPSTarget>().frameRate = 60;
        var back = shell.AddComponent<AndroidBackButtonController>();

        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        // Set before the field view is fitted at the end of Build, which works with this same
        // camera.
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 400f;
        cam.BackgroundColor = new Color(0.005f, 0.007f, 0.02f, 1f);
        camObj.AddComponent<AudioListener>();

        BuildSky(cam);
        BuildGround();

        var sounds = Sounds;
        var game = new GameObject("GameControl").AddComponent<VezidiriDurivirGameControl>();
        _ = game;

        var cities = new GameObject("Cities");
        var spawnCity = cities.AddComponent<VezidiriDurivirSpawnCity>();
        var impact = Impact("CityExplosion", 1.5f);
        var mound = Mound();
        // Three city templates serve the six nodes. They share one explosion and one mound, and
        // the index picks the building plan, the order of the wall colours and the window pattern.
        for (int i = 0; i < 3; i++) spawnCity._cityList.Add(City(i, impact, mound, sounds.Get(SoundKind.BangFar, 1)));
        for (int i = 0; i < CityX.Length; i++)
        {
            // The node sits at ground height because a city template has its origin at its foot:
            // the buildings are raised by half their own height.
            var node = new GameObject("CityNode" + i, cities.Transform).Transform;
            node.Position = new Vector3(CityX[i], GroundY, -1.37f);
            spawnCity._cityNodeList.Add(node);
        }

        var spawnerObj = new GameObject("SpawnControl");
        var spawner = spawnerObj.AddComponent<VezidiriDurivirSpawnControl>();
        var landing = Impact("MeteorImpact", 1f);
        var half = Meteor("MeteorHalf", MeteorKind.Half, landing, null);
        // The half is made first because the splitter keeps a reference to it. The other kinds,
        // the half included, get no child, so nothing here lets a half divide again.
        spawner.meteorObj = Meteor("Meteor", MeteorKind.Normal, landing, null);
        spawner.meteorHeavyObj = Meteor("MeteorHeavy", MeteorKind.Heavy, landing, null);
        spawner.meteorSplitterObj = Meteor("MeteorSplitter", MeteorKind.Splitter, landing, half);
        var burst = FireworkBurst("FireworkBurst", 120, 1.7f, true);
        // The firework has two endings: the full burst of 120 stars, and a smaller one of 70 for
        // when its fuse runs out. The full burst is also handed to the play screen below.
        spawner.fireworkObj = PlayerFirework(burst, FireworkBurst("FireworkFizzle", 70, 1.0f, false));
        spawner.lockOnTarget = LockOn();
        // The position is read from the spawner, so the launcher stands where the spawner lets
        // fireworks start; a changed value there moves both.
        Launcher(spawner.fireworkSpawnPosition);

        var aim = new GameObject("Aim");
        var mouse = aim.AddComponent<VezidiriDurivirMouseControl>();
        // the mouse plays the touches here; the touch control stays for touch screens, off on the desktop
        var touch = aim.AddComponent<VezidiriDurivirTouchControl>();
        // Only switched off, not left out, because the field view below holds a reference to it as
        // well as to the mouse control.
        touch.Enabled = false;

        var view = camObj.AddComponent<VezidiriDurivirFieldView>();
        view.fieldCamera = cam;
        view.mouse = mouse;
        view.touch = touch;
        view.planeZ = FieldZ;
        // Comes after the assignments above, so the camera, the two controls and the plane's depth
        // are in place when the view is fitted.
        view.Fit();

        // The play screen returns its exit button, which gives the back button controller made at
        // the start something to act on.
        back._exitButton = DefenceScreen.Build(burst);
    }

    // ---- the world ----

    private static void BuildSky(Camera cam)
    {
        var root = new GameObject("Sky");
        const float z = 90f, bottom = -40f, top = 90f;
        const int bands = 30;
        // Three arrays side by side: index i means the same band in each, and the sky light below
        // receives them together, so their lengths and order must agree.
        var renderers = new MeshRenderer[bands];
        var colours = new Color[bands];
        var light = new float[bands];
        var horizon = new Color(0.09f, 0.07f, 0.16f);
        var zenith = new Color(0.004f, 0.006f, 0.03f);
        for (int i = 0; i < bands; i++)
        {
            // The squares of these fractions place the band's edges. Of the 92.55 units between
            // ground and top, the first band ends 92.55 / 900 = 0.1 above the ground, while the
            // last one alone is about 6 high.
            float t0 = i / (float)bands, t1 = (i + 1) / (float)bands;
            // thin bands near the horizon, where the glow changes fastest
            float y0 = GroundY + (top - GroundY) * t0 * t0, y1 = GroundY + (top - GroundY) * t1 * t1;
            // The lowest band is stretched down to -40, so the sky goes on behind and below the
            // horizon line instead of ending at the ground's height.
            if (i == 0) y0 = bottom;
            var band = new GameObject("SkyBand" + i, root.Transform);
            band.Transform.Position = new Vector3(0, (y0 + y1) * 0.5f, z);
            // The extra 0.3 makes a band reach 0.15 past both its edges, so neighbours overlap and
            // no dark seam shows between them.
            band.Transform.LocalScale = new Vector3(600f, y1 - y0 + 0.3f, 1f);
            var r = MeshRenderer.AddPrimitive(band, PrimitiveType.Quad, Color.Black);
            // Taken at the band's middle. The square root hurries the blend near the horizon: the
            // first band, at t = 0.017, is already 13 percent of the way to the zenith colour, and
            // the one at 0.517 is 72 percent there.
            float t = (i + 0.5f) / bands;
            colours[i] = Color.Lerp(horizon, zenith, MathF.Sqrt(t));
            // Falls evenly from about 0.148 in the lowest band to about 0.032 in the highest, so a
            // glow counts most near the horizon.
            light[i] = 0.12f * (1f - t) + 0.03f;
            // The quad's own colour is black, so its emission alone gives the sky its look,
            // whatever light falls on it.
            r.Emission = colours[i];
            renderers[i] = r;
        }
        var skyLight = root.AddComponent<SkyLight>();
        skyLight.camera = cam;
        skyLight.skyBands = renderers;
        skyLight.bandColours = colours;
        skyLight.bandLight = light;

        // stars: one still burst of points that never burns out
        var rng = new Random(11);
        // Points and tints share their index. The draws below come in a fixed order from one
        // seeded generator, so one more or one fewer shifts the stars that follow.
        var points = new Vector3[420];
        var tints = new Color[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            // Heights run from 2 to 72. The power of 0.8 pushes them up, so the stars thin out
            // towards the horizon: a draw of 0.5 gives 2 + 70 * 0.574 = 42.2 rather than 37.
            float y = 2f + 70f * MathF.Pow((float)rng.NextDouble(), 0.8f);
            points[i] = new Vector3(-110f + 220f * (float)rng.NextDouble(), y, 0f);
            float warm = (float)rng.NextDouble();
            // One draw picks the tint between bluish and yellowish, the next a brightness from
            // 0.45 to 1.
            tints[i] = Color.Lerp(new Color(0.7f, 0.8f, 1f), new Color(1f, 0.9f, 0.75f), warm) * (0.45f + 0.55f * (float)rng.NextDouble());
        }
        var starsObj = new GameObject("Stars", root.Transform);
        // The points have no depth of their own; the object puts them at 88, just in front of the
        // bands at 90.
        starsObj.Transform.Position = new Vector3(0, 0, z - 2f);
        var stars = starsObj.AddComponent<ParticleEmitter>();
        stars.Looping = false;
        stars.Duration = 0.05f;
        stars.RateOverTime = 0f;
        // One burst with as many particles as there are points. The limit below leaves 8 to spare;
        // a limit under the burst's count would cost stars.
        stars.Bursts = [new Burst(0f, points.Length)];
        stars.MaxParticles = points.Length + 8;
        // A million seconds, more than eleven days, so the stars outlast any normal session; the
        // emitter does not loop and would not replace them.
        stars.StartLifetime = 1e6f;
        stars.StartSpeed = 0f;
        stars.StartSize = new MinMax(0.18f, 0.42f);
        stars.StartColor = Color.White;
        stars.Intensity = 1.1f;
        stars.Glow = 0.25f;
        stars.Flicker = 0.25f;
        stars.FlickerRate = 1.5f;
        stars.ScaleWithQuality = false;
        stars.SimulationSpace = SimulationSpace.World;
        stars.Shape = new EmitterShape { Type = EmitterShapeType.Points, Points = points, PointColors = tints };

        // the moon, low over the right of the skyline
        var moon = new GameObject("Moon", root.Transform);
        // Depth 86 puts the moon in front of the stars and the bands, so neither shows through it.
        moon.Transform.Position = new Vector3(34f, 26f, z - 4f);
        moon.Transform.LocalScale = new Vector3(5.5f, 5.5f, 5.5f);
        MeshRenderer.AddPrimitive(moon, PrimitiveType.Sphere, new Color(0.3f, 0.3f, 0.32f)).Emission = new Color(0.62f, 0.62f, 0.56f);
        var halo = new GameObject("MoonHalo", moon.Transform).AddComponent<ParticleEmitter>();
        halo.Looping = true;
        halo.Duration = 1f;
        halo.RateOverTime = 1f;
        halo.MaxParticles = 16;
        halo.StartLifetime = 4f;
        halo.StartSpeed = 0f;
        halo.StartSize = 11f;
        halo.StartColor = new Color(0.5f, 0.55f, 0.7f);
        halo.Intensity = 0.2f;
        halo.Glow = 0.6f;
        halo.GlowSize = 2f;
        // The opacity climbs to full at mid-life and falls back. With one particle a second living
        // 4 seconds, four overlap and their opacities add up to a steady 2, so the halo glows
        // without pulsing. Changing the rate or the lifetime alone would break that balance.
        halo.ColorOverLifetime = new ParticleGradient([(0f, Color.White), (1f, Color.White)], [(0f, 0f), (0.5f, 1f), (1f, 0f)]);
        halo.ScaleWithQuality = false;
        halo.SimulationSpace = SimulationSpace.World;
    }

    private static void BuildGround()
    {
        var root = new GameObject("Land");
        var ground = new GameObject("Ground", root.Transform);
        // The block is 4 high and its centre lies 2 below GroundY, so its top is exactly at
        // GroundY. It runs from z = -3, nearer than the cities, to 83, short of the sky.
        ground.Transform.Position = new Vector3(0, GroundY - 2f, 40f);
        ground.Transform.LocalScale = new Vector3(400f, 4f, 86f);
        MeshRenderer.AddPrimitive(ground, PrimitiveType.Cube, new Color(0.05f, 0.05f, 0.07f)).Emission = new Color(0.012f, 0.014f, 0.03f);

        // a far skyline of dark towers with a few lit windows
        var rng = new Random(5);
        var dark = new Color(0.035f, 0.04f, 0.08f);
        var window = new Color(0.55f, 0.42f, 0.18f);
        // A step of 2.65 carries the 46 towers from about x = -60 to 60. The widths of 1.4 to 2.8
        // and the random shift leave gaps in some places and overlaps in others.
        for (int i = 0; i < 46; i++)
        {
            float x = -60f + i * 2.65f + (float)rng.NextDouble() * 1.2f;
            // Heights run from 1.2 to 8.2, and the power of 1.6 favours low towers: a draw of 0.5
            // gives 1.2 + 0.33 * 7 = 3.5.
            float h = 1.2f + MathF.Pow((float)rng.NextDouble(), 1.6f) * 7f;
            float w = 1.4f + (float)rng.NextDouble() * 1.4f;
            float z = 22f + (float)rng.NextDouble() * 8f;
            var tower = new GameObject("Tower" + i, root.Transform);
            tower.Transform.Position = new Vector3(x, GroundY + h * 0.5f, z);
            tower.Transform.LocalScale = new Vector3(w, h, 2f);
            MeshRenderer.AddPrimitive(tower, PrimitiveType.Cube, dark).Emission = new Color(0.008f, 0.01f, 0.025f);
            // The upper bound is exclusive, so a tower has 0 to 3 lit windows.
            int lit = rng.Next(0, 4);
            for (int k = 0; k < lit; k++)
            {
                // The window hangs on the root and not on its tower, whose uneven scale would
                // stretch it and its offset.
                var win = new GameObject("Window", root.Transform);
                // The tower is 2 deep with its front at z - 1, so the quad lies 0.05 before the
                // wall and does not fight it for the same depth.
                win.Transform.Position = new Vector3(x + (float)(rng.NextDouble() - 0.5) * w * 0.7f, GroundY + (float)rng.NextDouble() * h * 0.85f + 0.2f, z - 1.05f);
                win.Transform.LocalScale = new Vector3(0.22f, 0.3f, 1f);
                MeshRenderer.AddPrimitive(win, PrimitiveType.Quad, Color.Black).Emission = window * (0.5f + 0.5f * (float)rng.NextDouble());
            }
        }
        // the skyline stands still: its towers and windows are drawn as a few joined meshes
        root.AddComponent<MeshBatch>();
    }

    /// <summary>
    /// Takes only x and z from the given point; the height is replaced by GroundY so that the pad
    /// rests on the ground.
    /// </summary>
    private static void Launcher(Vector3 at)
    {
        var root = new GameObject("Launcher");
        root.Transform.Position = new Vector3(at.X, GroundY, at.Z);
        var pad = new GameObject("Pad", root.Transform);
        // Half the pad's height of 0.16, which puts its underside at the ground.
        pad.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        pad.Transform.LocalScale = new Vector3(0.9f, 0.16f, 0.6f);
        MeshRenderer.AddPrimitive(pad, PrimitiveType.Cube, new Color(0.22f, 0.22f, 0.28f));
        var tube = new GameObject("Tube", root.Transform);
        tube.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        tube.Transform.LocalScale = new Vector3(0.26f, 0.22f, 0.26f);
        MeshRenderer.AddPrimitive(tube, PrimitiveType.Cylinder, new Color(0.35f, 0.3f, 0.3f)).Emission = new Color(0.12f, 0.05f, 0.02f);
        var glow = new GameObject("Glow", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        var e = glow.AddComponent<ParticleEmitter>();
        // Six sparks a second living at most 0.9 seconds keep about five alive, far below the
        // limit of 24. The emitter loops at its own default, since nothing here turns that off.
        e.RateOverTime = 6f;
        e.MaxParticles = 24;
        e.StartLifetime = new MinMax(0.5f, 0.9f);
        e.StartSpeed = new MinMax(0.1f, 0.4f);
        e.StartSize = new MinMax(0.04f, 0.08f);
        e.StartColor = Emitters.Gold;
        e.Intensity = 1.2f;
        e.Glow = 0.3f;
        e.Shape = new EmitterShape { Type = EmitterShapeType.Cone, Angle = 20f, Radius = 0.05f, Rotation = new Vector3(-90f, 0, 0) };
        e.ColorOverLifetime = StarLook.Fade(0.3f);
        e.SimulationSpace = SimulationSpace.World;
    }

    // ---- cities ----

    private static GameObject City(int variant, GameObject explosion, GameObject rubble, AudioClip sound)
    {
        // The origin is the middle of the city's foot, so the copy can be set straight onto a
        // node. The variant chooses the plan, shifts the wall colours and seeds the windows.
        var t = GameObject.CreateTemplate("City" + variant);
        t.Tag = VezidiriDurivirGameControl.LivesTag;
        var city = t.AddComponent<VezidiriDurivirCity>();
        city.explosionObj = explosion;
        city.mound = rubble;
        city.destroySound = sound;
        var box = t.AddComponent<BoxCollider>();
        // A trigger reports a touch without pushing anything away. The box is 1.3 wide, just over
        // the widest plan's 1.26, and reaches up to 1.245, about the tallest roof at 1.25.
        box.IsTrigger = true;
        box.Size = new Vector3(1.3f, 1.25f, 0.9f);
        box.Center = new Vector3(0, 0.62f, 0);

        // A seed of its own gives each variant a different window pattern that stays the same
        // between builds.
        var rng = new Random(30 + variant);
        (float x, float w, float h)[][] plans =
        [
            [(-0.48f, 0.3f, 0.55f), (-0.16f, 0.32f, 1.1f), (0.16f, 0.28f, 0.8f), (0.46f, 0.3f, 0.5f)],
            [(-0.45f, 0.36f, 0.75f), (-0.05f, 0.38f, 0.55f), (0.36f, 0.44f, 1.2f)],
            [(-0.5f, 0.26f, 0.45f), (-0.24f, 0.26f, 0.9f), (0.02f, 0.26f, 1.25f), (0.28f, 0.26f, 0.7f), (0.52f, 0.22f, 0.4f)],
        ];
        var bodies = new[] { new Color(0.2f, 0.24f, 0.36f), new Color(0.26f, 0.22f, 0.34f), new Color(0.18f, 0.27f, 0.33f) };
        var lit = new Color(1f, 0.78f, 0.4f);
        // The remainder keeps any non-negative variant within the plans: variant 3 would use plan
        // 0 again, though with windows from another seed.
        var plan = plans[variant % plans.Length];
        for (int b = 0; b < plan.Length; b++)
        {
            var (x, w, h) = plan[b];
            var building = new GameObject("Building" + b, t.Transform);
            building.Transform.LocalPosition = new Vector3(x, h * 0.5f, 0);
            building.Transform.LocalScale = new Vector3(w, h, 0.5f);
            MeshRenderer.AddPrimitive(building, PrimitiveType.Cube, bodies[(b + variant) % bodies.Length]).Emission = new Color(0.02f, 0.025f, 0.05f);
            // rows of lit windows on the face towards the camera
            int rows = Math.Max(1, (int)(h / 0.17f));
            // Rows and columns are cut down to whole numbers with at least one of each: a building
            // 0.3 wide and 0.55 high gets 2 columns and 3 rows.
            int cols = Math.Max(1, (int)(w / 0.11f));
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    // About a third of the windows stay dark, simply by not being made.
                    if (rng.NextDouble() < 0.35) continue;
                    var win = new GameObject("Window", t.Transform);
                    // The columns share the width evenly, so two on a width of 0.3 sit 0.075 to
                    // either side of the middle. The wall's front is at -0.25, and -0.26 lifts the
                    // quad just clear of it.
                    win.Transform.LocalPosition = new Vector3(x - w * 0.5f + (c + 0.5f) * w / cols, 0.1f + r * 0.17f, -0.26f);
                    win.Transform.LocalScale = new Vector3(0.05f, 0.07f, 1f);
                    MeshRenderer.AddPrimitive(win, PrimitiveType.Quad, Color.Black).Emission = lit * (0.55f + 0.45f * (float)rng.NextDouble());
                }
        }
        // a beacon on the tallest roof
        float tallest = 0, tx = 0;
        // The strict comparison keeps the first of equally tall buildings. Plan 0 gives 1.1 at x =
        // -0.16, and the beacon goes 0.05 above that.
        foreach (var (x, _, h) in plan) if (h > tallest) (tallest, tx) = (h, x);
        // the buildings and their windows are joined into a few meshes per city
        t.AddComponent<MeshBatch>();
        var beacon = new GameObject("Beacon", t.Transform);
        beacon.Transform.LocalPosition = new Vector3(tx, tallest + 0.05f, 0);
        var e = beacon.AddComponent<ParticleEmitter>();
        // Two flashes a second, each lasting half a second, follow one another without a pause, so
        // the beacon blinks with one particle at a time.
        e.RateOverTime = 2f;
        e.MaxParticles = 8;
        e.StartLifetime = 0.5f;
        e.StartSpeed = 0f;
        e.StartSize = 0.12f;
        e.StartColor = new Color(1f, 0.25f, 0.2f);
        e.Intensity = 1.4f;
        e.Glow = 0.6f;
        e.ColorOverLifetime = StarLook.Fade(0.2f);
        e.SimulationSpace = SimulationSpace.World;
        return t;
    }

    /// <summary>The rubble left where a city stood: dark broken mounds with embers still glowing.</summary>
    private static GameObject Mound()
    {
        var t = GameObject.CreateTemplate("Mound");
        t.Tag = VezidiriDurivirGameControl.DebrisTag;
        (float x, float sx, float sy)[] heaps = [(-0.35f, 0.6f, 0.28f), (0.1f, 0.75f, 0.36f), (0.45f, 0.5f, 0.22f)];
        for (int i = 0; i < heaps.Length; i++)
        {
            var h = new GameObject("Heap" + i, t.Transform);
            // The centre is almost at ground height, so about half of the flattened sphere is
            // buried and the rest reads as a heap.
            h.Transform.LocalPosition = new Vector3(heaps[i].x, 0.02f, 0);
            h.Transform.LocalScale = new Vector3(heaps[i].sx, heaps[i].sy, 0.5f);
            MeshRenderer.AddPrimitive(h, PrimitiveType.Sphere, new Color(0.12f, 0.1f, 0.1f)).Emission = new Color(0.09f, 0.025f, 0.01f);
        }
        t.AddComponent<MeshBatch>();
        var embers = new GameObject("Embers", t.Transform);
        embers.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var e = embers.AddComponent<ParticleEmitter>();
        // At most 14 * 1.8, or about 25, embers live at once, so the limit of 64 is not reached.
        e.RateOverTime = 14f;
        e.MaxParticles = 64;
        e.StartLifetime = new MinMax(0.8f, 1.8f);
        e.StartSpeed = new MinMax(0.15f, 0.5f);
        e.StartSize = new MinMax(0.04f, 0.08f);
        e.StartColor = new Color(1f, 0.45f, 0.15f);
        e.Intensity = 1.3f;
        e.Flicker = 0.5f;
        e.Glow = 0.3f;
        e.Shape = new EmitterShape { Type = EmitterShapeType.Cone, Angle = 35f, Radius = 0.45f, Rotation = new Vector3(-90f, 0, 0) };
        e.ColorOverLifetime = StarLook.Charcoal;
        e.SimulationSpace = SimulationSpace.World;
        return t;
    }

    // ---- meteors ----

    private enum MeteorKind { Normal, Heavy, Splitter, Half }

    /// <summary>
    /// Sizes are first worked out in world units and then fitted to the root's scale. Only a
    /// splitter uses half, and it needs one that is not null to have something to break into; the
    /// half kind takes the splitter's colours but the ordinary three-lump body.
    /// </summary>
    private static GameObject Meteor(string name, MeteorKind kind, GameObject explosion, GameObject? half)
    {
        var t = GameObject.CreateTemplate(name);
        t.Tag = VezidiriDurivirGameControl.EnemyTag;
        var body = t.AddComponent<Rigidbody>();
        // With gravity off the body does not speed up by itself; its fall has to come from
        // elsewhere than this template.
        body.UseGravity = false;
        float size = kind switch { MeteorKind.Heavy => 1.3f, MeteorKind.Half => 0.72f, _ => 1f };
        var collider = t.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        // A world radius for now, turned into a local one below once the root's scale is known.
        // The splitter's is wider because its two lumps reach further to the sides.
        collider.Radius = (kind == MeteorKind.Splitter ? 0.42f : 0.3f) * size;

        var m = t.AddComponent<VezidiriDurivirMeteor>();
        m.explosionObj = explosion;
        m.destroySound = Sounds.Get(SoundKind.BangNear, kind == MeteorKind.Heavy ? 3 : 0);
        m.lives = kind == MeteorKind.Heavy ? HeavyLives : 1;

        // Rock is the surface colour and heat its faint glow; fire colours the trail, the halo and
        // the splitter's seam.
        var (rock, heat, fire) = kind switch
        {
            MeteorKind.Heavy => (new Color(0.2f, 0.16f, 0.2f), new Color(0.22f, 0.04f, 0.1f), new Color(1f, 0.3f, 0.55f)),
            MeteorKind.Splitter or MeteorKind.Half => (new Color(0.2f, 0.24f, 0.22f), new Color(0.04f, 0.16f, 0.1f), new Color(0.4f, 1f, 0.6f)),
            _ => (new Color(0.28f, 0.22f, 0.18f), new Color(0.2f, 0.07f, 0.02f), new Color(1f, 0.55f, 0.2f)),
        };

        // the root carries the round body, so its own renderer tells when the meteor leaves the view; the
        // lumps on the tumbling child make the spin show
        float bodySize = 0.56f * size;
        t.Transform.LocalScale = new Vector3(bodySize, bodySize, bodySize);
        // The root's scale enlarges or shrinks the collider too, so it is divided out once: a
        // heavy meteor's 0.39 becomes 0.39 / 0.728 = 0.536, which the scale turns back into 0.39.
        collider.Radius /= bodySize;
        var core = MeshRenderer.AddPrimitive(t, PrimitiveType.Sphere, rock);
        core.Emission = heat;
        var mesh = new GameObject("Mesh", t.Transform);
        // Undoes the root's scale, 1 / 0.56 = 1.79 for a normal meteor, so that the lumps, the
        // trail and the glow below it can be given in world units.
        mesh.Transform.LocalScale = new Vector3(1f / bodySize, 1f / bodySize, 1f / bodySize);
        m.mesh = mesh;
        if (kind == MeteorKind.Splitter)
        {
            // two lumps fused together with a glowing seam: it reads as one that will break in two
            Lump(mesh, new Vector3(-0.2f, 0.02f, 0), new Vector3(0.44f, 0.46f, 0.44f), rock, heat);
            Lump(mesh, new Vector3(0.22f, -0.03f, 0), new Vector3(0.42f, 0.48f, 0.42f), rock, heat);
            var crack = new GameObject("Crack", mesh.Transform);
            // The slab's corners reach about 0.35 from the centre, past the round body's radius of
            // 0.28, so the seam shows outside it.
            crack.Transform.LocalScale = new Vector3(0.05f, 0.5f, 0.5f);
            MeshRenderer.AddPrimitive(crack, PrimitiveType.Cube, Color.Black).Emission = fire * 0.9f;
            m.splitterChild = half;
            for (int i = 0; i < 2; i++)
            {
                var node = new GameObject("SplitNode" + i, t.Transform);
                // These nodes hang on the root, not on the tumbling mesh, so they keep to the left
                // and right while it spins. That also puts them under the root's scale, hence the
                // division: 0.45 / 0.56 = 0.80 locally is 0.45 in the world.
                node.Transform.LocalPosition = new Vector3((i == 0 ? -0.45f : 0.45f) / bodySize, 0.1f / bodySize, 0);
                m.splitterNodes[i] = node;
            }
        }
        else
        {
            // Offsets and sizes both grow with the meteor, so the kinds keep the same shape. The
            // three lumps differ in place and shade, which is what lets the eye follow the spin.
            Lump(mesh, new Vector3(0.16f, 0.13f, -0.05f) * size, new Vector3(0.32f, 0.3f, 0.32f) * size, rock, heat);
            Lump(mesh, new Vector3(-0.17f, -0.11f, 0.06f) * size, new Vector3(0.28f, 0.26f, 0.3f) * size, rock * 0.8f, heat);
            Lump(mesh, new Vector3(0.02f, -0.2f, -0.1f) * size, new Vector3(0.22f, 0.2f, 0.24f) * size, rock * 0.9f, heat);
        }

        // the lumps tumble together: one joined mesh that turns with them
        mesh.AddComponent<MeshBatch>();

        // the fiery trail the meteor leaves as it burns through the air
        var trailObj = new GameObject("Trail", mesh.Transform);
        var trail = trailObj.AddComponent<ParticleEmitter>();
        // In world space the sparks stay where they were born, so they form a trail; in local
        // space they would travel and turn with the meteor.
        trail.SimulationSpace = SimulationSpace.World;
        trail.RateOverTime = 45f;
        // Added to the rate over time, so a fast meteor leaves no gaps. At 2 units a second this
        // makes 45 + 80 = 125 sparks a second, and with at most 1.3 seconds of life about 160 are
        // alive, well below 420.
        trail.RateOverDistance = 40f;
        trail.MaxParticles = 420;
        trail.StartLifetime = new MinMax(0.6f, 1.3f);
        trail.StartSpeed = new MinMax(0.05f, 0.35f);
        trail.StartSize = new MinMax(0.16f, 0.32f);
        trail.StartColor = fire;
        trail.Intensity = 1.5f;
        trail.Glow = 0.4f;
        trail.Flicker = 0.3f;
        trail.Shape = new EmitterShape { Type = EmitterShapeType.Sphere, Radius = 0.18f * size };
        trail.ColorOverLifetime = new ParticleGradient(
            [(0f, new Color(1.8f, 1.6f, 1.2f)), (0.25f, Color.White), (0.7f, new Color(0.7f, 0.3f, 0.2f)), (1f, new Color(0.3f, 0.1f, 0.1f))],
            [(0f, 1f), (0.6f, 0.7f), (1f, 0f)]);
        trail.SizeOverLifetime = ParticleCurve.Linear(1f, 0.3f);

        // A halo of large, motionless particles. They live only 0.18 seconds, so it stays close to
        // the meteor, and about four exist at a time against a limit of 16.
        FireworkKit.Trail(new GameObject("Glow", mesh.Transform), new TrailLook
        {
            PerSecond = 24f, Lifetime = 0.18f, Speed = 0f, Size = 0.9f * size, Colour = fire,
            Intensity = 0.5f, Glow = 0.6f, GlowSize = 2.5f, OverLife = StarLook.Fade(0.3f), Max = 16,
        });
        return t;
    }

    /// <summary>
    /// Position and size are measured in the parent's units, which for a meteor's mesh are world
    /// units.
    /// </summary>
    private static void Lump(GameObject parent, Vector3 at, Vector3 scale, Color rock, Color heat)
    {
        var lump = new GameObject("Lump", parent.Transform);
        lump.Transform.LocalPosition = at;
        lump.Transform.LocalScale = scale;
        MeshRenderer.AddPrimitive(lump, PrimitiveType.Sphere, rock).Emission = heat;
    }

    // ---- bursts ----

    /// <summary>A meteor or a city blowing up: a fireball, glowing debris thrown out and falling, a flash
    /// that lights the sky, and its bang.</summary>
    private static GameObject Impact(string name, float scale)
    {
        // The scale multiplies counts, speeds and most sizes. At 1.5, used for a city, there are
        // 90 fireball particles and 54 pieces of debris instead of 60 and 36.
        var t = GameObject.CreateTemplate(name);
        t.Tag = VezidiriDurivirGameControl.DebrisTag;
        // Has to outlast the longest-lived debris, 1.5 seconds, or the effect would be cut off
        // while still visible.
        t.AddComponent<SelfDeactivator>().duration = 2.6f;
        var fireball = Emitters.Burst(t, "Fireball", new StarLook
        {
            Count = (int)(60 * scale), Lifetime = new MinMax(0.35f, 0.7f), Speed = new MinMax(0.6f * scale, 2.2f * scale),
            Size = new MinMax(0.3f * scale, 0.55f * scale), Colour = new Color(1f, 0.55f, 0.2f), Drag = 3f, Gravity = -0.05f,
            Intensity = 1.3f, Glow = 0.5f, OverLife = StarLook.Charcoal, SizeOverLife = ParticleCurve.Linear(0.6f, 1.4f),
            Shape = new EmitterShape { Type = EmitterShapeType.Sphere, Radius = 0.15f * scale },
        });
        var debris = Emitters.Burst(t, "Debris", new StarLook
        {
            Count = (int)(36 * scale), Lifetime = new MinMax(0.7f, 1.5f), Speed = new MinMax(2f * scale, 4.5f * scale),
            Size = new MinMax(0.05f, 0.1f), Colour = new Color(1f, 0.7f, 0.35f), Drag = 1.2f, Gravity = Fireworks.Shell.Gravity * 0.9f,
            Trail = 4, TrailTime = 0.25f, Intensity = 1.5f, OverLife = StarLook.Charcoal,
            Shape = new EmitterShape { Type = EmitterShapeType.Cone, Angle = 55f, Radius = 0.1f, Rotation = new Vector3(-90f, 0, 0) },
        });
        Emitters.Flash(t, new Color(1f, 0.55f, 0.25f), 2.4f * scale, 0.35f);
        // Only discards the two references; the emitters belong to the template and need no more
        // setting up.
        _ = (fireball, debris);
        return t;
    }

    /// <summary>The player's firework bursting: a real shell of coloured stars with a crackling edge,
    /// one colour per burst.</summary>
    private static GameObject FireworkBurst(string name, int stars, float radius, bool bright)
    {
        // Serves for both the hit and the fizzle: the star count, the radius and the strength of
        // the flash are what tell them apart.
        var t = GameObject.CreateTemplate(name);
        t.Tag = VezidiriDurivirGameControl.DebrisTag;
        // Longer than a star's 1.4 seconds and the 0.3 of the crackle it may leave behind, 1.7
        // together, so the last sparks are not cut short.
        t.AddComponent<SelfDeactivator>().duration = 2.4f;
        // No colour is set here, because the burst colour component below looks after the stars.
        // Their speed is worked out from the wanted radius, with a spread of 15 percent that gives
        // the shell some depth.
        var look = new StarLook
        {
            Count = stars, Lifetime = new MinMax(0.9f, 1.4f), Speed = new MinMax(Fireworks.Shell.Speed(radius) * 0.85f, Fireworks.Shell.Speed(radius)),
            Size = new MinMax(0.12f, 0.17f), Gravity = Fireworks.Shell.Gravity * 0.35f, Trail = 6, TrailTime = 0.3f, Intensity = 1.9f, Glow = 0.45f,
        };
        var main = Emitters.Burst(t, "Stars", look);
        var crackle = Emitters.Child(t, "Crackle", new StarLook
        {
            Lifetime = new MinMax(0.05f, 0.3f), Speed = new MinMax(0.3f, 1.2f), Size = new MinMax(0.05f, 0.09f), Colour = new Color(1f, 0.95f, 0.85f),
            Intensity = 2f, Flicker = 1f, FlickerRate = 40f, Glow = 0.4f, OverLife = null, Gravity = 0f,
        }, 400);
        // Ties the crackle to the ends of the stars, for half of them by chance. It keeps its own
        // near-white instead of taking the star's colour.
        Emitters.OnDeath(main, crackle, 3, inheritColour: false, probability: 0.5f);
        var flash = Emitters.Flash(t, Color.White, radius * 1.6f, bright ? 0.25f : 0.1f);
        var colour = t.AddComponent<VezidiriDurivirBurstColour>();
        colour.palette = BurstPalette;
        // The stars and the flash are listed together so that they share the burst's one colour;
        // the crackle is left out and stays near-white.
        colour.emitters = [main, flash];
        return t;
    }

    /// <summary>The player's firework: a spark trail behind a bright head; bursts on a meteor, or fizzles
    /// out at its aim point when it met none.</summary>
    private static GameObject PlayerFirework(GameObject burst, GameObject fizzle)
    {
        var t = GameObject.CreateTemplate("DefenceFirework");
        var body = t.AddComponent<Rigidbody>();
        // Kinematic, so forces and collisions do not push the firework off its course; it has to
        // be moved by code.
        body.IsKinematic = true;
        body.UseGravity = false;
        var collider = t.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        // Twice the bright head's size of 0.2, so a near miss still counts as a hit.
        collider.Radius = 0.4f;
        var f = t.AddComponent<VezidiriDurivirFirework>();
        f.explosionObj = burst;
        f.launchSound = Sounds.Get(SoundKind.Launch, 1);
        f.destroySound = Sounds.Get(SoundKind.Crackle, 0);
        // The second way to end: the fuse has its own burst and sound, apart from those the
        // firework component holds for a hit.
        var fuse = t.AddComponent<VezidiriDurivirFuse>();
        fuse.duration = 2.3f;
        fuse.burstObj = fizzle;
        fuse.burstSound = Sounds.Get(SoundKind.BangFar, 0);

        // The rate per unit keeps the trail dense at speed. At 5 units a second that is 20 + 150 =
        // 170 sparks a second, about 100 alive at the longest life of 0.6 seconds, under the limit
        // of 240.
        FireworkKit.Trail(new GameObject("Trail", t.Transform), new TrailLook
        {
            PerSecond = 20f, PerUnit = 30f,
            Lifetime = new MinMax(0.25f, 0.6f), Speed = new MinMax(0.2f, 0.9f), Size = new MinMax(0.04f, 0.08f),
            Colour = new Color(1f, 0.72f, 0.38f), Gravity = Fireworks.Shell.Gravity, Drag = 2f, Intensity = 1.4f,
            Flicker = 0.5f, Glow = 0.2f, OverLife = StarLook.Charcoal, Max = 240,
        });
        FireworkKit.Trail(new GameObject("Head", t.Transform), new TrailLook
        {
            PerSecond = 40f, Lifetime = 0.12f, Speed = 0f, Size = 0.2f, Colour = new Color(0.8f, 0.95f, 1f),
            Intensity = 1.5f, Glow = 0.6f, GlowSize = 4f, OverLife = StarLook.Fade(0.2f), Max = 24,
        });
        return t;
    }

    /// <summary>The aim marker: a ring of light that closes on the aimed point and fades.</summary>
    private static GameObject LockOn()
    {
        var t = GameObject.CreateTemplate("LockOnTarget");
        // Just longer than the ring's 0.7 and the dot's 0.8 seconds, so both have faded before the
        // marker is switched off.
        t.AddComponent<SelfDeactivator>().duration = 0.9f;
        var ring = new GameObject("Ring", t.Transform).AddComponent<ParticleEmitter>();
        ring.Looping = false;
        ring.Duration = 0.05f;
        ring.RateOverTime = 0f;
        ring.Bursts = [new Burst(0f, 24)];
        ring.MaxParticles = 32;
        ring.StartLifetime = 0.7f;
        // A negative speed draws the particles inwards from the rim: in 0.7 seconds they cover
        // 0.315 of the radius of 0.42 and fade about 0.1 from the aimed point instead of crossing
        // it.
        ring.StartSpeed = -0.45f;
        ring.StartSize = 0.09f;
        ring.StartColor = MenuArt.Cyan;
        ring.Intensity = 1.3f;
        ring.Glow = 0.4f;
        ring.ScaleWithQuality = false;
        ring.SimulationSpace = SimulationSpace.World;
        // FromShell starts the particles on the rim; spread over the whole disc they would not
        // read as a closing ring.
        ring.Shape = new EmitterShape { Type = EmitterShapeType.Circle, Radius = 0.42f, FromShell = true };
        ring.ColorOverLifetime = StarLook.Fade(0.4f);
        var dot = new GameObject("Dot", t.Transform).AddComponent<ParticleEmitter>();
        dot.Looping = false;
        dot.Duration = 0.05f;
        dot.RateOverTime = 0f;
        // A single particle without speed marks the exact point, and its 0.8 seconds let it linger
        // a moment after the ring has closed.
        dot.Bursts = [new Burst(0f, 1)];
        dot.MaxParticles = 4;
        dot.StartLifetime = 0.8f;
        dot.StartSpeed = 0f;
        dot.StartSize = 0.14f;
        dot.StartColor = Color.White;
        dot.Glow = 0.5f;
        dot.ScaleWithQuality = false;
        dot.SimulationSpace = SimulationSpace.World;
        dot.ColorOverLifetime = StarLook.Fade(0.3f);
        return t;
    }
}
