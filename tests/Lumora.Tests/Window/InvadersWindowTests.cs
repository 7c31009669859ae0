using System.Globalization;
using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class InvadersWindowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(576, 1024)]
    public void In_the_window_the_game_starts_steers_fires_and_the_back_key_returns_to_the_menu(int width, int height)
    {
        var dir = AppRunner.NewTempDir("lumora-invaders");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var inv = CultureInfo.InvariantCulture;
        int cx = width / 2, low = height - height / 8;
        var script = AppRunner.WriteScript(dir,
            $"{{\"at\": 0.8, \"screenshot\": \"{Shot("start")}\"}}",
            "{\"at\": 1.0, \"press\": \"StartButton\"}",
            string.Create(inv, $"{{\"at\": 3.2, \"hold\": [{cx}, {low}], \"for\": 0.7, \"to\": [{cx - width / 5}, {low}]}}"),
            string.Create(inv, $"{{\"at\": 4.2, \"tap\": [{cx}, {low}]}}"),
            $"{{\"at\": 4.45, \"screenshot\": \"{Shot("play")}\"}}",
            "{\"at\": 4.8, \"key\": \"Escape\"}",
            $"{{\"at\": 6.5, \"screenshot\": \"{Shot("menu")}\"}}",
            "{\"at\": 6.7, \"quit\": true}");
        var data = Path.Combine(dir, "data");

        var r = AppRunner.Run(["--scene", "GameFireworkInvaders", "--size", $"{width}x{height}", "--script", script, "--data-dir", data, "--seed", "4"],
            window: true, TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var log = File.ReadAllText(Path.Combine(data, "lumora.log"));
        Assert.DoesNotContain("no active control", log);
        Assert.Contains("Spawn Enemy", log);
        Assert.Contains("Player shoot", log);
        Assert.True(File.Exists(Path.Combine(data, "fi-level.dat")), "the level store wrote no file");

        using var start = AppRunner.Decode(Shot("start"));
        using var play = AppRunner.Decode(Shot("play"));
        using var menu = AppRunner.Decode(Shot("menu"));
        Assert.Equal((width, height), (start.Width, start.Height));
        var (colours, _) = AppRunner.Variety(play);
        Assert.True(colours > 40, $"the field has only {colours} colours");
        // the formation's three colours are on the field once the start card has gone
        Assert.True(Count(play, IsPink) > 50, "no pink invaders on the field");
        Assert.True(Count(play, IsGreen) > 50, "no green invaders on the field");
        Assert.True(Count(play, IsOrange) > 50, "no blockades on the field");
        Assert.True(Count(start, IsOrange) < Count(play, IsOrange), "the field did not fill");
        Assert.True(Difference(play, menu) > 0.2, "the back key did not leave the game");
    }

    private static bool IsPink(SKColor c) => c.Red > 200 && c.Green < 140 && c.Blue > 120;
    private static bool IsGreen(SKColor c) => c.Green > 180 && c.Red < 150 && c.Blue < 170;
    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green > 90 && c.Green < 170 && c.Blue < 90;

    private static int Count(SKBitmap b, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y += 2)
            for (int x = 0; x < b.Width; x += 2)
                if (test(b.GetPixel(x, y))) n++;
        return n;
    }

    private static double Difference(SKBitmap a, SKBitmap b)
    {
        long diff = 0, total = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) diff++;
                total++;
            }
        return (double)diff / total;
    }
}
