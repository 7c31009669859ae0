using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;
using Lumora.Stores;
using Lumora.Tests.Display.Core;

namespace Lumora.Tests.Display.UI;

using UI = Lumora.Display.UI.UI;

/// <summary>The real display screen built over a small catalogue: a random entry and three fireworks
/// (two free, one locked at cost 5) in Fireworks, and one free firework in each other section.</summary>
public abstract class ScreenTest : AppTest
{
    private protected DisplayFixture F = null!;
    protected GameObject Rocket = null!, RandomEntry = null!, Peony = null!, Willow = null!, Comet = null!;
    protected readonly Dictionary<FireWorkType, GameObject> Others = new();
    protected UI Ui = null!;

    protected ScreenTest()
    {
        Screen.SetSize(1280, 720);
        DeviceOrientation.Reset();
        UIMainMenuButtons.CameraCount = () => 0;
        SoundSwitch.Reset();
        MakeCatalogue();
    }

    /// <summary>A launcher and its catalogue in the active scene.</summary>
    protected void MakeCatalogue()
    {
        F = new DisplayFixture();
        Rocket = DisplayFixture.Spawner("Rocket", spawnDelay: 0f, existDuration: 5f);
        RandomEntry = DisplayFixture.RandomEntry("RandomFirework");
        Peony = Free(DisplayFixture.Firework("Peony", Rocket));
        Willow = Free(DisplayFixture.Firework("Willow", Rocket));
        Comet = DisplayFixture.Firework("Comet", Rocket);
        Manager(RandomEntry)._alwaysUnlocked = true;
        F.AddSection(FireWorkType.Fireworks, RandomEntry, Peony, Willow, Comet);
        Others.Clear();
        foreach (var type in new[] { FireWorkType.Letters, FireWorkType.Shapes, FireWorkType.Flags, FireWorkType.Seasons, FireWorkType.Snake, FireWorkType.Effects })
        {
            var t = Free(DisplayFixture.Firework(type + "One", Rocket));
            Others[type] = t;
            F.AddSection(type, t);
        }
        F.Controller.SetReference();
        var points = new Transform[11];
        for (int k = 0; k < points.Length; k++)
        {
            points[k] = new GameObject("Preview" + k).Transform;
            points[k].Position = new Vector3(-10 + 2 * k, 2, 20);
        }
        F.Controller._previewTransform = points;
    }

    /// <summary>Starts over as a new run of the app would: nothing kept but the data directory, then a new
    /// launcher and catalogue.</summary>
    protected void StartNewRun()
    {
        World.Reset();
        Lumora.Engine.Device.AppPaths.DataDirectory = DataDir;
        Lumora.Engine.Device.Preferences.Reload();
        SceneManager.CreateEmptyActive();
        Frames(1);
        MakeCatalogue();
    }

    /// <summary>Builds the screen (after any store or preference set-up) and runs its start.</summary>
    protected void BuildScreen(bool tutorialSeen = true, bool upright = false)
    {
        if (tutorialSeen) Lumora.Engine.Device.Preferences.SetInt(UI.TutorialShownKey, 1);
        DeviceOrientation.Source = upright ? () => DeviceOrientation.Portrait : () => DeviceOrientation.LandscapeLeft;
        Ui = DisplayScreen.Build(F.Controller);
        Frames(2);
    }

    protected override void Dispose(bool disposing)
    {
        DeviceOrientation.Reset();
        UI.CameraCount = () => UIMainMenuButtons.CameraCount();
        // the camera tests that follow count the devices they make up
        UIMainMenuButtons.CameraCount = UIMainMenuButtons.CountVideoDevices;
        base.Dispose(disposing);
    }

    protected static GameObject Free(GameObject template)
    {
        Manager(template)._alwaysUnlocked = true;
        return template;
    }

    protected static FireworkObjectManager Manager(GameObject template) => template.GetComponent<FireworkObjectManager>()!;

    protected static EffectsButtonsPersistence Store => EffectsButtonsPersistence.control!;

    protected static void Press(string name)
    {
        Assert.True(EventSystem.PressByName(name), $"no active control named {name}");
        Frames(1);
    }

    protected GameObject Tab(FireWorkType type) => Array.Find(Ui._sectionList, t => t.GetComponent<UISections>()!._fireworkType == type)!;

    /// <summary>The built button of a template, if its section was opened.</summary>
    protected UIFireworkSelectButton? ButtonOf(GameObject template)
    {
        foreach (var record in Ui._fireworkTypesList)
            foreach (var b in record._buttonList)
            {
                var s = b.GetComponent<UIFireworkSelectButton>()!;
                if (s._myFirework is not null && ReferenceEquals(s._myFirework.GameObject, template)) return s;
            }
        return null;
    }

    protected bool Param(string name) => Ui._animator!.GetBool(name);

    protected static Color Tint(UIFireworkSelectButton b) => b._background!.Color;
    protected static Color OutlineOf(UIFireworkSelectButton b) => b._background!.GetComponent<Outline>()!.EffectColor;

    protected static string[] ChildNames(Transform t)
    {
        var names = new string[t.ChildCount];
        for (int i = 0; i < names.Length; i++) names[i] = t.GetChild(i).GameObject.Name;
        return names;
    }
}
