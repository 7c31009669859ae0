using System.Diagnostics;

namespace Lumora.Engine.Particles;

/// <summary>
/// The frame step of every live emitter, after the frame's updates: first each emitter's own part
/// (its particles, its emission, with its own random stream), on worker threads when there is enough to
/// do; then, on the main thread and in the emitters' order, the births each one owes its sub-emitters and
/// the flashes it owes the sky. The threads never change the result: it is that of the emitters' own
/// parts taken one after another.
/// </summary>
public sealed partial class ParticleEmitter
{
    /// <summary>Stopwatch ticks spent in every emitter's frame step so far (benchmarks read the difference).</summary>
    public static long StepTicks { get; private set; }
    public static long HandOverTicks { get; private set; }

    private static int _stepThreads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Threads, the main one with them, that take the emitters' own parts; 1 keeps the step on
    /// the main thread. Kept apart from the splat workers, which are busy beside the update.</summary>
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
    private static float _stepDt;
    private static WorkerPool? _stepPool;
    private static readonly Action<int> StepJob = static k => _stepping[_stepOrder[k]].StepOwn(_stepDt);
    private static readonly List<ParticleEmitter> HandOverChildren = new(64);
    private static readonly Action<int> InboxJob = static k => HandOverChildren[k].EmitInbox(_stepping);
    private static int _stamp;

    /// <summary>Fewer births than this are handed over on the main thread alone.</summary>
    public static int ParallelHandOverMinBirths { get; set; } = 256;

    /// <summary>Frames whose births were handed over on the worker threads.</summary>
    public static long ParallelHandOvers { get; private set; }

    /// <summary>Particles of the stepped emitters after the last step.</summary>
    public static int LiveParticleCount { get; private set; }

    /// <summary>Frames whose emitters were stepped on the worker threads.</summary>
    public static long ParallelSteps { get; private set; }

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

    internal static void StepLive(float dt)
    {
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
        int n = 0;
        long particles = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var e = live[i];
            if (!e._started || !e._enabledLive) continue;
            // the world matrices worked out here, once: the workers only read them
            _ = e.Transform.Position;
            _stepping[n] = e;
            _stepOrder[n] = n;
            _stepKeys[n] = -e.ParticleCount;
            particles += e.ParticleCount;
            n++;
        }
        int threads = _stepThreads;
        if (threads > 1 && n > 1 && particles >= ParallelStepMinParticles)
        {
            // the biggest first, so no thread is left with a big one at the end
            Array.Sort(_stepKeys, _stepOrder, 0, n);
            _stepDt = dt;
            StepPool(threads).Run(n, StepJob);
            ParallelSteps++;
        }
        else
        {
            for (int i = 0; i < n; i++) _stepping[i].StepOwn(dt);
        }
        long tH = Stopwatch.GetTimestamp();
        // births into children that touch nothing else are emitted beside one another; the rest, and
        // every flash, in the emitters' order on this thread (the two sets share no emitter)
        int stamp = ++_stamp == 0 ? ++_stamp : _stamp;
        MarkAlone(live, stamp);
        var children = HandOverChildren;
        int routed = 0;
        for (int i = 0; i < n; i++) routed += _stepping[i].Route(i, stamp, children);
        if (threads > 1 && children.Count > 1 && routed >= ParallelHandOverMinBirths)
        {
            StepPool(threads).Run(children.Count, InboxJob);
            ParallelHandOvers++;
        }
        else
        {
            for (int i = 0; i < children.Count; i++) children[i].EmitInbox(_stepping);
        }
        children.Clear();
        for (int i = 0; i < n; i++) _stepping[i].HandOver();
        HandOverTicks += Stopwatch.GetTimestamp() - tH;
        particles = 0;
        for (int i = 0; i < n; i++)
        {
            var e = _stepping[i];
            if (e._playing && !e._emitting && e.ParticleCount == 0) e._playing = false;
            particles += e.ParticleCount;
        }
        LiveParticleCount = (int)Math.Min(int.MaxValue, particles);
        Array.Clear(_stepping, 0, n);
        StepTicks += Stopwatch.GetTimestamp() - t0;
    }
}
