using System.Diagnostics;
using System.Globalization;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Raylib_cs;

namespace Lumora.Bench;

/// <summary>
/// The show benchmark: under one process and one run, the peer renderer and our real display scene each
/// search for the largest particle count that holds 60 frames per second at 1280×720.
/// </summary>
public static class Program
{
    public const double Budget = 1.0 / 60.0;

    public static int Main(string[] args)
    {
        int frames = args.Contains("--quick") ? 40 : 90;
        var peer = RunPeer(frames);
        var ours = RunOurs(frames);
        var r = ShowDirector.Result;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"peer (one DrawTexture per particle): {peer.count} particles at 60 fps (median {peer.median * 1000:0.00} ms)"));
        Console.WriteLine(string.Create(inv, $"ours (real display scene):          {r.Count} particles at 60 fps (median {r.CountMedian * 1000:0.00} ms)"));
        Console.WriteLine(string.Create(inv, $"ratio:                              {(peer.count > 0 ? (double)r.Count / peer.count : 0):0.0}x"));
        Console.WriteLine(string.Create(inv, $"fixed load {r.FixedLoad} (live {r.FixedLive:0}): median {r.FixedMedian * 1000:0.00} ms, p99 {r.FixedP99 * 1000:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"allocated per steady frame: main thread {r.BytesPerFrame:0} B, splat workers {r.WorkerBytesPerFrame:0} B"));
        Console.WriteLine(string.Create(inv, $"objects created after warm-up: {r.ObjectsCreatedAfterWarmup}"));
        Console.WriteLine(string.Create(inv, $"start-up to first frame: {ours.startup.TotalMilliseconds:0} ms"));
        Console.WriteLine(string.Create(inv, $"working set: {ours.workingSet / (1024 * 1024)} MiB (peak {ours.peak / (1024 * 1024)} MiB)"));
        return r.Finished && ours.exit == 0 ? 0 : 1;
    }

    private static (int exit, TimeSpan startup, long workingSet, long peak) RunOurs(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumora-bench-" + Environment.ProcessId);
        var o = new HostOptions { Scene = "Display", DataDir = dir, VSync = false, Quality = "high", Seed = 7 };
        long ws = 0;
        GameHost.Starting += _ =>
        {
            Log.ToConsole = false;
            SceneManager.SceneLoaded += scene =>
            {
                if (scene.Name != "Display") return;
                var d = new GameObject("ShowDirector").AddComponent<ShowDirector>();
                d.MeasureFrames = frames;
            };
        };
        GameHost.Stopping += () => ws = Environment.WorkingSet;
        int exit = GameHost.Run(o, Scenes.RegisterAll);
        using var me = Process.GetCurrentProcess();
        return (exit, GameHost.StartupToFirstFrame, ws, me.PeakWorkingSet64);
    }

    private static (int count, double median) RunPeer(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "peer");
        Raylib.SetTargetFPS(0);
        var sprite = PeerRenderer.MakeSprite(12);
        var rng = new Random(1);
        var result = Search(n => PeerRenderer.Measure(n, frames, sprite, rng).median);
        Raylib.UnloadTexture(sprite);
        Raylib.CloseWindow();
        return result;
    }

    /// <summary>Largest count whose median frame fits the budget: doubling, then bisection to 3 %.</summary>
    public static (int count, double median) Search(Func<int, double> medianAt, int start = 1000)
    {
        int good = 0, bad = 0;
        double goodMedian = 0;
        int n = start;
        while (true)
        {
            double m = medianAt(n);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n,8}: {m * 1000:0.00} ms"));
            if (m <= Budget) { good = n; goodMedian = m; n *= 2; if (n > 4_000_000) return (good, goodMedian); }
            else { bad = n; break; }
        }
        while (bad - good > Math.Max(200, good * 0.03))
        {
            int mid = (good + bad) / 2;
            double m = medianAt(mid);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {mid,8}: {m * 1000:0.00} ms"));
            if (m <= Budget) { good = mid; goodMedian = m; } else bad = mid;
        }
        return (good, goodMedian);
    }
}
