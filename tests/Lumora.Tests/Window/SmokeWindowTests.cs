/*
 * Runs the program through AppRunner and judges it by what a run leaves behind: exit code, log
 * file and screenshots decoded into bitmaps. Each test works in its own temporary directory and
 * shares no state with the others. A run ends through a scripted quit step or a --frames limit,
 * and its files are read only after it has returned.
 */
namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class SmokeWindowTests
{
    [Fact]
    public void The_window_shows_the_smoke_scene_and_a_click_drops_a_ball()
    {
        var dir = AppRunner.NewTempDir("lumora-smoke");
        var before = Path.Combine(dir, "before.png");
        var after = Path.Combine(dir, "after.png");
        // The tap lies between the two screenshots, so comparing them shows what the click
        // changed. The 0.3 s after it give the ball time to appear.
        var script = AppRunner.WriteScript(dir,
            $$"""{"at": 0.2, "screenshot": "{{before}}"}""",
            """{"at": 0.3, "tap": [200, 150]}""",
            $$"""{"at": 0.6, "screenshot": "{{after}}"}""",
            """{"at": 0.7, "quit": true}""");

        var r = AppRunner.Run(["--scene", "Smoke", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--seed", "3"], window: true);

        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        using var a = AppRunner.Decode(before);
        using var b = AppRunner.Decode(after);
        Assert.Equal((1280, 720), (a.Width, a.Height));
        var (colours, lit) = AppRunner.Variety(a);
        Assert.True(colours > 20, $"only {colours} colours: a blank picture");
        Assert.True(lit > 0.05, $"only {lit:P1} lit");
        // the ball appears near the clicked pixel (it rises a little before the shot)
        int changed = 0;
        // Every second pixel from 90 above the tap to 50 below it gives 70 rows of 60, or 4200
        // samples, so the threshold of 200 is just under 5% of them.
        for (int y = 60; y < 200; y += 2)
            for (int x = 140; x < 260; x += 2)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) changed++;
        Assert.True(changed > 200, $"only {changed} pixels changed near the click");
    }

    [Fact]
    public void A_headless_run_steps_the_given_frames_and_exits_cleanly()
    {
        var dir = AppRunner.NewTempDir("lumora-headless");
        var r = AppRunner.Run(["--headless", "--frames", "30", "--scene", "Smoke", "--data-dir", dir], window: false);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.True(File.Exists(Path.Combine(dir, "lumora.log")));
    }

    [Fact]
    public void A_headless_screenshot_draws_the_scene_camera_in_software()
    {
        var dir = AppRunner.NewTempDir("lumora-headless-shot");
        var shot = Path.Combine(dir, "shot.png");
        var script = AppRunner.WriteScript(dir, $$"""{"at": 0.1, "screenshot": "{{shot}}"}""", """{"at": 0.2, "quit": true}""");
        var r = AppRunner.Run(["--headless", "--scene", "Smoke", "--size", "640x360", "--script", script, "--data-dir", dir], window: false);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        using var b = AppRunner.Decode(shot);
        Assert.Equal((640, 360), (b.Width, b.Height));
        var (colours, lit) = AppRunner.Variety(b);
        Assert.True(colours > 10 && lit > 0.05, $"{colours} colours, {lit:P1} lit");
        // the red cube stands left of the centre, the blue one right of it
        var left = b.GetPixel(225, 200);
        // The sample columns mirror each other about the centre of the 640-wide picture (320 - 95
        // and 320 + 95), so a flipped image fails the colour checks.
        var right = b.GetPixel(415, 200);
        Assert.True(left.Red > 150 && left.Blue < 100, left.ToString());
        Assert.True(right.Blue > 150 && right.Red < 100, right.ToString());
    }

    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--quality", "ultra")]
    public void Bad_command_lines_are_refused(string flag, string value)
    {
        var dir = AppRunner.NewTempDir("lumora-args");
        // The tested flag joins otherwise complete arguments. If its value were accepted, the run
        // would stop after one frame with code 0 and fail the assertion.
        var r = AppRunner.Run(["--headless", "--frames", "1", "--data-dir", dir, flag, value], window: false);
        Assert.NotEqual(0, r.ExitCode);
    }
}
