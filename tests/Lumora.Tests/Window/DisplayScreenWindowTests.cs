/*
 * Clicks through the display screen in one scripted run and checks each step by comparing the
 * screenshots taken before and after it. The script is built first and run once; its pictures are
 * decoded afterwards and measured in fixed boxes. Changed counts pixels that differ between two
 * pictures, and Lit counts bright ones in a single picture.
 */
using Lumora.Content.Fireworks;
using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class DisplayScreenWindowTests
{
    /// <summary>Pixels in the box (top-left origin) that differ clearly between two pictures.</summary>
    private static int Changed(SKBitmap a, SKBitmap b, int x0, int y0, int x1, int y1)
    {
        // Only every second pixel each way is looked at, so a count is about a quarter of the
        // pixels concerned. The tutorial card's box, 480 by 260, gives 240 * 130 = 31200 samples,
        // of which more than 500 must differ. Both pictures must cover the box.
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }

    /// <summary>
    /// Counts samples whose three channels add up to more than 150 of 765. Sky or stars may pass
    /// too, so callers compare two counts and do not rely on one alone.
    /// </summary>
    private static int Lit(SKBitmap b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var c = b.GetPixel(x, y);
                if (c.Red + c.Green + c.Blue > 150) n++;
            }
        return n;
    }

    [Fact]
    public void Clicking_through_the_screen_opens_a_section_launches_switches_colour_and_opens_the_unlock_panel()
    {
        var run = new ScriptedRun("lumora-display-screen");
        run.Screenshot(0.5, "tutorial");
        run.At(0.6, "\"press\": \"TutorialNext\"");
        run.At(0.7, "\"press\": \"TutorialNext\"");
        run.At(0.8, "\"press\": \"TutorialNext\"");
        run.Screenshot(1.0, "closed");
        run.At(1.1, "\"press\": \"TabFireworks\"");
        run.Screenshot(1.7, "section");
        // The firework is chosen before the three taps, which are spread across the sky to the
        // right of the list. The screenshot follows 0.8 seconds after the last tap.
        run.At(1.8, "\"press\": \"FireworkFRWK002\"");
        run.At(1.9, "\"tap\": [640, 200]");
        run.At(2.1, "\"tap\": [430, 260]");
        run.At(2.3, "\"tap\": [900, 220]");
        run.Screenshot(3.1, "launched");
        run.At(3.3, "\"press\": \"ColourButton\"");
        run.Screenshot(3.6, "swatches");
        run.At(3.7, "\"press\": \"Swatch2\"");
        run.Screenshot(4.0, "colour");
        run.At(4.1, "\"press\": \"TabFireworks\"");
        run.At(4.4, "\"press\": \"FireworkFRWK004\"");
        run.Screenshot(5.0, "unlock");
        run.At(5.1, "\"quit\": true");

        // The fixed seed and frame arguments keep the run repeatable, so that the pixel limits
        // below hold from one run to the next.
        run.InWindow(["--scene", "Display", "--seed", "5", .. AppRunner.FixedFrames], TimeSpan.FromSeconds(120));

        using var tutorial = run.Decode("tutorial");
        using var closed = run.Decode("closed");
        using var section = run.Decode("section");
        using var launched = run.Decode("launched");
        using var swatches = run.Decode("swatches");
        using var colour = run.Decode("colour");
        using var unlock = run.Decode("unlock");
        // The boxes below are written in pixels of a 1280x720 window, so a different size has to
        // fail here first.
        Assert.Equal((1280, 720), (closed.Width, closed.Height));

        // the tutorial card sits in the middle until Next is pressed three times
        Assert.True(Changed(tutorial, closed, 400, 220, 880, 480) > 500, "the tutorial card did not close");
        // the firework list slides out beside the side bar
        Assert.True(Changed(closed, section, 125, 130, 255, 600) > 800, "no firework list appeared");
        // three launches light the sky
        Assert.True(Lit(launched, 280, 0, 1100, 480) > Lit(section, 280, 0, 1100, 480) + 150, "the sky stayed dark");
        // the swatches open in a row above the colour button
        Assert.True(Changed(launched, swatches, 280, 525, 1000, 585) > 150, "no swatches appeared");

        // the colour button now shows the plain swatch tinted with colour 2
        var want = Catalogue.Colours[2];
        // Looks for the one pixel nearest to the wanted colour, since the button's shading and
        // edges keep most pixels from matching it. Starting at the largest int lets the first
        // pixel set the value.
        int best = int.MaxValue;
        for (int y = 630; y < 670; y++)
            for (int x = 560; x < 620; x++)
            {
                var c = colour.GetPixel(x, y);
                // Catalogue colours run from 0 to 1 and are scaled to bytes, dropping the
                // fraction: 0.5 becomes 127. The distance is the sum over three channels, so 0 is
                // an exact match and the limit of 60 allows about 20 for each.
                int d = Math.Abs(c.Red - (int)(want.r * 255)) + Math.Abs(c.Green - (int)(want.g * 255)) + Math.Abs(c.Blue - (int)(want.b * 255));
                best = Math.Min(best, d);
            }
        Assert.True(best < 60, $"the colour button is not tinted with colour 2 (closest {best})");

        // the unlock panel rises at the bottom and the other controls fade away
        Assert.True(Changed(colour, unlock, 330, 410, 950, 690) > 1500, "no unlock panel");
        // Compares the same corner before and after, because the sky behind the button may add
        // some light of its own.
        Assert.True(Lit(unlock, 20, 20, 100, 100) < Lit(colour, 20, 20, 100, 100), "the exit button stayed on screen");
        Assert.True(File.Exists(Path.Combine(run.Data, "button_data.dat")));
    }
}
