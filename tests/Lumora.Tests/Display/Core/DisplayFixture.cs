using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Tests.Display.Core;

/// <summary>A launcher with pools, a camera and a small catalogue of templates, built in code.</summary>
public sealed class DisplayFixture
{
    public readonly Camera Camera;
    public readonly ObjectPoolManager Pools;
    public readonly FireworkController Controller;
    public readonly ColourPicker Picker;
    public readonly TouchController Touch;
    public readonly GameObject Container;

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
        Picker._colourList = (Color[])Colours.Clone();
        Controller = launcherObj.AddComponent<FireworkController>();
        Container = new GameObject("Fireworks");
        Controller._fireworkObjs = Container;

        Touch = new GameObject("Touch").AddComponent<TouchController>();
        Touch._fireworkController = Controller;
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
        m._isLocked = false;
        m._duration = duration;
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

    public int AddSection(FireWorkType type, params GameObject[] fireworks)
    {
        Controller._fireworkTypesList.Add(new FireworkController.FireworkTypes { _type = type, _firework = fireworks });
        return Controller._fireworkTypesList.Count - 1;
    }

    /// <summary>Selects a template the way a button press does, without a screen.</summary>
    public void Select(GameObject template, int sectionIndex = 0)
    {
        FireworkController._fireWorkTypeNumber = sectionIndex;
        Controller.SetCurrentFirework(template);
        Controller._nothingSelected = false;
    }

    public static int Active(GameObject template)
    {
        int id = ObjectPoolManager.GetPoolID(template);
        return id < 0 ? 0 : ObjectPoolManager.instance!.poolList[id].activeList.Count;
    }

    public static Pool? PoolOf(GameObject template)
    {
        int id = ObjectPoolManager.GetPoolID(template);
        return id < 0 ? null : ObjectPoolManager.instance!.poolList[id];
    }

    public void Tap(Vector3 at) => Controller.InstantiateRandomFirework(at);
}

/// <summary>A firework button that records what the launcher asks of it.</summary>
internal sealed class FakeButton(FireworkObjectManager? firework) : IFireworkSelectButton
{
    public readonly List<bool> DefaultColourCalls = new();
    public FireworkObjectManager? MyFirework => firework;
    public void SetDefaultColour(bool defaultColour) => DefaultColourCalls.Add(defaultColour);

    public bool SetRandomToggle()
    {
        firework!._randomiseEnabled = !firework._randomiseEnabled;
        return firework._randomiseEnabled;
    }
}

/// <summary>A display screen that records the random toggle it is told to show.</summary>
internal sealed class FakeScreen : IFireworkScreen
{
    public readonly List<(bool state, bool available)> Toggles = new();
    public readonly List<FireworkObjectManager> Unlocks = new();
    public void SetRandomToggle(bool randomSetting, bool isAvailable) => Toggles.Add((randomSetting, isAvailable));
    public void UnlockFirework(FireworkObjectManager firework, IFireworkSelectButton button) => Unlocks.Add(firework);
}
