using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Games.Tower;
using Lumora.Tests.Shell;

namespace Lumora.Tests.Games.Tower;

/// <summary>The real Tower scene loaded headless as the program starts it, with a mouse that clicks the
/// world through the camera.</summary>
public abstract class TowerTest : ShellTest
{
    private readonly RawInput _raw = new();

    protected TowerTest() => Rng.Seed(4321);

    protected static FireworkTowerLevelController Level => FireworkTowerLevelController.instance ?? throw new InvalidOperationException("no level controller");
    protected static FireworkTowerGameManager Game => FireworkTowerGameManager.instance ?? throw new InvalidOperationException("no game manager");
    protected static UIFireworkTowerPlay Play => UIFireworkTowerPlay.instance ?? throw new InvalidOperationException("no play screen");
    protected static FireworkTowerShop Shop => FireworkTowerShop.instance!;
    protected static FireworkTowerBuildManager Build => FireworkTowerBuildManager.instance!;

    protected static void LoadGame()
    {
        SceneManager.LoadSceneNow(TowerScene.Name);
        Frames(2);
    }

    /// <summary>Presses Play and waits for the banner to start the game.</summary>
    protected static void StartPlaying(bool stillRunning = true)
    {
        Press("StartButton");
        Seconds(1.4f);
        Assert.Equal(stillRunning, Game.gameStarted);
    }

    /// <summary>A mouse click (press this frame, release the next) on the world point as the camera shows it.</summary>
    protected void ClickWorld(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        _raw.MousePixel = new Vector2(s.X, Screen.Height - s.Y);
        _raw.MouseButtons[0] = true;
        Input.Update(_raw);
        Frames(1);
        _raw.MouseButtons[0] = false;
        Input.Update(_raw);
        Frames(1);
    }

    protected static List<FireworkTowerNode> Nodes(int level) =>
        [.. Level._FireworkTowerLevel[level].nodes!.GetComponentsInChildren<FireworkTowerNode>(includeInactive: true)];

    /// <summary>The free node of the level nearest to a point on the board.</summary>
    protected static FireworkTowerNode NodeNear(int level, Vector3 point)
    {
        FireworkTowerNode? best = null;
        foreach (var n in Nodes(level))
            if (!n.HasTurret() && (best is null || Vector3.Distance(n.Transform.Position, point) < Vector3.Distance(best.Transform.Position, point))) best = n;
        return best!;
    }

    protected static List<FireworkTowerEnemy> LiveEnemies() => [.. FireworkTowerEnemy.Live];

    protected static List<FireworkTowerTurret> LiveTurrets() => [.. FireworkTowerTurret.Live];

    protected override void Dispose(bool disposing)
    {
        Input.Reset();
        base.Dispose(disposing);
    }
}
