using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.Particles;
using Lumora.GameBench;

namespace Lumora.Bench;

/// <summary>
/// Runs inside the real display scene: launches fireworks through the real launcher to keep a target
/// number of particles alive, measures whole frames (update, simulation, splat, upload, draw, present),
/// searches the largest count that holds 60 fps, measures a fixed load, checks that the automatic
/// quality tier steps down under load and back up, then quits. With probe loads it only prints the
/// per-phase times at each of them.
/// </summary>
public sealed class ShowDirector : Behaviour
{
    public sealed class Report
    {
        /// <summary>Largest held load: the live particles measured on average, and its launcher target.</summary>
        public double Count;
        public int CountTarget;
        public double CountMedian, CountP99;
        public double FixedMedian, FixedP99, FixedCpu;
        public double EmptyMedian, EmptyP99, EmptyCpu;
        /// <summary>The still display screen as the window runs it: CPU seconds a second, frames a second, share of frames kept.</summary>
        public double IdleCpuPerSecond, IdleFps, IdleKept;
        public long IdleWorkingSet, IdleManagedHeap;
        public int FixedLoad;
        public double FixedLive;
        public double BytesPerFrame, WorkerBytesPerFrame;
        public long ObjectsCreatedAfterWarmup;
        public string AutoDown = "", AutoUp = "";
        public bool AutoOk;
        public readonly List<string> ProbeLines = new();
        /// <summary>The fixed load again while a video is recorded.</summary>
        public double RecordMedian, RecordP99, RecordBytesPerFrame, RecordMainMsPerVideoFrame, RecordPassMsPerVideoFrame;
        public long VideoFramesReceived, VideoFramesLeftOut;
        public string RecordFile = "";
        public bool Finished;
    }

    public static readonly Report Result = new();
    public int FixedLoad = 20000;
    public float WarmSeconds = 3f;
    public int MeasureFrames = 90;
    public int[] ProbeLoads = [];
    public AllocationWatch? Allocations;
    /// <summary>Only the fixed load and the tier check, no search.</summary>
    public bool FixedOnly;
    /// <summary>Only the empty scene's fixed cost and the still screen, then the run ends.</summary>
    public bool EmptyOnly;
    /// <summary>After the fixed load, the same load again while a video is recorded; then the end.</summary>
    public bool Record;

    private readonly Stopwatch _frameClock = new();
    private double[] _times = [];
    private double[] _live = [];
    private double[][] _phases = [];
    private double _stepClock;
    private int _measured;
    private int _target = 8000, _probeIndex;
    private double _goodMedian, _goodP99, _goodLive, _badLive;
    private int _goodTarget, _steps;
    private enum Phase { Empty, Idle, Calibrate, Search, Fixed, Recording, Saving, Done, AutoDown, AutoUp, Probe }
    private Phase _phase = Phase.Empty;
    private GameObject[] _fireworks = [];
    private long _allocStart, _workerStart, _objectsStart;
    private Dictionary<string, double> _threadsStart = new();
    private bool _threadsRead;
    private double _busyStart, _spinStart;
    private double _cpuStart, _cpu, _poolsQuietFor, _settleSeconds;
    private long _lastCreated = -1;
    private long _keptStart, _framesStart;
    private readonly Stopwatch _wall = new();

    private LaunchControl _control = null!;
    private readonly int[] _launches = new int[512];
    /// <summary>Seconds a step may take to settle on its target before it is measured anyway.</summary>
    public float SettleTimeout = 20f;
    private float _autoTime;
    private ParticleTier _autoLastTier;

    protected override void Start()
    {
        var fc = FireworkController.instance!;
        var list = new List<GameObject>();
        foreach (var s in fc._fireworkTypesList)
            if (s._type == FireWorkType.Fireworks)
                for (int i = 1; i < s._firework.Length; i++) list.Add(s._firework[i]);
        _fireworks = list.ToArray();
        _control = new LaunchControl(_fireworks.Length);
        fc._nothingSelected = false;
        _times = new double[MeasureFrames];
        _live = new double[MeasureFrames];
        _phases = new double[(int)FrameProbe.P.Count][];
        for (int i = 0; i < _phases.Length; i++) _phases[i] = new double[MeasureFrames];
        if (ProbeLoads.Length > 0 || FixedOnly) _phase = Phase.Calibrate;
        _target = 0;
        if (int.TryParse(Environment.GetEnvironmentVariable("LUMORA_SPLAT_THREADS"), out int threads) && threads > 0)
            ParticleRenderer.Instance.ThreadCount = threads;
        _frameClock.Start();
        // the empty scene's fixed cost is that of a drawn frame; a still frame is timed apart (Idle)
        if (_phase == Phase.Empty) Keep(false);
        else _control.Calibrate();
    }

    /// <summary>The next step starts from a clear sky, rockets on their way included: a step after a much
    /// larger one then does not wait for that sky to burn down, and the launcher knows all that flies.</summary>
    private void NextTarget(int target)
    {
        ClearSky();
        _target = target;
    }

    private void ClearSky()
    {
        FireworkController.instance?.ClearFireworks();
        foreach (var e in FindObjectsOfType<ParticleEmitter>()) e.Clear();
        _control.Forget();
    }

    private static void Keep(bool on)
    {
        // drawn frames still start from the kept picture of what repeats, as in the window
        if (RenderSystem.Graphics is Engine.Hosting.FrameKeeper k) k.DrawEveryFrame = !on;
    }

    protected override void Update()
    {
        double dt = _frameClock.Elapsed.TotalSeconds;
        _frameClock.Restart();
        // the probe's figures of the frame that just ended
        if (FrameProbe.Installed && _measured > 0 && _measured <= MeasureFrames)
            for (int p = 0; p < _phases.Length; p++) _phases[p][_measured - 1] = FrameProbe.Last[p];

        int live = ParticleRenderer.Instance.Stats.Particles;
        Control(live);
        if (_phase == Phase.Calibrate) { Calibrating(); return; }
        if (_phase is Phase.AutoDown or Phase.AutoUp) { Auto(dt); return; }
        if (_phase == Phase.Saving) { Saving(); return; }

        _stepClock += dt;
        if (_measured == 0)
        {
            // warm until the live count has settled near the target (or long enough to say it cannot)
            if (_stepClock < WarmSeconds) return;
            if (_control.SettledFor < 1.0 && _stepClock < WarmSeconds + SettleTimeout) return;
            _settleSeconds = _stepClock;
            // the fixed load is steady once the pools have stopped growing: no copy made for two seconds
            if (_phase == Phase.Fixed)
            {
                long made = GameObject.TotalCreated;
                _poolsQuietFor = made == _lastCreated ? _poolsQuietFor + dt : 0;
                _lastCreated = made;
                if (_poolsQuietFor < 2.0 && _stepClock < WarmSeconds + 40) return;
            }
        }
        // the threads' reading allocates and takes milliseconds: it is made a frame before the measured ones,
        // whose first time would otherwise hold it (with 90 frames that one frame is the p99)
        if (_measured == 0 && !_threadsRead)
        {
            _threadsStart = ThreadCpu.Seconds();
            _threadsRead = true;
            return;
        }
        if (_measured == 0)
        {
            _busyStart = ParticleRenderer.Instance.WorkerBusyMs;
            _spinStart = ParticleRenderer.Instance.WorkerSpinMs;
            _cpuStart = CpuClock.Seconds();
            _wall.Restart();
            _keptStart = Engine.Hosting.FrameKeeper.FramesKept;
            _framesStart = Engine.Hosting.FrameKeeper.Frames;
        }
        if (_measured == 0 && _phase == Phase.Recording) BeginRecordedFrames();
        if (_measured == 0 && _phase == Phase.Fixed)
        {
            if (Allocations is not null) Allocations.On = true;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _workerStart = ParticleRenderer.Instance.WorkerAllocatedBytes;
            _objectsStart = GameObject.TotalCreated;
        }
        if (_measured > 0) _times[_measured - 1] = dt;
        if (_measured < MeasureFrames) _live[_measured] = live;
        _measured++;
        if (_measured <= MeasureFrames) return;

        // all figures are read before anything here allocates
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - _allocStart) / (double)MeasureFrames;
        double cpuAll = CpuClock.Seconds() - _cpuStart;
        double cpu = cpuAll / MeasureFrames;
        double wall = _wall.Elapsed.TotalSeconds;
        long framesSeen = Engine.Hosting.FrameKeeper.Frames - _framesStart;
        double keptShare = framesSeen > 0 ? (Engine.Hosting.FrameKeeper.FramesKept - _keptStart) / (double)framesSeen : 0;
        double workerBytes = (ParticleRenderer.Instance.WorkerAllocatedBytes - _workerStart) / (double)MeasureFrames;
        long objects = GameObject.TotalCreated - _objectsStart;
        double busy = (ParticleRenderer.Instance.WorkerBusyMs - _busyStart) / MeasureFrames, spin = (ParticleRenderer.Instance.WorkerSpinMs - _spinStart) / MeasureFrames;
        string threads = ThreadCpu.PerFrame(_threadsStart, ThreadCpu.Seconds(), MeasureFrames);
        var sorted = (double[])_times.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2], p99 = sorted[(int)(sorted.Length * 0.99)];
        double liveAvg = _live.Average();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ours {_target,8} (live {liveAvg,8:0}): {median * 1000:0.00} ms (p99 {p99 * 1000:0.00}, CPU {cpu * 1000:0.0} ms a frame) tier {ParticleQuality.Tier}, {_control.MeanParticleSeconds:0} particle-seconds a launch"));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    CPU a frame by thread: {threads}; splat jobs {busy:0.0}, spinning {spin:0.0}"));
        if (_target > 0)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {(liveAvg - _target) / _target:+0.0%;-0.0%} off the target, measured {_settleSeconds:0.0} s after the step began{(_control.SettledFor >= 1.0 ? "" : " (had not settled)")}"));
        _cpu = cpu;
        _measured = 0;
        _threadsRead = false;
        _stepClock = 0;
        _poolsQuietFor = 0;

        switch (_phase)
        {
            case Phase.Empty:
                // the fixed cost of a frame: the display scene with nothing in the sky
                Result.EmptyMedian = median;
                Result.EmptyP99 = p99;
                Result.EmptyCpu = cpu;
                // then the same still screen with kept frames, as the window runs it
                Keep(true);
                _phase = Phase.Idle;
                return;
            case Phase.Idle:
                Result.IdleCpuPerSecond = cpuAll / wall;
                Result.IdleFps = MeasureFrames / wall;
                Result.IdleKept = keptShare;
                Result.IdleWorkingSet = Environment.WorkingSet;
                Result.IdleManagedHeap = GC.GetGCMemoryInfo().HeapSizeBytes;
                if (EmptyOnly) { Finish(); return; }
                _phase = Phase.Calibrate;
                ClearSky();
                _control.Calibrate();
                return;
            case Phase.Recording:
                EndRecordedFrames(median, p99, bytes);
                return;
            case Phase.Probe:
                Result.ProbeLines.Add(ProbeLine(liveAvg));
                if (++_probeIndex < ProbeLoads.Length) NextTarget(ProbeLoads[_probeIndex]);
                else Finish();
                return;
            case Phase.Fixed:
                Result.FixedLoad = FixedLoad;
                Result.FixedMedian = median;
                Result.FixedP99 = p99;
                Result.FixedLive = liveAvg;
                Result.FixedCpu = cpu;
                Result.BytesPerFrame = bytes;
                Result.WorkerBytesPerFrame = workerBytes;
                Result.ObjectsCreatedAfterWarmup = objects;
                ListAllocations();
                if (Record)
                {
                    var ui = Lumora.Display.UI.UI.instance;
                    ui?.RecordBegin();
                    if (ui?._videoRecorder?.videoRecorder is null) { Console.Error.WriteLine("  the recording did not start"); Finish(); return; }
                    _phase = Phase.Recording;
                    return;
                }
                // a load twice the held one, launched at a fixed rate so that a lower tier lowers it
                _control.FixedRate = 2.0 * Math.Max(_goodLive, 4000) / _control.MeanParticleSeconds;
                ParticleQuality.TrySet("high");
                ParticleQuality.Auto = true;
                _autoLastTier = ParticleQuality.Tier;
                _autoTime = 0;
                _phase = Phase.AutoDown;
                return;
        }

        // search on the live counts measured, not on the targets asked: the largest held and the smallest
        // not held bound the answer, and each step asks for the middle
        _steps++;
        bool held = median <= Program.Budget;
        if (held && liveAvg > _goodLive) { _goodMedian = median; _goodP99 = p99; _goodLive = liveAvg; _goodTarget = _target; }
        else if (!held && (_badLive == 0 || liveAvg < _badLive)) _badLive = liveAvg;
        int next;
        if (_badLive == 0) next = Math.Max(_target * 2, (int)(_goodLive * 1.5));
        else if (_goodLive == 0) next = (int)(_badLive / 2);
        else next = (int)((_goodLive + _badLive) / 2);
        bool done = _badLive > 0 && _goodLive > 0 && _badLive - _goodLive <= Math.Max(1000, _goodLive * 0.04)
            // a noisy edge: a larger count held than one that did not
            || _badLive > 0 && _goodLive >= _badLive
            || next > 4_000_000 || next < 1000 || _steps >= 16;
        if (!done) { NextTarget(next); return; }
        Result.Count = _goodLive;
        Result.CountTarget = _goodTarget;
        Result.CountMedian = _goodMedian;
        Result.CountP99 = _goodP99;
        _phase = Phase.Fixed;
        // from a clear sky: the largest loads take long to die down
        NextTarget(FixedLoad);
    }

    /// <summary>The launcher learns the fireworks from a clear sky, then the first step begins.</summary>
    private void Calibrating()
    {
        if (_control.Calibrating) return;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  launcher calibrated in {_control.CalibrationSeconds:0.0} s: {_control.MeanParticleSeconds:0} particle-seconds an average launch, aiming {_control.Horizon:0.0} s ahead"));
        _stepClock = 0;
        _measured = 0;
        if (ProbeLoads.Length > 0) { _phase = Phase.Probe; NextTarget(ProbeLoads[0]); }
        else if (FixedOnly) { _phase = Phase.Fixed; NextTarget(FixedLoad); }
        else { _phase = Phase.Search; NextTarget(8000); }
    }

    private long _recordTicksStart, _recordFramesStart, _passTicksStart;
    private double _savingFor;

    /// <summary>With --allocations: what the measured frames allocated, by type.</summary>
    private void ListAllocations()
    {
        if (Allocations is null) return;
        Allocations.On = false;
        lock (Allocations.Bytes)
        {
            foreach (var kv in Allocations.Bytes.OrderByDescending(x => x.Value))
                Console.Error.WriteLine($"    allocated {kv.Value / MeasureFrames,8} B/frame  {kv.Key}");
            Allocations.Bytes.Clear();
        }
    }

    private void BeginRecordedFrames()
    {
        if (Allocations is not null)
        {
            Console.Error.WriteLine("  while recording:");
            Allocations.On = true;
        }
        var encoder = Lumora.Display.UI.UI.instance!._videoRecorder!.videoRecorder!;
        _recordTicksStart = encoder.MainThreadTicks + Engine.Hosting.RaylibGraphics.ReadbackTicks;
        _passTicksStart = Lumora.Display.UI.UI.instance!._videoRecorder!.cameraInput!.Camera.DrawTicks;
        _recordFramesStart = encoder.FramesReceived;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private void EndRecordedFrames(double median, double p99, double bytes)
    {
        var ui = Lumora.Display.UI.UI.instance!;
        var encoder = ui._videoRecorder!.videoRecorder!;
        long frames = encoder.FramesReceived - _recordFramesStart;
        long ticks = encoder.MainThreadTicks + Engine.Hosting.RaylibGraphics.ReadbackTicks - _recordTicksStart;
        Result.RecordMedian = median;
        Result.RecordP99 = p99;
        Result.RecordBytesPerFrame = bytes;
        Result.RecordMainMsPerVideoFrame = frames > 0 ? ticks * 1000.0 / Stopwatch.Frequency / frames : double.NaN;
        long pass = ui._videoRecorder!.cameraInput!.Camera.DrawTicks - _passTicksStart;
        Result.RecordPassMsPerVideoFrame = frames > 0 ? pass * 1000.0 / Stopwatch.Frequency / frames : double.NaN;
        Result.VideoFramesReceived = frames;
        Result.VideoFramesLeftOut = encoder.FramesLeftOut;
        ListAllocations();
        Lumora.Capture.VideoRecorder.OnVideoRecorded += p => Result.RecordFile = p;
        ui.StopRecording();
        _phase = Phase.Saving;
    }

    private void Saving()
    {
        _savingFor += Time.UnscaledDeltaTime;
        var recorder = Lumora.Display.UI.UI.instance?._videoRecorder;
        if (recorder is null || !recorder.IsFinishing || _savingFor > 60) Finish();
    }

    private void Auto(double dt)
    {
        _autoTime += (float)dt;
        var tier = ParticleQuality.Tier;
        if (tier != _autoLastTier)
        {
            string step = string.Create(CultureInfo.InvariantCulture, $"{_autoLastTier}→{tier} at {_autoTime:0.0} s; ");
            if (_phase == Phase.AutoDown) Result.AutoDown += step; else Result.AutoUp += step;
            _autoLastTier = tier;
        }
        if (_phase == Phase.AutoDown && (tier == ParticleTier.Low || _autoTime > 12f))
        {
            bool down = tier < ParticleTier.High;
            // then a light load until the tier is back at the top
            _control.FixedRate = 0.2 * Math.Max(_goodLive, 4000) / _control.MeanParticleSeconds;
            _autoTime = 0;
            _phase = Phase.AutoUp;
            Result.AutoOk = down;
        }
        else if (_phase == Phase.AutoUp && (tier == ParticleTier.High || _autoTime > 20f))
        {
            Result.AutoOk &= tier == ParticleTier.High;
            ParticleQuality.Auto = false;
            Finish();
        }
    }

    private void Finish()
    {
        Result.Finished = true;
        _phase = Phase.Done;
        Application.Quit();
    }

    private string ProbeLine(double live)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(string.Create(CultureInfo.InvariantCulture, $"{_target,7} live {live,7:0}:"));
        for (int p = 0; p < _phases.Length; p++)
        {
            var s = (double[])_phases[p].Clone();
            Array.Sort(s);
            sb.Append(string.Create(CultureInfo.InvariantCulture, $" {FrameProbe.Names[p]} {s[s.Length / 2]:0.00}"));
        }
        var r = ParticleRenderer.Instance;
        sb.Append(string.Create(CultureInfo.InvariantCulture, $" | dots {r.Stats.Dots} lines {r.Stats.Lines} | CPU {_cpu * 1000:0.0} ms a frame"));
        return sb.ToString();
    }

    /// <summary>Launches through the real launcher at random sky points what the launch control asks for.</summary>
    private void Control(int live)
    {
        if (_phase == Phase.Done) return;
        _control.Target = _phase is Phase.Empty or Phase.Idle ? 0 : _target;
        if (_phase is not (Phase.AutoDown or Phase.AutoUp)) _control.FixedRate = -1;
        int n = _control.Step(Time.DeltaTime, live, _launches);
        for (int i = 0; i < n; i++) Launch(_launches[i]);
    }

    private void Launch(int firework)
    {
        var fc = FireworkController.instance;
        var cam = Camera.Main;
        if (fc is null || cam is null || _fireworks.Length == 0) return;
        fc._currentFirework = _fireworks[firework];
        var vp = new Vector3(Rng.Range(0.1f, 0.9f), Rng.Range(0.45f, 0.9f), 15f);
        fc.InstantiateRandomFirework(cam.ViewportToWorldPoint(vp));
    }
}
