using System.Diagnostics;

namespace Lumora.Engine.Particles;

/// <summary>
/// A fixed set of background threads that run numbered jobs with the calling thread, taking the next
/// job from a shared counter. Unlike Parallel.For it allocates nothing per run once the threads exist.
/// A run is a chain of stages, each begun when the one before is done; it can be started and waited for
/// later, so the caller gets on with other work meanwhile. Idle threads look for the next stage for a
/// moment, then sleep, leaving the cores to whatever else the frame runs (the software rasteriser above
/// all). A run may use fewer threads than the pool has: the others are not woken.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    /// <summary>How long an idle thread keeps looking for the next stage (or run) before it sleeps: the
    /// threads that end a stage last catch the next one at once, those done long before it sleep and are
    /// woken. A millisecond held the cores the rasteriser's threads wanted at the swap (in the show about a
    /// tenth more CPU a frame for no shorter frame).</summary>
    private static readonly long SpinLimit = Stopwatch.Frequency / 20_000;

    private volatile bool _stopping;
    private readonly Thread[] _threads;
    /// <summary>Per background thread: what it sleeps on, and 1 while it sleeps or is about to.</summary>
    private readonly object[] _gates;
    private readonly int[] _asleep;
    /// <summary>Background threads the running run uses (the first ones).</summary>
    private int _runWorkers;
    /// <summary>The stage's generation in the high half, the next job index in the low half. Publishing
    /// a stage is one exchange of it, so no thread can see a stage's jobs before its generation.</summary>
    private long _ticket;
    private int _completed;
    private int _finished = 1;
    private const int MaxStages = 8;
    private readonly Action<int>?[] _stageJobs = new Action<int>?[MaxStages];
    private readonly int[] _stageCounts = new int[MaxStages];
    private readonly long[] _stageEnds = new long[MaxStages];
    private int _stageCount, _stage;
    // two slots, by generation: a late thread reading the slot of the running generation sees its job
    private readonly Action<int>?[] _jobs = new Action<int>?[2];
    private readonly int[] _counts = new int[2];
    private Exception? _failure;
    private long _workerAllocated;
    private long _busyTicks, _spinTicks;

    /// <summary>Stopwatch ticks all threads spent taking and running jobs, and spent looking for work
    /// (spinning, not asleep), since the pool began.</summary>
    public long BusyTicks => Interlocked.Read(ref _busyTicks);
    public long SpinTicks => Interlocked.Read(ref _spinTicks);

    /// <summary>Bytes the background threads allocated while running jobs (steady frames keep it still).</summary>
    public long WorkerAllocatedBytes => Interlocked.Read(ref _workerAllocated);

    public int ThreadCount => _threads.Length + 1;

    /// <param name="threads">Total threads including the caller.</param>
    /// <param name="name">The background threads' name, numbered.</param>
    public WorkerPool(int threads, string name = "Particle splat")
    {
        _eachStage = EachStage;
        int n = Math.Max(0, threads - 1);
        _threads = new Thread[n];
        _gates = new object[n];
        _asleep = new int[n];
        for (int i = 0; i < n; i++)
        {
            _gates[i] = new object();
            int index = i;
            _threads[i] = new Thread(() => WorkerLoop(index)) { IsBackground = true, Name = name + " " + (i + 1) };
            _threads[i].Start();
        }
    }

    /// <summary>Runs job(0 … count−1) across the threads and returns when all are done.</summary>
    public void Run(int count, Action<int> job)
    {
        Stage(count, job);
        Start();
        Wait();
    }

    private Action? _eachJob;
    private int _eachArrived;
    private readonly Action<int> _eachStage;

    /// <summary>Runs job once on every thread, the caller included, and returns when all have: for what
    /// each thread keeps of its own. Each holds its one job until all have taken theirs, so none takes two.</summary>
    public void RunOnEach(Action job)
    {
        _eachJob = job;
        _eachArrived = 0;
        Stage(ThreadCount, _eachStage);
        Start(ThreadCount);
        Wait();
        _eachJob = null;
    }

    private void EachStage(int _)
    {
        try { _eachJob!(); }
        finally
        {
            Interlocked.Increment(ref _eachArrived);
            var spin = new SpinWait();
            while (Volatile.Read(ref _eachArrived) < ThreadCount) spin.SpinOnce(-1);
        }
    }

    /// <summary>True while a started run has jobs not yet done.</summary>
    public bool Busy => Volatile.Read(ref _finished) == 0;

    /// <summary>Adds a stage to the next run: job(0 … count−1), begun when the stages before are done.</summary>
    public void Stage(int count, Action<int> job)
    {
        if (Busy) throw new InvalidOperationException("a run is still going");
        if (_stageCount == MaxStages) throw new InvalidOperationException("too many stages");
        _stageJobs[_stageCount] = job;
        _stageCounts[_stageCount] = Math.Max(0, count);
        _stageEnds[_stageCount] = 0;
        _stageCount++;
    }

    /// <summary>Starts the staged run on the background threads and returns at once;
    /// <see cref="Wait"/> or <see cref="WaitStages"/> end it.</summary>
    public void Start() => Start(ThreadCount);

    /// <summary>Starts the staged run on the given number of threads, the caller included (at least one,
    /// at most all).</summary>
    public void Start(int threads)
    {
        if (Busy) throw new InvalidOperationException("a run is still going");
        _failure = null;
        _stage = -1;
        Volatile.Write(ref _runWorkers, Math.Clamp(threads - 1, 0, _threads.Length));
        if (_threads.Length == 0 || _runWorkers == 0)
        {
            for (int k = 0; k < _stageCount; k++)
            {
                for (int i = 0; i < _stageCounts[k]; i++) _stageJobs[k]!(i);
                _stageEnds[k] = Stopwatch.GetTimestamp();
            }
            _stageCount = 0;
            return;
        }
        Volatile.Write(ref _finished, 0);
        NextStage();
    }

    /// <summary>When stage k of the last run ended (a stopwatch timestamp; 0 if it has not).</summary>
    public long StageEnd(int k) => Volatile.Read(ref _stageEnds[k]);

    /// <summary>Helps with the started run's jobs and returns when they are all done.</summary>
    public void Wait() => WaitStages(int.MaxValue);

    /// <summary>Helps with the started run's jobs and returns when its first n stages are done.</summary>
    public void WaitStages(int n)
    {
        var spin = new SpinWait();
        long t0 = Stopwatch.GetTimestamp(), busy = 0;
        while (Volatile.Read(ref _finished) == 0 && Volatile.Read(ref _stage) < n)
        {
            long w = Stopwatch.GetTimestamp();
            Work(n);
            busy += Stopwatch.GetTimestamp() - w;
            if (Volatile.Read(ref _finished) != 0 || Volatile.Read(ref _stage) >= n) break;
            spin.SpinOnce(-1);
        }
        Interlocked.Add(ref _busyTicks, busy);
        Interlocked.Add(ref _spinTicks, Stopwatch.GetTimestamp() - t0 - busy);
        if (_failure is { } e)
        {
            _failure = null;
            throw new AggregateException("a particle job failed", e);
        }
    }

    /// <summary>Publishes the next stage with jobs, or marks the run done (by the thread that ended the last job).</summary>
    private void NextStage()
    {
        int k = _stage;
        if (k >= 0) Volatile.Write(ref _stageEnds[k], Stopwatch.GetTimestamp());
        while (true)
        {
            k++;
            Volatile.Write(ref _stage, k);
            if (k >= _stageCount)
            {
                _stageCount = 0;
                Volatile.Write(ref _finished, 1);
                return;
            }
            if (_stageCounts[k] > 0)
            {
                Publish(_stageCounts[k], _stageJobs[k]!);
                return;
            }
            Volatile.Write(ref _stageEnds[k], Stopwatch.GetTimestamp());
        }
    }

    private int Generation => (int)(Volatile.Read(ref _ticket) >> 32);

    private void Publish(int count, Action<int> job)
    {
        // the generation comes from the ticket: a separate counter written after it let the thread that
        // ended a short stage read the old value and publish the next stage under a number already used
        int gen = Generation + 1;
        int slot = gen & 1;
        _jobs[slot] = job;
        _counts[slot] = count;
        Volatile.Write(ref _completed, 0);
        Interlocked.Exchange(ref _ticket, (long)gen << 32);
        // the exchange is a full fence: a thread that set its flag after it has seen the stage
        int workers = Math.Min(Volatile.Read(ref _runWorkers), Math.Max(0, count - 1));
        for (int i = 0; i < workers; i++)
            if (Volatile.Read(ref _asleep[i]) != 0)
                lock (_gates[i]) Monitor.Pulse(_gates[i]);
    }

    /// <summary>Ends the threads once they are idle.</summary>
    public void Dispose()
    {
        _stopping = true;
        for (int i = 0; i < _gates.Length; i++)
            lock (_gates[i]) Monitor.Pulse(_gates[i]);
    }

    /// <summary>Takes jobs until none is left; with a limit, stops before the stages from that one on
    /// (a job of such a stage already taken is still run). A background thread (index 0 on) stops when
    /// the run does without it.</summary>
    private void Work(int limit = int.MaxValue, int index = -1)
    {
        while (Volatile.Read(ref _stage) < limit)
        {
            long t = Volatile.Read(ref _ticket);
            int slot = (int)(t >> 32) & 1;
            int i = (int)(t & 0xFFFFFFFF);
            int count = Volatile.Read(ref _counts[slot]);
            var job = Volatile.Read(ref _jobs[slot]);
            if (i >= count) return;
            // a job is left, so the run goes on and its thread count stands (a new one is set only
            // between runs)
            if (index >= Volatile.Read(ref _runWorkers)) return;
            // taken only if the ticket is still the one read: no stage was published in between, so the
            // slot's count and job are this ticket's (a slot is reused two generations on)
            if (Interlocked.CompareExchange(ref _ticket, t + 1, t) != t) continue;
            try { job!(i); }
            catch (Exception e) { _failure ??= e; }
            // the last job of a stage starts the next one, or ends the run
            if (Interlocked.Increment(ref _completed) == count) NextStage();
        }
    }

    /// <summary>A stage this thread takes part in is up.</summary>
    private bool HasWork(int index, int seen) => Generation != seen && index < Volatile.Read(ref _runWorkers);

    private void WorkerLoop(int index)
    {
        int seen = 0;
        var gate = _gates[index];
        while (true)
        {
            long since = Stopwatch.GetTimestamp();
            var spin = new SpinWait();
            bool slept = false;
            while (!HasWork(index, seen))
            {
                if (_stopping) return;
                if (Stopwatch.GetTimestamp() - since < SpinLimit) { spin.SpinOnce(-1); continue; }
                if (!slept) Interlocked.Add(ref _spinTicks, Stopwatch.GetTimestamp() - since);
                slept = true;
                lock (gate)
                {
                    Interlocked.Exchange(ref _asleep[index], 1);
                    while (!HasWork(index, seen) && !_stopping) Monitor.Wait(gate);
                    Volatile.Write(ref _asleep[index], 0);
                }
            }
            seen = Generation;
            long woke = Stopwatch.GetTimestamp();
            if (!slept) Interlocked.Add(ref _spinTicks, woke - since);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Work(int.MaxValue, index);
            Interlocked.Add(ref _busyTicks, Stopwatch.GetTimestamp() - woke);
            Interlocked.Add(ref _workerAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
