/*
 * Builds in code a small world in which a firework can be launched: camera, pools, launcher,
 * colour picker, touch handler and a container for what is spawned. The constructor creates and
 * links them; a test then makes templates with the static helpers, registers them with AddSection,
 * picks one with Select and launches it with Tap. Active and PoolOf read the pools through the
 * static ObjectPoolManager.instance, so they answer for the current world, not for one fixture.
 * ScreenParts adds a screen and buttons to an existing launcher for tests of selection.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Tests.Display.Core;

using UI = Lumora.Display.UI.UI;

/// <summary>A launcher with pools, a camera and a small catalogue of templates, built in code.</summary>
public sealed class DisplayFixture
{
    public readonly Camera Camera;
    public readonly ObjectPoolManager Pools;
    public readonly FireworkController Controller;
    public readonly ColourPicker Picker;
    public readonly TouchController Touch;
    public readonly GameObject Container;

    /// <summary>
    /// Five distinct colours, so that an assertion can tell which index was picked; index 2, for
    /// instance, is blue.
    /// </summary>
    public static readonly Color[] Colours =
    [
        new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1), new(0, 1, 1, 1),
    ];

    public DisplayFixture()
    {
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera = camObj.AddComponent<Camera>();

        Pools = new GameObject("Pools").AddComponent<ObjectPoolManager>();

        var launcherObj = new GameObject("Launcher");
        Picker = launcherObj.AddComponent<ColourPicker>();
        // A copy, so that a test which alters the picker's list leaves the array that assertions
        // compare against untouched.
        Picker._colourList = (Color[])Colours.Clone();
        Controller = launcherObj.AddComponent<FireworkController>();
        Container = new GameObject("Fireworks");
        Controller._fireworkObjs = Container;

        Touch = new GameObject("Touch").AddComponent<TouchController>();
        Touch._fireworkController = Controller;
        // The launcher and the touch handler point at each other, so both have to exist before the
        // links are made.
        Controller._touchController = Touch;
    }

    /// <summary>A spawner template with the given spawn delay and life.</summary>
    public static GameObject Spawner(string name, float spawnDelay = 0f, float existDuration = 1f)
    {
        var t = GameObject.CreateTemplate(name);
        var s = t.AddComponent<EffectSpawnManager>();
        s._spawnDelay = spawnDelay;
        s._existDuration = existDuration;
        return t;
    }

    /// <summary>An unlocked firework template launched by the spawner; with a burst it takes a colour.</summary>
    public static GameObject Firework(string name, GameObject? spawner, bool withBurst = true, float duration = 1f)
    {
        var t = GameObject.CreateTemplate(name);
        var m = t.AddComponent<FireworkObjectManager>();
        m._spawnType = spawner;
        // Random draws pass over locked templates, so this lets the firework take part in them.
        m._isLocked = false;
        m._duration = duration;
        // The body is child 0 of the template; tests reach it with GetChild(0) to check layers.
        var body = new GameObject("Body", t.Transform);
        if (withBurst) m._blasts = [body.AddComponent<Lumora.Engine.Particles.ParticleEmitter>()];
        return t;
    }

    /// <summary>A section's random entry.</summary>
    public static GameObject RandomEntry(string name)
    {
        var t = GameObject.CreateTemplate(name);
        var m = t.AddComponent<FireworkObjectManager>();
        m._isRandomType = true;
        m._isLocked = false;
        return t;
    }

    /// <summary>
    /// Returns the index of the new section, the value that Select takes as its section index; the
    /// first section of an empty list gets 0.
    /// </summary>
    public int AddSection(FireWorkType type, params GameObject[] fireworks)
    {
        Controller._fireworkTypesList.Add(new FireworkController.FireworkTypes { _type = type, _firework = fireworks });
        return Controller._fireworkTypesList.Count - 1;
    }

    /// <summary>Selects a template the way a button press does, without a screen.</summary>
    public void Select(GameObject template, int sectionIndex = 0)
    {
        // The index is static, so a value from an earlier selection would stay in force if it were
        // not set along with the template.
        FireworkController._fireWorkTypeNumber = sectionIndex;
        Controller.SetCurrentFirework(template);
        // SetCurrentFirework leaves this flag alone, and while it is set a tap launches nothing.
        Controller._nothingSelected = false;
    }

    public static int Active(GameObject template)
    {
        // A negative ID means the template has no pool yet, which counts as no active copies
        // instead of an index error.
        int id = ObjectPoolManager.GetPoolID(template);
        return id < 0 ? 0 : ObjectPoolManager.instance!.poolList[id].activeList.Count;
    }

    public static Pool? PoolOf(GameObject template)
    {
        int id = ObjectPoolManager.GetPoolID(template);
        return id < 0 ? null : ObjectPoolManager.instance!.poolList[id];
    }

    /// <summary>
    /// Takes a world position and goes straight to the launcher, past the touch handler and its
    /// snake mode.
    /// </summary>
    public void Tap(Vector3 at) => Controller.InstantiateRandomFirework(at);
}

/// <summary>The display screen with nothing but its random toggle, and firework buttons with nothing but
/// their plates: the parts of the screen that the launcher talks to.</summary>
internal sealed class ScreenParts
{
    public static readonly Color Idle = new(0.2f, 0.2f, 0.3f, 1f);
    public static readonly Color Picked = new(0.9f, 0.8f, 0.2f, 1f);

    public readonly UI Screen;
    public readonly Image Toggle;

    public ScreenParts(FireworkController launcher)
    {
        Screen = RectTransform.NewObject("Screen").AddComponent<UI>();
        Screen._typeSelected = FireWorkType.Fireworks;
        // Two separate sprites, because Shown tells the states apart by reference and not by
        // content.
        Screen._randomOn = Sprite.Create(new Texture2D(2, 2));
        Screen._randomOff = Sprite.Create(new Texture2D(2, 2));
        Toggle = RectTransform.NewObject("RandomToggle", Screen.Transform).AddComponent<Image>();
        Screen._randomToggle = [Toggle];
        Screen._fireworkController = launcher;
        // The link is needed both ways: the launcher updates the toggle through its screen.
        launcher._ui = Screen;
    }

    /// <summary>The random toggle as the player sees it: null when hidden, else whether it shows "on".</summary>
    public bool? Shown => Toggle.GameObject.ActiveSelf ? ReferenceEquals(Toggle.Sprite, Screen._randomOn) : null;

    public static UIFireworkSelectButton Button(FireworkController launcher, GameObject template)
    {
        var go = RectTransform.NewObject("Button " + template.Name);
        var plate = go.AddComponent<Image>();
        go.AddComponent<Outline>();
        var button = go.AddComponent<UIFireworkSelectButton>();
        button._background = plate;
        button._defaultColour = Idle;
        button._selectedColour = Picked;
        button._fireworkController = launcher;
        button.SetMyFirework(template);
        // Runs after the plate and both colours are set, and leaves the plate in its idle look.
        button.SetDefaultColour(true);
        return button;
    }
}
