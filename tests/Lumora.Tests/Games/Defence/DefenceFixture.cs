using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Games.Defence;
using Lumora.Shell;
using Lumora.Stores;

namespace Lumora.Tests.Games.Defence;

/// <summary>The real defence scene, loaded headless the way the program loads it, stepped at 60 frames
/// a second.</summary>
public abstract class DefenceTest : AppTest
{
    protected const float Dt = 1f / 60f;

    protected DefenceTest()
    {
        Screen.SetSize(1280, 720);
        AdManager.ResetRun();
        Rng.Seed(7);
        Scenes.RegisterAll();
    }

    protected static void LoadScene()
    {
        SceneManager.LoadSceneNow(DefenceScene.Name);
        Frames(2);
    }

    protected static VezidiriDurivirGameControl Game => VezidiriDurivirGameControl.instance!;
    protected static VezidiriDurivirSpawnControl Spawner => VezidiriDurivirSpawnControl.instance!;
    protected static VezidiriDurivirSpawnCity Cities => VezidiriDurivirSpawnCity.instance!;
    protected static UIVezidiriDurivirPlay Play => UIVezidiriDurivirPlay.instance!;

    protected static void Press(string name)
    {
        Assert.True(EventSystem.PressByName(name), $"no active control named {name}");
        Frames(1);
    }

    /// <summary>Presses Start and steps until the level is in play.</summary>
    protected static void StartLevel(string button = "StartButton")
    {
        Press(button);
        for (int i = 0; i < 300 && !Game.gameStart; i++) Frames(1);
        Assert.True(Game.gameStart, "the level did not start");
    }

    protected static List<VezidiriDurivirMeteor> Meteors() => EngineObject.FindObjectsOfType<VezidiriDurivirMeteor>();

    protected static List<VezidiriDurivirFirework> PlayerFireworks()
    {
        var all = EngineObject.FindObjectsOfType<VezidiriDurivirFirework>();
        all.RemoveAll(f => !f.GameObject.ActiveInHierarchy);
        return all;
    }

    /// <summary>A left click at a screen point (pixels from the bottom-left), as the window delivers it.</summary>
    protected static void Click(Vector2 pixel)
    {
        var raw = new RawInput { MousePixel = new Vector2(pixel.X, Screen.Height - pixel.Y) };
        raw.MouseButtons[0] = true;
        Input.Update(raw);
        World.Step(Dt);
        raw.MouseButtons[0] = false;
        Input.Update(raw);
        World.Step(Dt);
        Input.Update(raw);
    }

    /// <summary>The kind of a meteor, read from what its template gave it.</summary>
    protected static string Kind(VezidiriDurivirMeteor m) =>
        m.splitterChild is not null ? "splitter" : m.lives > 1 ? "heavy" : m.Name == "MeteorHalf" ? "half" : "normal";

    protected static string Text(Text? t) => t!.Content;

    protected static GamesPersistence Progress => GamesPersistence.control!;
}
