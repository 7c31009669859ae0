using System.Globalization;
using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class TowerWindowTests
{
    [Fact]
    public void The_tower_game_builds_turrets_on_clicked_pads_fights_a_wave_and_leaves_for_the_menu()
    {
        var dir = AppRunner.NewTempDir("lumora-tower");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var lines = new List<string>();
        void At(double at, string json) => lines.Add("{\"at\": " + at.ToString("0.###", CultureInfo.InvariantCulture) + ", " + json + "}");
        At(1.0, $"\"screenshot\": \"{Shot("list")}\"");
        At(1.2, "\"press\": \"StartButton\"");
        At(3.0, "\"press\": \"ShopSeeker\"");
        At(3.3, $"\"screenshot\": \"{Shot("build")}\"");
        // three pads beside the first level's road, as the 1280x720 view shows them
        At(3.6, "\"tap\": [704, 296]");
        At(3.9, "\"tap\": [842, 350]");
        At(4.2, "\"tap\": [418, 474]");
        At(4.8, $"\"screenshot\": \"{Shot("built")}\"");
        // the first wave meets the turret at the road's bottom corner
        for (int i = 0; i < 4; i++) At(21.0 + i * 1.5, $"\"screenshot\": \"{Shot("fight" + i)}\"");
        At(27.0, "\"key\": \"Escape\"");
        At(28.2, $"\"screenshot\": \"{Shot("menu")}\"");
        At(28.4, "\"quit\": true");
        var script = Path.Combine(dir, "tower.jsonl");
        File.WriteAllLines(script, lines);
        var data = Path.Combine(dir, "data");

        // fixed 30 fps steps: on a loaded machine a slow real frame would swallow two taps at once
        var r = AppRunner.Run(["--scene", "GameFireworkTower", "--script", script, "--data-dir", data, "--seed", "4", "--fixed-dt", "0.0333333"], window: true, TimeSpan.FromSeconds(150));

        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var log = File.ReadAllText(Path.Combine(data, "lumora.log"));
        Assert.DoesNotContain("no active control", log);
        Assert.Equal(3, log.Split('\n').Count(l => l.Contains("Tower turret Seeker built", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(data, "ft-level.dat")), "the level file was not written");

        using var list = AppRunner.Decode(Shot("list"));
        var (colours, _) = AppRunner.Variety(list);
        Assert.True(colours > 40, $"the level list has only {colours} colours");
        using var build = AppRunner.Decode(Shot("build"));
        Assert.True(Difference(list, build) > 0.1, "the level list never went away");
        // the pads glow blue-white in build mode
        Assert.True(Count(build, c => c.Blue > 200 && c.Green > 180 && c.Red < 200) > 50, "no build pad on screen");
        using var built = AppRunner.Decode(Shot("built"));
        // rockets and bursts burn warm over the board, beyond the turrets' own glow, in one of the shots
        static bool Warm(SKColor c) => c.Red > 200 && c.Green > 110 && c.Blue < 170;
        int calm = Count(built, Warm), most = 0;
        for (int i = 0; i < 4; i++)
        {
            using var f = AppRunner.Decode(Shot("fight" + i));
            most = Math.Max(most, Count(f, Warm));
        }
        Assert.True(most > calm + 15, $"no firework fire on screen ({most} warm against {calm})");
        using var fight = AppRunner.Decode(Shot("fight3"));
        using var menu = AppRunner.Decode(Shot("menu"));
        Assert.True(Difference(fight, menu) > 0.2, "Escape did not leave for the menu");
    }

    private static int Count(SKBitmap b, Func<SKColor, bool> pick)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y += 2)
            for (int x = 0; x < b.Width; x += 2)
                if (pick(b.GetPixel(x, y))) n++;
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
