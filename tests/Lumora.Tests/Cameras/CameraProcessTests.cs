/*
 * Starts the app as a real process with a generated clip as its camera, kills it, and checks that
 * its ffmpeg child ends too. Process state is read from `/proc`, so the test needs Linux, with
 * `ffmpeg` and `dotnet` on the path. The helpers find the app's children, name them and tell
 * whether one still runs.
 */
using System.Diagnostics;

namespace Lumora.Tests.Cameras;

/// <summary>The camera reader is a child process: it must never outlive the app, even when the app is killed.</summary>
public sealed class CameraProcessTests
{
    /// <summary>
    /// Finds direct children only, by comparing the parent id of each process listed in `/proc`. A
    /// process may end between the listing and the read, so failed reads are skipped.
    /// </summary>
    private static List<int> Children(int parent)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // the fields after the command name (which may hold spaces) start after the last ')'
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // For "42 (my app) S 7 ..." the split gives "S", the state, then "7", the parent
                // id.
                if (int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) == parent) found.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    /// <summary>A process's command name; empty once it is gone (the camera probe ends quickly).</summary>
    private static string Command(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// A process that has ended but was not yet reaped keeps its `/proc` entry with state Z, and
    /// counts as dead here.
    /// </summary>
    private static bool Alive(int pid) => Directory.Exists("/proc/" + pid) && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);

    [Fact]
    public void A_killed_app_leaves_no_camera_reader_behind()
    {
        var dir = Directory.CreateTempSubdirectory("lumora-camproc").FullName;
        var clip = Path.Combine(dir, "clip.mp4");
        using (var make = Process.Start(new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i",
            "testsrc=size=160x120:rate=10:duration=1", "-pix_fmt", "yuv420p", clip])
        { RedirectStandardError = true })!)
            Assert.True(make.WaitForExit(20000) && make.ExitCode == 0);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The huge frame count keeps the app from finishing by itself before it is killed.
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lumora.dll"), "--headless", "--scene", "Display", "--camera", clip,
            "--data-dir", Path.Combine(dir, "data"), "--fixed-dt", "0.016", "--frames", "100000000"])
            psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        try
        {
            int reader = 0;
            var clock = Stopwatch.StartNew();
            // The reader starts some time after the app, so its children are polled for up to 30
            // seconds.
            while (reader == 0 && clock.ElapsedMilliseconds < 30000)
            {
                Thread.Sleep(100);
                foreach (var c in Children(app.Id))
                    if (Command(c) == "ffmpeg") reader = c;
            }
            Assert.True(reader != 0, "the display started the camera reader");
            // Kills the app alone, not its process tree; otherwise the test itself would end the
            // reader and prove nothing.
            app.Kill();   // SIGKILL: nothing of the app's own shutdown runs
            app.WaitForExit(10000);
            clock.Restart();
            while (Alive(reader) && clock.ElapsedMilliseconds < 10000) Thread.Sleep(100);
            Assert.False(Alive(reader), "the reader ended with the app");
        }
        finally
        {
            // Reached with the app still running only if the test failed before the kill; here the
            // children are taken down too.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            Directory.Delete(dir, recursive: true);
        }
    }
}
