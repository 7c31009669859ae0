/*
 * Gives each test a clean engine: the constructor resets the world, scene registry, preferences
 * and data directory, and Dispose resets the world, reloads the preferences and deletes the
 * directory. Much of that state is static and shared, so tests must not run in parallel. A derived
 * constructor runs after this one and finds an empty active scene.
 */
using Lumora.Engine;
using Lumora.Engine.Device;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lumora.Tests;

/// <summary>Each test starts from an empty running scene, a fresh data directory and exceptions thrown,
/// not logged.</summary>
public abstract class AppTest : IDisposable
{
    protected readonly LogCapture Logs;
    protected readonly string DataDir;

    protected AppTest()
    {
        Log.ToConsole = false;
        World.Reset();
        SceneManager.ClearRegistry();
        World.ThrowCallbackExceptions = true;
        DataDir = Path.Combine(Path.GetTempPath(), "lumora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        AppPaths.DataDirectory = DataDir;
        Preferences.Reload();
        SceneManager.CreateEmptyActive();
        Logs = Log.Capture();
    }

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    /// <summary>Full path of a file in the test's data directory.</summary>
    protected string DataFile(string name) => Path.Combine(DataDir, name);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Logs.Dispose();
        World.Reset();
        Preferences.Reload();
        // A folder that cannot be deleted stays in the temp directory rather than failing the
        // test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
