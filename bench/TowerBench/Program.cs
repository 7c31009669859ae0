using System.Globalization;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.GameBench;
using Lumora.Games.Tower;

namespace Lumora.TowerBench;

/// <summary>
/// The Tower game's frame benchmark: the real scene played at its busiest level (the last: three paths,
/// tanks among the crowds) with a turret of every kind on every build node, money and lives enough to
/// last and short countdowns. Prints the median and 99th percentile frame of the play, the most enemies
/// and shots in play, and the bytes the main thread allocates per frame of it once the pools are warm.
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        BenchRun.Run<Director>(TowerScene.Name, args, d => d.Play = new FrameLog(BenchRun.Quick ? 300 : 900));
}

public sealed class Director : BenchDirector
{
    public FrameLog Play = new(900);

    private const float WarmSeconds = 14f;
    private float _clock;
    private int _step;
    private int _peakEnemies, _peakShots, _turrets;
    private long _objectsAtStart = -1, _objectsAtEnd;

    protected override void Direct()
    {
        var level = FireworkTowerLevelController.instance;
        var game = FireworkTowerGameManager.instance;
        if (level is null || game is null) return;
        _clock += Time.UnscaledDeltaTime;
        int last = level._FireworkTowerLevel.Count - 1;
        if (_step == 0 && _clock > 0.5f)
        {
            _step = 1;
            FireworkTowerLevelController.lockedLevels = last + 1;
            UIFireworkTowerPlay.instance!.LevelButtonClicked(last);
            level.timeBetweenWaves = 3f;
            EventSystem.PressByName("StartButton");
        }
        if (_step == 1 && game.gameStarted)
        {
            _step = 2;
            var shop = FireworkTowerShop.instance!;
            var kinds = new[] { shop.seekerTurret!, shop.flamerTurret!, shop.boomerTurret!, shop.slowTurret! };
            int k = 0;
            foreach (var node in level._FireworkTowerLevel[last].nodes!.GetComponentsInChildren<FireworkTowerNode>(includeInactive: true))
            {
                if (level.SpawnTurret(node, kinds[k++ % kinds.Length].prefab) is not null) _turrets++;
            }
        }
        if (game.gameStarted)
        {
            FireworkTowerLevelController.lives = 1000;
            // plenty, and within the money counter's made texts
            FireworkTowerLevelController.money = 9000;
        }
        if (_clock > WarmSeconds && Time.FrameCount % 30 == 0)
        {
            BeginOwn();
            _peakEnemies = Math.Max(_peakEnemies, FindObjectsOfType<FireworkTowerEnemy>().Count);
            _peakShots = Math.Max(_peakShots, FindObjectsOfType<FireworkTowerProjectile>().Count);
            EndOwn();
        }
    }

    protected override void Frame(float realSeconds, long bytes)
    {
        if (_step != 2 || _clock <= WarmSeconds) return;
        if (_objectsAtStart < 0)
        {
            _objectsAtStart = GameObject.TotalCreated;
            (_cpuStart, _drawsStart) = (Environment.CpuUsage.TotalTime, RenderSystem.MeshDraws);
            if (BenchRun.Watch is { } w) { w.On = true; NotePools(); }
            return;
        }
        Play.Add(realSeconds, bytes);
        if (Play.Count == Play.Capacity / 2) TakeShot();
        if (!Play.Full) return;
        _objectsAtEnd = GameObject.TotalCreated;
        (_cpu, _draws) = (Environment.CpuUsage.TotalTime - _cpuStart, RenderSystem.MeshDraws - _drawsStart);
        if (BenchRun.Watch is { } watch) watch.On = false;
        Finish();
    }

    private TimeSpan _cpuStart, _cpu;
    private long _drawsStart, _draws;

    public override void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"tower last level, {BenchRun.Where}, {_turrets} turrets, up to {_peakEnemies} enemies and {_peakShots} shots: {Play.TimeLine()}"));
        Console.WriteLine(string.Create(inv, $"processor time of the whole process per frame (every thread, the software GL's too): {_cpu.TotalMilliseconds / Play.Count:0.00} ms; {Environment.ProcessorCount} processors; {(double)_draws / Play.Count:0.0} meshes drawn per frame"));
        Console.WriteLine(string.Create(inv, $"allocated per frame of play (pools warm): {Play.BytesLine()}; objects made while measured: {_objectsAtEnd - _objectsAtStart}"));
        PrintPoolGrowth();
    }
}
