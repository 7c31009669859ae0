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

    /// <summary>The display screen's tutorial card, still after its entrance, with a firework tab open behind it.</summary>
    private static (string shot, string log) Run(string dir, string name, IReadOnlyDictionary<string, string>? env)
    {
        var shot = Path.Combine(dir, name + ".png");
        var data = Path.Combine(dir, name);
        var script = AppRunner.WriteScript(dir,
            $$"""{"at": 1.5, "screenshot": "{{shot}}"}""",
            """{"at": 1.6, "quit": true}""");
        var r = AppRunner.Run(["--scene", "Display", "--script", script, "--data-dir", data, "--seed", "5", .. AppRunner.FixedFrames], window: true,
            timeout: TimeSpan.FromSeconds(120), env: env);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        return (shot, File.ReadAllText(Path.Combine(data, "lumora.log")));
    }

    [Fact]
    public void A_still_screen_is_laid_over_from_the_kept_layer_and_looks_as_when_each_control_is_drawn()
    {
        var dir = AppRunner.NewTempDir("lumora-layer");
        var (keptShot, keptLog) = Run(dir, "kept", null);
        var (drawnShot, drawnLog) = Run(dir, "drawn", new Dictionary<string, string> { ["LUMORA_SCREEN_LAYER"] = "direct" });

        var m = Regex.Match(keptLog, @"drawn from the kept layer in (\d+) of (\d+) frames");
        Assert.True(m.Success, keptLog);
        long kept = long.Parse(m.Groups[1].Value), all = long.Parse(m.Groups[2].Value);
        // the card's entrance changes the controls for a moment; from then on nothing moves
        Assert.True(all >= 90 && kept >= all / 2, $"kept in {kept} of {all} frames");
        Assert.DoesNotMatch(@"drawn from the kept layer in [1-9]", drawnLog);

        using var a = AppRunner.Decode(keptShot);
        using var b = AppRunner.Decode(drawnShot);
        var (colours, _) = AppRunner.Variety(a);
        Assert.True(colours > 20, $"only {colours} colours: a blank picture");
        var (worst, off) = Compare(a, b, 3);
        Assert.True(off == 0, $"{off} pixels differ by more than 3 (worst {worst})");
    }
}
