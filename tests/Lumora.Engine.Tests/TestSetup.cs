using Lumora.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lumora.Engine.Tests;

/// <summary>Each test starts from an empty running scene with exceptions thrown, not logged.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly LogCapture Logs;

    protected EngineTest()
    {
        Log.ToConsole = false;
        World.Reset();
        SceneManager.ClearRegistry();
        World.ThrowCallbackExceptions = true;
        SceneManager.CreateEmptyActive();
        Logs = Log.Capture();
    }

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Logs.Dispose();
        World.Reset();
    }
}

/// <summary>Allocation checks of steady work: a count of bytes, not a timing.</summary>
public static class Allocations
{
    /// <summary>The fewest bytes the current thread allocated in any of several runs of the work. One-off
    /// costs of the runtime (tiered recompilation, a first resize) can land in one run; work that allocates
    /// every time shows in all of them.</summary>
    public static long FewestOf(int runs, Action work)
    {
        long fewest = long.MaxValue;
        for (int r = 0; r < runs; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
