using System.Globalization;
using SkiaSharp;

namespace Lumora.Tests.Window;

/// <summary>
/// A flag firework in the running app: its hundreds of stars, packed close while the picture grows from
/// the burst, once added up to a white block for a tenth of a second; its colours must read from the start.
/// </summary>
[Trait("Category", "Window")]
public class FlagLookWindowTests
{
    private static readonly (int X, int Y) Tap = (640, 250);

    [Fact]
    public void A_flag_opens_in_its_own_colours_not_in_a_white_glare()
    {
        var run = new ScriptedRun("lumora-flag-look");
        run.At(0.1, "\"press\": \"TutorialNext\"").At(0.15, "\"press\": \"TutorialNext\"").At(0.2, "\"press\": \"TutorialNext\"");
        // Belgium: yellow and red beside a dark stripe (drawn dim silver); none of it is white
        run.At(0.3, "\"press\": \"TabFlags\"").At(0.5, "\"press\": \"FireworkFLAG005\"").At(0.6, "\"press\": \"TabFlags\"");
        run.At(1.0, $"\"tap\": [{Tap.X}, {Tap.Y}]");
        // the rocket bursts a second after the tap
        double[] after = [0.04, 0.08, 0.13, 0.2, 0.45];
        foreach (var t in after) run.Screenshot(2.0 + t, "t" + t.ToString("0.00", CultureInfo.InvariantCulture));
        run.At(2.6, "\"quit\": true");
        run.InWindow(["--scene", "Display", "--camera", "none", "--seed", "3", .. AppRunner.FixedFrames]);

        var report = new List<string>();
        int litShots = 0;
        foreach (var t in after)
        {
            using var shot = run.Decode("t" + t.ToString("0.00", CultureInfo.InvariantCulture));
            var (sat, n) = BrightestSaturation(shot);
            report.Add($"{t:0.00}s: {n} bright pixels, saturation {sat:0.00}");
            if (n < 30) continue;
            litShots++;
            // the brightest light of a yellow and red flag is yellow, orange and red, not white
            Assert.True(sat > 0.5, $"the flag glares white: {string.Join("; ", report)} ({run.Dir})");
        }
        Assert.True(litShots >= 3, $"the flag hardly shows: {string.Join("; ", report)} ({run.Dir})");
    }

    /// <summary>The mean HSV saturation of the brightest pixels (brightest channel at least 200) near the
    /// burst, and how many there are.</summary>
    private static (double sat, int n) BrightestSaturation(SKBitmap b)
    {
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, Tap.Y - 200); y < Math.Min(b.Height, Tap.Y + 200); y++)
            for (int x = Math.Max(0, Tap.X - 300); x < Math.Min(b.Width, Tap.X + 300); x++)
            {
                var c = b.GetPixel(x, y);
                int mx = Math.Max(c.Red, Math.Max(c.Green, c.Blue)), mn = Math.Min(c.Red, Math.Min(c.Green, c.Blue));
                if (mx < 200) continue;
                sum += (mx - mn) / (double)mx;
                n++;
            }
        return (n == 0 ? 0 : sum / n, n);
    }
}
