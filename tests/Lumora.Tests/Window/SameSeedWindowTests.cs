namespace Lumora.Tests.Window;

/// <summary>A show is the same show every time it is given the same seed, frame step and script: nothing
/// in it follows the clock or the threads' timing (the emitters' step on several threads included).</summary>
[Trait("Category", "Window")]
public class SameSeedWindowTests
{
    private static string Show(string dir, string name)
    {
        var shot = Path.Combine(dir, name + ".png");
        var lines = new List<string>
        {
            """{"at": 0.1, "press": "TutorialNext"}""",
            """{"at": 0.15, "press": "TutorialNext"}""",
            """{"at": 0.2, "press": "TutorialNext"}""",
            """{"at": 0.4, "press": "TabFireworks"}""",
            """{"at": 0.5, "press": "FireworkFRWK001"}""",
            """{"at": 0.6, "press": "TabFireworks"}""",
        };
        // enough bursts at once for the emitters to be stepped on their threads
        for (int i = 0; i < 24; i++)
            lines.Add($$"""{"at": {{1.0 + i * 0.08:0.00}}, "tap": [{{300 + i * 97 % 700}}, {{150 + i * 53 % 200}}]}""");
        lines.Add($$"""{"at": 3.5, "screenshot": "{{shot}}"}""");
        lines.Add("""{"at": 3.6, "quit": true}""");
        var scriptDir = Path.Combine(dir, name + "-script");
        Directory.CreateDirectory(scriptDir);
        var script = AppRunner.WriteScript(scriptDir, [.. lines]);
        var r = AppRunner.Run(["--scene", "Display", "--size", "1280x720", "--seed", "5", "--quality", "high", "--script", script,
            "--data-dir", Path.Combine(dir, name), .. AppRunner.FixedFrames], window: true, timeout: TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        return shot;
    }

    [Fact]
    public void Two_runs_of_a_busy_show_with_the_same_seed_draw_the_same_picture()
    {
        var dir = AppRunner.NewTempDir("lumora-seed");
        using var a = AppRunner.Decode(Show(dir, "first"));
        using var b = AppRunner.Decode(Show(dir, "second"));
        var (colours, lit) = AppRunner.Variety(a);
        Assert.True(colours > 500 && lit > 0.2, $"{colours} colours, {lit:P0} lit: not a busy show");
        int off = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) off++;
        Assert.True(off == 0, $"{off} pixels differ");
    }
}
