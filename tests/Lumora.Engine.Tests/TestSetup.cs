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

    public virtual void Dispose()
    {
        Logs.Dispose();
        World.Reset();
        GC.SuppressFinalize(this);
    }
}
