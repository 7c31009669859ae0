using SkiaSharp;

namespace Lumora.Tests.Window;

[Trait("Category", "Window")]
public class TowerWindowTests
{
    [Fact]
    public void The_tower_game_builds_turrets_on_clicked_pads_fights_a_wave_and_leaves_for_the_menu()
    {
        var run = new ScriptedRun("lumora-tower");
        run.Screenshot(1.0, "list").At(1.2, "\"press\": \"StartButton\"").At(3.0, "\"press\": \"ShopSeeker\"").Screenshot(3.3, "build")
            // three pads beside the first level's road, as the 1280x720 view shows them
            .At(3.6, "\"tap\": [704, 272]").At(3.9, "\"tap\": [841, 325]").At(4.2, "\"tap\": [421, 446]").Screenshot(4.8, "built");
        // the first wave meets the turret at the road's bottom corner
        for (int i = 0; i < 4; i++) run.Screenshot(21.0 + i * 1.5, "fight" + i);
        run.At(27.0, "\"key\": \"Escape\"").Screenshot(28.2, "menu").At(28.4, "\"quit\": true");

        // fixed 30 fps steps: on a loaded machine a slow real frame would swallow two taps at once
        var log = run.InWindow(["--scene", "GameFireworkTower", "--seed", "4", "--fixed-dt", "0.0333333"], TimeSpan.FromSeconds(150));

        Assert.Equal(3, log.Split('\n').Count(l => l.Contains("Tower turret Seeker built", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(run.Data, "ft-level.dat")), "the level file was not written");

        using var list = run.Decode("list");
        var (colours, _) = AppRunner.Variety(list);
        Assert.True(colours > 40, $"the level list has only {colours} colours");
        using var build = run.Decode("build");
        Assert.True(AppRunner.Difference(list, build) > 0.1, "the level list never went away");
        // the pads glow blue-white in build mode
        Assert.True(AppRunner.Count(build, c => c.Blue > 200 && c.Green > 180 && c.Red < 200) > 50, "no build pad on screen");
        using var built = run.Decode("built");
        // rockets and bursts burn warm over the board, beyond the turrets' own glow, in one of the shots
        static bool Warm(SKColor c) => c.Red > 200 && c.Green > 110 && c.Blue < 170;
        int calm = AppRunner.Count(built, Warm), most = 0;
        for (int i = 0; i < 4; i++)
        {
            using var f = run.Decode("fight" + i);
            most = Math.Max(most, AppRunner.Count(f, Warm));
        }
        Assert.True(most > calm + 15, $"no firework fire on screen ({most} warm against {calm})");
        using var fight = run.Decode("fight3");
        using var menu = run.Decode("menu");
        Assert.True(AppRunner.Difference(fight, menu) > 0.2, "Escape did not leave for the menu");
    }

    [Fact]
    public void Upright_the_board_the_counters_the_shop_and_a_turret_s_panel_are_all_on_screen_while_turrets_fight()
    {
        var run = new ScriptedRun("lumora-tower-upright");
        run.Screenshot(1.0, "list").At(1.2, "\"press\": \"StartButton\"").At(3.0, "\"press\": \"ShopSeeker\"").Screenshot(3.3, "build")
            // three pads of the first level as the 720x1280 view shows them: by the entry, at the road's first
            // bend and beside its middle
            .At(3.6, "\"tap\": [119, 872]").At(3.9, "\"tap\": [520, 872]").At(4.2, "\"tap\": [360, 604]").Screenshot(4.8, "built");
        for (int i = 0; i < 4; i++) run.Screenshot(17.0 + i * 1.5, "fight" + i);
        // the turret by the left edge: its panel must stay inside the narrow window
        run.Screenshot(23.4, "before").At(23.5, "\"tap\": [119, 872]").Screenshot(23.7, "panel");
        run.At(24.5, "\"key\": \"Escape\"").Screenshot(25.7, "menu").At(25.9, "\"quit\": true");

        var log = run.InWindow(["--scene", "GameFireworkTower", "--seed", "4", "--size", "720x1280", "--fixed-dt", "0.0333333"], TimeSpan.FromSeconds(150));

        Assert.Equal(3, log.Split('\n').Count(l => l.Contains("Tower turret Seeker built", StringComparison.Ordinal)));
        using var list = run.Decode("list");
        Assert.Equal((720, 1280), (list.Width, list.Height));
        var (colours, _) = AppRunner.Variety(list);
        Assert.True(colours > 40, $"the level list has only {colours} colours");
        using var build = run.Decode("build");
        Assert.True(AppRunner.Count(build, c => c.Blue > 200 && c.Green > 180 && c.Red < 200) > 50, "no build pad on screen");
        using var built = run.Decode("built");
        static bool Warm(SKColor c) => c.Red > 200 && c.Green > 110 && c.Blue < 170;
        int calm = AppRunner.Count(built, Warm), most = 0;
        for (int i = 0; i < 4; i++)
        {
            using var f = run.Decode("fight" + i);
            most = Math.Max(most, AppRunner.Count(f, Warm));
        }
        Assert.True(most > calm + 15, $"no firework fire on screen ({most} warm against {calm})");
        // the tap opened the turret's panel: its mint upgrade button is the only mint in play, and its buttons
        // change a good part of the board (play alone changes under a hundredth of it in a second; that the
        // card lies wholly on screen is measured headless)
        static bool Mint(SKColor c) => c.Green > 180 && c.Red < 130 && c.Blue > 90 && c.Blue < 170;
        using var before = run.Decode("before");
        using var panel = run.Decode("panel");
        int mint = AppRunner.Count(panel, Mint) - AppRunner.Count(before, Mint);
        double covered = AppRunner.Difference(before, panel);
        Assert.True(mint > 60 && covered > 0.02, $"no turret panel on screen ({mint} mint samples more than before, {covered:0.000} of the screen changed)");
        using var menu = run.Decode("menu");
        Assert.True(AppRunner.Difference(panel, menu) > 0.2, "Escape did not leave for the menu");
    }
}
