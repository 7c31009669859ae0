using System.Formats.Nrbf;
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
        var run = new ScriptedRun("lumora-target");
        run.Screenshot(1.0, "start").At(1.2, "\"press\": \"StartButton\"");
        // clicks over the field, left to right and top to bottom, while the targets come and go
        double t = 2.2;
        for (int i = 0; i < 18; i++, t += 0.55)
        {
            float x = width * (0.3f + 0.4f * (i * 7 % 5) / 4f), y = height * (0.3f + 0.4f * (i * 3 % 4) / 3f);
            run.At(t, $"\"tap\": [{(int)x}, {(int)y}]");
            if (i == 10) run.Screenshot(t + 0.3, "play");
        }
        run.Screenshot(27, "end").At(27.2, "\"key\": \"Escape\"").Screenshot(28.5, "menu").At(28.7, "\"quit\": true");

        var log = run.InWindow(["--scene", "GameRoruvudeDozidu", "--size", $"{width}x{height}", "--seed", "7", "--fixed-dt", "0.0333333"], TimeSpan.FromSeconds(150));

        Assert.DoesNotContain("Exception", log);
        // the game ended and the level file holds its best score (the clicks land where the targets happen to
        // be, so whether they hit is luck; the headless scripted game aims)
        int best = ((PrimitiveTypeRecord<int>)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(Path.Combine(run.Data, "fta-level.dat"))))).Value;
        Assert.True(best >= 0);

        using var start = run.Decode("start");
        using var play = run.Decode("play");
        using var end = run.Decode("end");
        using var menu = run.Decode("menu");
        Assert.Equal((width, height), (play.Width, play.Height));
        Assert.True(Vivid(play) > 400, $"only {Vivid(play)} vivid pixels in play: no targets or bursts");
        Assert.True(AppRunner.Difference(start, play) > 0.05, "play looks like the start panel");
        Assert.True(AppRunner.Difference(play, end) > 0.05, "the end panel did not open");
        Assert.True(AppRunner.Difference(end, menu) > 0.1, "Escape did not leave for the menu");
    }

    /// <summary>Pixels of strong, saturated colour (targets, bursts), sampled.</summary>
    private static int Vivid(SKBitmap b) => AppRunner.Count(b, c =>
    {
        int max = Math.Max(c.Red, Math.Max(c.Green, c.Blue)), min = Math.Min(c.Red, Math.Min(c.Green, c.Blue));
        return max > 150 && max - min > 90;
    });
}
