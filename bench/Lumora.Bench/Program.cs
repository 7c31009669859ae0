using System.Globalization;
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peer: {peer.count} particles at 60 fps (median {peer.median * 1000:0.00} ms)"));
        return 0;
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
