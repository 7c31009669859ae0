using System.Diagnostics;

namespace Lumora.Engine.Particles;

/// <summary>
/// A fixed set of background threads that run numbered jobs with the calling thread, taking the next
/// job from a shared counter. Unlike Parallel.For it allocates nothing per run once the threads exist.
/// A run is done when its jobs are done, not when every thread has looked in: waking a sleeping thread
/// can take a millisecond on a virtual machine, so idle threads keep looking for the next run for a
/// short while before they sleep, and the caller waits for the last job by spinning.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    /// <summary>How long an idle thread keeps looking for the next run before it sleeps: covers the gaps
    /// between the runs of one frame, not the whole frame.</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 1000;

    private volatile bool _stopping;
    private readonly object _gate = new();
    private readonly Thread[] _threads;
    /// <summary>The run's generation in the high half, the next job index in the low half.</summary>
    private long _ticket;
    private int _generation;
    private int _sleepers;
    private int _completed;
    // two slots, by generation: a late thread reading the slot of the running generation sees its job
    private readonly Action<int>?[] _jobs = new Action<int>?[2];
    private readonly int[] _counts = new int[2];
    private Exception? _failure;
    private long _workerAllocated;

    /// <summary>Bytes the background threads allocated while running jobs (steady frames keep it still).</summary>
    public long WorkerAllocatedBytes => Interlocked.Read(ref _workerAllocated);

    public int ThreadCount => _threads.Length + 1;

    /// <param name="threads">Total threads including the caller.</param>
    public WorkerPool(int threads)
    {
        _threads = new Thread[Math.Max(0, threads - 1)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "Particle splat " + (i + 1) };
            _threads[i].Start();
        }
    }

    /// <summary>Runs job(0 … count−1) across the threads and returns when all are done.</summary>
    public void Run(int count, Action<int> job)
    {
        if (count <= 0) return;
        if (_threads.Length == 0 || count == 1)
        {
            for (int i = 0; i < count; i++) job(i);
            return;
        }
        int gen = _generation + 1;
        int slot = gen & 1;
        _jobs[slot] = job;
        _counts[slot] = count;
        _failure = null;
        Volatile.Write(ref _completed, 0);
        Interlocked.Exchange(ref _ticket, (long)gen << 32);
        Interlocked.Exchange(ref _generation, gen);
        if (Volatile.Read(ref _sleepers) > 0)
            lock (_gate) Monitor.PulseAll(_gate);
        Work();
        var spin = new SpinWait();
        while (Volatile.Read(ref _completed) < count) spin.SpinOnce(-1);
        if (_failure is { } e) throw new AggregateException("a particle job failed", e);
    }

    /// <summary>Ends the threads once they are idle.</summary>
    public void Dispose()
    {
        _stopping = true;
        lock (_gate) Monitor.PulseAll(_gate);
    }

    private void Work()
    {
        while (true)
        {
            long t = Interlocked.Increment(ref _ticket) - 1;
            int slot = (int)(t >> 32) & 1;
            int i = (int)(t & 0xFFFFFFFF);
            if (i >= Volatile.Read(ref _counts[slot])) return;
            try { _jobs[slot]!(i); }
            catch (Exception e) { _failure ??= e; }
            Interlocked.Increment(ref _completed);
        }
    }

    private void WorkerLoop()
    {
        int seen = 0;
        while (true)
        {
            long since = Stopwatch.GetTimestamp();
            var spin = new SpinWait();
            while (Volatile.Read(ref _generation) == seen)
            {
                if (_stopping) return;
                if (Stopwatch.GetTimestamp() - since < SpinTicks) { spin.SpinOnce(-1); continue; }
                lock (_gate)
                {
                    Interlocked.Increment(ref _sleepers);
                    while (Volatile.Read(ref _generation) == seen && !_stopping) Monitor.Wait(_gate);
                    Interlocked.Decrement(ref _sleepers);
                }
            }
            seen = Volatile.Read(ref _generation);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Work();
            Interlocked.Add(ref _workerAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
