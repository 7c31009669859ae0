using System.Formats.Nrbf;
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Games.Target;
using Lumora.Stores;
using Lumora.Tests.Shell;

namespace Lumora.Tests.Games.Target;

/// <summary>The real Target scene loaded headless as the program starts it, with a mouse to click the
/// world through the camera.</summary>
public abstract class TargetTest : ShellTest
{
    private readonly RawInput _raw = new();

    protected TargetTest() => Rng.Seed(1234);

    protected static UIRoruvudeDoziduPlay Play => UIRoruvudeDoziduPlay.instance ?? throw new InvalidOperationException("no play screen");
    protected static RoruvudeDoziduPlayer Player => Play._playerScript!;
    protected static RoruvudeDoziduSpawner Spawner => Play._spawner!;

    protected static UIRoruvudeDoziduPlay LoadGame()
    {
        SceneManager.LoadSceneNow(RoruvudeDoziduScene.Name);
        Frames(2);
        return Play;
    }

    /// <summary>Presses Play and waits for the "Go!" to start the game.</summary>
    protected static void StartPlaying()
    {
        Press("StartButton");
        Seconds(RoruvudeDoziduScene.ReadySeconds + 0.1f);
        Assert.True(RoruvudeDoziduPlayer._gameStarted);
    }

    /// <summary>A game without the spawner's own targets, so a test places every target itself.</summary>
    protected static void StartQuietGame()
    {
        StartPlaying();
        Spawner.StopRoutine(nameof(RoruvudeDoziduSpawner.TargetCreation));
        foreach (var t in GameObject.FindGameObjectsWithTag(UIRoruvudeDoziduPlay.EnemyTag)) EngineObject.DestroyImmediate(t);
    }

    protected static RoruvudeDoziduTarget PlaceTarget(Vector3 at)
    {
        var go = Spawner.SpawnTarget(at, 50f)!;
        return go.GetComponent<RoruvudeDoziduTarget>()!;
    }

    /// <summary>A mouse click (press this frame, release the next) on the world point as the camera shows it.</summary>
    protected void ClickWorld(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        ClickPixel(new Vector2(s.X, Screen.Height - s.Y));
    }

    /// <summary>A click at window pixels from the top-left corner.</summary>
    protected void ClickPixel(Vector2 topLeft)
    {
        _raw.MousePixel = topLeft;
        _raw.MouseButtons[0] = true;
        Input.Update(_raw);
        Frames(1);
        _raw.MouseButtons[0] = false;
        Input.Update(_raw);
        Frames(1);
    }

    /// <summary>The mouse at the world point as the camera shows it, its button down or up, for the next frame.</summary>
    protected void PointMouseAt(Vector3 world, bool down)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        _raw.MousePixel = new Vector2(s.X, Screen.Height - s.Y);
        _raw.MouseButtons[0] = down;
        Input.Update(_raw);
    }

    /// <summary>A point on the wall behind the field, in view but clear of every target.</summary>
    protected static Vector3 EmptyWall => new(18f, 0f, RoruvudeDoziduScene.FieldDepth + 1f);

    /// <summary>Still out on the field: copies that are done go back to their pools, inactive.</summary>
    protected static bool InPlay(Component c) => EngineObject.IsAlive(c) && c.GameObject.ActiveInHierarchy;

    protected static List<RoruvudeDoziduTarget> LiveTargets()
    {
        var list = new List<RoruvudeDoziduTarget>();
        foreach (var t in EngineObject.FindObjectsOfType<RoruvudeDoziduTarget>())
            if (t._stillAlive) list.Add(t);
        return list;
    }

    protected int ReadLevelFile() =>
        ((PrimitiveTypeRecord<int>)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(DataFile(RoruvudeDoziduPersistence.FileName))))).Value;

    protected override void Dispose(bool disposing)
    {
        Input.Reset();
        base.Dispose(disposing);
    }
}
