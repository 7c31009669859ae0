using System.Globalization;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Hosting;

namespace Lumora.GameBench;

/// <summary>
/// The set-up every game benchmark shares: the real program's scenes in a 1280×720 window without vsync
/// (or headless with --headless), a throw-away data directory, the director placed once the game's scene
/// has loaded, and for --allocations the runtime's allocation samples by type while it measures.
/// </summary>
public static class BenchRun
{
    /// <summary>--quick: a shorter run.</summary>
    public static bool Quick { get; private set; }
    /// <summary>--headless: no window and no drawing (the game's own cost alone).</summary>
    public static bool Headless { get; private set; }
    /// <summary>Set for --allocations; directors switch it on while they measure.</summary>
    public static AllocationWatch? Watch { get; private set; }

    /// <summary>--shot FILE: a PNG of the window halfway through the measured frames.</summary>
    public static string? ShotPath { get; private set; }
    /// <summary>--size WxH: the window's size (default 1280x720).</summary>
    public static (int W, int H) Size { get; private set; } = (1280, 720);

    public static string Where => Headless ? "headless (no drawing)" : $"{Size.W}x{Size.H} window";

    /// <summary>Runs the scene with a director of type T; answers the exit code (1 when the director did
    /// not finish). The director's report is printed after the loop, with the load average.</summary>
    public static int Run<T>(string scene, string[] args, Action<T>? setUp = null) where T : BenchDirector, new()
    {
        Quick = args.Contains("--quick");
        Headless = args.Contains("--headless");
        Watch = args.Contains("--allocations") ? new AllocationWatch() : null;
        ShotPath = Value(args, "--shot");
        if (Value(args, "--size") is { } size)
        {
            var wh = size.Split('x');
            Size = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
        }
        var dir = Path.Combine(Path.GetTempPath(), "lumora-bench-" + scene + "-" + Environment.ProcessId);
        var o = new HostOptions { App = global::Lumora.Program.Identity, Scene = scene, DataDir = dir, VSync = false, Quality = "high", Seed = 7, Headless = Headless, Width = Size.W, Height = Size.H, SizeGiven = true };
        if (Headless) o.FixedDt = 1f / 60f;
        T? director = null;
        Action<Scene> loaded = s =>
        {
            if (s.Name != scene || director is not null) return;
            director = new GameObject("BenchDirector").AddComponent<T>();
            setUp?.Invoke(director);
        };
        Action<HostOptions> starting = _ =>
        {
            Log.ToConsole = false;
            SceneManager.SceneLoaded += loaded;
        };
        Action<float> frameDone = _ =>
        {
            // the games ask for 60 frames a second; a frame held to that would hide how long it really takes
            Lumora.Engine.Device.Application.TargetFrameRate = 0;
            director?.FrameDone();
        };
        GameHost.Starting += starting;
        GameHost.FrameDone += frameDone;
        string loadBefore = LoadAverage();
        int exit;
        try { exit = GameHost.Run(o, Scenes.RegisterAll); }
        finally
        {
            GameHost.Starting -= starting;
            GameHost.FrameDone -= frameDone;
            SceneManager.SceneLoaded -= loaded;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (director is null || !director.Finished)
        {
            Console.Error.WriteLine("the benchmark did not finish");
            return 1;
        }
        director.Report();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"machine: {Environment.ProcessorCount} processors, load average {loadBefore} before and {LoadAverage()} after the run"));
        if (Watch is not null)
        {
            Watch.On = false;
            Console.WriteLine("allocation samples while measured (about one per 100 KB), by type:");
            Watch.Print();
        }
        return exit;
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The one-minute load average, "?" where the system does not say.</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
