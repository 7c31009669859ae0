using System.Diagnostics;
using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>
/// The frame step of every live emitter, after the frame's late updates: first each emitter's own part
/// (its particles, its emission, with its own random stream); then, in the emitters' order, the births
/// each one owes its sub-emitters and the flashes it owes the sky. With enough to do it all runs on the
/// step threads while the main thread goes on drawing the frame's scene, and the first thing that reads
/// or changes an emitter (the particle renderer at the latest) waits for it; the flashes are then shed
/// on the main thread in their order. The threads never change the result: it is that of the emitters'
/// own parts taken one after another.
/// </summary>
public sealed partial class ParticleEmitter
{
    /// <summary>Stopwatch ticks the main thread spent on every emitter's frame step so far: starting it,
    /// waiting for it and shedding its flashes (benchmarks read the difference).</summary>
    public static long StepTicks { get; private set; }
    /// <summary>Ticks of the births' hand-over so far (on whichever thread it ran).</summary>
    public static long HandOverTicks { get; private set; }

    private static int _stepThreads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Threads that take the emitters' step; 1 keeps it on the main thread. Kept apart from the
    /// splat workers, which are busy beside the update.</summary>
    public static int StepThreads
    {
        get => _stepThreads;
        set => _stepThreads = Math.Max(1, value);
    }

    /// <summary>Below this many live particles the step stays on the main thread: waking the workers
    /// would cost more than it saves.</summary>
    public static int ParallelStepMinParticles { get; set; } = 8000;

    private static ParticleEmitter[] _stepping = new ParticleEmitter[64];
    private static int[] _stepOrder = new int[64];
    private static int[] _stepKeys = new int[64];
    private static int _steppingCount;
    private static float _stepDt;
    private static WorkerPool? _stepPool;
    private static readonly Action<int> StepJob = static k => _stepping[_stepOrder[k]].StepOwn(_stepDt);
    private static readonly Action<int> RouteJob = static _ => RouteAll(parallel: true);
    private static readonly Action<int> InboxJob = static _ => TakeInboxes();
    private static readonly Action<int> HandOverJob = static _ => HandOverAll();
    private static readonly List<ParticleEmitter> HandOverChildren = new(64);
    private static int _nextChild, _inboxChildren;
    private static int _stamp;

    /// <summary>Nonzero while a step runs: the stamp of the poses its emitters were given.</summary>
    private static int _posing;
    private static int _poseCounter;
    private static bool _inFlight;
    private static int _beginThread;

    /// <summary>The emitter's world matrix and rotation as the step began: the step reads these, so what
    /// the main thread moves while it runs reaches no worker.</summary>
    private Matrix4x4 _poseM;
    private Quaternion _poseR;
    private int _poseStamp;

    private Matrix4x4 PoseMatrix => _posing != 0 && _poseStamp == _posing ? _poseM : Transform.LocalToWorldMatrix;
    private Quaternion PoseRotation => _posing != 0 && _poseStamp == _posing ? _poseR : Transform.Rotation;

    private void TakePose(int stamp)
    {
        if (_poseStamp == stamp) return;
        _poseStamp = stamp;
        var t = Transform;
        _poseM = t.LocalToWorldMatrix;
        _poseR = t.Rotation;
        // births go to the sub-emitters, enabled or not
        var subs = SubEmitters;
        for (int s = 0; s < subs.Length; s++)
            if (IsAlive(subs[s].Emitter)) subs[s].Emitter!.TakePose(stamp);
    }

    /// <summary>Fewer births than this are handed over on one thread alone.</summary>
    public static int ParallelHandOverMinBirths { get; set; } = 256;

    /// <summary>Frames whose births were handed over on several worker threads.</summary>
    public static long ParallelHandOvers { get; private set; }

    /// <summary>Particles of the stepped emitters after the last step.</summary>
    public static int LiveParticleCount { get; private set; }

    /// <summary>Frames whose emitters were stepped on the worker threads.</summary>
    public static long ParallelSteps { get; private set; }

    /// <summary>True while a step runs on the worker threads.</summary>
    public static bool Stepping => _inFlight;

    /// <summary>Bytes the emitter step's background threads allocated (steady frames keep it still).</summary>
    public static long StepWorkerAllocatedBytes => _stepPool?.WorkerAllocatedBytes ?? 0;

    private static WorkerPool StepPool(int threads)
    {
        var pool = _stepPool;
        if (pool is null || pool.ThreadCount != threads)
        {
            pool?.Dispose();
            _stepPool = pool = new WorkerPool(threads, "Particle step");
        }
        return pool;
    }

    /// <summary>Starts the frame's step: on the step threads when there is enough to do, returning at
    /// once (<see cref="CompleteStep"/> ends it); otherwise here and now.</summary>
    internal static void BeginStep(float dt)
    {
        CompleteStep();
        if (dt <= 0 || Live.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        var live = Live;
        if (_stepping.Length < live.Count)
        {
            int size = Math.Max(live.Count, _stepping.Length * 2);
            _stepping = new ParticleEmitter[size];
            _stepOrder = new int[size];
            _stepKeys = new int[size];
        }
        int stamp = ++_poseCounter == 0 ? ++_poseCounter : _poseCounter;
        int n = 0;
        long particles = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var e = live[i];
            e.TakePose(stamp);
            if (!e._started || !e._enabledLive) continue;
            _stepping[n] = e;
            _stepOrder[n] = n;
            int count = e._buf?.Count ?? 0;
            _stepKeys[n] = -count;
            particles += count;
            n++;
        }
        _steppingCount = n;
        _posing = stamp;
        ClearOwed();
        _stepDt = dt;
        int threads = _stepThreads;
        if (threads > 1 && n > 1 && particles >= ParallelStepMinParticles)
        {
            // the biggest first, so no thread is left with a big one at the end
            Array.Sort(_stepKeys, _stepOrder, 0, n);
            // the main thread is elsewhere until the step is needed: every step thread is a worker
            var pool = StepPool(threads + 1);
            _noteLight = true;
            pool.Stage(n, StepJob);
            pool.Stage(1, RouteJob);
            pool.Stage(threads, InboxJob);
            pool.Stage(1, HandOverJob);
            pool.Start();
            _beginThread = Environment.CurrentManagedThreadId;
            _inFlight = true;
            StepTicks += Stopwatch.GetTimestamp() - t0;
            return;
        }
        for (int i = 0; i < n; i++) _stepping[i].StepOwn(dt);
        RouteAll(parallel: false);
        HandOverAll();
        Finish();
        StepTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Waits for a step running on the worker threads and sheds its flashes; nothing when none runs.
    /// Whatever reads or changes an emitter calls it first.</summary>
    public static void CompleteStep()
    {
        // the step's own threads never wait for it
        if (!_inFlight || Environment.CurrentManagedThreadId != _beginThread) return;
        _inFlight = false;
        long t0 = Stopwatch.GetTimestamp();
        var pool = _stepPool!;
        try { pool.Wait(); }
        finally
        {
            _noteLight = false;
            ParallelSteps++;
            HandOverTicks += Math.Max(0, pool.StageEnd(3) - pool.StageEnd(0));
            Finish();
            StepTicks += Stopwatch.GetTimestamp() - t0;
        }
    }

    /// <summary>The births into children that touch nothing else are routed to them (and emitted beside one
    /// another when there are enough); the rest, and every flash, follow in the emitters' order.</summary>
    private static void RouteAll(bool parallel)
    {
        long t0 = Stopwatch.GetTimestamp();
        int n = _steppingCount;
        int stamp = ++_stamp == 0 ? ++_stamp : _stamp;
        MarkAlone(Live, stamp);
        var children = HandOverChildren;
        int routed = 0;
        for (int i = 0; i < n; i++) routed += _stepping[i].Route(i, stamp, children);
        _nextChild = 0;
        _inboxChildren = 0;
        if (parallel && children.Count > 1 && routed >= ParallelHandOverMinBirths)
        {
            // the inbox stage's jobs take the children
            _inboxChildren = children.Count;
            ParallelHandOvers++;
        }
        else
        {
            for (int i = 0; i < children.Count; i++) children[i].EmitInbox(_stepping);
        }
        HandOverTicks += parallel ? 0 : Stopwatch.GetTimestamp() - t0;
    }

    private static void TakeInboxes()
    {
        var children = HandOverChildren;
        int k;
        while ((k = Interlocked.Increment(ref _nextChild) - 1) < _inboxChildren) children[k].EmitInbox(_stepping);
    }

    private static void HandOverAll()
    {
        long t0 = Stopwatch.GetTimestamp();
        HandOverChildren.Clear();
        int n = _steppingCount;
        for (int i = 0; i < n; i++) _stepping[i].HandOver();
        if (!_noteLight) HandOverTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>On the main thread once the step is done: the flashes shed in order, the emitters that
    /// have ended stop playing.</summary>
    private static void Finish()
    {
        _posing = 0;
        int n = _steppingCount;
        _steppingCount = 0;
        ShedNotedLight();
        long particles = 0;
        for (int i = 0; i < n; i++)
        {
            var e = _stepping[i];
            var count = e._buf?.Count ?? 0;
            if (e._playing && !e._emitting && count == 0) e._playing = false;
            particles += count;
        }
        LiveParticleCount = (int)Math.Min(int.MaxValue, particles);
        Array.Clear(_stepping, 0, n);
    }

    // ---- the sky's light from a step on the workers, shed on the main thread in its order ----

    private struct LightNote
    {
        public Color Light;
        public Vector3 At;
        public bool HasPoint;
    }

    private static bool _noteLight;
    private static LightNote[] _lightNotes = new LightNote[256];
    private static int _lightNoteCount;

    /// <summary>A flash for the sky: at once on the main thread, noted while the step runs on the workers
    /// (whatever follows flashes runs app code, and the sky's light adds up in order).</summary>
    private static void ShedLight(Color light, Vector3 at, bool hasPoint)
    {
        if (!_noteLight)
        {
            if (hasPoint) SkyFlash.Add(light, at);
            else SkyFlash.Add(light);
            return;
        }
        if (_lightNoteCount == _lightNotes.Length) Array.Resize(ref _lightNotes, _lightNotes.Length * 2);
        _lightNotes[_lightNoteCount++] = new LightNote { Light = light, At = at, HasPoint = hasPoint };
    }

    private static void ShedNotedLight()
    {
        int count = _lightNoteCount;
        _lightNoteCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref var note = ref _lightNotes[i];
            if (note.HasPoint) SkyFlash.Add(note.Light, note.At);
            else SkyFlash.Add(note.Light);
        }
    }
}
