/*
 * Exercises the WorkerPool cycle: stages are queued with Stage, released by Start and awaited with
 * Wait or WaitStages, while Run takes a job count and a job in one call. Each test owns its pool
 * and disposes it on leaving. Jobs run on several threads, so they report through interlocked or
 * volatile access, a lock, or an array slot of their own, and results are checked only after a
 * wait has returned. Most tests repeat many rounds on one pool, because what they look for depends
 * on thread timing.
 */
using Lumora.Engine.Particles;
using Xunit;

namespace Lumora.Engine.Tests.Particles;

public sealed class WorkerPoolTests
{
    /// <summary>
    /// The cases cover a single thread, more threads than jobs (4 for 1) and far more jobs than
    /// threads (4 for 1000).
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(4, 1)]
    [InlineData(4, 1000)]
    public void Run_does_every_job_once_and_returns_when_all_are_done(int threads, int jobs)
    {
        using var pool = new WorkerPool(threads);
        for (int round = 0; round < 20; round++)
        {
            var hits = new int[jobs];
            // Each job has its own slot, so a 2 would mean a job handed out twice and a 0 one
            // skipped or unfinished when Run returned.
            pool.Run(jobs, i => Interlocked.Increment(ref hits[i]));
            Assert.All(hits, h => Assert.Equal(1, h));
        }
    }

    [Fact]
    public void A_run_on_fewer_threads_does_every_job_once_on_no_more_threads_than_given()
    {
        // the threads left out of one run must neither take its jobs nor miss the wake-up of a later run
        using var pool = new WorkerPool(6);
        const int n = 200;
        var hits = new int[n];
        var threads = new HashSet<int>();
        var gate = new object();
        for (int round = 0; round < 300; round++)
        {
            // Climbs from 1 to 7, then drops back: round 6 asks for 7 threads, round 7 for 1,
            // round 8 for 2, so idle threads are called back step by step.
            int use = 1 + round % 7; // 7 asks for more than the pool has
            threads.Clear();
            Array.Clear(hits);
            pool.Stage(n, i =>
            {
                Interlocked.Increment(ref hits[i]);
                // HashSet is not thread-safe, so jobs add their thread id under the lock.
                lock (gate) threads.Add(Environment.CurrentManagedThreadId);
                Thread.SpinWait(50);
            });
            pool.Stage(3, _ => { });
            pool.Start(use);
            pool.Wait();
            Assert.All(hits, h => Assert.Equal(1, h));
            // Only an upper bound is checked, as fewer threads may happen to drain all the jobs.
            Assert.True(threads.Count <= Math.Min(use, 6), $"round {round}: {threads.Count} threads ran a run given {use}");
        }
    }

    [Fact]
    public void Stages_run_in_order_each_after_the_previous_is_done()
    {
        using var pool = new WorkerPool(4);
        for (int round = 0; round < 50; round++)
        {
            const int n = 64;
            var first = new int[n];
            int sum = 0, emptyRan = 0;
            var seen = new int[n];
            // The spin differs from job to job, so jobs finish out of order and a next stage
            // started too early would read a slot still at 0.
            pool.Stage(n, i => { Thread.SpinWait(200 * (i % 7)); Volatile.Write(ref first[i], i + 1); });
            pool.Stage(0, _ => emptyRan++);
            pool.Stage(1, _ => { int s = 0; for (int i = 0; i < n; i++) s += Volatile.Read(ref first[i]); sum = s; });
            pool.Stage(n, i => seen[i] = Volatile.Read(ref sum));
            pool.Start();
            pool.Wait();
            Assert.False(pool.Busy);
            Assert.Equal(0, emptyRan);
            int expected = n * (n + 1) / 2;
            Assert.Equal(expected, sum);
            Assert.All(seen, v => Assert.Equal(expected, v));
            // The empty stage keeps its index, so 2 is the summing stage and 3 the last one.
            Assert.True(pool.StageEnd(0) <= pool.StageEnd(2) && pool.StageEnd(2) <= pool.StageEnd(3));
        }
    }

    [Fact]
    public void Wait_stages_returns_once_the_first_stages_are_done_while_later_ones_go_on()
    {
        using var pool = new WorkerPool(3);
        var gate = new ManualResetEventSlim(false);
        int firstDone = 0;
        pool.Stage(8, _ => Interlocked.Increment(ref firstDone));
        pool.Stage(2, _ => gate.Wait(TimeSpan.FromSeconds(10)));
        pool.Start();
        // The argument counts leading stages: 1 waits for stage 0 alone, while stage 1 is held by
        // the gate.
        pool.WaitStages(1);
        Assert.Equal(8, Volatile.Read(ref firstDone));
        Assert.True(pool.Busy);
        gate.Set();
        pool.Wait();
        Assert.False(pool.Busy);
    }

    [Fact]
    public void A_failing_job_is_reported_by_wait_and_the_pool_runs_again()
    {
        using var pool = new WorkerPool(4);
        var e = Assert.Throws<AggregateException>(() => pool.Run(10, i => { if (i == 3) throw new InvalidOperationException("bad job"); }));
        Assert.Equal("bad job", e.InnerException!.Message);
        int count = 0;
        // Also shows that the earlier failure is not carried over into the next run.
        pool.Run(10, _ => Interlocked.Increment(ref count));
        Assert.Equal(10, count);
    }

    [Fact]
    public void Starting_while_a_run_goes_on_is_refused()
    {
        using var pool = new WorkerPool(2);
        var gate = new ManualResetEventSlim(false);
        pool.Stage(2, _ => gate.Wait(TimeSpan.FromSeconds(10)));
        pool.Start();
        // Stage itself already refuses while the two gated jobs keep the pool busy.
        Assert.Throws<InvalidOperationException>(() => pool.Stage(1, _ => { }));
        gate.Set();
        pool.Wait();
    }

    [Fact]
    public async Task Many_short_stages_on_more_threads_than_cores_each_run_every_job_once()
    {
        // a thread preempted between taking a ticket and reading its stage's count must not run a later
        // stage's job a second time (the stage then never counted itself done and the caller spun forever)
        var run = Task.Run(() =>
        {
            using var pool = new WorkerPool(Environment.ProcessorCount * 2);
            var hits = new int[4][];
            for (int k = 0; k < hits.Length; k++) hits[k] = new int[4];
            var jobs = new Action<int>[hits.Length];
            for (int k = 0; k < jobs.Length; k++)
            {
                // A copy per iteration is needed: the closures would otherwise share k, which is 4
                // once the loop ends and outside hits.
                int stage = k;
                jobs[k] = i => Interlocked.Increment(ref hits[stage][i]);
            }
            for (int round = 0; round < 20000; round++)
            {
                for (int k = 0; k < jobs.Length; k++) pool.Stage(1 + (round + k) % 4, jobs[k]);
                pool.Start();
                pool.Wait();
                for (int k = 0; k < jobs.Length; k++)
                {
                    int count = 1 + (round + k) % 4;
                    for (int i = 0; i < 4; i++)
                    {
                        int h = hits[k][i];
                        hits[k][i] = 0;
                        // Slots at or above this round's count must stay 0, which catches jobs run
                        // under another stage's larger count.
                        if (h != (i < count ? 1 : 0)) return $"round {round}, stage {k}, job {i} ran {h} times";
                    }
                }
            }
            return "";
        });
        // The work runs in its own task so that a pool that hangs fails here after the delay
        // instead of blocking the test run.
        var done = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(120)));
        Assert.True(done == run, "the pool stopped finishing its runs");
        Assert.Equal("", await run);
    }
}
