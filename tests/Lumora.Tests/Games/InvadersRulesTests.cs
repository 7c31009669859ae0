/*
 * Pins down the numbers and rules of the invaders game: points, formation speed, firing strength,
 * ember pay, bonus ship timing, formation layout, reset, focus and the back key. Some tests set
 * fields on the game control and read the answer straight away, while others start play and step
 * frames until the effect shows. Settings that steer a set-up, such as the level, the bonus waits
 * and the random seed, are written before StartPlay so that the set-up uses them. Several results
 * are checked twice, in the control's state and in the text on the screen.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Games.Invaders;
using Lumora.Stores;

namespace Lumora.Tests.Games;

public class InvadersRulesTests : InvadersTest
{
    [Fact]
    public void A_fresh_store_gives_level_1_with_3_lives_speed_one_half_and_firing_strength_44()
    {
        LoadGame();
        Assert.Equal(1, Control.currentLevel);
        Assert.Equal(3, Control.lives);
        Assert.Equal(0.5f, Control.GetEnemyMovementSpeed());
        // The firing strength depends on how many enemies are alive, and one survivor gives the
        // full 44.
        Control.aliensAlive = 1;
        Assert.Equal(44f, Control.GetEnemyShootAmount());
        Assert.Equal("Level 1", TextOf("Hud/LevelPill/Text"));
        Assert.Equal("3", TextOf("Hud/LivesPill/Text"));
        Assert.Equal("AlienInvaders", GamesPersistence.control!._gameName);
    }

    [Theory]
    [InlineData(1, 30, 30)]
    [InlineData(10, 30, 48)]
    public void A_kill_is_worth_its_points_plus_two_for_every_level_past_the_first(int level, int points, int expected)
    {
        LoadGame();
        Control.currentLevel = level;
        // At level 10 a kill of 30 points gains 2 for each of the 9 levels past the first: 30 + 18
        // = 48.
        Control.UpdateScore(points);
        Assert.Equal(expected, Control.score);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("Hud/ScorePill/Text"));
    }

    /// <summary>
    /// The step follows whole multiples of 25: level 24 has none and stays at 0.5, level 25 has one
    /// and gives 1.5, level 50 has two and gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(24, 0.5f)]
    [InlineData(25, 1.5f)]
    [InlineData(50, 2.5f)]
    public void The_formation_speed_rises_by_one_every_25_levels(int level, float speed)
    {
        LoadGame();
        Control.currentLevel = level;
        Assert.Equal(speed, Control.GetEnemyMovementSpeed());
    }

    [Fact]
    public void Ten_kills_raise_the_formation_speed_by_8_and_a_half_percent_each_and_score_their_points()
    {
        LoadGame();
        StartPlay();
        // The list is taken once, so it still holds enemies after they are shot down. The loop
        // needs at least ten of them, or the index throws.
        var formation = Formation();
        int alive = Control.aliensAlive;
        Assert.Equal(formation.Count, alive);
        int points = 0;
        for (int i = 0; i < 10; i++)
        {
            var enemy = formation[i];
            points += enemy.killPoints;
            ShootAt(enemy.Transform.Position);
            Assert.True(StepUntil(() => !enemy.GameObject.ActiveSelf, 0.5f), "the shot did not bring the enemy down");
        }
        // The gains compound: 0.5 times 1.085 to the tenth is about 1.13, where adding 8.5 percent
        // of the start ten times would give 0.925.
        Assert.Equal(0.5f * MathF.Pow(1.085f, 10), Control.enemyMovementSpeed, 4);
        Assert.Equal(alive - 10, Control.aliensAlive);
        Assert.Equal(points, Control.score);
    }

    /// <summary>
    /// The pay is a whole division: 299 / 150 gives 1 and 300 / 150 gives 2.
    /// </summary>
    [Theory]
    [InlineData(299, 1)]
    [InlineData(300, 2)]
    public void A_win_pays_one_ember_per_150_points_at_least_one_and_records_the_next_level(int score, int embers)
    {
        LoadGame();
        StartPlay();
        int before = EffectsButtonsPersistence._avilableEmbers;
        // Writing the score directly sets the boundary case exactly, without having to shoot
        // enemies for it.
        Control.score = score;
        Control.Win();
        Step(30);
        Assert.Equal(before + embers, EffectsButtonsPersistence._avilableEmbers);
        Assert.Equal("Level 1 complete", TextOf("EndPanel/Card/EndType"));
        Assert.Equal("Next", TextOf("EndPanel/Card/NextButton/Caption"));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("EndPanel/Card/LevelScore"));
        Assert.Equal(embers.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("EndPanel/Card/EmbersText"));
        Assert.True(Screen.Transform.Find("EndPanel")!.GameObject.ActiveSelf);
        Assert.Equal(2, GamesPersistence.control!.HighestLevel());
        Assert.Equal(score, GamesPersistence.control.HighestScore());
        Assert.Equal(2, Control.currentLevel);
    }

    [Fact]
    public void The_bonus_chain_ends_when_a_wait_ends_with_a_bonus_ship_still_about()
    {
        LoadGame();
        // Equal limits make the random wait a fixed 2 seconds. They are set before play starts
        // because the first wait already runs during the set-up.
        Spawner.bonusEnemyShipTimeMin = Spawner.bonusEnemyShipTimeMax = 2f;
        StartPlay();
        Assert.True(StepUntil(() => BonusShips().Count == 1, 1.5f), "no bonus ship came");
        Assert.Equal(1, Control.bonusEnemies);
        // the next wait ends while this one still crosses: no second ship, and the chain is over
        StepSeconds(2.2f);
        Assert.Single(BonusShips());
        Assert.True(StepUntil(() => BonusShips().Count == 0, 10f), "the bonus ship never left");
        Assert.Equal(0, Control.bonusEnemies);
        // Five seconds cover two more waits of 2 seconds, so a chain that was still running would
        // have brought another ship by now.
        StepSeconds(5f);
        Assert.Empty(BonusShips());
    }

    [Fact]
    public void No_bonus_ship_comes_when_the_first_wait_ends_before_play_starts()
    {
        LoadGame();
        // Half a second is over while the formation is still being set up. The bonus chain ends
        // there and does not pick up again once play runs.
        Spawner.bonusEnemyShipTimeMin = Spawner.bonusEnemyShipTimeMax = 0.5f;
        StartPlay();
        StepSeconds(4f);
        Assert.Empty(BonusShips());
    }

    [Fact]
    public void A_bonus_ship_shot_down_scores_its_points_speeds_the_formation_and_does_not_count_towards_the_win()
    {
        LoadGame();
        Spawner.bonusEnemyShipTimeMin = Spawner.bonusEnemyShipTimeMax = 1.6f;
        Control.currentLevel = 3;
        StartPlay();
        Assert.True(StepUntil(() => BonusShips().Count == 1, 1.5f), "no bonus ship came");
        var bonus = BonusShips()[0];
        int alive = Control.aliensAlive;
        ShootAt(bonus.Transform.Position);
        Assert.True(StepUntil(() => !bonus.GameObject.ActiveSelf, 0.5f), "the bonus ship was not hit");
        // Level 3 is two levels past the first, so the kill adds 2 * 2 = 4 to the ship's own
        // points.
        Assert.Equal(bonus.bonusKillPoints + 4, Control.score);
        Assert.Equal(0.5f * 1.085f, Control.enemyMovementSpeed, 4);
        // The win depends on the formation's count, so a bonus kill has to leave it unchanged.
        Assert.Equal(alive, Control.aliensAlive);
        Assert.Equal(0, Control.bonusEnemies);
        Assert.True(Control.gameStarted);
    }

    [Fact]
    public void A_formation_has_at_most_18_enemies_in_three_rows_of_one_template_each()
    {
        var kinds = new HashSet<string>();
        // several set-ups, each drawing its rows and its empty cells afresh
        for (int seed = 1; seed <= 6; seed++)
        {
            Rng.Seed(seed);
            LoadGame();
            StartPlay();
            var formation = Formation();
            Assert.InRange(formation.Count, 1, 18);
            Assert.Equal(formation.Count, Control.aliensAlive);
            var rows = new Dictionary<float, GameObject>();
            var cells = new HashSet<(float, float)>();
            foreach (var enemy in formation)
            {
                var p = enemy.Transform.Position;
                // Rounding makes the row's depth usable as a dictionary key, since tiny float
                // differences would otherwise split one row into several.
                float z = MathF.Round(p.Z, 3);
                Assert.Contains(z, new[] { 1.5f, 2.25f, 3f });
                // the formation has not drifted yet: every enemy stands on one of the six columns
                float column = (p.X - FireworkInvadersSpawnControl.ColumnStart) / FireworkInvadersSpawnControl.Spacing;
                Assert.True(MathF.Abs(column - MathF.Round(column)) < 0.05f && MathF.Round(column) is >= 0 and <= 5, $"x = {p.X} is on no column");
                // Add answers false for a cell already taken, which is how two enemies on one spot
                // are caught.
                Assert.True(cells.Add((z, MathF.Round(column))), $"two enemies in the cell at x = {p.X}, z = {z}");
                var template = TemplateOf(enemy.GameObject);
                kinds.Add(template.Name);
                // The first enemy met in a row fixes its template, and later ones in that row must
                // come from the very same object.
                if (rows.TryGetValue(z, out var rowTemplate)) Assert.Same(rowTemplate, template);
                else rows[z] = template;
            }
        }
        // the rows choose among all three kinds
        Assert.Equal(3, kinds.Count);
    }

    /// <summary>
    /// Finds the template through the pool that lists the copy as active, so it works for objects
    /// now in play and throws for one that no pool holds.
    /// </summary>
    private static GameObject TemplateOf(GameObject copy)
    {
        foreach (var pool in ObjectPoolManager.instance!.poolList)
            if (pool.activeList.Contains(copy)) return pool.prefab!;
        throw new InvalidOperationException(copy.Name + " came from no pool");
    }

    [Fact]
    public void At_level_1_with_18_enemies_3_of_the_500_draws_fire()
    {
        LoadGame();
        Control.aliensAlive = 18;
        float strength = Control.GetEnemyShootAmount();
        int firing = 0;
        // Goes through the 500 possible draws, 0 to 499, in place of random ones. A strength of 44
        // shared by 18 enemies is about 2.44, which beats 0, 1 and 2.
        for (int r = 0; r <= 499; r++) if (strength > r) firing++;
        Assert.Equal(3, firing);
        Control.aliensAlive = 0;
        // With nobody left the division by zero yields infinity in floating point and does not
        // throw.
        Assert.True(float.IsPositiveInfinity(Control.GetEnemyShootAmount()));
    }

    [Fact]
    public void A_reset_sets_the_progress_back_to_level_1_and_the_next_set_up_shows_it()
    {
        LoadGame();
        GamesPersistence.control!.UpdateGame(4, 900);
        // ResetData sets the game up again from the stored progress and does not clear it, as the
        // Level 4 text shows. Clearing is the work of ResetButton below.
        Control.ResetData();
        Step(2);
        Assert.Equal("Level 4", TextOf("StartPanel/Card/StartLevelText"));
        PressControl("ResetButton");
        Assert.Equal(1, GamesPersistence.control.HighestLevel());
        Assert.Equal(0, GamesPersistence.control.HighestScore());
        Assert.Equal(1, Control.currentLevel);
        StepSeconds(2.5f);
        StartPlay();
        Assert.Equal("Level 1", TextOf("Hud/LevelPill/Text"));
    }

    [Fact]
    public void Losing_the_focus_holds_the_game_and_getting_it_back_plays_on()
    {
        LoadGame();
        StartPlay();
        var enemy = Formation()[0];
        Application.IsFocused = false;
        // The position is sampled after two frames without focus, so the hold is already in force
        // before the 30 frames that must not move the enemy.
        Step(2);
        var held = enemy.Transform.Position;
        Step(30);
        Assert.Equal(held, enemy.Transform.Position);
        Assert.True(Screen.Transform.Find("PausedCard")!.GameObject.ActiveSelf);
        Application.IsFocused = true;
        Step(10);
        Assert.NotEqual(held, enemy.Transform.Position);
        Assert.False(Screen.Transform.Find("PausedCard")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_back_key_leaves_for_the_menu()
    {
        LoadGame();
        StartPlay();
        PressKey(Engine.Key.Escape, true);
        Step();
        PressKey(Engine.Key.Escape, false);
        // The scene change is given half a second to finish before the active scene is read.
        StepSeconds(0.5f);
        Assert.Equal("Menu", ActiveScene);
    }
}
