/*
 * Plays the defence game in a real window, once in landscape and once in portrait, from its start
 * card through a series of taps to the menu. ScriptedRun collects timed steps, InWindow runs them
 * and returns the log, and only then can the screenshots be decoded and compared with each other.
 */
namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class DefenceWindowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_defence_game_starts_plays_and_leaves_for_the_menu_in_a_window(int width, int height)
    {
        var run = new ScriptedRun("lumora-defence");
        run.Screenshot(1.0, "start").At(1.2, "\"press\": \"StartButton\"");
        double t = 3.4;
        // Eight taps, 0.7 seconds apart, from 3.4 to 8.3. At 1280x720 x cycles through 580, 630
        // and 680 while y alternates between 240 and 280. The loop leaves t at 9.0, the time of
        // the next screenshot.
        for (int i = 0; i < 8; i++, t += 0.7)
            run.At(t, $"\"tap\": [{width / 2 - 60 + i % 3 * 50}, {height / 3 + i % 2 * 40}]");
        run.Screenshot(t, "play");
        // the pause stops the game clock that scripts run on, so it is tested headless
        run.At(t += 0.3, "\"key\": \"Escape\"").Screenshot(t += 1.5, "menu").At(t += 0.2, "\"quit\": true");

        var log = run.InWindow(["--scene", "GameVezidiriDurivir", "--seed", "4", "--size", $"{width}x{height}"], TimeSpan.FromSeconds(120));

        Assert.Contains("Adding city 5", log);
        Assert.True(File.Exists(Path.Combine(run.Data, "fd-level.dat")), "the level file was not written");
        Assert.True(File.Exists(Path.Combine(run.Data, "player_game_data.dat")), "the progress file was not written");

        using var start = run.Decode("start");
        Assert.Equal((width, height), (start.Width, start.Height));
        var (colours, _) = AppRunner.Variety(start);
        Assert.True(colours > 40, $"the start screen has only {colours} colours");
        using var play = run.Decode("play");
        Assert.True(AppRunner.Difference(start, play) > 0.03, "the start card never went away");
        // meteors burn bright orange in the sky
        Assert.True(AppRunner.Count(play, c => c.Red > 220 && c.Green > 90 && c.Blue < 120) > 30, "no burning meteor on screen");
        using var menu = run.Decode("menu");
        // Compared with the picture taken just before Escape, so a game still on screen should
        // change far less than this limit.
        Assert.True(AppRunner.Difference(play, menu) > 0.2, "Escape did not leave for the menu");
    }
}
