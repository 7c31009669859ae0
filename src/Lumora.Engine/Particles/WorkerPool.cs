namespace Lumora.Engine.Particles;

/// <summary>
/// A fixed set of background threads that run numbered jobs with the calling thread, taking the next
/// job from a shared counter. Unlike Parallel.For it allocates nothing per run once the threads exist.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    private bool _stopping;
    private readonly object _gate = new();
    private readonly Thread[] _threads;
    private long _generation;
    private int _pending;
    private int _next;
    private int _jobCount;
    private Action<int>? _job;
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
        lock (_gate)
        {
            _job = job;
            _jobCount = count;
            _next = 0;
            _failure = null;
            _pending = _threads.Length;
            _generation++;
            Monitor.PulseAll(_gate);
        }
        Work();
        lock (_gate)
        {
            while (_pending > 0) Monitor.Wait(_gate);
            _job = null;
        }
        if (_failure is { } e) throw new AggregateException("a particle job failed", e);
    }

    /// <summary>Ends the threads once they are idle.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void Work()
    {
        var job = _job!;
        int n = _jobCount;
        while (true)
        {
            int i = Interlocked.Increment(ref _next) - 1;
            if (i >= n) return;
            try { job(i); }
            catch (Exception e) { _failure ??= e; }
        }
    }

    private void WorkerLoop()
    {
        long seen = 0;
        while (true)
        {
            lock (_gate)
            {
                while (_generation == seen && !_stopping) Monitor.Wait(_gate);
                if (_stopping) return;
                seen = _generation;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            Work();
            Interlocked.Add(ref _workerAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
            lock (_gate)
            {
                if (--_pending == 0) Monitor.PulseAll(_gate);
            }
        }
    }
}
