using System.Formats.Nrbf;
using System.Globalization;
using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class TargetWindowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_target_game_plays_in_a_window_from_the_start_panel_to_the_end_panel_and_back_to_the_menu(int width, int height)
    {
        var dir = AppRunner.NewTempDir("lumora-target");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var lines = new List<string>();
        void At(double at, string json) => lines.Add("{\"at\": " + at.ToString("0.###", CultureInfo.InvariantCulture) + ", " + json + "}");
        At(1.0, $"\"screenshot\": \"{Shot("start")}\"");
        At(1.2, "\"press\": \"StartButton\"");
        // clicks over the field, left to right and top to bottom, while the targets come and go
        double t = 2.2;
        for (int i = 0; i < 18; i++, t += 0.55)
        {
            float x = width * (0.3f + 0.4f * (i * 7 % 5) / 4f), y = height * (0.3f + 0.4f * (i * 3 % 4) / 3f);
            At(t, $"\"tap\": [{(int)x}, {(int)y}]");
            if (i == 10) At(t + 0.3, $"\"screenshot\": \"{Shot("play")}\"");
        }
        At(27, $"\"screenshot\": \"{Shot("end")}\"");
        At(27.2, "\"key\": \"Escape\"");
        At(28.5, $"\"screenshot\": \"{Shot("menu")}\"");
        At(28.7, "\"quit\": true");
        var script = Path.Combine(dir, "target.jsonl");
        File.WriteAllLines(script, lines);
        var data = Path.Combine(dir, "data");

        var r = AppRunner.Run(["--scene", "GameRoruvudeDozidu", "--size", $"{width}x{height}", "--script", script, "--data-dir", data, "--seed", "7", "--fixed-dt", "0.0333333"],
            window: true, TimeSpan.FromSeconds(150));

        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var log = File.ReadAllText(Path.Combine(data, "lumora.log"));
        Assert.DoesNotContain("no active control", log);
        Assert.DoesNotContain("Exception", log);
        // the game ended and the level file holds its best score (the clicks land where the targets happen to
        // be, so whether they hit is luck; the headless scripted game aims)
        int best = ((PrimitiveTypeRecord<int>)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(Path.Combine(data, "fta-level.dat"))))).Value;
        Assert.True(best >= 0);

        using var start = AppRunner.Decode(Shot("start"));
        using var play = AppRunner.Decode(Shot("play"));
        using var end = AppRunner.Decode(Shot("end"));
        using var menu = AppRunner.Decode(Shot("menu"));
        Assert.Equal((width, height), (play.Width, play.Height));
        Assert.True(Vivid(play) > 400, $"only {Vivid(play)} vivid pixels in play: no targets or bursts");
        Assert.True(Changed(start, play) > 0.05, "play looks like the start panel");
        Assert.True(Changed(play, end) > 0.05, "the end panel did not open");
        Assert.True(Changed(end, menu) > 0.1, "Escape did not leave for the menu");
    }

    /// <summary>Pixels of strong, saturated colour (targets, bursts), sampled.</summary>
    private static int Vivid(SKBitmap b)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y += 2)
            for (int x = 0; x < b.Width; x += 2)
            {
                var c = b.GetPixel(x, y);
                int max = Math.Max(c.Red, Math.Max(c.Green, c.Blue)), min = Math.Min(c.Red, Math.Min(c.Green, c.Blue));
                if (max > 150 && max - min > 90) n++;
            }
        return n;
    }

    private static double Changed(SKBitmap a, SKBitmap b)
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
