/*
 * Plays a short scripted round of the invaders scene in a real window, once in landscape and once
 * in portrait, then judges it by the log, the level file and three screenshots. The whole script
 * is queued on the ScriptedRun before InWindow plays it, and the pictures can be decoded only
 * after that. The colour tests at the end turn pixels into a measure of which pieces are on the
 * field.
 */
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
        var run = new ScriptedRun("lumora-invaders");
        var inv = CultureInfo.InvariantCulture;
        // Positions follow the window's size: at 1280x720 the hold starts at 640,630 and slides
        // left by 256 to 384,630.
        int cx = width / 2, low = height - height / 8;
        run.Screenshot(0.8, "start").At(1.0, "\"press\": \"StartButton\"")
            .At(3.2, string.Create(inv, $"\"hold\": [{cx}, {low}], \"for\": 0.7, \"to\": [{cx - width / 5}, {low}]"))
            .At(4.2, string.Create(inv, $"\"tap\": [{cx}, {low}]"))
            .Screenshot(4.45, "play").At(4.8, "\"key\": \"Escape\"").Screenshot(6.5, "menu").At(6.7, "\"quit\": true");

        var log = run.InWindow(["--scene", "GameFireworkInvaders", "--size", $"{width}x{height}", "--seed", "4"], TimeSpan.FromSeconds(90));

        Assert.Contains("Spawn Enemy", log);
        Assert.Contains("Player shoot", log);
        Assert.True(File.Exists(Path.Combine(run.Data, "fi-level.dat")), "the level store wrote no file");

        using var start = run.Decode("start");
        using var play = run.Decode("play");
        using var menu = run.Decode("menu");
        Assert.Equal((width, height), (start.Width, start.Height));
        var (colours, _) = AppRunner.Variety(play);
        Assert.True(colours > 40, $"the field has only {colours} colours");
        // the formation's three colours are on the field once the start card has gone
        Assert.True(AppRunner.Count(play, IsPink) > 50, "no pink invaders on the field");
        Assert.True(AppRunner.Count(play, IsGreen) > 50, "no green invaders on the field");
        Assert.True(AppRunner.Count(play, IsOrange) > 50, "no blockades on the field");
        // The same colour is counted before and after the start button, so orange that was there
        // from the beginning cannot pass for blockades.
        Assert.True(AppRunner.Count(start, IsOrange) < AppRunner.Count(play, IsOrange), "the field did not fill");
        Assert.True(AppRunner.Difference(play, menu) > 0.2, "the back key did not leave the game");
    }

    /// <summary>
    /// The three ranges do not overlap: green needs red below 150 where the others need it above
    /// 200, and pink and orange part on blue. No pixel is counted for two pieces.
    /// </summary>
    private static bool IsPink(SKColor c) => c.Red > 200 && c.Green < 140 && c.Blue > 120;
    private static bool IsGreen(SKColor c) => c.Green > 180 && c.Red < 150 && c.Blue < 170;
    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green > 90 && c.Green < 170 && c.Blue < 90;
}
