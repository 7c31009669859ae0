/*
 * Walks one run of the app from the menu to the display and back, then into four games in turn,
 * taking a screenshot at each stop. The script is built in full first, with t as its running
 * clock, and played by InWindow. Afterwards the pictures are compared with the first one of the
 * menu: a return must be close to it, any other screen clearly different.
 */
using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class MenuWindowTests
{
    /// <summary>
    /// The index ties each name to its GameChoice button, and the name also serves as the
    /// screenshot's, so the order matters.
    /// </summary>
    private static readonly string[] GameScenes = ["GameVezidiriDurivir", "GameFireworkInvaders", "GameRoruvudeDozidu", "GameFireworkTower"];

    [Fact]
    public void The_menu_walks_to_the_display_and_every_game_and_back()
    {
        var run = new ScriptedRun("lumora-menu-walk");
        // Each "t +=" moves the clock inside the call, and C# evaluates the chain from left to
        // right, so steps stay in order: 0.8, 1.0, 3.0, 3.2, 3.5, 4.5. Each game then adds 4.2
        // seconds, which puts the quit at 21.6.
        double t = 0.8;
        // on the first visit the display's tutorial takes the first back key
        run.Screenshot(t, "menu").At(t += 0.2, "\"press\": \"DisplayButton\"").Screenshot(t += 2.0, "display")
            .At(t += 0.2, "\"key\": \"Escape\"").At(t += 0.3, "\"key\": \"Escape\"").Screenshot(t += 1.0, "menu-again");
        for (int g = 0; g < GameScenes.Length; g++)
        {
            run.At(t += 0.2, "\"press\": \"GamesButton\"");
            // Uses t + 0.6 without moving the clock, so the shot falls between opening the cards
            // and the choice at 0.8.
            if (g == 0) run.Screenshot(t + 0.6, "games");
            run.At(t += 0.8, $"\"press\": \"GameChoice{g}\"").Screenshot(t += 2.0, GameScenes[g]);
            // alternate the two ways back: the back key and the game's exit button
            run.At(t += 0.2, g % 2 == 0 ? "\"key\": \"Escape\"" : "\"press\": \"ExitButton\"").Screenshot(t += 1.0, "menu-after-" + g);
        }
        run.At(t += 0.3, "\"quit\": true");

        run.InWindow(["--seed", "5"], TimeSpan.FromSeconds(120));

        using var menu = run.Decode("menu");
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        var (colours, lit) = AppRunner.Variety(menu);
        Assert.True(colours > 60, $"the menu has only {colours} colours");
        Assert.True(lit > 0.3, $"the menu is only {lit:P0} lit");
        // the logo glows warm in the upper middle
        Assert.True(Brightest(menu, 430, 60, 420, 110).Red > 220, "no bright logo");

        using var display = run.Decode("display");
        Assert.True(AppRunner.Difference(menu, display) > 0.3, "the display looks like the menu");
        foreach (var name in new[] { "menu-again", "menu-after-0", "menu-after-1", "menu-after-2", "menu-after-3" })
        {
            using var back = run.Decode(name);
            // The menu's sky moves, so a return is recognised by a small difference and not by
            // equal pixels.
            Assert.True(AppRunner.Difference(menu, back) < 0.12, $"{name} is not the menu");
        }
        using var games = run.Decode("games");
        Assert.True(AppRunner.Difference(menu, games) > 0.05, "the games section did not open");
        foreach (var scene in GameScenes)
        {
            using var shot = run.Decode(scene);
            Assert.True(AppRunner.Difference(menu, shot) > 0.1, $"{scene} looks like the menu");
        }
    }

    /// <summary>
    /// Looks at every second pixel in both directions and ranks them by the sum of their channels.
    /// The box must lie inside the picture, which the size check before the call ensures; an
    /// all-black box gives black.
    /// </summary>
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
