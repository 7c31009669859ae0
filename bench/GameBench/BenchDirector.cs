using System.Diagnostics;
using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.GameBench;

/// <summary>
/// Plays a game scene for a benchmark: a component of the scene whose <see cref="Direct"/> runs every
/// frame, and whose <see cref="Frame"/> hears of every frame that has ended with its real seconds and the
/// bytes the main thread allocated in it. The director's own searches can be left out of that count with
/// <see cref="BeginOwn"/> and <see cref="EndOwn"/>; what the game does for it (a throw, a spawn) counts.
/// </summary>
public abstract class BenchDirector : Behaviour
{
    public bool Finished { get; private set; }

    private long _lastBytes;
    private long _lastTicks;
    private long _ownBytes;
    private long _ownFrom;
    private bool _first = true;

    protected abstract void Direct();

    /// <summary>The frame that ended, its real seconds (wall clock from the end of the last frame, so headless runs
    /// time the game's own work) and its bytes (the director's own left out).</summary>
    protected abstract void Frame(float realSeconds, long bytes);

    protected override void Update() => Direct();

    protected void BeginOwn() => _ownFrom = GC.GetAllocatedBytesForCurrentThread();

    protected void EndOwn() => _ownBytes += GC.GetAllocatedBytesForCurrentThread() - _ownFrom;

    /// <summary>Ends the run; the report follows once the loop has stopped.</summary>
    protected void Finish()
    {
        Finished = true;
        Application.Quit();
    }

    internal void FrameDone()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long ticks = Stopwatch.GetTimestamp();
        if (!_first) Frame((float)Stopwatch.GetElapsedTime(_lastTicks, ticks).TotalSeconds, now - _lastBytes - _ownBytes);
        _first = false;
        _ownBytes = 0;
        // whatever Frame itself allocated belongs to no frame
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _lastTicks = Stopwatch.GetTimestamp();
    }

    public abstract void Report();

    /// <summary>For --shot: the next drawn frame to the PNG file, once.</summary>
    protected void TakeShot()
    {
        if (BenchRun.ShotPath is not { } path || _shotTaken) return;
        _shotTaken = true;
        RenderSystem.Graphics.RequestCapture(tex => Png.Save(tex, path));
    }

    private bool _shotTaken;

    /// <summary>For --allocations: every pool's copies, and how many were made after the measuring began.</summary>
    protected void NotePools() => _poolsAtStart = PoolCounts();

    private Dictionary<string, int>? _poolsAtStart;

    private static Dictionary<string, int> PoolCounts()
    {
        var d = new Dictionary<string, int>();
        var pools = Lumora.Display.Core.ObjectPoolManager.instance?.poolList;
        if (pools is null) return d;
        foreach (var p in pools) d[p.name] = d.GetValueOrDefault(p.name) + p.GetTotalObjectCount();
        return d;
    }

    protected void PrintPoolGrowth()
    {
        if (_poolsAtStart is null) return;
        foreach (var kv in PoolCounts())
        {
            int before = _poolsAtStart.GetValueOrDefault(kv.Key);
            if (kv.Value != before) Console.WriteLine($"  pool {kv.Key}: {before} copies when measuring began, {kv.Value} at the end");
        }
    }
}
