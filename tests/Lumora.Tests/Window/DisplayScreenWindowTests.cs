using System.Globalization;
using Lumora.Content.Fireworks;
using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class DisplayScreenWindowTests
{
    /// <summary>Pixels in the box (top-left origin) that differ clearly between two pictures.</summary>
    private static int Changed(SKBitmap a, SKBitmap b, int x0, int y0, int x1, int y1)
    {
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
        var dir = AppRunner.NewTempDir("lumora-display-screen");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var lines = new List<string>();
        void At(double at, string json) => lines.Add("{\"at\": " + at.ToString("0.###", CultureInfo.InvariantCulture) + ", " + json + "}");

        At(0.5, $"\"screenshot\": \"{Shot("tutorial")}\"");
        At(0.6, "\"press\": \"TutorialNext\"");
        At(0.7, "\"press\": \"TutorialNext\"");
        At(0.8, "\"press\": \"TutorialNext\"");
        At(1.0, $"\"screenshot\": \"{Shot("closed")}\"");
        At(1.1, "\"press\": \"TabFireworks\"");
        At(1.7, $"\"screenshot\": \"{Shot("section")}\"");
        At(1.8, "\"press\": \"FireworkFRWK002\"");
        At(1.9, "\"tap\": [640, 200]");
        At(2.1, "\"tap\": [430, 260]");
        At(2.3, "\"tap\": [900, 220]");
        At(3.1, $"\"screenshot\": \"{Shot("launched")}\"");
        At(3.3, "\"press\": \"ColourButton\"");
        At(3.6, $"\"screenshot\": \"{Shot("swatches")}\"");
        At(3.7, "\"press\": \"Swatch2\"");
        At(4.0, $"\"screenshot\": \"{Shot("colour")}\"");
        At(4.1, "\"press\": \"TabFireworks\"");
        At(4.4, "\"press\": \"FireworkFRWK004\"");
        At(5.0, $"\"screenshot\": \"{Shot("unlock")}\"");
        At(5.1, "\"quit\": true");
        var script = AppRunner.WriteScript(dir, [.. lines]);

        var r = AppRunner.Run(["--scene", "Display", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--seed", "5", .. AppRunner.FixedFrames], window: true,
            timeout: TimeSpan.FromSeconds(120));

        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.DoesNotContain("no active control", r.Output + r.Errors);
        using var tutorial = AppRunner.Decode(Shot("tutorial"));
        using var closed = AppRunner.Decode(Shot("closed"));
        using var section = AppRunner.Decode(Shot("section"));
        using var launched = AppRunner.Decode(Shot("launched"));
        using var swatches = AppRunner.Decode(Shot("swatches"));
        using var colour = AppRunner.Decode(Shot("colour"));
        using var unlock = AppRunner.Decode(Shot("unlock"));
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
        int best = int.MaxValue;
        for (int y = 630; y < 670; y++)
            for (int x = 560; x < 620; x++)
            {
                var c = colour.GetPixel(x, y);
                int d = Math.Abs(c.Red - (int)(want.r * 255)) + Math.Abs(c.Green - (int)(want.g * 255)) + Math.Abs(c.Blue - (int)(want.b * 255));
                best = Math.Min(best, d);
            }
        Assert.True(best < 60, $"the colour button is not tinted with colour 2 (closest {best})");

        // the unlock panel rises at the bottom and the other controls fade away
        Assert.True(Changed(colour, unlock, 330, 410, 950, 690) > 1500, "no unlock panel");
        Assert.True(Lit(unlock, 20, 20, 100, 100) < Lit(colour, 20, 20, 100, 100), "the exit button stayed on screen");
        Assert.True(File.Exists(Path.Combine(dir, "data", "button_data.dat")));
    }
}
