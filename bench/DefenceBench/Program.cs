using System.Globalization;
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.GameBench;
using Lumora.Games.Defence;

namespace Lumora.DefenceBench;

/// <summary>
/// The defence game's frame benchmark: the real scene in a 1280×720 window without vsync, played at its
/// busiest (level 30: the largest meteor mix, 60 meteors at 4.2 units a second, one every 0.35 s) by a
/// player who fires at every meteor, with lives enough to last. Prints the median and 99th percentile
/// frame of that play, then holds the spawning and the launches while the meteors in the air fall
/// and burn, and prints the bytes the main thread allocates per frame of the hold (steady) and of the play.
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        BenchRun.Run<Director>(DefenceScene.Name, args, d => d.MeasureFrames = BenchRun.Quick ? 300 : 900);
}

public sealed class Director : BenchDirector
{
    public const int Level = 30;
    public int MeasureFrames = 900;

    private const float WarmSeconds = 6f;
    private float _clock;
    private bool _started;
    private int _measured;
    private double[] _frame = [];
    private long[] _bytes = [];
    private int _lastObjects;
    private float _nextShot;
    private int _peakMeteors;

    protected override void Start()
    {
        _frame = new double[MeasureFrames];
        _bytes = new long[MeasureFrames];
    }

    // the director's own searches and launches are left out of the frame's count
    private bool _holding;
    private int _held, _holdFrames, _holdMade;
    private long _holdBytes;
    private TimeSpan _cpuStart, _cpu, _wall;
    private long _wallStart, _drawsStart, _draws;
    private const int HoldSettle = 20, HoldFrames = 120;

    protected override void Direct()
    {
        BeginOwn();
        Play();
        EndOwn();
    }

    private void Play()
    {
        var game = VezidiriDurivirGameControl.instance;
        if (game is null) return;
        _clock += Time.UnscaledDeltaTime;
        if (!_started && _clock > 0.5f)
        {
            _started = true;
            game.currentLevel = Level;
            game.SetPlayerLevel();
            game.numberOfMeteors = 100000;
            EventSystem.PressByName("StartButton");
        }
        if (!game.gameStart || _holding) return;
        game.numberOfLives = 1000;
        // plenty, and within the counter's made texts
        if (game.numberOfFireworks < 1000) game.numberOfFireworks = 9000;
        _nextShot -= Time.DeltaTime;
        if (_nextShot <= 0)
        {
            _nextShot = 0.12f;
            Shoot();
        }
    }

    /// <summary>Fires at the lowest meteor, where it will be when the firework reaches it.</summary>
    private void Shoot()
    {
        var spawner = VezidiriDurivirSpawnControl.instance;
        var cam = Camera.Main;
        if (spawner is null || cam is null) return;
        VezidiriDurivirMeteor? pick = null;
        var meteors = EngineObject.FindObjectsOfType<VezidiriDurivirMeteor>();
        if (_clock > WarmSeconds) _peakMeteors = Math.Max(_peakMeteors, meteors.Count);
        foreach (var m in meteors)
            if (m.MeteorAlive && (pick is null || m.Transform.Position.Y < pick.Transform.Position.Y) && m.Transform.Position.Y < 6f) pick = m;
        if (pick is null) return;
        var p = pick.Transform.Position;
        var d = pick.target - p;
        if (d.Length() > 1e-5f) d = Vector3.Normalize(d);
        var aim = p + d * pick.fallingSpeed * 0.7f;
        var screen = cam.WorldToScreenPoint(aim);
        var view = cam.GetComponent<VezidiriDurivirFieldView>();
        spawner.SpawnFirework(new Vector3(screen.X, screen.Y, view?.Distance ?? 8.5f));
    }

    protected override void Frame(float realSeconds, long bytes)
    {
        int objects = (int)GameObject.TotalCreated;
        if (_started && _clock > WarmSeconds && _measured < MeasureFrames)
        {
            if (_measured == 0)
            {
                (_cpuStart, _wallStart, _drawsStart) = (Environment.CpuUsage.TotalTime, System.Diagnostics.Stopwatch.GetTimestamp(), RenderSystem.MeshDraws);
                if (BenchRun.Watch is not null) NotePools();
            }
            _frame[_measured] = realSeconds;
            _bytes[_measured] = bytes;
            _measured++;
            if (_measured == MeasureFrames / 2) TakeShot();
            if (_measured == MeasureFrames)
            {
                _cpu = Environment.CpuUsage.TotalTime - _cpuStart;
                _draws = RenderSystem.MeshDraws - _drawsStart;
                _wall = System.Diagnostics.Stopwatch.GetElapsedTime(_wallStart);
                // the hold: no more spawns or launches, the meteors in the air still fall and burn
                _holding = true;
                VezidiriDurivirSpawnControl.instance?.StopRoutine("SpawnMeteor");
            }
        }
        else if (_holding)
        {
            _held++;
            if (_held > HoldSettle)
            {
                if (BenchRun.Watch is { } watch) watch.On = true;
                _holdBytes += bytes;
                _holdFrames++;
                if (objects != _lastObjects) _holdMade++;
            }
            if (_held == HoldSettle + HoldFrames) Finish();
        }
        _lastObjects = objects;
    }

    public override void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = (double[])_frame.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2], p99 = sorted[(int)(sorted.Length * 0.99)];
        long allBytes = 0;
        for (int i = 0; i < _measured; i++)
        {
            allBytes += _bytes[i];
        }
        Console.WriteLine(string.Create(inv, $"defence level {Level}, {BenchRun.Where}, {_measured} frames, up to {_peakMeteors} meteors in the air: median {median * 1000:0.00} ms, p99 {p99 * 1000:0.00} ms ({1 / median:0} fps median)"));
        Console.WriteLine(string.Create(inv, $"processor time of the whole process per frame (every thread, the software GL's too): {_cpu.TotalMilliseconds / _measured:0.00} ms; {Environment.ProcessorCount} processors; {(double)_draws / _measured:0.0} meshes drawn per frame"));
        Console.WriteLine(string.Create(inv, $"allocated per steady frame (meteors falling and burning, nothing new made; {_holdFrames} frames, {_holdMade} made): {(_holdFrames > 0 ? (double)_holdBytes / _holdFrames : 0):0.##} B"));
        Console.WriteLine(string.Create(inv, $"allocated per frame of busy play (meteors made, fireworks launched, {_measured} frames): {(double)allBytes / _measured:0.#} B"));
        PrintPoolGrowth();
    }
}
