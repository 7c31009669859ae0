using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Lumora.Tests.Window;

/// <summary>Starts the real program (headless or in a window under Xvfb) and collects what it did.</summary>
public static class AppRunner
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Lumora.dll");

    /// <summary>Fixed frames for a short scripted window run: a window's frames otherwise last as long as the
    /// machine takes, and on a loaded machine two taps of a script could share one long frame.</summary>
    public static readonly string[] FixedFrames = ["--fixed-dt", "0.0166667"];

    public static Result Run(IEnumerable<string> args, bool window, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (window)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", AppDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(AppDll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // the window tests' own scene
        psi.Environment["LUMORA_TEST_SCENES"] = "1";
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the app");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not exit in time: " + stdout.Result + stderr.Result);
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The shell functions every driver script may use: <c>wait_log TEXT COUNT</c> waits (up to a
    /// minute) until the app's log holds TEXT at least COUNT times.</summary>
    private const string DriverPrelude = """
        #!/bin/bash
        set -u
        APP="$1"; DATA="$2"; OUT="$3"
        log="$DATA/lumora.log"
        wait_log() {
          for i in $(seq 1 600); do
            n=$(grep -c "$1" "$log" 2>/dev/null); n=${n:-0}
            [ "$n" -ge "$2" ] && return 0
            sleep 0.1
          done
          echo "timed out waiting for $1" >&2; return 1
        }

        """;

    /// <summary>Runs a bash driver under its own Xvfb screen, for tests that drive the window through the
    /// window system's tools (xdotool, xprop). The driver gets $APP (the program), $DATA (a fresh data
    /// folder) and $OUT (the test's folder) and must exit 0; returns the data folder.</summary>
    public static async Task<string> RunDriverAsync(string dir, string driver, string screen = "1280x720", int timeoutSeconds = 240)
    {
        var data = Path.Combine(dir, "data");
        var path = Path.Combine(dir, "driver.sh");
        File.WriteAllText(path, (DriverPrelude + driver).Replace("\r", "", StringComparison.Ordinal));
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "bash", path, AppDll, data, dir })
            psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the driver");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the driver did not end in time: " + await stdout + await stderr);
        }
        Assert.True(p.ExitCode == 0, await stdout + await stderr);
        return data;
    }

    public static string NewTempDir(string prefix)
    {
        var d = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    public static string WriteScript(string dir, params string[] lines)
    {
        var path = Path.Combine(dir, "script.jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>Decodes a PNG with an independent reader.</summary>
    public static SKBitmap Decode(string png)
    {
        using var data = SKData.Create(png) ?? throw new InvalidDataException("no such file: " + png);
        return SKBitmap.Decode(data) ?? throw new InvalidDataException("not a picture: " + png);
    }

    /// <summary>Share of sampled pixels (every fourth a way) whose colour differs clearly between two pictures.</summary>
    public static double Difference(SKBitmap a, SKBitmap b)
    {
        long diff = 0, total = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) diff++;
                total++;
            }
        return (double)diff / total;
    }

    /// <summary>Sampled pixels (every second a way) that the test picks.</summary>
    public static int Count(SKBitmap b, Func<SKColor, bool> pick)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y += 2)
            for (int x = 0; x < b.Width; x += 2)
                if (pick(b.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>How many distinct colours (quantised to 4 bits a channel) the picture holds, and the
    /// share of pixels that are not near-black.</summary>
    public static (int colours, double litShare) Variety(SKBitmap b)
    {
        var seen = new HashSet<int>();
        long lit = 0, total = 0;
        for (int y = 0; y < b.Height; y += 2)
            for (int x = 0; x < b.Width; x += 2)
            {
                var c = b.GetPixel(x, y);
                seen.Add((c.Red >> 4) << 8 | (c.Green >> 4) << 4 | (c.Blue >> 4));
                if (c.Red + c.Green + c.Blue > 60) lit++;
                total++;
            }
        return (seen.Count, (double)lit / total);
    }
}

/// <summary>One scripted start of the real program in a folder of its own: the script is written line by
/// line, the screenshots land beside it and the app keeps its data in <see cref="Data"/>.</summary>
public sealed class ScriptedRun
{
    private readonly List<string> _lines = new();

    public ScriptedRun(string prefix) => Dir = AppRunner.NewTempDir(prefix);

    public string Dir { get; }
    public string Data => Path.Combine(Dir, "data");

    public string Shot(string name) => Path.Combine(Dir, name + ".png");

    /// <summary>A script line at a game time: <paramref name="json"/> is the line's members after "at".</summary>
    public ScriptedRun At(double at, string json)
    {
        _lines.Add("{\"at\": " + at.ToString("0.###", CultureInfo.InvariantCulture) + ", " + json + "}");
        return this;
    }

    public ScriptedRun Screenshot(double at, string name) => At(at, $"\"screenshot\": \"{Shot(name)}\"");

    /// <summary>Runs the script with the arguments in a window under Xvfb. The run must end with exit code 0
    /// having pressed only controls that were there; answers the app's log.</summary>
    public string InWindow(IEnumerable<string> args, TimeSpan? timeout = null)
    {
        var script = AppRunner.WriteScript(Dir, [.. _lines]);
        var r = AppRunner.Run([.. args, "--script", script, "--data-dir", Data], window: true, timeout);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var log = File.ReadAllText(Path.Combine(Data, "lumora.log"));
        Assert.DoesNotContain("no active control", log);
        return log;
    }

    public SKBitmap Decode(string shot) => AppRunner.Decode(Shot(shot));
}
