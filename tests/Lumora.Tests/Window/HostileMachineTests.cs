/*
 * Starts the built app as a child process under bad conditions and checks its exit code, its
 * console output and the files it leaves. Run puts the conditions in place through arguments,
 * environment variables or a shell set-up line, and hands back an Outcome for the assertions.
 * Read-only and full disks are tmpfs mounts in a private namespace, so those tests ask CanMount
 * first and end early where it says no. Scratch files go under _dir, which Dispose removes.
 */
using System.Diagnostics;
using static Lumora.Tests.Stores.StoreFixtures;

namespace Lumora.Tests.Window;

/// <summary>The real program on a hostile machine: unusable folders, full disks, links, no display, bad
/// sizes and scripts. Each bad start is one plain line and exit 2; a fault while playing never crashes.</summary>
public sealed class HostileMachineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this runs once per case and
    /// Dispose follows it.
    /// </summary>
    private readonly string _dir = AppRunner.NewTempDir("lumora-hostile");

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Lumora.dll");

    private sealed record Outcome(int ExitCode, string Output, string Errors)
    {
        /// <summary>
        /// The sound library writes its own "ALSA lib" lines on a machine without a sound card.
        /// They are dropped with the blank lines, or the exact one-line comparison would depend on
        /// the hardware.
        /// </summary>
        public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Runs the program, optionally inside "sh -c" after a set-up line, with changes to the environment.</summary>
    private static Outcome Run(string[] args, string? shellSetup = null, bool privateMounts = false,
        IDictionary<string, string?>? env = null, string? shellAfter = null)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // off.
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var app = new List<string> { "dotnet", AppDll };
        app.AddRange(args);
        if (shellSetup is null)
        {
            // ArgumentList hands over each argument as it stands, so the empty folder name arrives
            // as an argument of its own.
            psi.FileName = app[0];
            foreach (var a in app.Skip(1)) psi.ArgumentList.Add(a);
        }
        else
        {
            var command = string.Join(' ', app.Select(Quote));
            // With nothing to do afterwards, exec replaces the shell and the exit code is the
            // app's own. Otherwise the shell has to outlive the app, and rc keeps the app's status
            // before shellAfter overwrites $?. If the set-up fails, the && skips the app and the
            // set-up's status comes back instead.
            var line = shellAfter is null ? shellSetup + " && exec " + command : shellSetup + " && " + command + "; rc=$?; " + shellAfter + "; exit $rc";
            psi.FileName = privateMounts ? "unshare" : "sh";
            // -r maps the user to root in a new user namespace and -m gives it its own mounts, so
            // no real root is needed and the mounts vanish with the process.
            if (privateMounts) foreach (var a in new[] { "-rm", "sh" }) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(line);
        }
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // A null value removes an inherited variable, which is not the same as setting it empty.
        // This comes after the software rendering default, so a caller can override that too.
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // With a shellAfter the app is a child of the shell, so killing the shell alone would
            // leave it running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not exit in time");
        }
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Single quotes keep the shell from expanding anything. A quote inside closes the string, adds
    /// an escaped quote and opens it again: it's becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    /// <summary>Whether this machine lets a test mount a private tmpfs (user namespaces).</summary>
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        // Tries a real mount, since a system may grant the namespace and still refuse the mount.
        // Lazy keeps the answer, so the probe runs once for all tests. The exception means unshare
        // could not be started.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-rm", "sh", "-c", "mount -t tmpfs tmpfs /mnt"]) { RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    /// <summary>
    /// .NET starts each stack frame line with "   at ". Both streams are searched unfiltered, so a
    /// trace is found wherever it was written.
    /// </summary>
    private static void NoStackTrace(Outcome o)
    {
        Assert.DoesNotContain("   at ", o.Errors + o.Output);
        Assert.DoesNotContain("Unhandled exception", o.Errors + o.Output);
    }

    /// <summary>
    /// Compares the whole list of error lines, so a second line fails the test as surely as a wrong
    /// one.
    /// </summary>
    private static void OneLineAndExit2(Outcome o, string expected)
    {
        Assert.Equal(2, o.ExitCode);
        Assert.Equal([expected], o.ErrorLines);
        NoStackTrace(o);
    }

    /// <summary>
    /// /dev/null exists and is not a folder, so nothing can be created at or below it, even by
    /// root. The last case expects the message to name the parent that is in the way, not just the
    /// path asked for.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "", "data directory \"\" cannot be used: the path is empty" },
        { "/dev/null", "data directory \"/dev/null\" cannot be used: it is a file, not a folder" },
        { "/dev/null/saves", "data directory \"/dev/null/saves\" cannot be used: /dev/null is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_used_is_one_line_and_exit_2(string folder, string line) =>
        OneLineAndExit2(Run(["--headless", "--frames", "2", "--data-dir", folder]), line);

    [Fact]
    public void A_read_only_data_folder_is_one_line_and_exit_2()
    {
        if (!CanMount.Value) return;
        var ro = Path.Combine(_dir, "ro");
        Directory.CreateDirectory(ro);
        // The folder must exist beforehand as the mount point. A read-only mount refuses writes
        // even to root, which permission bits would not.
        OneLineAndExit2(Run(["--headless", "--frames", "2", "--data-dir", ro], $"mount -t tmpfs -o ro tmpfs {Quote(ro)}", privateMounts: true),
            $"data directory \"{ro}\" cannot be used: Read-only file system");
    }

    [Fact]
    public void A_full_disk_is_told_and_loses_nothing_already_saved()
    {
        if (!CanMount.Value) return;
        var data = Path.Combine(_dir, "full");
        Directory.CreateDirectory(data);
        var saved = EncryptText("{\"_ID\":\"0123456789abcdef0123456789abcdef\",\"_embersAvailable\":50,\"_embersEarned\":50,\"_buttonRef\":[]}");
        // Kept outside the data folder, because the tmpfs mounted there hides whatever the folder
        // held before.
        var seed = Path.Combine(_dir, "button_data.dat");
        File.WriteAllText(seed, saved);
        var script = AppRunner.WriteScript(_dir,
            "{\"at\": 0.3, \"press\": \"TabFireworks\"}",
            "{\"at\": 0.6, \"press\": \"FireworkFRWK010\"}",
            "{\"at\": 1.0, \"press\": \"UnlockButton\"}",
            "{\"at\": 1.5, \"quit\": true}");
        // The save and the preferences go in first; then 300000 bytes are poured into a disk of
        // 256k (262144 bytes), so the filler takes all that is left. Its expected failure is
        // swallowed by "|| true", or the && chain would stop before the app. The mount is gone
        // once the process ends, so shellAfter copies the save and the folder listing out to _dir.
        var o = Run(["--headless", "--scene", "Display", "--script", script, "--data-dir", data],
            $"mount -t tmpfs -o size=256k tmpfs {Quote(data)} && cp {Quote(seed)} {Quote(data)}/ && echo '{{\"TutorialShown\":1}}' > {Quote(data)}/preferences.json"
            + $" && (head -c 300000 /dev/zero > {Quote(data)}/filler 2>/dev/null || true)", privateMounts: true,
            shellAfter: $"cp {Quote(data)}/button_data.dat {Quote(_dir)}/after; ls -a {Quote(data)} > {Quote(_dir)}/left");
        Assert.Equal(0, o.ExitCode);
        NoStackTrace(o);
        // the store loaded its file at start: only the unlock saves it
        Assert.Contains(o.ErrorLines, l => l.StartsWith($"Could not save {data}/button_data.dat: No space left", StringComparison.Ordinal));
        // Single fails on none as well as on two: the notice must come exactly once.
        Assert.Single(o.ErrorLines, l => l.Contains("lines are dropped while it fails"));
        // the unlock did not land, and the save it could not replace is whole
        Assert.Equal(saved, File.ReadAllText(Path.Combine(_dir, "after")));
        // ls -a lists hidden names too, so a leftover temporary file shows up even if its name
        // starts with a dot.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_dir, "left")), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_linked_or_folder_log_leaves_the_app_running_without_a_file_log()
    {
        // The text behind the link must come back unchanged, which shows that the log was not
        // written through it.
        var target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "theirs");
        var data = Path.Combine(_dir, "linked");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, "lumora.log"), target);
        var o = Run(["--headless", "--frames", "3", "--data-dir", data]);
        Assert.Equal(0, o.ExitCode);
        Assert.Contains(o.ErrorLines, l => l.StartsWith("No log file: ", StringComparison.Ordinal) && l.Contains("symbolic link"));
        Assert.Equal("theirs", File.ReadAllText(target));

        // A folder already holds the log's name, so no file can be opened there; the run must
        // still end with 0.
        var folder = Path.Combine(_dir, "folder");
        Directory.CreateDirectory(Path.Combine(folder, "lumora.log"));
        Assert.Equal(0, Run(["--headless", "--frames", "3", "--data-dir", folder]).ExitCode);
    }

    /// <summary>
    /// 200x200 is within the headless range but below the window's minimum, so it is refused only
    /// because --headless is absent. /dev/zero never ends, so it has to be refused by its kind and
    /// not by reading it.
    /// </summary>
    public static TheoryData<string[], string> BadStarts => new()
    {
        { ["--headless", "--size", "16384x16384"], "--size must be WxH from 320x240 to 8192x8192 (from 16x16 with --headless)" },
        { ["--size", "200x200"], "--size must be WxH from 320x240 to 8192x8192 (from 16x16 with --headless)" },
        { ["--headless", "--script", "/dev/zero"], "script /dev/zero cannot be used: /dev/zero is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void Bad_sizes_and_scripts_are_one_line_and_exit_2(string[] args, string line) =>
        OneLineAndExit2(Run([.. args, "--frames", "2", "--data-dir", _dir]), line);

    [Fact]
    public void A_screenshot_path_that_cannot_be_written_is_a_script_error_with_its_line()
    {
        var script = AppRunner.WriteScript(_dir, "{\"at\": 0.1, \"tap\": [10, 10]}", "{\"at\": 0.2, \"screenshot\": \"\"}");
        OneLineAndExit2(Run(["--headless", "--frames", "20", "--script", script, "--data-dir", _dir]), "script line 2: the screenshot path is empty");
    }

    [Fact]
    public void A_tiny_headless_screen_runs()
    {
        // 16x16 is the smallest size that the --size message allows.
        var shot = Path.Combine(_dir, "tiny.png");
        var script = AppRunner.WriteScript(_dir, "{\"at\": 0.1, \"screenshot\": \"" + shot + "\"}", "{\"at\": 0.2, \"quit\": true}");
        var o = Run(["--headless", "--size", "16x16", "--script", script, "--data-dir", _dir]);
        Assert.Equal(0, o.ExitCode);
        using var b = AppRunner.Decode(shot);
        Assert.Equal((16, 16), (b.Width, b.Height));
    }

    /// <summary>
    /// Null takes DISPLAY out of the environment; ":987" names a display on which no server is
    /// expected. WAYLAND_DISPLAY is removed in both cases, so a Wayland session on the test machine
    /// offers no way round.
    /// </summary>
    public static TheoryData<string?> NoDisplays => new() { null, ":987" };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void A_window_without_a_display_is_one_line_and_exit_2(string? display) =>
        OneLineAndExit2(Run(["--frames", "2", "--data-dir", _dir], env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }),
            "no display: run with --headless or set DISPLAY");

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
