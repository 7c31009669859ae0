using System.Diagnostics;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.Particles;

namespace Lumora.Bench;

/// <summary>
/// Runs inside the real display scene: launches fireworks through the real launcher to keep a target
/// number of particles alive, measures whole frames (update, simulation, splat, upload, draw, present),
/// searches the largest count that holds 60 fps, then measures a fixed load and quits.
/// </summary>
public sealed class ShowDirector : Behaviour
{
    public sealed class Report
    {
        public int Count;
        public double CountMedian;
        public double FixedMedian, FixedP99;
        public int FixedLoad;
        public double FixedLive;
        public double BytesPerFrame, WorkerBytesPerFrame;
        public long ObjectsCreatedAfterWarmup;
        public bool Finished;
    }

    public static readonly Report Result = new();
    public int FixedLoad = 20000;
    public int WarmFrames = 90, MeasureFrames = 90;

    private readonly Stopwatch _frameClock = new();
    private double[] _times = [];
    private double[] _live = [];
    private int _frame;
    private int _target = 4000, _good, _bad;
    private double _goodMedian;
    private enum Phase { Search, Fixed, Done }
    private Phase _phase = Phase.Search;
    private GameObject[] _fireworks = [];
    private long _allocStart, _workerStart, _objectsStart;

    protected override void Start()
    {
        var fc = FireworkController.instance!;
        var list = new List<GameObject>();
        foreach (var s in fc._fireworkTypesList)
            if (s._type == FireWorkType.Fireworks)
                for (int i = 1; i < s._firework.Length; i++) list.Add(s._firework[i]);
        _fireworks = list.ToArray();
        fc._nothingSelected = false;
        _times = new double[MeasureFrames];
        _live = new double[MeasureFrames];
        _frameClock.Start();
    }

    protected override void Update()
    {
        double dt = _frameClock.Elapsed.TotalSeconds;
        _frameClock.Restart();
        Keep(_phase == Phase.Fixed ? FixedLoad : _target);

        int m = _frame - WarmFrames;
        if (m == 0 && _phase == Phase.Fixed)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _workerStart = ParticleRenderer.Instance.WorkerAllocatedBytes;
            _objectsStart = GameObject.TotalCreated;
        }
        if (m >= 0 && m < MeasureFrames) { _times[m] = dt; _live[m] = ParticleRenderer.Instance.LastParticleCount; }
        _frame++;
        if (m + 1 < MeasureFrames) return;

        var sorted = (double[])_times.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        double liveAvg = _live.Average();
        Console.Error.WriteLine($"  ours {(_phase == Phase.Fixed ? FixedLoad : _target),8} (live {liveAvg,8:0}): {median * 1000:0.00} ms");
        _frame = 0;
        if (_phase == Phase.Fixed)
        {
            Result.FixedLoad = FixedLoad;
            Result.FixedMedian = median;
            Result.FixedP99 = sorted[(int)(sorted.Length * 0.99)];
            Result.FixedLive = liveAvg;
            Result.BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocStart) / (double)MeasureFrames;
            Result.WorkerBytesPerFrame = (ParticleRenderer.Instance.WorkerAllocatedBytes - _workerStart) / (double)MeasureFrames;
            Result.ObjectsCreatedAfterWarmup = GameObject.TotalCreated - _objectsStart;
            Result.Finished = true;
            _phase = Phase.Done;
            Application.Quit();
            return;
        }
        // the live count must reach the target for the frame time to count
        bool held = median <= Program.Budget && liveAvg >= _target * 0.85;
        if (held) { _good = _target; _goodMedian = median; }
        else _bad = _target;
        if (_bad == 0) _target *= 2;
        else if (_bad - _good > Math.Max(1000, _good * 0.04)) _target = (_good + _bad) / 2;
        else
        {
            Result.Count = _good;
            Result.CountMedian = _goodMedian;
            _phase = Phase.Fixed;
            ClearAll();
        }
        if (_target > 2_000_000) { Result.Count = _good; _phase = Phase.Fixed; }
    }

    private void ClearAll()
    {
        foreach (var e in FindObjectsOfType<ParticleEmitter>()) e.Clear();
    }

    /// <summary>Launches through the real launcher at random sky points until enough particles live.</summary>
    private void Keep(int target)
    {
        var fc = FireworkController.instance;
        var cam = Camera.Main;
        if (fc is null || cam is null || _fireworks.Length == 0) return;
        int live = ParticleRenderer.Instance.LastParticleCount;
        if (live >= target) return;
        // a few launches a frame so the sky fills steadily, not in one flash
        int launches = Math.Clamp((target - live) / 4000 + 1, 1, 6);
        for (int i = 0; i < launches; i++)
        {
            fc._currentFirework = _fireworks[Rng.Range(0, _fireworks.Length - 1)];
            var vp = new Vector3(Rng.Range(0.1f, 0.9f), Rng.Range(0.45f, 0.9f), 15f);
            fc.InstantiateRandomFirework(cam.ViewportToWorldPoint(vp));
        }
    }
}
