/*
 * Single rules of the defence game are pinned here: the numbers of a level, winning and losing,
 * spawning, launching, pausing, clean-up and the saved data. Tests load the real scene, put the
 * counters into the state a rule needs, trigger one step and compare counters, texts and stores.
 * Some call the game's methods directly (Win, DeductNumberOfLives, Destroy, Contact) to fix the
 * order of events, others go through clicks, touches and button presses. Where a count must stay
 * readable, meteors are held in the air or the spawner is emptied first. The helpers at the end
 * read the level file back with BinaryFormatter, as an independent check of its format.
 */
using System.Formats.Nrbf;
using System.Numerics;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Games.Defence;
using Lumora.Shell;
using Lumora.Stores;
using Lumora.Tests.Stores;

namespace Lumora.Tests.Games.Defence;

public sealed class DefenceRulesTests : DefenceTest
{
    [Fact]
    public void A_fresh_store_plays_level_1_with_12_fireworks_4_lives_7_meteors_at_speed_1_3()
    {
        LoadScene();
        Assert.Equal(1, Game.currentLevel);
        Assert.Equal(12, Game.numberOfFireworks);
        Assert.Equal(4, Game.numberOfLives);
        Assert.Equal(7, Game.numberOfMeteors);
        Assert.Equal(1.3f, Game.meteorFallingSpeed, 5);
        Assert.Equal("Level 1", Text(Play.levelText));
        Assert.Equal("12", Text(Play.fireworksRemainingText));
        Assert.Equal("4", Text(Play.playerLives));
        Assert.Equal(6, Cities._spawnedCities.Count);
        Assert.Equal(GamesPersistence.VezidiriDurivir, Progress._gameName);
    }

    /// <summary>
    /// The rows fit 9 + 3 * level fireworks, 6 + (int)(1.8 * level) meteors and a speed of 1.2 +
    /// 0.1 * level. For level 10 that is 39, 24 and 2.2.
    /// </summary>
    [Theory]
    [InlineData(1, 12, 7, 1.3f, 1.217f)]
    [InlineData(5, 24, 15, 1.7f, 0.903f)]
    [InlineData(10, 39, 24, 2.2f, 0.683f)]
    public void Each_level_takes_its_numbers_from_the_level_number(int level, int fireworks, int meteors, float speed, float delay)
    {
        Progress.SetGameName(GamesPersistence.VezidiriDurivir);
        LoadScene();
        // The level goes in by way of the store: UpdateGame records it and ResetData takes it up
        // from there, so both halves of that path are covered.
        Progress.UpdateGame(level, 0);
        Game.ResetData();
        Assert.Equal(level, Game.currentLevel);
        Assert.Equal(fireworks, Game.numberOfFireworks);
        Assert.Equal(meteors, Game.numberOfMeteors);
        Assert.Equal(speed, Game.meteorFallingSpeed, 5);
        // The spawn delay is compared only after StartGame, which must leave the same value in the
        // spawner.
        Game.StartGame();
        Assert.Equal(delay, Game.meteorSpawnDelay, 3);
        Assert.Equal(Game.meteorSpawnDelay, Spawner.fireWorkSpawnDelay);
    }

    /// <summary>
    /// The float 1.8 is slightly under 1.8, so the exact product is about 8.9999998. Single
    /// precision rounds it to 9, giving 6 + 9 = 15 meteors; in double it stays below 9 and the cast
    /// cuts it to 8, which would make 14. Changing the type of this sum changes the level.
    /// </summary>
    [Fact]
    public void Level_5_has_15_meteors_because_5_times_1_8_is_9_in_single_precision()
    {
        Assert.Equal(15, VezidiriDurivirGameControl.MeteorsFor(5));
        // the same sum in double precision falls just short of 9
        Assert.Equal(8, (int)(5 * (double)1.8f));
    }

    /// <summary>
    /// Each life left is worth 50 points: at level 1, four lives score 266 and one life 116, a
    /// difference of 150 for three lives.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 266, 1)]
    [InlineData(12, 4, 1000, 6)]
    [InlineData(1, 1, 116, 1)]
    public void A_win_scores_the_level_pays_embers_and_records_the_next_level(int level, int lives, int score, int embers)
    {
        LoadScene();
        Game.currentLevel = level;
        Game.SetPlayerLevel();
        Game.totalScore = 50;
        Game.numberOfLives = lives;
        // The ember balance is static, so the payment is measured as a difference and not as a
        // total.
        int balance = EffectsButtonsPersistence._avilableEmbers;

        Game.Win();

        Assert.Equal(score, Game.levelScore);
        Assert.Equal(level + 1, Game.currentLevel);
        Assert.Equal(embers, EffectsButtonsPersistence._avilableEmbers - balance);
        Assert.Equal($"Level {level} complete", Text(Play.endType));
        Assert.Equal("Next", Text(Play.buttonText));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(Play.levelScore));
        Assert.Equal(embers.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(Play.embersAwarded));
        Assert.Equal(level + 1, Progress.HighestLevel());
        // The store gets the running total, not the level's score alone: 50 + 266 = 316 in the
        // first row.
        Assert.Equal(50 + score, Progress.HighestScore());
        Assert.False(Game.gameStart);
        Assert.Equal(1, AdManager.counter);
    }

    [Fact]
    public void A_loss_shows_game_over_and_keeps_the_level_and_the_store()
    {
        LoadScene();
        // ResetData must follow UpdateGame, or the game would still be on the level it loaded
        // with.
        Progress.UpdateGame(3, 400);
        Game.ResetData();
        StartLevel();

        // With one life left, a single deduction reaches 0 and ends the level.
        Game.numberOfLives = 1;
        Game.DeductNumberOfLives();

        Assert.Equal("Game Over", Text(Play.endType));
        Assert.Equal("Retry", Text(Play.buttonText));
        Assert.Equal("0", Text(Play.levelScore));
        Assert.Equal("0", Text(Play.embersAwarded));
        Assert.Equal(3, Game.currentLevel);
        Assert.Equal((3, 400), (Progress.HighestLevel(), Progress.HighestScore()));
        // The texts change at once, but the animator needs frames to reach the end panel, so its
        // state is checked only after these.
        Frames(40);
        Assert.True(Play.animator!.IsInState(Lumora.Content.DefenceScreen.LevelEnd));

        // The same button serves "Next" and "Retry". After a loss it restarts level 3 with 4
        // lives, and play begins without another press on Start.
        Press("NextButton");
        Frames(120);
        Assert.Equal(3, Game.currentLevel);
        Assert.Equal(4, Game.numberOfLives);
        Assert.True(Game.gameStart);
    }

    [Fact]
    public void A_city_lost_at_no_lives_left_runs_the_end_step_again()
    {
        LoadScene();
        StartLevel();
        Game.numberOfLives = 1;
        Game.DeductNumberOfLives();
        Frames(30);
        Assert.True(Play.animator!.IsInState(Lumora.Content.DefenceScreen.LevelEnd));
        Assert.Equal(1, AdManager.counter);

        // The end panel is already showing, so this deduction takes the lives from 0 to -1, counts
        // a second ended level in AdManager and leaves the end trigger set with nothing stepped to
        // consume it.
        Game.DeductNumberOfLives();

        Assert.Equal(-1, Game.numberOfLives);
        Assert.Equal(2, AdManager.counter);
        Assert.True(Play.animator.GetBool(UIVezidiriDurivirPlay.LevelEndTrigger));
        // the end panel's button clears it, so the next level is not ended by it
        Press("NextButton");
        Frames(150);
        Assert.True(Game.gameStart);
        Assert.True(Play.animator.IsInState(Lumora.Content.DefenceScreen.Playing));
    }

    [Fact]
    public void A_splitting_meteor_shot_down_leaves_two_halves_without_changing_the_alive_count()
    {
        LoadScene();
        StartLevel();
        Spawner.SpawnerRun(2);
        var split = EngineObject.Instantiate(Spawner.meteorSplitterObj!, new Vector3(0, 5, -1.37f), Quaternion.Identity).GetComponent<VezidiriDurivirMeteor>()!;
        Frames(1);
        // Read once the splitter exists, so that the later checks are relative to it. A splitter
        // stands for two in the alive count: shot down, it hands one to each half and the total
        // stays the same.
        int alive = Spawner.aliveMeteors;

        split.Destroy(true);
        Frames(2);

        var halves = Meteors().FindAll(m => Kind(m) == "half");
        Assert.Equal(2, halves.Count);
        Assert.Equal(alive, Spawner.aliveMeteors);
        Assert.False(split.GameObject.ActiveInHierarchy && !split.IsDestroyed);
        // True is a meteor shot down, false one that lands. Either way a half takes exactly one
        // off the count.
        halves[0].Destroy(true);
        Assert.Equal(alive - 1, Spawner.aliveMeteors);
        halves[1].Destroy(false);
        Assert.Equal(alive - 2, Spawner.aliveMeteors);
        // settled once
        halves[1].Destroy(false);
        Assert.Equal(alive - 2, Spawner.aliveMeteors);
    }

    /// <summary>
    /// A splitter that lands never releases its halves, so it must take off both of its two at
    /// once. If it took only one, the alive count would never reach zero and the level could not
    /// end.
    /// </summary>
    [Fact]
    public void A_splitting_meteor_that_lands_counts_two()
    {
        LoadScene();
        StartLevel();
        Spawner.SpawnerRun(2);
        var split = EngineObject.Instantiate(Spawner.meteorSplitterObj!, new Vector3(0, 5, -1.37f), Quaternion.Identity).GetComponent<VezidiriDurivirMeteor>()!;
        Frames(1);
        int alive = Spawner.aliveMeteors;
        split.Destroy(false);
        Assert.Equal(alive - 2, Spawner.aliveMeteors);
        Assert.Empty(Meteors().FindAll(m => Kind(m) == "half"));
    }

    /// <summary>
    /// Several seeds are run because the kinds are drawn at random. With one meteor left there is
    /// no room for a splitter, which uses up two.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_last_meteor_is_a_normal_one_in_the_column_of_the_one_before(int seed)
    {
        LoadScene();
        Game.currentLevel = 25;
        Game.SetPlayerLevel();
        // Must come after SetPlayerLevel, which sets the level's own meteor count.
        Game.numberOfMeteors = 3;
        Rng.Seed(seed);
        Game.StartGame();
        var seen = new HashSet<VezidiriDurivirMeteor>();
        var spawns = new List<(string kind, float x, int left)>();
        for (int f = 0; f < 200; f++)
        {
            // Read before the step, so a meteor spawned in this frame is paired with the number
            // that was left when it was chosen.
            int before = Game.numberOfMeteors;
            // held high: the count is read before any lands
            foreach (var m in Meteors()) m.fallingSpeed = 0f;
            Frames(1);
            foreach (var m in Meteors())
                if (seen.Add(m)) spawns.Add((Kind(m), m.Transform.Position.X, before));
        }
        // Splitters weigh two. A normal meteor at 3 left followed by a splitter at 2 left makes 3,
        // with only two objects spawned.
        Assert.Equal(3, spawns.Sum(s => s.kind == "splitter" ? 2 : 1));
        Assert.Equal(3, Spawner.aliveMeteors);
        for (int i = 0; i < spawns.Count; i++)
        {
            // Only a spawn made with one left is the last single meteor. When a splitter took the
            // final two there is none to check. Starting from 3, such a spawn has another before
            // it, so i - 1 is in range.
            if (spawns[i].left != 1) continue;
            Assert.Equal("normal", spawns[i].kind);
            Assert.Equal(spawns[i - 1].x, spawns[i].x);
        }
    }

    /// <summary>
    /// The order of the starts is what is tested, because the chances stay in the spawner between
    /// them. Level 26 sets none of its own: first it shows 20 and 10, after level 25 it keeps 50
    /// and 25. Levels 3 and 25 both fit twice the level for heavy and the level itself for
    /// splitter.
    /// </summary>
    [Fact]
    public void The_meteor_bands_above_level_25_are_the_last_ones_started_here_or_20_and_10()
    {
        LoadScene();
        Game.currentLevel = 26;
        Game.StartGame();
        Assert.Equal((20, 10), (Spawner.chanceOfHeavy, Spawner.chanceOfSplitter));

        Game.currentLevel = 25;
        Game.StartGame();
        Assert.Equal((50, 25), (Spawner.chanceOfHeavy, Spawner.chanceOfSplitter));
        Game.currentLevel = 26;
        Game.StartGame();
        Assert.Equal((50, 25), (Spawner.chanceOfHeavy, Spawner.chanceOfSplitter));
        Game.currentLevel = 3;
        Game.StartGame();
        Assert.Equal((6, 3), (Spawner.chanceOfHeavy, Spawner.chanceOfSplitter));
    }

    [Fact]
    public void The_first_meteor_falls_about_1_2_seconds_after_the_start_and_spawning_stops_at_zero()
    {
        LoadScene();
        Game.StartGame();
        // Level 1 has a delay of about 1.217 s, or 73 frames. So 70 frames show nothing and 75
        // show one meteor.
        Frames(70);
        Assert.Empty(Meteors());
        Frames(5);
        Assert.Single(Meteors());
        Assert.Equal(6, Game.numberOfMeteors);
        Assert.Equal(1, Spawner.aliveMeteors);
        // past every spawn; kept from landing so the count stays readable
        for (int f = 0; f < 9 * 60; f++)
        {
            foreach (var m in Meteors()) m.Transform.Position = new Vector3(m.Transform.Position.X, 7f, m.Transform.Position.Z);
            Frames(1);
        }
        Assert.Equal(0, Game.numberOfMeteors);
        Assert.Equal(7, Spawner.aliveMeteors);
    }

    [Fact]
    public void Two_clicks_a_twentieth_of_a_second_apart_launch_one_firework()
    {
        LoadScene();
        StartLevel();
        int raised = 0;
        FireworkSpawnedEvent count = () => raised++;
        // A static event, so it is detached in the finally block to keep this counter out of other
        // tests.
        VezidiriDurivirSpawnControl.eFireworkSpawnedEvent += count;
        try
        {
            var sky = new Vector2(640, 450);
            Click(sky);
            Click(sky);   // 2 frames later: 0.033 s
            Frames(1);
            Click(sky);   // 0.083 s after the first: still cooling down
            Assert.Single(PlayerFireworks());
            Assert.Equal(11, Game.numberOfFireworks);
            Assert.Equal("11", Text(Play.fireworksRemainingText));
            // Each Click steps two frames, so the next one comes 19 frames, about 0.32 s, after
            // the first, and the cooldown is over by then.
            Frames(12);
            Click(sky);
            Assert.Equal(2, PlayerFireworks().Count);
            Assert.Equal(10, Game.numberOfFireworks);
            Assert.Equal(2, raised);
        }
        finally { VezidiriDurivirSpawnControl.eFireworkSpawnedEvent -= count; }
    }

    /// <summary>
    /// Three refusals in one scene. The click on the exit button comes after the start and with
    /// fireworks in stock, so only the control under it can be what stops the launch. With none
    /// left the count must stay at 0 and not go negative.
    /// </summary>
    [Fact]
    public void A_click_launches_nothing_before_the_start_or_with_no_fireworks_left_or_on_a_control()
    {
        LoadScene();
        Click(new Vector2(640, 450));
        Assert.Empty(PlayerFireworks());
        StartLevel();
        Click(new Vector2(60, 720 - 60));   // the exit button's place
        Assert.Empty(PlayerFireworks());
        Game.numberOfFireworks = 0;
        Click(new Vector2(640, 450));
        Assert.Empty(PlayerFireworks());
        Assert.Equal(0, Game.numberOfFireworks);
    }

    [Fact]
    public void A_firework_flies_from_the_launch_point_to_the_clicked_point_and_its_marker_appears_there()
    {
        LoadScene();
        StartLevel();
        var sky = new Vector2(900, 500);
        Click(sky);
        var f = Assert.Single(PlayerFireworks());
        // The world point the click was turned into. Projecting it back must give the clicked
        // pixel, to the nearest whole number.
        var aim = Spawner.targetPosition;
        Assert.Equal(-1.3f, aim.Z, 2);
        var onScreen = Camera.Main!.WorldToScreenPoint(aim);
        Assert.Equal(900f, onScreen.X, 0);
        Assert.Equal(500f, onScreen.Y, 0);
        Assert.True(Vector3.Distance(f.Transform.Position, Spawner.fireworkSpawnPosition) < 1f);
        // With the two frames inside Click this makes 120. At 3% of the remaining way per frame,
        // 0.97^120 leaves about 2.6%, or 0.2 units of an 8 unit flight. The firework slows towards
        // its aim and never quite reaches it, hence the tolerance.
        Frames(118);
        Assert.True(Vector3.Distance(f.Transform.Position, aim) < 0.35f);
        Frames(40);
        // met no meteor: it burst where it stood and went back to its pool
        Assert.Empty(PlayerFireworks());
    }

    [Fact]
    public void The_clean_up_logs_every_object_it_removes_by_tag()
    {
        LoadScene();
        StartLevel();
        EngineObject.Instantiate(Spawner.meteorObj!, new Vector3(0, 5, -1.37f), Quaternion.Identity);
        Frames(1);
        // Drops the lines logged while loading and starting, so the first and last lines below
        // belong to StartNextLevel.
        Logs.Clear();

        Game.StartNextLevel();

        var lines = Logs.Infos.ToList();
        Assert.Equal("pre-clean start", lines.First(l => l.StartsWith("pre-clean", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.StartsWith("Destroying 1 Meteor of 1", StringComparison.Ordinal));
        Assert.Equal(6, lines.Count(l => l.StartsWith("Destroying 2 City", StringComparison.Ordinal) && l.EndsWith(" of 6", StringComparison.Ordinal)));
        Assert.Contains("Adding city 5", lines);
        Assert.Equal("starting next level", lines[^1]);
        // A frame passes before the scene is searched again. Six cities afterwards means the old
        // ones are gone: together with the new ones there would be twelve.
        Frames(1);
        Assert.Empty(Meteors());
        Assert.Equal(6, GameObject.FindGameObjectsWithTag(VezidiriDurivirGameControl.LivesTag).Length);
    }

    [Fact]
    public void The_level_store_keeps_the_best_score_per_level_and_counts_its_records()
    {
        LoadScene();
        var store = VezidiriDurivirSaveData.control!;
        Assert.True(File.Exists(DataFile("fd-level.dat")));
        Assert.Equal(1, store.HighestLevel());
        store.AddToLevels(3, 120);
        // A lower score for a known level is dropped and a higher one replaces it in place, so
        // level 3 keeps a single record: 120, still 120 after 90, then 150.
        store.AddToLevels(3, 90);
        Assert.Equal(120f, Assert.Single(store.RetrieveLevels()).score);
        store.AddToLevels(3, 150);
        Assert.Equal(150f, Assert.Single(store.RetrieveLevels()).score);
        store.AddToLevels(1, 10);
        // No records gave 1 and two records give 3, which fits the number of records plus one.
        Assert.Equal(3, store.HighestLevel());

        var read = ReadWithBinaryFormatter(DataFile("fd-level.dat"));
        // Records stay in the order they were first added, not sorted by level.
        Assert.Equal([(3, 150f), (1, 10f)], read.levels!.Select(l => (l.level, l.score)));
    }

    [Fact]
    public void The_reset_button_puts_the_game_back_to_level_1()
    {
        LoadScene();
        Progress.UpdateGame(4, 900);
        Game.ResetData();
        Assert.Equal(4, Game.currentLevel);

        Press("ResetButton");
        // The reset needs some frames before the start screen is ready again; the texts and the
        // animator state are read after them.
        Frames(30);

        Assert.Equal((1, 0), (Progress.HighestLevel(), Progress.HighestScore()));
        Assert.Equal(1, Game.currentLevel);
        Assert.Equal("Level 1", Text(Play.levelText));
        Assert.Equal(12, Game.numberOfFireworks);
        Assert.True(Play.animator!.IsInState(Lumora.Content.DefenceScreen.Ready));
        StartLevel();
        Assert.Equal(1, Game.currentLevel);
    }

    [Fact]
    public void Losing_the_focus_while_playing_pauses_until_resumed()
    {
        LoadScene();
        StartLevel();
        Application.IsFocused = false;
        Frames(1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotNull(GameObject.Find("PausePanel"));
        Application.IsFocused = true;
        // Getting the focus back must not resume the game by itself. Only the button sets the time
        // scale to 1 and hides the panel.
        Frames(5);
        Assert.Equal(0f, Time.TimeScale);
        Press("ResumeButton");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(GameObject.Find("PausePanel"));
    }

    [Fact]
    public void Escape_leaves_for_the_menu_even_while_paused()
    {
        LoadScene();
        StartLevel();
        Press("PauseButton");
        Assert.Equal(0f, Time.TimeScale);
        Input.SetKeyForTest(Key.Escape, true, true);
        Frames(1);
        Input.SetKeyForTest(Key.Escape, false, false);
        // Leaving takes some frames, which must pass although the time scale is 0. The scale has
        // to be back at 1 on arrival, or the menu would stand still.
        Frames(40);
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_last_meteor_and_the_last_city_hit_together_lose_the_level_whichever_reaction_runs_first()
    {
        foreach (bool cityFirst in new[] { true, false })
        {
            LoadScene();
            StartLevel();
            // No meteor to come, one alive and one life: this single hit meets the condition for a
            // win and for a loss at once. The loss must prevail, so the level stays at 1.
            Game.numberOfMeteors = 0;
            Game.numberOfLives = 1;
            Spawner.aliveMeteors = 1;
            var meteor = EngineObject.Instantiate(Spawner.meteorObj!, new Vector3(0, 5, -1.37f), Quaternion.Identity).GetComponent<VezidiriDurivirMeteor>()!;
            Frames(1);
            var city = Cities._spawnedCities[0].GetComponent<VezidiriDurivirCity>()!;
            // Contacts are called by hand because the order in which a collision would report them
            // is not under the test's control.
            if (cityFirst) city.Contact(meteor.GameObject);
            meteor.Contact(city.GameObject);
            if (!cityFirst) city.Contact(meteor.GameObject);

            Assert.Equal("Game Over", Text(Play.endType));
            Assert.Equal(0, Game.numberOfLives);
            Assert.Equal(0, Spawner.aliveMeteors);
            Assert.Equal(1, Game.currentLevel);
            Assert.False(city.GameObject.ActiveSelf);
            // Each pass ends a level, so the run's ad count is cleared before the scene is loaded
            // again.
            AdManager.ResetRun();
        }
    }

    [Fact]
    public void A_touch_held_down_launches_once_and_two_fingers_launch_nothing()
    {
        LoadScene();
        var touch = Lumora.Engine.EngineObject.FindObjectOfType<VezidiriDurivirTouchControl>(includeInactive: true)!;
        // Switched on by hand, so touches are handled whatever state the scene left the component
        // in.
        touch.Enabled = true;
        StartLevel();
        var at = new Vector2(640, 450);
        // Touches are given afresh for every frame. A call with none means that all fingers are
        // lifted.
        void Frame(params Touch[] touches)
        {
            Input.SetTouchesForTest(touches);
            World.Step(Dt);
        }
        Frame(new Touch { Position = at, Phase = TouchPhase.Began });
        // Forty frames are about 0.67 s, well past the cooldown, so a held finger that launched
        // again would show up in the count.
        for (int i = 0; i < 40; i++) Frame(new Touch { Position = at, Phase = TouchPhase.Stationary });
        Frame();
        Assert.Single(PlayerFireworks());
        Assert.Equal(11, Game.numberOfFireworks);

        Frame(new Touch { Position = at, Phase = TouchPhase.Began }, new Touch { FingerId = 1, Position = at + new Vector2(100, 0), Phase = TouchPhase.Began });
        Frame();
        Assert.Equal(11, Game.numberOfFireworks);
        // One finger works again after the two-finger touch, which shows that the gesture did not
        // leave the control blocked.
        Frame(new Touch { Position = at, Phase = TouchPhase.Began });
        Frame();
        Assert.Equal(10, Game.numberOfFireworks);
    }

    [Fact]
    public void A_won_level_is_cheered_with_bursts_over_the_cities()
    {
        LoadScene();
        StartLevel();
        // Bursts are found by the debris tag, so what already carries it is counted first and only
        // the increase is judged.
        int before = GameObject.FindGameObjectsWithTag(VezidiriDurivirGameControl.DebrisTag).Length;
        Game.Win();
        Frames(120);
        Assert.True(GameObject.FindGameObjectsWithTag(VezidiriDurivirGameControl.DebrisTag).Length >= before + 3, "no bursts cheered the win");
    }

    private static BfLevels ReadWithBinaryFormatter(string path)
    {
        // Newer .NET versions refuse BinaryFormatter unless this switch is on, so it is set before
        // Deserialize is called.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        // NrbfDecoder reads the root's type name from the file without creating any of the stored
        // types. The binder below replaces that name, so it has to be checked here.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(path)));
        Assert.Equal("VezidiriDurivirLevels", root.TypeName.FullName);
#pragma warning disable SYSLIB0011
        var bf = new BinaryFormatter { Binder = new LevelsBinder() };
        using var s = File.OpenRead(path);
        return (BfLevels)bf.Deserialize(s);
#pragma warning restore SYSLIB0011
    }

    /// <summary>
    /// Turns the type names written in the file into the test's own classes, so the data can be
    /// read without the types that wrote it.
    /// </summary>
    private sealed class LevelsBinder : SerializationBinder
    {
        /// <summary>
        /// The list is matched by its prefix because the full name of a generic type also carries
        /// its element type and assembly. Other names are looked up in their own assembly, and one
        /// that cannot be found throws instead of passing on null.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName) => typeName switch
        {
            "VezidiriDurivirLevels" => typeof(BfLevels),
            "VezidiriDurivirLevel" => typeof(BfLevel),
            _ when typeName.StartsWith("System.Collections.Generic.List`1", StringComparison.Ordinal) => typeof(List<BfLevel>),
            _ => Type.GetType(typeName + ", " + assemblyName) ?? throw new SerializationException(typeName),
        };
    }
}
