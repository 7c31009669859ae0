using System.Diagnostics;
using System.Globalization;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.GameBench;
using Lumora.Games.Invaders;

namespace Lumora.Bench.Invaders;

/// <summary>
/// The invaders game at a busy level in the real window: a full formation firing at the level's rate, a
/// bonus saucer, the ship firing as fast as the controls allow and every hit bursting. Reports the frame
/// time and the bytes allocated per steady frame.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int level = 50;
        int levelAt = Array.IndexOf(args, "--level");
        if (levelAt >= 0 && levelAt + 1 < args.Length) level = int.Parse(args[levelAt + 1], CultureInfo.InvariantCulture);
        return BenchRun.Run<InvadersDirector>(InvadersScene.Name, args, d =>
        {
            d.Level = level;
            d.MeasureFrames = BenchRun.Quick ? 240 : 900;
        });
    }
}

/// <summary>Sets the level up, keeps the ship firing and alive, and times the frames once play is steady.</summary>
public sealed class InvadersDirector : BenchDirector
{
    public sealed record Figures(int Frames, double Median, double P99, double Mean, double BytesPerFrame, double QuietBytesPerFrame, double Enemies, double Lasers, double Particles, int Shots, int LevelsEnded);

    public static Figures? Result;
    public int Level = 50;
    public int MeasureFrames = 900;

    private readonly Stopwatch _clock = new();
    private double[] _times = [];
    private int _measured = -1;
    private float _playTime, _fire;
    private const int QuietFrames = 300;
    private int _quiet = -60;
    private long _quietStart, _quietBytes;
    private long _bytes, _lastBytes;
    private bool _wasPlaying;
    private float _endPanel;
    private double _enemies, _lasers, _particles;
    private int _shots, _levelsEnded;
    private FireworkInvadersFriendly? _ship;
    private bool _started;

    protected override void Start() => _times = new double[MeasureFrames];

    /// <summary>Lasers in flight: the active copies of the laser pool (no search, nothing allocated).</summary>
    private static int LiveLasers()
    {
        var pools = Lumora.Display.Core.ObjectPoolManager.instance?.poolList;
        if (pools is null) return 0;
        int n = 0;
        for (int i = 0; i < pools.Count; i++)
            if (pools[i].prefab?.GetComponent<FireworkInvadersLaser>() is not null) n += pools[i].activeList.Count;
        return n;
    }

    protected override void Direct()
    {
        var control = FireworkInvadersGameControl.instance;
        if (control is null) return;
        if (!_started)
        {
            if (Time.GameTime < 0.5f) return;
            control.currentLevel = Level;
            var spawner = FireworkInvadersSpawnControl.instance!;
            spawner.bonusEnemyShipTimeMin = spawner.bonusEnemyShipTimeMax = 1.5f;
            // a whole formation every time
            spawner._enemyInvaderSpawnChance = 0f;
            EventSystem.PressByName("StartButton");
            _started = true;
            return;
        }
        bool playing = control.gameStarted;
        long now = GC.GetAllocatedBytesForCurrentThread();
        double elapsed = _clock.Elapsed.TotalSeconds;
        _clock.Restart();
        // only frames of play count, from the second frame of a level on: set-ups and end panels are not steady
        bool steady = playing && _wasPlaying && _playTime >= 3f;
        _wasPlaying = playing;
        if (!playing)
        {
            _lastBytes = now;
            if (_endPanel == 0) _levelsEnded++;
            _endPanel += Time.DeltaTime;
            if (_endPanel > 0.8f) { _endPanel = 0; EventSystem.PressByName("NextButton"); }
            return;
        }
        // the bench plays on for ever: the ship keeps its lives and the formation does not advance
        control.lives = 3;
        control.enemyMoveForwardDistance = 0f;
        _playTime += Time.DeltaTime;
        _fire -= Time.DeltaTime;
        if (!IsAlive(_ship)) _ship = FindObjectOfType<FireworkInvadersFriendly>();
        if (_ship is not null && _fire <= 0)
        {
            _fire = 0.3f;
            _ship.ShootFirework();
            if (_measured >= 0) _shots++;
        }
        if (steady && _measured < 0)
        {
            _measured = 0;
            if (BenchRun.Watch is { } watch) { watch.On = true; NotePools(); }
        }
        else if (steady && _measured < MeasureFrames)
        {
            _times[_measured++] = elapsed;
            _bytes += now - _lastBytes;
            _enemies += control.aliensAlive;
            _lasers += LiveLasers();
        }
        _lastBytes = now;
        if (_measured >= MeasureFrames && _quiet < QuietFrames)
        {
            // the formation marches on, holding its fire, and the ship holds its fire too: steady frames
            control.enemyShootAmount = -10000f;
            _fire = 1f;
            if (_quiet == 0) _quietStart = now;
            _quiet++;
            if (_quiet == QuietFrames) _quietBytes = now - _quietStart;
            if (_quiet < QuietFrames) return;
        }
        if (_measured >= MeasureFrames && Result is null)
        {
            long bytes = _bytes;
            // counted once, after the allocation figure: the search makes a list
            foreach (var e in FindObjectsOfType<Engine.Particles.ParticleEmitter>()) _particles += e.ParticleCount;
            var sorted = (double[])_times.Clone();
            Array.Sort(sorted);
            Result = new Figures(MeasureFrames, sorted[MeasureFrames / 2], sorted[(int)(MeasureFrames * 0.99)], sorted.Average(),
                (double)bytes / MeasureFrames, (double)_quietBytes / QuietFrames, _enemies / MeasureFrames, _lasers / MeasureFrames, _particles, _shots, _levelsEnded);
            if (BenchRun.Watch is { } w) w.On = false;
            Finish();
        }
    }

    // the frames are timed in Direct, at the same point of every frame
    protected override void Frame(float realSeconds, long bytes) { }

    public override void Report()
    {
        var r = Result!;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"invaders at level {Level}, {BenchRun.Where}: median frame {r.Median * 1000:0.00} ms, p99 {r.P99 * 1000:0.00} ms, mean {r.Mean * 1000:0.00} ms over {r.Frames} frames"));
        Console.WriteLine(string.Create(inv, $"  busy: {r.Enemies:0.0} enemies, {r.Lasers:0.0} lasers, {r.Particles:0} live particles at the end; {r.Shots} shots fired, {r.LevelsEnded} levels ended during the run"));
        Console.WriteLine(string.Create(inv, $"allocated per frame of play: {r.BytesPerFrame:0.##} B (main thread; kills, hits and their counters' texts included)"));
        Console.WriteLine(string.Create(inv, $"allocated per steady frame (formation marching, nobody firing): {r.QuietBytesPerFrame:0.##} B"));
        PrintPoolGrowth();
    }
}
