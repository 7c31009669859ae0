/*
 * Starts the program with good and bad command lines and checks its exit code, both output streams
 * and the log file. The runs need no window. A refused command line is expected to end with code 2
 * and a plain message on the error stream, and an accepted one with code 0. Runs that take a data
 * folder get a fresh one, so no test sees the files of another.
 */
namespace Lumora.Tests.Window;

/// <summary>The real program's answers to command lines, run headless.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Two frames are enough to let an accepted command line end by itself. The caller's arguments
    /// go last, after the fixed ones.
    /// </summary>
    private static AppRunner.Result Run(params string[] args)
    {
        var dir = AppRunner.NewTempDir("lumora-cli");
        return AppRunner.Run(["--headless", "--frames", "2", "--data-dir", dir, .. args], window: false);
    }

    /// <summary>
    /// A null value means the flag is passed alone, as for --bogus, whose message concerns the flag
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("--seed", "banana", "--seed must be a whole number, not \"banana\"")]
    [InlineData("--frames", "lots", "--frames must be a whole number, not \"lots\"")]
    [InlineData("--fixed-dt", "fast", "--fixed-dt must be a number of seconds such as 0.02, not \"fast\"")]
    [InlineData("--quality", "ultra", "--quality must be one of low, normal, high, auto, not \"ultra\"")]
    [InlineData("--gyro", "wheel", "--gyro must be one of none, mouse, not \"wheel\"")]
    [InlineData("--bogus", null, "Unrecognized command or argument '--bogus'.")]
    public void A_bad_value_gets_one_plain_line_and_exit_code_2(string flag, string? value, string message)
    {
        var dir = AppRunner.NewTempDir("lumora-cli");
        // No frame limit is added here, so the --frames case passes that flag just once. The run
        // ends because the value is refused.
        string[] args = value is null ? ["--headless", "--data-dir", dir, flag] : ["--headless", "--data-dir", dir, flag, value];
        var r = AppRunner.Run(args, window: false);
        Assert.Equal(2, r.ExitCode);
        // Empty lines and line-end characters are dropped, then exactly two lines must remain, so
        // a stack trace or an extra warning fails the test.
        var lines = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal([message, "Run with --help to see the options."], lines);
        Assert.Equal("", r.Output);
    }

    [Fact]
    public void Help_lists_the_scenes_and_leaves_out_the_test_scene()
    {
        var r = AppRunner.Run(["--help"], window: false);
        Assert.Equal(0, r.ExitCode);
        // The names are matched as one string, so reordering the scenes in the help text fails
        // this too.
        Assert.Contains("Menu, Display, Studio, GameVezidiriDurivir, GameFireworkInvaders, GameRoruvudeDozidu, GameFireworkTower", r.Output);
        Assert.Contains("--verbose", r.Output);
        Assert.DoesNotContain("Smoke", r.Output);
    }

    [Fact]
    public void The_test_scene_cannot_be_started_outside_the_tests()
    {
        var dir = AppRunner.NewTempDir("lumora-cli");
        // With LUMORA_TEST_SCENES at 0, Smoke has to be answered like any unknown name. Only the
        // start of the message is compared, which leaves the rest of the scene list free to grow.
        var r = AppRunner.Run(["--headless", "--frames", "2", "--data-dir", dir, "--scene", "Smoke"], window: false, env: new Dictionary<string, string> { ["LUMORA_TEST_SCENES"] = "0" });
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("unknown scene \"Smoke\"; the scenes are Menu, Display", r.Errors);
    }

    [Fact]
    public void A_script_error_names_its_line_in_plain_words()
    {
        var dir = AppRunner.NewTempDir("lumora-cli");
        // The first line is valid and the second has a comma before its closing brace, which JSON
        // forbids, so the message must say 2 and not 1.
        var script = AppRunner.WriteScript(dir, """{"at": 0.1, "tap": [10, 10]}""", """{"at": 0.2, "tap": [10, 10],}""");
        var r = Run("--script", script);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("script line 2: not a JSON object at character", r.Errors.Trim());
        // LineNumber is a word from the message text of System.Text.Json's exceptions; finding it
        // would mean the raw parser message reached the user.
        Assert.DoesNotContain("LineNumber", r.Errors);
    }

    [Fact]
    public void The_console_stays_quiet_and_the_log_file_keeps_the_information_lines()
    {
        var dir = AppRunner.NewTempDir("lumora-cli");
        var r = AppRunner.Run(["--headless", "--frames", "30", "--data-dir", dir, "--scene", "Display"], window: false);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Equal("", r.Output);
        Assert.Equal("", r.Errors);
        // The same run must be silent on the console yet leave its lines here, marked with a
        // leading I.
        var log = File.ReadAllText(Path.Combine(dir, "lumora.log"));
        Assert.Contains("I Mute is : False", log);
        Assert.Contains("I Saving...", log);

        var verbose = AppRunner.Run(["--headless", "--frames", "30", "--data-dir", AppRunner.NewTempDir("lumora-cli"), "--verbose"], window: false);
        Assert.Contains("Mute is : False", verbose.Output);
    }
}
