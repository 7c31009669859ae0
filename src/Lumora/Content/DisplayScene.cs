using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Content;

/// <summary>
/// The display scene: the main camera, the pools, the launcher with its catalogue, tap input and key
/// selection. The catalogue's fireworks are plain growing, fading spheres for now.
/// </summary>
public static class DisplayScene
{
    public const string Name = "Display";

    public static void Register() => SceneManager.Register(Name, Build);

    private static readonly Color[] Colours =
    [
        new(1f, 0.25f, 0.2f), new(1f, 0.6f, 0.1f), new(1f, 0.95f, 0.3f), new(0.35f, 1f, 0.35f),
        new(0.3f, 0.8f, 1f), new(0.35f, 0.4f, 1f), new(0.8f, 0.35f, 1f), new(1f, 0.4f, 0.75f),
    ];

    public static void Build()
    {
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.01f, 0.01f, 0.05f);
        cam.FarClipPlane = 500f;

        var ground = new GameObject("Ground");
        MeshRenderer.AddPrimitive(ground, PrimitiveType.Plane, new Color(0.04f, 0.05f, 0.07f));
        ground.Transform.Position = new Vector3(0, -7, 30);
        ground.Transform.LocalScale = new Vector3(12, 1, 8);

        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();

        var launcherObj = new GameObject("FireworkController");
        launcherObj.AddComponent<ColourPicker>()._colourList = (Color[])Colours.Clone();
        var launcher = launcherObj.AddComponent<FireworkController>();
        launcher._fireworkObjs = new GameObject("Fireworks");
        launcher._previewTransform = PreviewPoints();
        launcher._fireworkTypesList = Catalogue();
        // reference codes are catalogue data; the authoring rule gives them
        launcher.SetReference();

        var touch = new GameObject("TouchController").AddComponent<TouchController>();
        touch._fireworkController = launcher;
        launcher._touchController = touch;

        new GameObject("KeySelector").AddComponent<FireworkKeySelector>()._fireworkController = launcher;
    }

    private static Transform[] PreviewPoints()
    {
        var root = new GameObject("PreviewPoints").Transform;
        var points = new Transform[11];
        for (int k = 0; k < points.Length; k++)
        {
            points[k] = new GameObject("Preview" + k, root).Transform;
            points[k].Position = new Vector3(-10 + 2 * k, 2, 20);
        }
        return points;
    }

    private static List<FireworkController.FireworkTypes> Catalogue()
    {
        var rocket = Spawner("RocketSpawner", spawnDelay: 0.7f, existDuration: 1f);
        var instant = Spawner("InstantSpawner", spawnDelay: 0f, existDuration: 0.5f);

        return
        [
            Section(FireWorkType.Fireworks,
                RandomEntry("RandomFirework"),
                Firework("Peony", rocket, endSize: 6f, life: 1.4f),
                Firework("Chrysanthemum", rocket, endSize: 8f, life: 1.9f),
                Firework("Spark", rocket, endSize: 2.5f, life: 0.7f)),
            Section(FireWorkType.Letters,
                RandomEntry("RandomLetter"),
                Firework("LetterA", rocket, endSize: 4f, life: 1.2f),
                Firework("LetterB", rocket, endSize: 4.5f, life: 1.2f)),
            Section(FireWorkType.Shapes,
                RandomEntry("RandomShape"),
                Firework("Heart", rocket, endSize: 5f, life: 1.5f),
                Firework("Star", rocket, endSize: 3.5f, life: 1f)),
            Section(FireWorkType.Flags,
                Firework("FlagRed", rocket, endSize: 5f, life: 1.5f, fixedColour: new Color(0.9f, 0.15f, 0.15f)),
                Firework("FlagBlue", rocket, endSize: 5f, life: 1.5f, fixedColour: new Color(0.2f, 0.3f, 0.9f))),
            Section(FireWorkType.Seasons,
                Firework("Snowflake", rocket, endSize: 4f, life: 1.6f, fixedColour: new Color(0.85f, 0.95f, 1f)),
                Firework("Pumpkin", rocket, endSize: 4f, life: 1.3f, fixedColour: new Color(1f, 0.5f, 0.05f))),
            Section(FireWorkType.Snake,
                Firework("Snake", instant, endSize: 0.7f, life: 0.45f)),
            Section(FireWorkType.Effects,
                Firework("Smoke", rocket, endSize: 6f, life: 2.2f, fixedColour: new Color(0.45f, 0.45f, 0.5f))),
        ];
    }

    private static FireworkController.FireworkTypes Section(FireWorkType type, params GameObject[] fireworks) =>
        new() { _type = type, _firework = fireworks };

    private static GameObject Spawner(string name, float spawnDelay, float existDuration)
    {
        var t = GameObject.CreateTemplate(name);
        var s = t.AddComponent<EffectSpawnManager>();
        s._spawnDelay = spawnDelay;
        s._existDuration = existDuration;
        var icon = new GameObject("Icon", t.Transform);
        icon.Transform.LocalScale = new Vector3(0.5f);
        s._iconObject = MeshRenderer.AddPrimitive(icon, PrimitiveType.Sphere, Color.White);
        return t;
    }

    private static GameObject RandomEntry(string name)
    {
        var t = GameObject.CreateTemplate(name);
        var m = t.AddComponent<FireworkObjectManager>();
        m._isRandomType = true;
        m._alwaysUnlocked = true;
        return t;
    }

    /// <summary>A burst that takes the launch colour, or keeps its own when given one.</summary>
    private static GameObject Firework(string name, GameObject spawner, float endSize, float life, Color? fixedColour = null)
    {
        var t = GameObject.CreateTemplate(name);
        var m = t.AddComponent<FireworkObjectManager>();
        m._spawnType = spawner;
        m._duration = life + 0.1f;
        // faded by transparency: the colour is used as it is, not brightened
        m._alphaBlended = true;
        // until the unlock screen exists every demo firework is open
        m._isLocked = false;

        var body = new GameObject("Body", t.Transform);
        var burst = AddBurst(body, endSize, life, fixedColour ?? Color.White);
        if (fixedColour is null) m._blasts = [burst];

        var core = new GameObject("Core", t.Transform);
        AddBurst(core, endSize * 0.35f, life * 0.6f, new Color(1f, 1f, 0.9f), startSize: 0.05f);
        return t;
    }

    private static SphereBurst AddBurst(GameObject go, float endSize, float life, Color colour, float startSize = 0.2f)
    {
        var renderer = MeshRenderer.AddPrimitive(go, PrimitiveType.Sphere, colour);
        var burst = go.AddComponent<SphereBurst>();
        burst._renderer = renderer;
        burst.startColour = colour;
        burst.startSize = startSize;
        burst.endSize = endSize;
        burst.lifetime = life;
        return burst;
    }
}
