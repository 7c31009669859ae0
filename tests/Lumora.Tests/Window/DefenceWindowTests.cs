using System.Globalization;
using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class DefenceWindowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_defence_game_starts_plays_and_leaves_for_the_menu_in_a_window(int width, int height)
    {
        var dir = AppRunner.NewTempDir("lumora-defence");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var lines = new List<string>();
        void At(double at, string json) => lines.Add("{\"at\": " + at.ToString("0.###", CultureInfo.InvariantCulture) + ", " + json + "}");
        At(1.0, $"\"screenshot\": \"{Shot("start")}\"");
        At(1.2, "\"press\": \"StartButton\"");
        double t = 3.4;
        for (int i = 0; i < 8; i++, t += 0.7)
            At(t, $"\"tap\": [{width / 2 - 60 + i % 3 * 50}, {height / 3 + i % 2 * 40}]");
        At(t, $"\"screenshot\": \"{Shot("play")}\"");
        // the pause stops the game clock that scripts run on, so it is tested headless
        At(t += 0.3, "\"key\": \"Escape\"");
        At(t += 1.5, $"\"screenshot\": \"{Shot("menu")}\"");
        At(t += 0.2, "\"quit\": true");
        var script = Path.Combine(dir, "defence.jsonl");
        File.WriteAllLines(script, lines);
        var data = Path.Combine(dir, "data");

        var r = AppRunner.Run(["--scene", "GameVezidiriDurivir", "--script", script, "--data-dir", data, "--seed", "4", "--size", $"{width}x{height}"],
            window: true, TimeSpan.FromSeconds(120));

        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var log = File.ReadAllText(Path.Combine(data, "lumora.log"));
        Assert.DoesNotContain("no active control", log);
        Assert.Contains("Adding city 5", log);
        Assert.True(File.Exists(Path.Combine(data, "fd-level.dat")), "the level file was not written");
        Assert.True(File.Exists(Path.Combine(data, "player_game_data.dat")), "the progress file was not written");

        using var start = AppRunner.Decode(Shot("start"));
        Assert.Equal((width, height), (start.Width, start.Height));
        var (colours, _) = AppRunner.Variety(start);
        Assert.True(colours > 40, $"the start screen has only {colours} colours");
        using var play = AppRunner.Decode(Shot("play"));
        Assert.True(Difference(start, play) > 0.03, "the start card never went away");
        // meteors burn bright orange in the sky
        Assert.True(CountWarm(play) > 30, "no burning meteor on screen");
        using var menu = AppRunner.Decode(Shot("menu"));
        Assert.True(Difference(play, menu) > 0.2, "Escape did not leave for the menu");
    }

    private static int CountWarm(SKBitmap b)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y += 2)
            for (int x = 0; x < b.Width; x += 2)
            {
                var c = b.GetPixel(x, y);
                if (c.Red > 220 && c.Green > 90 && c.Blue < 120) n++;
            }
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
