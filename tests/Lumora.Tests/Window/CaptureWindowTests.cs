using SkiaSharp;

namespace Lumora.Tests.Window;

/// <summary>A screenshot of a show in a real window: the JPEG in the album and in the Pictures folder holds
/// the fireworks over the camera picture and none of the screen's controls.</summary>
[Trait("Category", "Window")]
public class CaptureWindowTests
{
    private static readonly string ShotDir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lumora-capture-shots")).FullName;

    /// <summary>Mean absolute difference of two pictures over a rectangle (top-left origin).</summary>
    private static double Difference(SKBitmap a, SKBitmap b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                n++;
            }
        return sum / n;
    }

    [Fact]
    public void A_screenshot_of_a_show_holds_the_fireworks_without_the_screen_controls()
    {
        var dir = AppRunner.NewTempDir("lumora-capture");
        var pictures = Path.Combine(dir, "Pictures");
        var data = Path.Combine(dir, "data");
        string Shot(string n) => Path.Combine(ShotDir, n + ".png");
        var script = AppRunner.WriteScript(dir,
            """{"at": 0.1, "press": "TutorialNext"}""",
            """{"at": 0.15, "press": "TutorialNext"}""",
            """{"at": 0.2, "press": "TutorialNext"}""",
            """{"at": 0.3, "press": "TabFireworks"}""",
            """{"at": 0.5, "press": "FireworkFRWK001"}""",
            """{"at": 0.6, "press": "TabFireworks"}""",
            """{"at": 1.0, "tap": [500, 220]}""",
            """{"at": 1.1, "tap": [800, 220]}""",
            """{"at": 2.0, "press": "SideMenuButton"}""",
            $$"""{"at": 2.9, "screenshot": "{{Shot("window-before")}}"}""",
            """{"at": 3.0, "press": "CaptureButton"}""",
            $$"""{"at": 3.8, "screenshot": "{{Shot("window-preview")}}"}""",
            """{"at": 4.5, "quit": true}""");
        var r = AppRunner.Run(["--scene", "Display", "--camera", "virtual", "--script", script, "--data-dir", data, "--seed", "5"],
            window: true, env: new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.DoesNotContain("no active control", r.Errors);

        var saved = Assert.Single(Directory.GetFiles(Path.Combine(data, "Lumora"), "*.jpg"));
        Assert.Matches(@"^Lumora-\d+_\d\d-\d\d-\d\d_\d\d-\d\d-\d\d\.jpg$", Path.GetFileName(saved));
        var copy = Path.Combine(pictures, "Lumora", Path.GetFileName(saved));
        Assert.True(File.Exists(copy), "the gallery copy is in the Pictures folder");
        File.Copy(saved, Path.Combine(ShotDir, "window-screenshot.jpg"), overwrite: true);

        using var shot = SKBitmap.Decode(saved) ?? throw new InvalidDataException("not a JPEG");
        using var before = AppRunner.Decode(Shot("window-before"));
        Assert.Equal((before.Width, before.Height), (shot.Width, shot.Height));
        // the fireworks: bright light in the sky
        int lit = 0;
        for (int y = 100; y < 450; y += 2)
            for (int x = 200; x < 1080; x += 2)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 200) lit++;
            }
        Assert.True(lit > 100, $"lit pixels {lit}");
        // the exit button (top left) and the colour button (bottom middle) are on the window, not in the picture
        Assert.True(Difference(shot, before, 30, 30, 90, 90) > 30, "no exit button in the picture");
        Assert.True(Difference(shot, before, 600, 620, 680, 700) > 30, "no colour button in the picture");

        using var preview = AppRunner.Decode(Shot("window-preview"));
        // the preview over the middle of the window
        Assert.True(Difference(preview, before, 400, 300, 880, 420) > 5, "the preview is shown");
    }
}
