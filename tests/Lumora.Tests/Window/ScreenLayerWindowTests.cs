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

    /// <summary>The display scene with three bursts over it, a screenshot before the launches and two
    /// while their light is on the sky.</summary>
    private static (string dir, string log) Show(string dir, string name, string size, IReadOnlyDictionary<string, string>? env)
    {
        Directory.CreateDirectory(dir);
        var data = Path.Combine(dir, name);
        string Shot(string n) => Path.Combine(dir, $"{name}-{n}.png");
        var script = AppRunner.WriteScript(dir,
            """{"at": 0.1, "press": "TutorialNext"}""",
            """{"at": 0.15, "press": "TutorialNext"}""",
            """{"at": 0.2, "press": "TutorialNext"}""",
            $$"""{"at": 0.5, "screenshot": "{{Shot("dark")}}"}""",
            """{"at": 0.6, "press": "TabFireworks"}""",
            """{"at": 0.8, "press": "FireworkFRWK001"}""",
            """{"at": 1.0, "press": "TabFireworks"}""",
            $$"""{"at": 1.3, "tap": [{{TapAt(size, 0.5f, 0.4f)}}]}""",
            $$"""{"at": 1.6, "tap": [{{TapAt(size, 0.25f, 0.35f)}}]}""",
            $$"""{"at": 2.0, "tap": [{{TapAt(size, 0.8f, 0.35f)}}]}""",
            $$"""{"at": 3.0, "screenshot": "{{Shot("lit")}}"}""",
            """{"at": 3.2, "quit": true}""");
        var r = AppRunner.Run(["--scene", "Display", "--size", size, "--seed", "5", "--quality", "high", "--script", script, "--data-dir", data, .. AppRunner.FixedFrames],
            window: true, timeout: TimeSpan.FromSeconds(180), env: env);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var log = File.ReadAllText(Path.Combine(data, "lumora.log"));
        Assert.DoesNotContain("no active control", log);
        return (dir, log);
    }

    private static string TapAt(string size, float x, float y)
    {
        var wh = size.Split('x');
        return $"{(int)(int.Parse(wh[0]) * x)}, {(int)(int.Parse(wh[1]) * y)}";
    }

    private static int Brightest(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue));

    /// <summary>The middle colour (per channel) of a box of the picture: a few sparks in it do not move it.</summary>
    private static (int r, int g, int b) Median(SKBitmap p, int x0, int y0, int w, int h)
    {
        var r = new List<int>();
        var g = new List<int>();
        var b = new List<int>();
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = p.GetPixel(x, y);
                r.Add(c.Red); g.Add(c.Green); b.Add(c.Blue);
            }
        r.Sort(); g.Sort(); b.Sort();
        return (r[r.Count / 2], g[g.Count / 2], b[b.Count / 2]);
    }

    [Theory]
    [InlineData("1280x720")]
    // as wide as the widest monitors (32:9): the picture still covers the window to its sides
    [InlineData("1920x540")]
    public void The_display_sky_lit_by_bursts_comes_from_the_lit_picture_and_looks_as_when_it_is_drawn(string size)
    {
        var dir = AppRunner.NewTempDir("lumora-lit");
        var (_, litLog) = Show(Path.Combine(dir, "a"), "lit", size, null);
        var (_, drawnLog) = Show(Path.Combine(dir, "b"), "drawn", size, new Dictionary<string, string> { ["LUMORA_KEPT_PICTURE"] = "off" });

        var m = Regex.Match(litLog, @"Frames started from the lit picture: (\d+), from (\d+) drawn");
        Assert.True(m.Success, litLog);
        // the light changes nearly every frame of the show; the picture itself is drawn once (two passes)
        Assert.True(long.Parse(m.Groups[1].Value) >= 100 && long.Parse(m.Groups[2].Value) <= 4, m.Value);
        Assert.DoesNotContain("lit picture", drawnLog);
        // the sparks are added and the controls laid over in the pass that lays the picture, not blended after it
        var added = Regex.Match(litLog, @"(\d+) with a picture added in the same pass, (\d+) with the screen controls laid in it");
        Assert.True(added.Success && long.Parse(added.Groups[1].Value) >= 50 && long.Parse(added.Groups[2].Value) >= 50, litLog);

        using var dark = AppRunner.Decode(Path.Combine(dir, "a", "lit-dark.png"));
        using var lit = AppRunner.Decode(Path.Combine(dir, "a", "lit-lit.png"));
        using var drawn = AppRunner.Decode(Path.Combine(dir, "b", "drawn-lit.png"));
        int w = lit.Width, h = lit.Height;
        // high sky right of the menu, both top corners, the hills' haze and the ground at both sides
        (int x, int y)[] boxes = [(w / 2, 2), (w - 24, 2), (w / 2, (int)(h * 0.55f)), (2, h - 24), (w - 24, h - 24)];
        // the two runs' shows differ a little (their sparks, so the glow they shed): a few steps of light
        const int tolerance = 6;
        foreach (var (x, y) in boxes)
        {
            var a = Median(lit, x, y, 20, 20);
            var b = Median(drawn, x, y, 20, 20);
            Assert.True(Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance, $"at {x},{y}: lit picture {a}, drawn {b}");
        }
        // the sparks stand where they do when all is drawn: of the bright pixels of one picture, nearly
        // all are bright in the other (sparks added upside down or shifted would miss most)
        int bright = 0, both = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (Brightest(lit.GetPixel(x, y)) < 160) continue;
                bright++;
                if (Brightest(drawn.GetPixel(x, y)) >= 100) both++;
            }
        Assert.True(bright >= 500 && both >= bright * 8 / 10, $"{both} of {bright} bright pixels of the lit picture's show are bright when all is drawn");
        // the controls laid in the same pass stand where they are drawn: apart from the few sparks two
        // shows differ by, the pictures are the same (controls shifted or turned over would differ widely)
        var (_, far) = Compare(lit, drawn, 64);
        Assert.True(far <= w * h / 200, $"{far} pixels of the lit picture's show differ widely from the one drawn call by call");
        // and the bursts' light is on the sky
        var before = Median(dark, w / 2, 2, 20, 20);
        var after = Median(lit, w / 2, 2, 20, 20);
        Assert.True(after.r >= before.r + 2, $"the sky was {before} before the bursts and {after} under them");
    }
}
