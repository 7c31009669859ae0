using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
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

    /// <summary>An enemy of a kind standing at a point with its bar, as a wave spawns it; it walks its
    /// one far waypoint at the given speed.</summary>
    protected static FireworkTowerEnemy EnemyAt(int type, Vector3 at, float hp = 100f, float speed = 0f)
    {
        var path = new GameObject("TestPath");
        new GameObject("Far", path.Transform).Transform.Position = at + new Vector3(0, 0, 500);
        _ = new GameObject("Last", path.Transform);
        var waypoints = path.AddComponent<FireworkTowerWaypoints>();
        var go = ObjectPoolManager.Spawn(Level.enemies[type], at, Quaternion.Identity)!;
        go.SendNotice("OnSpawn");
        var e = go.GetComponent<FireworkTowerEnemy>()!;
        e.SetWayPoints(waypoints);
        e.HP = hp;
        var bar = ObjectPoolManager.Spawn(Level.healthBar, Vector3.Zero, Quaternion.Identity)!;
        bar.SendNotice("OnSpawn");
        e.SetHealthBar(bar.GetComponent<FireworkTowerHealth>());
        e.movementSpeed = speed;
        return e;
    }

    /// <summary>A turret of a template placed on the current level's free node nearest a point.</summary>
    protected static FireworkTowerTurret TurretNear(GameObject template, Vector3 point) =>
        Level.SpawnTurret(NodeNear(FireworkTowerLevelController.currentLevel, point), template)!;

    /// <summary>The node that holds a turret, shown or not.</summary>
    protected static FireworkTowerNode? NodeOf(FireworkTowerTurret t) =>
        EngineObject.FindObjectsOfType<FireworkTowerNode>(includeInactive: true).FirstOrDefault(n => ReferenceEquals(n.turret, t));

    /// <summary>A shot of a template fired from a point at a target, as a volley fires it.</summary>
    protected static FireworkTowerProjectile Fire(GameObject shot, Vector3 from, Transform target)
    {
        var go = ObjectPoolManager.Spawn(shot, from, Quaternion.Identity)!;
        go.SendNotice("OnSpawn");
        var p = go.GetComponent<FireworkTowerProjectile>()!;
        p.TargetEnemy(target);
        return p;
    }

    protected override void Dispose(bool disposing)
    {
        Input.Reset();
        base.Dispose(disposing);
    }
}
