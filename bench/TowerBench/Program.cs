using System.Globalization;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Games.Tower;

namespace Lumora.TowerBench;

/// <summary>
/// The Tower game's frame benchmark: the real scene in a 1280×720 window without vsync, played at its
/// busiest level (the last: three paths, tanks among the crowds) with a turret of every kind on every
/// build node, money and lives enough to last and short countdowns. Prints the median and 99th
/// percentile frame of the play, the most enemies and shots in play, and the bytes the main thread
/// allocates per frame of it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = args.Contains("--quick") ? 300 : 900;
        var dir = Path.Combine(Path.GetTempPath(), "lumora-tower-bench-" + Environment.ProcessId);
        var o = new HostOptions { App = global::Lumora.Program.Identity, Scene = TowerScene.Name, DataDir = dir, VSync = false, Quality = "high", Seed = 7 };
        Director? director = null;
        GameHost.Starting += _ =>
        {
            Log.ToConsole = false;
            SceneManager.SceneLoaded += scene =>
            {
                if (scene.Name != TowerScene.Name) return;
                director = new GameObject("BenchDirector").AddComponent<Director>();
                director.MeasureFrames = frames;
            };
        };
        GameHost.FrameDone += dt => director?.FrameDone(dt);
        int exit = GameHost.Run(o, Scenes.RegisterAll);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (director is null || !director.Finished)
        {
            Console.Error.WriteLine("the benchmark did not finish");
            return 1;
        }
        director.Report();
        return exit;
    }
}

public sealed class Director : Behaviour
{
    public int MeasureFrames = 900;
    public bool Finished;

    private const float WarmSeconds = 14f;
    private float _clock;
    private int _step;
    private int _measured;
    private double[] _frame = [];
    private long[] _bytes = [];
    private long _lastBytes;
    private long _ownBytes;
    private int _peakEnemies, _peakShots, _turrets;
    private long _objectsAtStart;

    protected override void Start()
    {
        _frame = new double[MeasureFrames];
        _bytes = new long[MeasureFrames];
    }

    protected override void Update()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Direct();
        _ownBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void Direct()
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
            FireworkTowerLevelController.money = 100000;
        }
        if (_clock > WarmSeconds)
        {
            _peakEnemies = Math.Max(_peakEnemies, FindObjectsOfType<FireworkTowerEnemy>().Count);
            _peakShots = Math.Max(_peakShots, FindObjectsOfType<FireworkTowerProjectile>().Count);
        }
    }

    public void FrameDone(float realDt)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_step == 2 && _clock > WarmSeconds && _measured < MeasureFrames)
        {
            if (_measured == 0) _objectsAtStart = GameObject.TotalCreated;
            _frame[_measured] = realDt;
            _bytes[_measured] = bytes - _lastBytes - _ownBytes;
            _measured++;
            if (_measured == MeasureFrames)
            {
                Finished = true;
                Lumora.Engine.Device.Application.Quit();
            }
        }
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _ownBytes = 0;
    }

    public void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = (double[])_frame.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2], p99 = sorted[(int)(sorted.Length * 0.99)];
        long all = 0;
        var perFrame = (long[])_bytes.Clone();
        Array.Sort(perFrame);
        foreach (var b in _bytes) all += b;
        Console.WriteLine(string.Create(inv, $"tower last level at 1280x720, {_turrets} turrets, {_measured} frames, up to {_peakEnemies} enemies and {_peakShots} shots: median {median * 1000:0.00} ms, p99 {p99 * 1000:0.00} ms ({1 / median:0} fps median)"));
        Console.WriteLine(string.Create(inv, $"allocated per frame of play: mean {(double)all / _measured:0.#} B, median {perFrame[perFrame.Length / 2]} B; objects made while measured: {GameObject.TotalCreated - _objectsAtStart}"));
    }
}
