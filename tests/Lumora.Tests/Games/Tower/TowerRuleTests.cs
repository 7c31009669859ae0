/*
 * Checks the tower game's rules on waves, enemies, turrets and the end of a game by loading the
 * real scene and then changing just the values a rule depends on. A test loads the game, adjusts
 * the level or its waves, starts play, and steps simulated time with Seconds or Frames before it
 * reads the labels and fields. Money, lives, current level and unlocked levels are static fields
 * of the level controller, so a test reads a baseline or sets its own value before acting.
 * Enemies, shots and turrets come from pools, and a spawned object gets its OnSpawn notice before
 * use.
 */
using System.Numerics;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Games.Tower;
using Lumora.Stores;
using Lumora.Tests.Stores;

namespace Lumora.Tests.Games.Tower;

using WaveList = FireworkTowerLevelController.WaveList;
using PathList = FireworkTowerLevelController.PathList;
using EnemyList = FireworkTowerLevelController.EnemyList;

/// <summary>
/// Replaces the waves of a loaded level with tiny ones, so that countdowns, labels and the win can
/// be checked within seconds of play.
/// </summary>
public class TowerWaveTests : TowerTest
{
    /// <summary>
    /// Each array is one path, read as pairs of enemy type and number: Wave([Normal, 2], []) gives
    /// two normal enemies on the first path and none on the second. An unpaired last value is
    /// ignored, because the loop needs i + 1 inside the array.
    /// </summary>
    private static WaveList Wave(params int[][] paths)
    {
        var w = new WaveList();
        foreach (var p in paths)
        {
            var pl = new PathList();
            for (int i = 0; i + 1 < p.Length; i += 2) pl._EnemyList.Add(new EnemyList { enemyType = p[i], enemyNumber = p[i + 1] });
            w._PathList.Add(pl);
        }
        return w;
    }

    /// <summary>
    /// Refills the level's own list in place, so whatever already holds that list sees the new
    /// waves. Passing no waves leaves it empty, which makes a level that is won at once.
    /// </summary>
    private static void SetWaves(int level, params WaveList[] waves)
    {
        var l = Level._FireworkTowerLevel[level];
        l._WaveList.Clear();
        l._WaveList.AddRange(waves);
    }

    [Fact]
    public void A_wave_with_every_path_empty_spawns_nothing_and_the_next_countdown_follows_the_second_showing_0()
    {
        LoadGame();
        SetWaves(0, Wave([]), Wave([TowerLevels.Normal, 1]));
        Level.SetUpLevel(0);
        StartPlaying();          // the wave routine began as the banner ended
        var path = Level._FireworkTowerLevel[0].enemyPath[0].GetComponent<FireworkTowerWaypoints>()!;
        Assert.False(path.waveCountdownObject!.ActiveSelf);   // an empty path shows no countdown
        // The countdown text is kept up to date even while its object is hidden, so it can be read
        // here. Reaching 0 does not yet move the wave on; that takes up to one second more.
        Seconds(9f);
        Assert.Equal("0", path.waveCountdownText!.Content);
        Assert.Equal(0, Level.currentWave);
        Seconds(1f);
        // currentWave counts from 0 and the label from 1, so index 1 of two waves reads "2 / 2".
        Assert.Equal(1, Level.currentWave);
        Assert.Equal("2 / 2", Level.waveNumber!.Content);
        Assert.Empty(LiveEnemies());
        Assert.True(path.waveCountdownObject.ActiveSelf);
    }

    /// <summary>
    /// With no wave left to wait for, the game is already over when StartPlaying returns, hence
    /// stillRunning: false.
    /// </summary>
    [Fact]
    public void A_level_with_no_waves_is_won_at_the_first_check()
    {
        LoadGame();
        SetWaves(0);
        StartPlaying(stillRunning: false);
        Assert.Equal(FireworkTowerGameManager.EndTitleWon, Game.endText!.Content);
        Assert.Equal(FireworkTowerGameManager.EndButtonWon, Game.buttonText!.Content);
    }

    [Fact]
    public void Countdowns_show_per_path_and_a_path_hides_its_own_when_its_first_group_spawns()
    {
        LoadGame();
        // lockedLevels is the number of open levels, so 3 opens indexes 0 to 2 and the click on
        // level 2 is accepted.
        FireworkTowerLevelController.lockedLevels = 3;
        Play.LevelButtonClicked(2);
        // The first wave uses only path 0 and the second only path 1, so just path 0 may show a
        // countdown at the start.
        SetWaves(2, Wave([TowerLevels.Normal, 2], []), Wave([], [TowerLevels.Fast, 1]));
        StartPlaying();
        var paths = Level._FireworkTowerLevel[2].enemyPath.Select(p => p.GetComponent<FireworkTowerWaypoints>()!).ToArray();
        Assert.True(paths[0].waveCountdownObject!.ActiveSelf);
        Assert.False(paths[1].waveCountdownObject!.ActiveSelf);
        // The first countdown reads 0 about nine seconds in, so a little over three seconds in it
        // reads 9 - 3 = 6.
        Seconds(3.1f);
        // every path of the level shows the same whole seconds
        Assert.Equal("6", paths[0].waveCountdownText!.Content);
        Assert.Equal("6", paths[1].waveCountdownText!.Content);
        // At 10.1 seconds the first of the group's two enemies is out and the second is still to
        // come.
        Seconds(7f);
        Assert.False(paths[0].waveCountdownObject!.ActiveSelf);
        Assert.Single(LiveEnemies());
    }

    /// <summary>
    /// Shortens the wait to one second and samples the label every 15 frames, often enough to catch
    /// each wave. The loop stops with the game, or after 40 samples if it never ends.
    /// </summary>
    [Fact]
    public void The_wave_label_reads_5_of_5_during_the_last_of_five_waves()
    {
        LoadGame();
        Level.timeBetweenWaves = 1f;
        SetWaves(0, Wave([]), Wave([]), Wave([]), Wave([]), Wave([]));
        var seen = new List<string>();
        StartPlaying();
        for (int i = 0; i < 40 && Game.gameStarted; i++)
        {
            var t = Level.waveNumber!.Content;
            // Stores a label only when it differs from the last one stored, so the list holds the
            // order of changes and would also reveal a label that jumped back.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            Frames(15);
        }
        Assert.Equal(["1 / 5", "2 / 5", "3 / 5", "4 / 5", "5 / 5"], seen);
        Assert.Equal(FireworkTowerGameManager.EndTitleWon, Game.endText!.Content);
    }

    /// <summary>
    /// Runs in landscape and portrait. The size is set before the scene loads, so the layout is
    /// built for it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_play_screen_s_icons_stand_clear_of_their_texts_and_the_caption_below_the_counters(int width, int height)
    {
        Screen.SetSize(width, height);
        LoadGame();
        StartPlaying();
        // Gives the screen rectangle of a named control, or of its child when one is named. A
        // missing control or child makes the test fail by exception rather than pass unnoticed.
        static Engine.UI.Rect Box(string name, string? child = null)
        {
            var t = GameObject.Find(name)!.Transform;
            return ((Engine.UI.RectTransform)(child is null ? t : t.Find(child)!)).ScreenRect;
        }
        foreach (var counter in new[] { "Money", "Lives", "Wave" })
            Assert.True(Box(counter, "Icon").XMax <= Box(counter, "Value").XMin, counter);
        foreach (var shop in new[] { "ShopSeeker", "ShopFlamer", "ShopBoomer", "ShopSlow" })
        {
            var icon = Box(shop, "Icon");
            Assert.True(icon.XMax <= Box(shop, "Name").XMin && icon.XMin >= Box(shop).XMin, shop);
        }
        // screen rects run upwards: the caption's top is under the counters' bottom
        Assert.True(Box("LevelCaption").YMax <= Box("Counters").YMin);
    }

    [Fact]
    public void Choosing_a_level_sets_its_money_and_lives_at_once_and_locked_levels_ignore_the_tap()
    {
        LoadGame();
        Assert.Equal("$300", Play.moneyText!.Content);
        Press("Level1");     // locked: nothing changes
        Assert.Equal(0, FireworkTowerLevelController.currentLevel);
        // Two open levels means indexes 0 and 1, so the same press that was ignored above now
        // counts.
        FireworkTowerLevelController.lockedLevels = 2;
        Press("Level1");
        Assert.Equal(1, FireworkTowerLevelController.currentLevel);
        Assert.Equal(320, FireworkTowerLevelController.money);
        Assert.Equal(10, FireworkTowerLevelController.lives);
        Assert.Equal("$320", Play.moneyText.Content);
        Assert.Equal("10", Play.livesText!.Content);
        // The caption counts levels from 1, so index 1 is shown as "Level 2".
        Assert.Equal("Level 2 \u00b7 Riverbank", GameObject.Find("LevelCaption")!.GetComponent<Engine.UI.Text>()!.Content);
    }
}

/// <summary>
/// Drives single enemies on hand-made paths, so that no wave or turret decides where they go or how
/// much health they have.
/// </summary>
public class TowerEnemyTests : TowerTest
{
    /// <summary>An enemy of the template on a straight path far along +x, game running.</summary>
    private static FireworkTowerEnemy Walker(int type, float speed, int waypoints = 1)
    {
        // The first waypoint lies at -10 + 200 = 190, which a walker at speed 10 needs 20 seconds
        // to reach, so it stays on one straight leg during these tests.
        var path = new GameObject("TestPath");
        for (int i = 0; i < waypoints; i++)
            new GameObject("W" + i, path.Transform).Transform.Position = new Vector3(-10 + 200 * (i + 1), TowerArt.WalkHeight, 0);
        // A path leaves its last child out of its waypoints. Without this extra child a path asked
        // for one waypoint would have none.
        _ = new GameObject("Last", path.Transform);
        // Added after the children exist, so that the component finds them all.
        var p = path.AddComponent<FireworkTowerWaypoints>();
        var go = ObjectPoolManager.Spawn(Level.enemies[type], new Vector3(-10, TowerArt.WalkHeight, 0), Quaternion.Identity)!;
        go.SendNotice("OnSpawn");
        var e = go.GetComponent<FireworkTowerEnemy>()!;
        // The path and speed are set after the OnSpawn notice, so that nothing the notice resets
        // can overwrite them.
        e.SetWayPoints(p);
        e.movementSpeed = speed;
        return e;
    }

    /// <summary>
    /// The children stand at x = 0, 2, 4 and 6. The walk starts on C0 and ends at C2, x = 4, where
    /// the enemy dies and costs one life; C3 is never a goal.
    /// </summary>
    [Fact]
    public void Four_children_make_three_waypoints_and_reaching_the_third_ends_the_path()
    {
        LoadGame();
        var path = new GameObject("Path");
        for (int i = 0; i < 4; i++) new GameObject("C" + i, path.Transform).Transform.Position = new Vector3(i * 2, TowerArt.WalkHeight, 0);
        var p = path.AddComponent<FireworkTowerWaypoints>();
        Assert.Equal(3, p.GetFireworkTowerWaypoints().Length);
        Assert.Equal("C2", p.wayPoints[2].GameObject.Name);

        StartPlaying();
        int lives = FireworkTowerLevelController.lives;
        var go = ObjectPoolManager.Spawn(Level.enemies[0], p.wayPoints[0].Position, Quaternion.Identity)!;
        go.SendNotice("OnSpawn");
        var e = go.GetComponent<FireworkTowerEnemy>()!;
        e.SetWayPoints(p);
        Seconds(3f);
        Assert.True(e.dead);
        Assert.Equal(lives - 1, FireworkTowerLevelController.lives);
        Assert.Equal((lives - 1).ToString(), Play.livesText!.Content);
    }

    [Fact]
    public void Five_hits_of_1_on_5_health_shoot_the_enemy_down_and_pay_once()
    {
        LoadGame();
        StartPlaying();
        // Speed 0 keeps the enemy from reaching the end of the path, which would cost a life
        // instead of paying a reward.
        var e = Walker(0, 0f);
        e.HP = 5f;
        e.SetHealthBar(null);
        int money = FireworkTowerLevelController.money, score = Game.score;
        for (int i = 0; i < 4; i++) e.TakeDamage(1f);
        Assert.False(e.CheckDead());
        e.TakeDamage(1f);
        // A sixth hit on an enemy already at 0 health: a second payout would make the money and
        // score checks below fail.
        e.TakeDamage(1f);
        Assert.True(e.CheckDead());
        Assert.Equal(money + e.killReward, FireworkTowerLevelController.money);
        Assert.Equal(score + e.scoreValue, Game.score);
        Assert.Equal("$" + FireworkTowerLevelController.money, Play.moneyText!.Content);
        Assert.False(e.GameObject.ActiveSelf);   // back in its pool
    }

    /// <summary>
    /// The slow is subtracted from the speed, 10 - 8 = 2, and fades by 0.5 a second, so it is gone
    /// after 8 / 0.5 = 16 seconds.
    /// </summary>
    [Fact]
    public void A_slow_of_8_at_speed_10_walks_at_2_and_wears_off_in_16_seconds()
    {
        LoadGame();
        StartPlaying();
        var e = Walker(0, 10f);
        e.slowSpeed = 8f;
        float x0 = e.Transform.Position.X;
        Seconds(1f);
        // The speed grows from 2 to 2.5 during this second, so the distance is about 2.25.
        Assert.InRange(e.Transform.Position.X - x0, 2.1f, 2.4f);   // 2 a second, the slow fading by 0.5 a second
        Seconds(15.05f);
        Assert.True(e.slowSpeed <= 0f);
        x0 = e.Transform.Position.X;
        Seconds(1f);
        Assert.InRange(e.Transform.Position.X - x0, 9.9f, 10.1f);
    }

    /// <summary>
    /// The difference is not held at zero: 10 - 14 = -4, fading to -3.5 within the second, so the
    /// enemy moves back about 3.75.
    /// </summary>
    [Fact]
    public void A_slow_above_the_speed_walks_backwards()
    {
        LoadGame();
        StartPlaying();
        var e = Walker(0, 10f);
        e.slowSpeed = 14f;
        float x0 = e.Transform.Position.X;
        Seconds(1f);
        Assert.True(e.Transform.Position.X < x0 - 3f);
    }

    /// <summary>
    /// damageBar takes the fraction of health left. The colours checked follow red = 1.5 - fraction
    /// and green = fraction: 1 gives (0.5, 1) and 0.1 gives (1.4, 0.1), so red may go above 1. A
    /// full bar stays hidden even after a call.
    /// </summary>
    [Fact]
    public void The_health_bar_hides_until_hit_and_runs_from_yellow_green_to_red()
    {
        LoadGame();
        var bar = ObjectPoolManager.Spawn(Level.healthBar, Vector3.Zero, Quaternion.Identity)!.GetComponent<FireworkTowerHealth>()!;
        bar.SendNotice("OnSpawn");
        Assert.False(bar.showBar!.ActiveSelf);
        bar.damageBar(1f);
        Assert.False(bar.showBar.ActiveSelf);
        Assert.Equal(new Color(0.5f, 1f, 0f, 1f), bar.healthBar!.Color);
        bar.damageBar(0.9f);
        Assert.True(bar.showBar.ActiveSelf);
        bar.damageBar(0.1f);
        Assert.Equal(new Color(1.4f, 0.1f, 0f, 1f), bar.healthBar.Color);
        Assert.Equal(0.1f, bar.healthBar.FillAmount, 3);
        bar.ResetBar();
        Assert.Equal(FireworkTowerHealth.Full, bar.healthBar.Color);
        Assert.False(bar.showBar.ActiveSelf);
    }
}

/// <summary>
/// Places turrets straight on pads and checks shields, volleys, slowing shots, pooling, building
/// and the turret panel.
/// </summary>
public class TowerTurretTests : TowerTest
{
    /// <summary>
    /// Goes through the level's own spawn call, not the shop button and a pad click, so build mode
    /// plays no part. The node index counts within the current level's pads.
    /// </summary>
    private static FireworkTowerTurret Place(GameObject template, int node = 0)
    {
        var n = Nodes(FireworkTowerLevelController.currentLevel)[node];
        return Level.SpawnTurret(n, template)!;
    }

    /// <summary>
    /// A full shield holds 100 and the turret 150 health. The steps below form one timeline, each
    /// starting from the state the last one left, so changing one wait shifts all later checks.
    /// </summary>
    [Fact]
    public void A_shield_absorbs_hits_passes_the_excess_to_health_and_refills_5_seconds_after_the_last_shield_hit()
    {
        LoadGame();
        StartPlaying();
        var t = Place(Shop.seekerTurret!.prefab!);
        t.ShieldTurret(Nodes(0)[0]);
        Assert.True(t.noShieldUI);
        t.TakeDamage(40f);
        Assert.Equal(60f, t.shieldStrength);
        Assert.Equal(150f, t.HP);
        Seconds(3f);
        t.TakeDamage(10f);            // restarts the wait at 5
        Assert.Equal(5, t.shieldWaitCounter);
        Seconds(4.5f);
        Assert.Equal(50f, t.shieldStrength);   // 7.5 s after the first hit, still waiting
        // 4.5 + 1.6 = 6.1 seconds since the second hit, past the wait of 5, so the refill has
        // begun.
        Seconds(1.6f);
        Assert.True(t.shieldStrength > 50f);   // recharging since 5 s after the second hit

        // more than the shield holds: the shield empties and the rest comes off health in the same hit
        t.TakeDamage(t.shieldStrength + 30f);
        Assert.Equal(0f, t.shieldStrength);
        // Only the excess of 30 reaches health: 150 - 30 = 120.
        Assert.Equal(120f, t.HP);
        Assert.False(t.shieldObject!.ActiveSelf);
        // a hit to health while the shield is empty does not start the wait again
        Seconds(2f);
        int counter = t.shieldWaitCounter;
        t.TakeDamage(5f);
        Assert.Equal(counter, t.shieldWaitCounter);
        Assert.Equal(115f, t.HP);

        // from empty, a full refill takes 25 seconds once the wait is over
        Seconds(3.1f);
        Assert.False(t.shieldWait);
        // A refill of 100 in 25 seconds is 4 a second, so 24.5 seconds falls just short and one
        // more second completes it, stopping at 100.
        Seconds(24.5f);
        Assert.True(t.shieldStrength < 100f);
        Seconds(1f);
        Assert.Equal(100f, t.shieldStrength);
        Assert.True(t.shieldObject.ActiveSelf);
    }

    [Fact]
    public void Two_passes_from_two_muzzles_fire_four_shots_and_a_lost_target_ends_the_volley_after_a_pass()
    {
        LoadGame();
        StartPlaying();
        var t = Place(Shop.seekerTurret!.prefab!);
        // The same muzzle twice is enough, as shots are counted per entry: 2 entries times 2
        // passes makes 4.
        t.fireNodes = [t.fireNodes[0], t.fireNodes[0]];
        t.numberOfShots = 2;
        t.delayBetweenShots = 0.1f;
        // only the volleys started here: no own search, no own firing
        t.StopRoutine("TargetSearch");
        t.fireCountdown = 1000f;
        var dummy = new GameObject("Target");
        dummy.Transform.Position = t.Transform.Position + new Vector3(3, 0, 0);
        t.enemyTarget = dummy.Transform;
        t.Shoot();
        Seconds(1f);
        Assert.Equal(4, t.ShotsFired);

        t.ShotsFired = 0;
        t.enemyTarget = dummy.Transform;
        t.Shoot();
        // The target is lost right after the volley starts. The pass under way still fires from
        // both muzzles, and the second pass is dropped, which leaves 2 shots.
        t.enemyTarget = null;
        Seconds(1f);
        Assert.Equal(2, t.ShotsFired);
    }

    /// <summary>
    /// The slow starts at 2 to show that a hit sets the value and does not add to it: adding would
    /// give 7 or 10 instead of 5 or 8.
    /// </summary>
    [Theory]
    [InlineData(TowerLevels.Tank, 5f)]
    [InlineData(TowerLevels.Normal, 8f)]
    [InlineData(TowerLevels.Fast, 8f)]
    public void A_slowing_hit_sets_the_slow_by_the_kind_of_enemy(int type, float slow)
    {
        LoadGame();
        StartPlaying();
        var go = ObjectPoolManager.Spawn(Level.enemies[type], new Vector3(0, TowerArt.WalkHeight, 0), Quaternion.Identity)!;
        go.SendNotice("OnSpawn");
        var e = go.GetComponent<FireworkTowerEnemy>()!;
        // Enough health to survive the shot, so the enemy is still there to be read afterwards.
        e.HP = 100f;
        e.SetHealthBar(null);
        e.slowSpeed = 2f;
        var slowShot = Shop.slowTurret!.prefab!.GetComponent<FireworkTowerTurret>()!.bulletObject!;
        var shot = ObjectPoolManager.Spawn(slowShot, new Vector3(5, TowerArt.WalkHeight, 0), Quaternion.Identity)!;
        shot.SendNotice("OnSpawn");
        shot.GetComponent<FireworkTowerProjectile>()!.TargetEnemy(go.Transform);
        Frames(30);
        // Compared to one decimal, which leaves room for the slight fade since the hit.
        Assert.Equal(slow, e.slowSpeed, 1);
        Assert.True(e.HPTotal < 100f);
    }

    [Fact]
    public void A_pooled_turret_placed_again_after_a_sale_starts_without_its_shield()
    {
        LoadGame();
        StartPlaying();
        var t = Place(Shop.seekerTurret!.prefab!);
        var node = Nodes(0)[0];
        t.ShieldTurret(node);
        t.TakeDamage(20f);
        // Selecting the turret first gives the sell button something to act on; the costs and
        // flags are passed as the turret holds them.
        Build.SelectTurret(t, t.upgradeCost, t.sellCost, t.noUpgrades, t.shieldCost, t.noShieldUI);
        int money = FireworkTowerLevelController.money;
        Press("SellButton");
        Assert.Null(node.turret);                       // freed at once
        Assert.Equal(money + t.sellCost, FireworkTowerLevelController.money);
        Seconds(1f);                                    // the sell animation ends in Die
        Assert.False(t.GameObject.ActiveSelf);

        // the pool hands out its oldest parked copy first: the ones filled at the level's start come before it
        var again = Place(Shop.seekerTurret!.prefab!, 1);
        // Fills one pad after another until the pool hands back the sold turret. If the pads run
        // out first, the check for the same object fails.
        for (int i = 2; i < Nodes(0).Count && !ReferenceEquals(again, t); i++) again = Place(Shop.seekerTurret!.prefab!, i);
        Assert.Same(t, again);
        Assert.False(again.shieldEnabled);
        Assert.False(again.noShieldUI);
        // The shield stood at 80 when the turret was sold, so 100 shows that the strength was
        // reset and not just the flag.
        Assert.Equal(100f, again.shieldStrength);
        Assert.False(again.shieldWait);
        Assert.Equal(150f, again.HP);
    }

    /// <summary>
    /// The money goes 250, 150, 50. Build mode lasts while another turret is affordable, so it
    /// survives the first purchase and ends after the second.
    /// </summary>
    [Fact]
    public void With_250_money_two_turrets_costing_100_are_built_in_a_row_then_build_mode_ends_and_the_button_turns_red()
    {
        LoadGame();
        StartPlaying();
        FireworkTowerLevelController.money = 250;
        Press("ShopSeeker");
        var nodes = Nodes(0);
        ClickWorld(nodes[0].Transform.Position);
        Assert.True(Build.CanBuild);
        nodes[0].Tap();                                  // a node with a turret ignores the tap
        Assert.Equal(150, FireworkTowerLevelController.money);
        ClickWorld(nodes[3].Transform.Position);
        Assert.Equal(50, FireworkTowerLevelController.money);
        Assert.Equal(2, LiveTurrets().Count);
        Assert.False(Build.CanBuild);
        Assert.False(Level._FireworkTowerLevel[0].nodes!.ActiveSelf);
        Assert.Equal(FireworkTowerShop.TooDear, Shop.seekerButton!.Color);
        Assert.Equal("$50", Play.moneyText!.Content);
    }

    /// <summary>
    /// The three columns lie 20 pixels inside the left seventh, in the middle, and 20 pixels inside
    /// the right ninth, giving shifts of +4, 0 and -4 in x.
    /// </summary>
    [Fact]
    public void The_turret_panel_moves_right_on_the_left_seventh_and_left_on_the_right_ninth()
    {
        LoadGame();
        StartPlaying();
        var t = Place(Shop.seekerTurret!.prefab!);
        var cam = Camera.Main!;
        var select = Build.SelectUI!;
        foreach (var (sx, dx) in new[] { (Screen.Width / 7f - 20, 4f), (Screen.Width / 2f, 0f), (Screen.Width - Screen.Width / 9f + 20, -4f) })
        {
            // the board point under that screen column
            var ray = cam.ScreenPointToRay(new Vector2(sx, Screen.Height * 0.5f));
            // Solves origin.Y + d * direction.Y = 0 for the distance to the board at height 0:
            // from height 10 with a slope of -0.5, d is 20. The ray must point downwards.
            float d = -ray.Origin.Y / ray.Direction.Y;
            t.Transform.Position = ray.GetPoint(d);
            select.SetTarget(t, 100, 50, false, 60, false);
            var p = t.Transform.Position;
            var s = cam.WorldToScreenPoint(p);
            Assert.Equal(p.X + dx, select.canvasObj!.Position.X, 3);
            Assert.Equal(p.Y + 8.5f, select.canvasObj.Position.Y, 3);
            // The shift in depth depends on the screen height of the turret: on a screen 720 high,
            // a turret at 360 gives 360 / 500 - 1 = -0.28.
            Assert.Equal(p.Z + (Screen.Height - s.Y) / 500f - 1f, select.canvasObj.Position.Z, 3);
        }
        Assert.True(select.ui!.ActiveSelf);
        Assert.Equal("100", select.upgradeText!.Content);
    }
}

/// <summary>
/// Covers how a game ends, what it pays and stores, and how it is paused or left.
/// </summary>
public class TowerGameTests : TowerTest
{
    [Fact]
    public void Winning_level_0_unlocks_level_1_and_stores_level_2_but_winning_it_again_stores_nothing()
    {
        LoadGame();
        Level._FireworkTowerLevel[0]._WaveList.Clear();
        StartPlaying(stillRunning: false);
        Assert.Equal(2, FireworkTowerLevelController.lockedLevels);
        Assert.Equal(2, GamesPersistence.control!.HighestLevel());
        int saved = GamesPersistence.control.HighestScore();

        Press("NextButton");    // "Levels": the list, with the next level set up
        Seconds(1f);
        Assert.Equal(1, FireworkTowerLevelController.currentLevel);
        Assert.False(Play._FireworkTowerButtons[1].padlock!.ActiveSelf);
        Assert.True(Play._FireworkTowerButtons[0].trophy!.ActiveSelf);
        Assert.True(Play._FireworkTowerButtons[2].padlock!.ActiveSelf);

        // Level 0 still has its emptied wave list, so it is won at once again; no new unlock and
        // no higher stored score may follow.
        Press("Level0");
        StartPlaying(stillRunning: false);         // won again at once
        Assert.Equal(2, FireworkTowerLevelController.lockedLevels);
        Assert.Equal(2, GamesPersistence.control.HighestLevel());
        Assert.Equal(saved, GamesPersistence.control.HighestScore());
    }

    [Fact]
    public void A_bonus_of_100_after_kills_worth_80_pays_the_embers_of_180_and_shows_180()
    {
        LoadGame();
        Level._FireworkTowerLevel[0]._WaveList.Clear();
        Level._FireworkTowerLevel[0].scoreEarned = 100;
        int before = EffectsButtonsPersistence.control!.GetEmberValue();
        // Pressed directly instead of through StartPlaying, because the score has to be set
        // between the start and the moment the win is noticed.
        Press("StartButton");
        Game.score = 80;        // shot down before the end watch's first look
        Seconds(1.4f);
        Assert.Equal(180, Game.score);
        Assert.Equal("180", Play.levelScore!.Content);
        // Whole-number division: a remainder below the divisor earns no ember.
        int embers = 180 / EmberManager.ScoreDivisor;
        Assert.Equal(embers.ToString(), Play.emberScore!.Content);
        Assert.Equal(before + embers, EffectsButtonsPersistence.control.GetEmberValue());
    }

    [Fact]
    public void Losing_the_last_life_shows_game_over_retry_and_zeros_and_retry_plays_the_level_again()
    {
        LoadGame();
        StartPlaying();
        Game.score = 55;
        // Takes three lives more than are left, so the 0 checked below shows that the count stops
        // there and does not go negative.
        Game.SubtractLives(FireworkTowerLevelController.lives + 3);
        Assert.False(Game.gameStarted);
        Assert.Equal(0, FireworkTowerLevelController.lives);
        Assert.Equal("0", Play.livesText!.Content);
        Assert.Equal("Game Over", Game.endText!.Content);
        Assert.Equal("Retry", Game.buttonText!.Content);
        Assert.Equal("0", Play.emberScore!.Content);
        Assert.Equal("0", Play.levelScore!.Content);
        Assert.Equal(0, Game.score);
        Seconds(0.5f);
        Press("NextButton");
        Seconds(1.4f);
        Assert.True(Game.gameStarted);
        Assert.Equal(10, FireworkTowerLevelController.lives);
    }

    /// <summary>
    /// Writes two records through the save code and reads the file with the standard formatter,
    /// which proves the bytes follow that format and keep the order of the levels.
    /// </summary>
    [Fact]
    public void The_level_file_reads_back_with_the_platforms_binary_formatter()
    {
        LoadGame();
        FireworkTowerSaveData.control!.AddToLevels(0, 180f);
        FireworkTowerSaveData.control.AddToLevels(1, 75.5f);
        // The formatter refuses to work without this switch, so it is set before deserialising. It
        // applies to the whole process and stays on.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
#pragma warning disable SYSLIB0011
        var bf = new BinaryFormatter { Binder = new TowerBinder() };
        using var fs = File.OpenRead(DataFile("ft-level.dat"));
        var record = (BfLevels)bf.Deserialize(fs);
#pragma warning restore SYSLIB0011
        Assert.Equal([(0, 180f), (1, 75.5f)], record.levels!.Select(l => (l.level, l.score)));
    }

    /// <summary>
    /// Maps the type names stored in the file to the test's own record types. The comma in the list
    /// prefix ends the element name, so FireworkTowerLevel is matched and FireworkTowerLevels is
    /// not. Other names are looked up with their assembly first, then by name alone.
    /// </summary>
    private sealed class TowerBinder : SerializationBinder
    {
        public override Type BindToType(string assemblyName, string typeName) => typeName switch
        {
            "FireworkTowerLevels" => typeof(BfLevels),
            "FireworkTowerLevel" => typeof(BfLevel),
            _ when typeName.StartsWith("System.Collections.Generic.List`1[[FireworkTowerLevel,", StringComparison.Ordinal) => typeof(List<BfLevel>),
            _ => Type.GetType(typeName + ", " + assemblyName) ?? Type.GetType(typeName)!,
        };
    }

    [Fact]
    public void Focus_loss_pauses_a_running_game_and_escape_leaves_for_the_menu()
    {
        LoadGame();
        StartPlaying();
        Engine.Device.Application.IsFocused = false;
        // One frame is needed for the game to notice the lost focus.
        Frames(1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(GameObject.Find("PausePanel")!.ActiveSelf);
        Engine.Device.Application.IsFocused = true;
        // Resuming puts the time scale back to 1 before the back key is tried, so leaving is
        // tested from a running game.
        Press("ResumeButton");
        Assert.Equal(1f, Time.TimeScale);
        BackKey();
        Seconds(1f);
        Assert.Equal("Menu", ActiveScene);
    }
}
