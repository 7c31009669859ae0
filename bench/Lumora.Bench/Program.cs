/*
 * Reads its switches by hand and runs one mode, the earliest that matches in Main: probe, record,
 * empty-only, start-only, peer-only, or else the full comparison. RunOurs hosts the display scene
 * in this process and blocks until it ends; a ShowDirector inside it leaves its figures in the
 * static ShowDirector.Result, which is read after that call. RunPeer opens and closes a window of
 * its own, so the two renderers take turns. ProgramRuns starts the program in child processes and
 * takes its figures from their logs and from /proc. The report goes to standard output, progress
 * and child errors to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.GameBench;
using Raylib_cs;

namespace Lumora.Bench;

/// <summary>
/// The show benchmark: under one process and one run, the peer renderer and our real display scene each
/// search for the largest particle count that holds 60 frames per second at 1280×720.
/// </summary>
public static class Program
{
    /// <summary>
    /// Seconds a frame may take, about 16.67 ms. Both searches compare it with the median frame,
    /// not with the slowest.
    /// </summary>
    public const double Budget = 1.0 / 60.0;
    /// <summary>
    /// Set from --size before a window opens, then read by the peer, the hosted scene and the child
    /// processes, so that they draw the same area.
    /// </summary>
    public static int Width = 1280, Height = 720;
    /// <summary>
    /// Bytes, filled by the Stopping handler in RunOurs for the last line of the report.
    /// </summary>
    private static long _managedHeap;

    /// <summary>
    /// A value switch given last, with nothing after it, keeps its default; a value that is no
    /// number throws. The exit code is 0 when the chosen mode came to its end and 1 when the show
    /// did not finish.
    /// </summary>
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        // The director's p99 is the sorted time at index (int)(frames * 0.99): 89 of 0 to 89 for
        // 90 frames, 39 of 0 to 39 for 40. Up to 100 frames it is therefore the slowest frame;
        // from 101 on it leaves that one out.
        int frames = quick ? 40 : 90;
        int measureAt = Array.IndexOf(args, "--measure");
        // An explicit count wins over the one --quick chose.
        if (measureAt >= 0 && measureAt + 1 < args.Length) frames = int.Parse(args[measureAt + 1], CultureInfo.InvariantCulture);
        var inv = CultureInfo.InvariantCulture;
        // --size WxH: both renderers in a window of that size (the X screen must hold it)
        int sizeAt = Array.IndexOf(args, "--size");
        if (sizeAt >= 0 && sizeAt + 1 < args.Length)
        {
            // Needs a lower-case x with a number on each side: 1920x1080 gives 1920 and 1080.
            var wh = args[sizeAt + 1].Split('x');
            Width = int.Parse(wh[0], inv);
            Height = int.Parse(wh[1], inv);
        }
        // The argument after --probe is taken as the list of loads unless it starts with a dash,
        // so "--probe 5000,40000" measures two loads and "--probe --quick" the default four.
        int probeAt = Array.IndexOf(args, "--probe");
        if (probeAt >= 0)
        {
            // per-phase times of our show at a few loads, no search
            int[] loads = probeAt + 1 < args.Length && !args[probeAt + 1].StartsWith('-')
                ? args[probeAt + 1].Split(',').Select(x => int.Parse(x, inv)).ToArray()
                : [0, 20000, 60000, 120000];
            // A list of loads that is not empty sends the director from calibration straight to
            // the probe phase, past the search and the tier check.
            var probe = RunOurs(frames, quick, loads, args);
            Console.WriteLine("probe: median milliseconds per phase (update includes the emitters; splat is what the frame waited for the particle renderer, the bracketed figures its stages on the workers)");
            foreach (var line in ShowDirector.Result.ProbeLines) Console.WriteLine(line);
            return ShowDirector.Result.Finished && probe.exit == 0 ? 0 : 1;
        }
        if (args.Contains("--record")) return RunRecord(frames, quick, args);
        if (args.Contains("--empty-only"))
        {
            // the fixed cost of a frame and the still screen, nothing else
            var empty = RunOurs(frames, quick, [], args);
            var e = ShowDirector.Result;
            Console.WriteLine(string.Create(inv, $"fixed cost (display scene, nothing in the sky, every frame drawn): median {e.EmptyMedian * 1000:0.00} ms, p99 {e.EmptyP99 * 1000:0.00} ms, CPU {e.EmptyCpu * 1000:0.0} ms a frame (all threads; target 1.5 ms)"));
            Console.WriteLine(string.Create(inv, $"still display screen as the window runs it: {e.IdleFps:0} frames a second, {e.IdleKept:P0} of them kept undrawn, CPU {e.IdleCpuPerSecond * 1000:0} ms a second"));
            Console.WriteLine(string.Create(inv, $"working set with the display scene up and still: {e.IdleWorkingSet / (1024 * 1024)} MiB (managed heap {e.IdleManagedHeap / (1024 * 1024)} MiB)"));
            // Finished is set only by the director's own Finish, so a window closed early still
            // gives 1 although the host may have ended with exit code 0.
            return e.Finished && empty.exit == 0 ? 0 : 1;
        }
        if (args.Contains("--start-only"))
        {
            // the real program's starts and its screens left alone, nothing else
            ProgramRuns(quick);
            return 0;
        }
        // Without the peer there is nothing to compare with: the peer count and the ratio are then
        // printed as 0 and the spread line is left out.
        bool fixedOnly = args.Contains("--fixed-only");
        // the peer is measured three times, before and after ours, and the middle one taken: one measure
        // swings with what else the machine does while it runs
        double warm = quick ? 2 : 3;
        var peers = new List<(int count, double median)>();
        // This first measure gets no edge and must search for one. The later ones start from its
        // count and skip that search.
        if (!fixedOnly) peers.Add(RunPeer(frames, warm));
        if (args.Contains("--peer-only"))
        {
            peers.Add(RunPeer(frames, warm, peers[0].count));
            peers.Add(RunPeer(frames, warm, peers[0].count));
            var only = MiddlePeer(peers);
            Console.WriteLine(string.Create(inv, $"window {Width}x{Height}, {Environment.ProcessorCount} cores"));
            Console.WriteLine(string.Create(inv, $"peer (one DrawTexture per particle): {only.count} particles at 60 fps (median {only.median * 1000:0.00} ms)"));
            Console.WriteLine(PeerSpreadLine(peers, only.count, "one after another"));
            return 0;
        }
        var ours = RunOurs(frames, quick, [], args);
        var r = ShowDirector.Result;
        if (!fixedOnly)
        {
            peers.Add(RunPeer(frames, warm, peers[0].count));
            peers.Add(RunPeer(frames, warm, peers[0].count));
        }
        var peer = fixedOnly ? (count: 0, median: 0.0) : MiddlePeer(peers);
        // r.Count is a double, so the division keeps its fraction: 250000 live against 12000 gives
        // 20.8.
        double ratio = peer.count > 0 ? r.Count / peer.count : 0;
        Console.WriteLine(string.Create(inv, $"window {Width}x{Height}, {Environment.ProcessorCount} cores"));
        Console.WriteLine(string.Create(inv, $"fixed cost (display scene, nothing in the sky, every frame drawn): median {r.EmptyMedian * 1000:0.00} ms, p99 {r.EmptyP99 * 1000:0.00} ms, CPU {r.EmptyCpu * 1000:0.0} ms a frame (all threads; target 1.5 ms)"));
        Console.WriteLine(string.Create(inv, $"still display screen as the window runs it: {r.IdleFps:0} frames a second, {r.IdleKept:P0} of them kept undrawn, CPU {r.IdleCpuPerSecond * 1000:0} ms a second"));
        Console.WriteLine(string.Create(inv, $"peer (one DrawTexture per particle): {peer.count} particles at 60 fps (median {peer.median * 1000:0.00} ms)"));
        Console.WriteLine(string.Create(inv, $"ours (real display scene, high tier): {r.Count:0} live particles at 60 fps (launcher target {r.CountTarget}, median {r.CountMedian * 1000:0.00} ms, p99 {r.CountP99 * 1000:0.00} ms)"));
        // The lower goal applies above 921,600 pixels; 1280x720 itself and smaller windows keep
        // 25.
        double goal = Width * Height > 1280 * 720 ? 12 : 25;
        Console.WriteLine(string.Create(inv, $"ratio: {ratio:0.0}x (target {goal}x: {(ratio >= goal ? "met" : "not met")})"));
        // The spread takes a minimum and a maximum, which throw on an empty list, as it is with
        // --fixed-only.
        if (peers.Count > 0) Console.WriteLine(PeerSpreadLine(peers, peer.count, "the first before ours, two after"));
        Console.WriteLine(string.Create(inv, $"fixed load {r.FixedLoad} (live {r.FixedLive:0}): median {r.FixedMedian * 1000:0.00} ms, p99 {r.FixedP99 * 1000:0.00} ms, CPU {r.FixedCpu * 1000:0.0} ms a frame"));
        Console.WriteLine(string.Create(inv, $"allocated per steady frame: main thread {r.BytesPerFrame:0.##} B, splat workers {r.WorkerBytesPerFrame:0.##} B"));
        Console.WriteLine(string.Create(inv, $"objects created after warm-up: {r.ObjectsCreatedAfterWarmup}"));
        Console.WriteLine($"auto tier under twice the held load: {(r.AutoDown.Length > 0 ? r.AutoDown.TrimEnd(' ', ';') : "no step")}");
        Console.WriteLine($"auto tier under a light load: {(r.AutoUp.Length > 0 ? r.AutoUp.TrimEnd(' ', ';') : "no step")} ({(r.AutoOk ? "stepped down and back up" : "did not step down and back up")})");
        Console.WriteLine(string.Create(inv, $"start-up to first frame (in this process, display scene): {ours.startup.TotalMilliseconds:0} ms"));
        // Run after the windows of this process are closed, so the children do not share the
        // machine with a renderer still drawing here.
        ProgramRuns(quick);
        Console.WriteLine(string.Create(inv, $"working set with the display scene up and still: {r.IdleWorkingSet / (1024 * 1024)} MiB (managed heap {r.IdleManagedHeap / (1024 * 1024)} MiB; target 250 MiB)"));
        Console.WriteLine(string.Create(inv, $"working set at the end of the show: {ours.workingSet / (1024 * 1024)} MiB (peak {ours.peak / (1024 * 1024)} MiB, managed heap {_managedHeap / (1024 * 1024)} MiB)"));
        return r.Finished && ours.exit == 0 ? 0 : 1;
    }

    /// <summary>
    /// Call it once in a process: the handlers it adds to the host's static events stay there, and
    /// the director's Result is static too. A second call would run both sets of handlers.
    /// </summary>
    private static (int exit, TimeSpan startup, long workingSet, long peak) RunOurs(int frames, bool quick, int[] probeLoads, string[] args)
    {
        // The process id keeps two benchmarks running side by side out of each other's data.
        var dir = Path.Combine(Path.GetTempPath(), "lumora-bench-" + Environment.ProcessId);
        // With VSync on, a frame would last until the screen's next refresh and its time would say
        // little about the work done. Quality and seed are fixed so that runs can be compared.
        var o = new HostOptions { App = global::Lumora.Program.Identity, Scene = "Display", DataDir = dir, VSync = false, Quality = "high", Seed = 7, Width = Width, Height = Height, SizeGiven = true };
        long ws = 0;
        // The handlers must be in place before GameHost.Run below, which does not return until the
        // show is over.
        GameHost.Starting += _ =>
        {
            Log.ToConsole = false;
            // the display screen as it is played: its first-run tutorial dims the whole view behind a card
            if (Environment.GetEnvironmentVariable("LUMORA_BENCH_TUTORIAL") != "on") Engine.Device.Preferences.SetInt(Lumora.Display.UI.UI.TutorialShownKey, 1);
            // Put in for probe runs alone; the director copies phase times only while the probe is
            // installed.
            if (probeLoads.Length > 0) FrameProbe.Install();
            SceneManager.SceneLoaded += scene =>
            {
                if (scene.Name != "Display") return;
                // The fields below must be set before the director's Start runs: it sizes its
                // arrays by MeasureFrames and picks its first phase from ProbeLoads and FixedOnly.
                var d = new GameObject("ShowDirector").AddComponent<ShowDirector>();
                d.MeasureFrames = frames;
                d.WarmSeconds = quick ? 2f : 3f;
                d.ProbeLoads = probeLoads;
                if (args.Contains("--allocations")) d.Allocations = new AllocationWatch();
                // Skips the empty, still and search phases, so their figures stay 0 in Result. The
                // tier check then bases its load on its floor of 4000 particles, as no held load
                // was found.
                d.FixedOnly = args.Contains("--fixed-only");
                d.EmptyOnly = args.Contains("--empty-only");
                // Looks for --record-on, which RunRecord appends, and not for the --record a user
                // types. The director then ends after saving the video, without the tier check.
                d.Record = args.Contains("--record-on");
                int loadAt = Array.IndexOf(args, "--fixed-load");
                if (loadAt >= 0 && loadAt + 1 < args.Length) d.FixedLoad = int.Parse(args[loadAt + 1], CultureInfo.InvariantCulture);
                // a picture filter over the whole view, to show what the post-processing pass costs
                int filterAt = Array.IndexOf(args, "--filter");
                if (filterAt >= 0 && filterAt + 1 < args.Length)
                    Camera.Main?.GetComponent<Lumora.Cameras.CameraFilterManager>()?.OnButtonClickFilter(args[filterAt + 1]);
            };
        };
        GameHost.Stopping += () =>
        {
            ws = Environment.WorkingSet;
            // This is the heap's size as of the last garbage collection, not at this moment.
            _managedHeap = GC.GetGCMemoryInfo().HeapSizeBytes;
        };
        // The usual way out is the director's Application.Quit.
        int exit = GameHost.Run(o, Scenes.RegisterAll);
        using var me = Process.GetCurrentProcess();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        // The peak covers the whole life of the process, so in a full run it includes the peer
        // measured before the show.
        return (exit, GameHost.StartupToFirstFrame, ws, me.PeakWorkingSet64);
    }

    /// <summary>The fixed load of the show without and then with a video recording: frame times, what a
    /// recorded frame costs the main thread and what a frame allocates.</summary>
    private static int RunRecord(int frames, bool quick, string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        // At least 180 frames, even with --quick, because a video takes fewer frames than the
        // window draws: at 60 fps, 180 frames last 3 s and hold about 90 video frames at 30 fps,
        // while 40 would hold 20. The spread builds a new array and leaves the caller's alone.
        var ours = RunOurs(Math.Max(frames, 180), quick, [], [.. args, "--fixed-only", "--record-on"]);
        var r = ShowDirector.Result;
        Console.WriteLine(string.Create(inv, $"fixed load {r.FixedLoad} (live {r.FixedLive:0}), 1280x720: median {r.FixedMedian * 1000:0.00} ms, p99 {r.FixedP99 * 1000:0.00} ms without recording"));
        Console.WriteLine(string.Create(inv, $"while recording 640x360 at 30 fps: median {r.RecordMedian * 1000:0.00} ms ({1 / r.RecordMedian:0} fps), p99 {r.RecordP99 * 1000:0.00} ms"));
        // Both costs are NaN when no video frame arrived during the measured frames.
        Console.WriteLine(string.Create(inv, $"main thread per recorded frame: {r.RecordPassMsPerVideoFrame + r.RecordMainMsPerVideoFrame:0.000} ms (drawing the video's view {r.RecordPassMsPerVideoFrame:0.000} ms, read-back hand-over and copies of picture and sound {r.RecordMainMsPerVideoFrame:0.000} ms); {r.VideoFramesReceived} frames recorded, {r.VideoFramesLeftOut} left out for a busy encoder"));
        Console.WriteLine(string.Create(inv, $"allocated per frame on the main thread: {r.BytesPerFrame:0.##} B without recording, {r.RecordBytesPerFrame:0.##} B while recording"));
        Console.WriteLine(r.RecordFile.Length > 0 ? "video finished: " + r.RecordFile : "the video was not finished");
        // The director also finishes when recording did not start or saving ran past 60 seconds,
        // so the file name is checked as well.
        return r.Finished && ours.exit == 0 && r.RecordFile.Length > 0 ? 0 : 1;
    }

    /// <summary>The real program in child processes: its starts to the first frame (a first start ever
    /// and later ones) and the menu and the display screen left alone.</summary>
    private static void ProgramRuns(bool quick)
    {
        var inv = CultureInfo.InvariantCulture;
        // the real program as a user starts it, each in its own process
        // each scene's starts share a data directory, as a player's do: the first start is a first start
        // ever, the three after it start as every later one does (saves, preferences and seen tutorials kept)
        var menuStarts = new List<double>();
        var displayStarts = new List<double>();
        string menuData = NewDataDir("Menu"), displayData = NewDataDir("Display");
        // The first start is kept out of the lists below, where it would mix a new data directory
        // with used ones.
        double menuFirst = RunProgram("Menu", 0.3, data: menuData).firstFrameMs;
        double displayFirst = RunProgram("Display", 0.3, data: displayData).firstFrameMs;
        for (int i = 0; i < 3; i++)
        {
            menuStarts.Add(RunProgram("Menu", 0.3, data: menuData).firstFrameMs);
            displayStarts.Add(RunProgram("Display", 0.3, data: displayData).firstFrameMs);
        }
        DeleteDir(menuData);
        DeleteDir(displayData);
        // Sorted so that index 1 is the median: 640, 655 and 900 give 655. A start without a
        // logged first frame is NaN, which sorts to the front, so index 1 is then the faster of
        // the other two.
        menuStarts.Sort();
        displayStarts.Sort();
        Console.WriteLine(string.Create(inv, $"start-up of the program to its first frame, from the process's start: menu {menuStarts[1]:0} ms, display scene {displayStarts[1]:0} ms (median of 3; target 700 ms)"));
        Console.WriteLine(string.Create(inv, $"the first start ever (a new data directory): menu {menuFirst:0} ms, display scene {displayFirst:0} ms"));
        // No data directory is passed, so these runs do not use the ones from the starts above;
        // RunProgram makes and removes their own.
        var menu = RunProgram("Menu", quick ? 4 : 8, measureCpu: true);
        var still = RunProgram("Display", quick ? 4 : 8, measureCpu: true);
        Console.WriteLine(string.Create(inv, $"the real program left alone (its threads, not the X server's): menu CPU {menu.cpuPerSecond * 1000:0} ms a second, display screen CPU {still.cpuPerSecond * 1000:0} ms a second"));
        Console.WriteLine($"the real program left alone by kind of thread, ms a second (dotnet is the main thread): menu {menu.threads}; display screen {still.threads}");
        Console.WriteLine(string.Create(inv, $"the real program's working set: menu {menu.rss / (1024 * 1024)} MiB, display scene up {still.rss / (1024 * 1024)} MiB (target 250 MiB)"));
    }

    /// <summary>The real program in a child process on the scene until the given game seconds pass: its
    /// first frame after the process started (from its log) and, if asked, its CPU a second after a
    /// second of settling.</summary>
    private static string NewDataDir(string scene)
    {
        // Only names the path and clears what an earlier process with the same id left there; the
        // child finds no directory, as on a first start.
        var d = Path.Combine(Path.GetTempPath(), $"lumora-bench-{scene}-data-{Environment.ProcessId}");
        DeleteDir(d);
        return d;
    }

    private static void DeleteDir(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Starts the program with a script that makes it quit, samples /proc while it runs if
    /// measureCpu is set, then takes the first-frame time from its log. Times stay NaN and memory 0
    /// where nothing was measured.
    /// </summary>
    private static (double firstFrameMs, double cpuPerSecond, long rss, string threads) RunProgram(string scene, double seconds, bool measureCpu = false, string? data = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var dir = Path.Combine(Path.GetTempPath(), $"lumora-bench-{scene}-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        // The default lies inside dir and is deleted with it at the end; a directory from the
        // caller is left for the caller to delete.
        data ??= Path.Combine(dir, "data");
        var script = Path.Combine(dir, "quit.jsonl");
        // One JSON line, its braces doubled to survive interpolation. For 8 measured seconds it
        // reads {"at": 9.5, "quit": true}; the invariant culture keeps the decimal point valid
        // JSON.
        File.WriteAllText(script, string.Create(inv, $"{{\"at\": {seconds + (measureCpu ? 1.5 : 0)}, \"quit\": true}}\n"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lumora.dll"), "--scene", scene, "--data-dir", data, "--size", $"{Width}x{Height}", "--script", script })
            psi.ArgumentList.Add(a);
        var log = Path.Combine(data, "lumora.log");
        double first = double.NaN, cpu = double.NaN;
        long rss = 0;
        string threads = "";
        using (var p = Process.Start(psi)!)
        {
            // Both pipes are drained while the child runs; a full pipe nobody reads would block it
            // and it would never reach its quit.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (measureCpu)
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < 30 && !p.HasExited && !(File.Exists(log) && ReadShared(log).Contains("First frame"))) Thread.Sleep(50);
                Thread.Sleep(1000);
                var k0 = ThreadCpu.Seconds(p.Id);
                double c0 = ProcessCpu(p.Id), t0 = sw.Elapsed.TotalSeconds;
                // For 8 seconds this sleeps 7.5, which with the settling second ends 8.5 s after
                // the first frame was seen. The script quits at 9.5 game seconds, so the process
                // should still exist for the closing readings.
                Thread.Sleep(TimeSpan.FromSeconds(seconds - 0.5));
                double c1 = ProcessCpu(p.Id), t1 = sw.Elapsed.TotalSeconds;
                threads = ThreadCpu.PerSecond(k0, ThreadCpu.Seconds(p.Id), t1 - t0);
                // Divides by the time that really passed, not the sleep asked for: 0.3 CPU seconds
                // over 7.5 s is 0.04, printed as 40 ms a second.
                cpu = (c1 - c0) / (t1 - t0);
                rss = ResidentBytes(p.Id);
            }
            if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
            if (p.ExitCode != 0) Console.Error.WriteLine($"  {scene}: exit {p.ExitCode} {output.Result}{errors.Result}");
        }
        // a data directory kept from start to start keeps its log: this start's line is the last
        var all = System.Text.RegularExpressions.Regex.Matches(File.Exists(log) ? ReadShared(log) : "", @"First frame (\d+) ms");
        if (all.Count > 0) first = double.Parse(all[^1].Groups[1].Value, inv);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return (first, cpu, rss, threads);
    }

    private static string ReadShared(string path)
    {
        // The child may still be writing this log, so the sharing mode has to allow a writer.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    /// <summary>The resident memory of a process (its working set), from /proc.</summary>
    private static long ResidentBytes(int pid)
    {
        try
        {
            // The line gives kB, as in "VmRSS: 204800 kB": the text after the label is trimmed,
            // its first word parsed and multiplied by 1024, here 209715200 bytes or 200 MiB.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>CPU seconds of a process, all its threads (user and system), from /proc.</summary>
    private static double ProcessCpu(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may itself hold spaces or parentheses, so
            // the split starts after the last one. Index 0 is then the state, 11 the user time and
            // 12 the system time.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Counted in clock ticks, taken as 100 a second: 250 user and 50 system ticks are 3.0
            // s.
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return double.NaN; }
    }

    /// <summary>One measure of the peer in its own window: the same warm-up as our show, a rough edge
    /// (unless one is given), rounds of counts around it, the count where a line through their medians
    /// meets the budget, and that count measured once more for its median frame.</summary>
    private static (int count, double median) RunPeer(int frames, double warmSeconds, int edge = 0, int rounds = 2)
    {
        var inv = CultureInfo.InvariantCulture;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "peer");
        // Zero lifts the frame cap; otherwise the wait for the next frame would be timed as
        // drawing.
        Raylib.SetTargetFPS(0);
        // A texture needs the open window's graphics context, so it is made after InitWindow and
        // unloaded before CloseWindow.
        var sprite = PeerRenderer.MakeSprite(12);
        var rng = new Random(1);
        double MedianAt(int n) => PeerRenderer.Measure(n, frames, sprite, rng).median;
        static void Seen(int n, double m) => Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n,8}: {m * 1000:0.00} ms"));
        // Warms at the load about to be measured when the edge is known, else at 8000, the count
        // the director's search starts from too.
        PeerRenderer.Warm(edge > 0 ? edge : 8000, warmSeconds, sprite, rng);
        if (edge <= 0) edge = PeerSearch.Edge(MedianAt, Budget, Seen);
        var points = new List<(double n, double t)>();
        for (int r = 0; r < rounds; r++)
            foreach (int n in PeerSearch.RoundCounts(edge, r))
            {
                double m = MedianAt(n);
                Seen(n, m);
                points.Add((n, m));
            }
        var line = PeerSearch.Fit(points);
        int count = PeerSearch.CountAt(line, Budget);
        // A line that gives no positive count, as noisy medians can produce, falls back to the
        // edge.
        if (count <= 0) count = edge;
        // The count comes from a fitted line and may not have been drawn yet, so its median is
        // measured, not read off the line.
        double median = MedianAt(count);
        // line.b is seconds per particle; times 1e6 it is milliseconds per 1000 particles, so
        // 0.000001 prints as 1.000.
        Console.Error.WriteLine(string.Create(inv, $"  peer: {line.a * 1000:0.00} ms + {line.b * 1e6:0.000} ms per 1000 particles meets 16.67 ms at {count}; measured there {median * 1000:0.00} ms"));
        Raylib.UnloadTexture(sprite);
        Raylib.CloseWindow();
        return (count, median);
    }

    /// <summary>
    /// Picks by count and keeps that measure's own median with it. Three measures give index 1; an
    /// empty list throws.
    /// </summary>
    private static (int count, double median) MiddlePeer(List<(int count, double median)> peers) =>
        peers.OrderBy(p => p.count).ElementAt(peers.Count / 2);

    /// <summary>
    /// Lists the counts in the order measured, then the lowest and highest relative to the middle:
    /// 9000, 10000 and 10500 give -10.0% to +5.0%.
    /// </summary>
    private static string PeerSpreadLine(List<(int count, double median)> peers, int middle, string when) =>
        string.Create(CultureInfo.InvariantCulture,
            $"peer measures ({when}): {string.Join(", ", peers.Select(p => p.count))}; the middle one is taken ({(peers.Min(p => p.count) - middle) / (double)middle:+0.0%;-0.0%} to {(peers.Max(p => p.count) - middle) / (double)middle:+0.0%;-0.0%} of it)");
}
