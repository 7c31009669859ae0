using System.Diagnostics;
using System.Runtime;

namespace Lumora.Engine.Hosting;

/// <summary>
/// Gives back the memory a scene's start left behind. Building a scene makes large buffers that die at
/// once (pictures painted and uploaded, sounds decoded, lists of parts); a program whose steady frames
/// allocate nothing never collects again, so the large-object heap kept them committed for good. One
/// compacting collection, large objects too, once the scene has run a moment, returns them.
/// </summary>
internal sealed class SceneSettle
{
    /// <summary>Frames after a scene's load: its first moments (entrances, lazily made pictures) are over.</summary>
    public const int AfterFrames = 30;

    private readonly Action _collect;
    private int _countdown = -1;

    public SceneSettle(Action? collect = null) => _collect = collect ?? Collect;

    public void SceneLoaded() => _countdown = AfterFrames;

    public void FrameDone()
    {
        if (_countdown < 0 || --_countdown > 0) return;
        _countdown = -1;
        _collect();
    }

    public static void Collect()
    {
        long before = Environment.WorkingSet;
        long start = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Info($"Scene start-up memory given back: working set {before >> 20} MiB, now {Environment.WorkingSet >> 20} MiB ({ms:0} ms)");
    }
}
