using System.Globalization;
using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class MenuWindowTests
{
    private static readonly string[] GameScenes = ["GameVezidiriDurivir", "GameFireworkInvaders", "GameRoruvudeDozidu", "GameFireworkTower"];

    [Fact]
    public void The_menu_walks_to_the_display_and_every_game_and_back()
    {
        var dir = AppRunner.NewTempDir("lumora-menu-walk");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var lines = new List<string>();
        double t = 0.8;
        void At(double at, string json) => lines.Add("{\"at\": " + at.ToString("0.###", CultureInfo.InvariantCulture) + ", " + json + "}");

        At(t, $"\"screenshot\": \"{Shot("menu")}\"");
        At(t += 0.2, "\"press\": \"DisplayButton\"");
        At(t += 2.0, $"\"screenshot\": \"{Shot("display")}\"");
        At(t += 0.2, "\"key\": \"Escape\"");
        At(t += 1.0, $"\"screenshot\": \"{Shot("menu-again")}\"");
        for (int g = 0; g < GameScenes.Length; g++)
        {
            At(t += 0.2, "\"press\": \"GamesButton\"");
            if (g == 0) At(t + 0.6, $"\"screenshot\": \"{Shot("games")}\"");
            At(t += 0.8, $"\"press\": \"GameChoice{g}\"");
            At(t += 2.0, $"\"screenshot\": \"{Shot(GameScenes[g])}\"");
            // alternate the two ways back: the back key and the game's exit button
            At(t += 0.2, g % 2 == 0 ? "\"key\": \"Escape\"" : "\"press\": \"ExitButton\"");
            At(t += 1.0, $"\"screenshot\": \"{Shot("menu-after-" + g)}\"");
        }
        At(t += 0.3, "\"quit\": true");
        var script = Path.Combine(dir, "walk.jsonl");
        File.WriteAllLines(script, lines);
        var data = Path.Combine(dir, "data");

        var r = AppRunner.Run(["--script", script, "--data-dir", data, "--seed", "5"], window: true, TimeSpan.FromSeconds(120));

        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var log = File.ReadAllText(Path.Combine(data, "lumora.log"));
        Assert.DoesNotContain("no active control", log);

        using var menu = AppRunner.Decode(Shot("menu"));
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        var (colours, lit) = AppRunner.Variety(menu);
        Assert.True(colours > 60, $"the menu has only {colours} colours");
        Assert.True(lit > 0.3, $"the menu is only {lit:P0} lit");
        // the logo glows warm in the upper middle
        Assert.True(Brightest(menu, 430, 60, 420, 110).Red > 220, "no bright logo");

        using var display = AppRunner.Decode(Shot("display"));
        Assert.True(Difference(menu, display) > 0.3, "the display looks like the menu");
        foreach (var name in new[] { "menu-again", "menu-after-0", "menu-after-1", "menu-after-2", "menu-after-3" })
        {
            using var back = AppRunner.Decode(Shot(name));
            Assert.True(Difference(menu, back) < 0.12, $"{name} is not the menu");
        }
        using var games = AppRunner.Decode(Shot("games"));
        Assert.True(Difference(menu, games) > 0.05, "the games section did not open");
        foreach (var scene in GameScenes)
        {
            using var shot = AppRunner.Decode(Shot(scene));
            Assert.True(Difference(menu, shot) > 0.1, $"{scene} looks like the menu");
        }
    }

    /// <summary>Share of sampled pixels whose colour differs clearly.</summary>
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

    private static SKColor Brightest(SKBitmap b, int x0, int y0, int w, int h)
    {
        var best = SKColors.Black;
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                var c = b.GetPixel(x, y);
                if (c.Red + c.Green + c.Blue > best.Red + best.Green + best.Blue) best = c;
            }
        return best;
    }
}
