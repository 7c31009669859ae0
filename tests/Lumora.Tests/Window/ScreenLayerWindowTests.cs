using System.Text.RegularExpressions;
using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class ScreenLayerWindowTests
{
    /// <summary>The largest difference of any channel and how many pixels differ by more than the tolerance.</summary>
    private static (int worst, int off) Compare(SKBitmap a, SKBitmap b, int tolerance)
    {
        int worst = 0, off = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                worst = Math.Max(worst, d);
                if (d > tolerance) off++;
            }
        return (worst, off);
    }

    /// <summary>The kept run's screenshot is a real picture and matches the drawn run's within the tolerance.</summary>
    private static void AssertSamePicture(string keptShot, string drawnShot, int tolerance)
    {
        using var a = AppRunner.Decode(keptShot);
        using var b = AppRunner.Decode(drawnShot);
        var (colours, _) = AppRunner.Variety(a);
        Assert.True(colours > 20, $"only {colours} colours: a blank picture");
        var (worst, off) = Compare(a, b, tolerance);
        Assert.True(off == 0, $"{off} pixels differ by more than {tolerance} (worst {worst})");
    }

    private static (string shot, string log) Run(string dir, string scene, string name, IReadOnlyDictionary<string, string>? env)
    {
        var shot = Path.Combine(dir, name + ".png");
        var data = Path.Combine(dir, name);
        var script = AppRunner.WriteScript(dir,
            $$"""{"at": 1.5, "screenshot": "{{shot}}"}""",
            """{"at": 1.6, "quit": true}""");
        var r = AppRunner.Run(["--scene", scene, "--script", script, "--data-dir", data, "--seed", "5", .. AppRunner.FixedFrames], window: true,
            timeout: TimeSpan.FromSeconds(120), env: env);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        return (shot, File.ReadAllText(Path.Combine(data, "lumora.log")));
    }

    private static (long part, long all) Counted(string log, string pattern)
    {
        var m = Regex.Match(log, pattern + @" (\d+) of (\d+) frames");
        Assert.True(m.Success, log);
        return (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value));
    }

    private static readonly Dictionary<string, string> Direct = new() { ["LUMORA_SCREEN_LAYER"] = "direct" };

    [Fact]
    public void The_menus_still_controls_over_its_moving_sky_come_from_the_kept_layer_and_look_as_when_each_is_drawn()
    {
        var dir = AppRunner.NewTempDir("lumora-layer");
        var (keptShot, keptLog) = Run(dir, "Menu", "kept", null);
        var (drawnShot, drawnLog) = Run(dir, "Menu", "drawn", Direct);

        // the ambient fireworks move, so every other frame is drawn, and the controls over them stay still
        var (kept, all) = Counted(keptLog, "drawn from the kept layer in");
        Assert.True(all >= 40 && kept >= all * 9 / 10, $"kept in {kept} of {all} frames");
        Assert.DoesNotMatch(@"drawn from the kept layer in [1-9]", drawnLog);
        // read from its plain copy, not from the render target (which holds up the frame's drawing)
        Assert.DoesNotContain("laid from their render target", keptLog);

        AssertSamePicture(keptShot, drawnShot, 3);
    }

    [Fact]
    public void A_still_display_screen_keeps_its_frames_and_a_screenshot_still_shows_it_whole()
    {
        var dir = AppRunner.NewTempDir("lumora-kept");
        var (keptShot, keptLog) = Run(dir, "Display", "kept", null);
        var (drawnShot, _) = Run(dir, "Display", "drawn", Direct);

        // the tutorial card's entrance moves for a moment; from then on nothing does
        var (kept, all) = Counted(keptLog, "Frames kept as the window showed them:");
        Assert.True(all >= 90 && kept >= all / 2, $"kept {kept} of {all} frames");

        AssertSamePicture(keptShot, drawnShot, 3);
    }

    [Fact]
    public void The_menus_moving_sparks_are_drawn_over_the_kept_picture_of_its_sky_and_look_as_when_all_is_drawn()
    {
        var dir = AppRunner.NewTempDir("lumora-picture");
        var (keptShot, keptLog) = Run(dir, "Menu", "kept", null);
        var (drawnShot, drawnLog) = Run(dir, "Menu", "drawn", new Dictionary<string, string> { ["LUMORA_KEPT_PICTURE"] = "off" });

        var m = Regex.Match(keptLog, @"Frames started from the kept picture: (\d+) restored, (\d+) kept; (\d+) of them put back only");
        Assert.True(m.Success, keptLog);
        long restored = long.Parse(m.Groups[1].Value), kept = long.Parse(m.Groups[2].Value);
        // where the window can show a frame in part, most frames are drawn only in the sparks' boxes
        var part = Regex.Match(keptLog, @"Frames drawn and shown only where they changed: (\d+)");
        long inPart = part.Success ? long.Parse(part.Groups[1].Value) : 0;
        // the window keeps its picture between frames: only what the sparks and the controls covered comes back
        Assert.True(long.Parse(m.Groups[3].Value) + inPart >= (restored + inPart) * 9 / 10, m.Value);
        // the sparks move thirty times a second: the frames between two steps are not drawn at all
        var (still, all) = Counted(keptLog, "Frames kept as the window showed them:");
        Assert.True(still >= all * 4 / 10 && restored + inPart >= (all - still) * 9 / 10 && kept <= 3,
            $"{restored} restored, {inPart} drawn in part, {kept} kept, {still} not drawn of {all} frames");
        Assert.DoesNotContain("kept picture", drawnLog);

        AssertSamePicture(keptShot, drawnShot, 0);
    }
}
