/*
 * Plays the real Target scene headless to check throws, hits and blasts: the flight path, the
 * cool-down, clicks that must not throw, bursts on the wall, points and the spawn check on a full
 * field. A test loads the scene, starts a game, acts through mouse clicks or direct calls, then
 * steps simulated time with Frames or Seconds before it reads the result. Tests that place their
 * own targets call StartQuietGame, which stops the spawner's routine and clears its targets, so
 * that counts and scores come from the test alone. Player and Spawner are reached through the
 * loaded play screen, so LoadGame has to come first.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Games.Target;
using Lumora.Stores;

namespace Lumora.Tests.Games.Target;

public class TargetContactTests : TargetTest
{
    [Fact]
    public void A_firework_thrown_at_a_point_60_units_away_passes_through_it_after_2_seconds()
    {
        LoadGame();
        StartQuietGame();
        var fw = Player._armedFirework!;
        // the default speed of a throw
        fw._timeDampner = 30f;
        var start = Player._fireworkStartNode!.Position;
        // The direction (3, 4, 12) has length 13, so the target is 60 * 4 / 13, about 18.46 units,
        // above the start; at speed 30 the flight lasts 60 / 30 = 2 seconds.
        var target = start + Vector3.Normalize(new Vector3(3, 4, 12)) * 60f;
        Player.FireFirework(target);
        // measure the flight alone: nothing to touch on the way
        fw.EnableCollider(false);
        // Read before a step runs, while it is still the launch velocity that gravity has not
        // bent.
        var v = fw._rigidBody!.Velocity;
        // The rise after 2 s is 2 * v.Y - 0.5 * 9.81 * 2 * 2, so 2 * v.Y has to equal the height
        // difference plus 19.62, which makes v.Y about 19.04 here.
        Assert.Equal(2f * v.Y, (target.Y - start.Y) + 2f * 2f * 9.81f * 0.5f * 2f / 2f, 2);
        Seconds(2f);
        Assert.True(Vector3.Distance(fw.Transform.Position, target) < 0.25f, $"at {fw.Transform.Position}, aimed at {target}");
        // it flies nose first
        Assert.True(Vector3.Dot(fw.Transform.Forward, Vector3.Normalize(fw._rigidBody.Velocity)) > 0.99f);
    }

    [Fact]
    public void Two_clicks_0_3_seconds_apart_throw_one_firework_and_the_next_one_waits_for_the_cool_down()
    {
        LoadGame();
        StartQuietGame();
        ClickWorld(EmptyWall);
        Assert.Equal(1, Player.thrown);
        Assert.False(Player._canFire);
        Seconds(0.3f);
        // About 0.33 s after the first click, as ClickWorld steps two frames itself: still within
        // the cool-down.
        ClickWorld(EmptyWall);
        Assert.Equal(1, Player.thrown);
        Seconds(0.3f);
        Assert.True(Player._canFire);
        ClickWorld(EmptyWall);
        Assert.Equal(2, Player.thrown);
    }

    [Fact]
    public void A_click_on_a_screen_control_or_outside_the_aim_layers_throws_nothing()
    {
        LoadGame();
        StartQuietGame();
        // the pause button
        Assert.True(Lumora.Engine.UI.EventSystem.PressByName("PauseButton"));
        // This second press leaves the game unpaused, so the click below is turned down by the
        // ray's range and not by a pause.
        Press("PauseButton");
        var pause = Play.GetComponent<RoruvudeDoziduPause>()!;
        Assert.False(pause.paused);
        // far above the wall: the ray reaches nothing within its range
        Player.GetComponent<RoruvudeDoziduMouseInput>()!._maxRaycastDistance = 5f;
        ClickWorld(EmptyWall);
        Assert.Equal(0, Player.thrown);
    }

    [Fact]
    public void A_firework_that_lands_on_the_wall_bursts_there_in_its_colour_and_hits_nothing()
    {
        var play = LoadGame();
        StartQuietGame();
        // Kept before the click, because the player lets go of its armed firework when it throws
        // it.
        var fw = Player._armedFirework!;
        var colour = fw._fireworkColour;
        ClickWorld(EmptyWall);
        Seconds(2f);
        Assert.False(InPlay(fw));
        var burst = EngineObject.FindObjectsOfType<RoruvudeDoziduParticleEffect>().Single();
        Assert.Equal("LandingBurst", burst.Name);
        Assert.True(Vector3.Distance(burst.Transform.Position, EmptyWall) < 1.5f, $"burst at {burst.Transform.Position}");
        Assert.All(burst._particleSystemList, e => Assert.Equal(colour, e.StartColor.Color));
        Assert.Equal(0, play._score);
    }

    [Fact]
    public void A_click_on_a_target_throws_a_firework_that_hits_it_and_scores()
    {
        var play = LoadGame();
        StartQuietGame();
        var t = PlaceTarget(new Vector3(-4, 3, RoruvudeDoziduScene.FieldDepth));
        Frames(1);
        ClickWorld(t.Transform.Position);
        Assert.Equal(1, Player.thrown);
        Seconds(1.6f);
        Assert.False(InPlay(t));
        // A target loses 16.5 points a second, so a hit within the 1.6 s leaves more than 70 of
        // its 100; the upper end is a full 100 plus the colour bonus of 50.
        Assert.InRange(play._score, 70, 150);
        Assert.Equal(play._score.ToString(System.Globalization.CultureInfo.InvariantCulture), play._scoreText!.Content);
        Assert.NotNull(EngineObject.FindObjectsOfType<RoruvudeDoziduTimedRemoval>().FirstOrDefault(r => r.Name == "Points"));
    }

    [Fact]
    public void A_special_blast_grows_from_4_to_28_and_destroys_every_target_within_28_units()
    {
        var play = LoadGame();
        StartQuietGame();
        var centre = new Vector3(-10, -10, RoruvudeDoziduScene.FieldDepth);
        // A draw of 1 is at or below 5 and so makes a special, where PlaceTarget's 50 makes an
        // ordinary target.
        var special = Spawner.SpawnTarget(centre, 1f)!.GetComponent<RoruvudeDoziduSpecial>()!;
        float r = RoruvudeDoziduArt.TargetRadius;
        // collider surfaces at 2, 14 and 27.9 units fall within the last radius; one at 28.5 does not
        var inside = new[] { 2f + r, 14f + r, 27.9f + r }.Select(d => PlaceTarget(centre + new Vector3(d, 0, 0))).ToList();
        var outside = PlaceTarget(centre + new Vector3(0, 28.5f + r, 0));
        Frames(1);
        special.Die(0);
        Seconds(0.6f);
        // The radius grows by 3 a step, and both ends count: 4 + 8 * 3 = 28 gives nine steps.
        Assert.Equal(new[] { 4f, 7f, 10f, 13f, 16f, 19f, 22f, 25f, 28f }, special.blastSteps);
        Assert.All(inside, t => Assert.False(InPlay(t)));
        Assert.True(InPlay(outside));
        Assert.False(InPlay(special));
        // three targets scored their points (a silver one would add its bonus)
        Assert.InRange(play._score, 3 * 80, 3 * 150);
    }

    [Fact]
    public void A_crowded_field_makes_the_spawn_attempt_fail_quietly()
    {
        LoadGame();
        StartQuietGame();
        var s = Spawner;
        // one target right in the middle of a tiny spawn area covers every draw
        (s.screenLeft, s.screenRight, s.screenTop, s.screenBottom) = (-1f, 1f, 1f, -1f);
        // A draw in this area is at most 1.42 units from the middle, the distance to a corner, so
        // the placed target blocks it.
        PlaceTarget(new Vector3(0, 0, RoruvudeDoziduScene.FieldDepth));
        Frames(1);
        int before = s.targetsSpawned;
        s.CheckSpawn();
        Assert.Equal(before, s.targetsSpawned);
        (s.screenLeft, s.screenRight) = (20f, 22f);
        // The area now starts 20 units to the side of the placed target, so the same call finds
        // room.
        s.CheckSpawn();
        Assert.Equal(before + 1, s.targetsSpawned);
    }

    [Fact]
    public void A_scripted_game_hits_targets_with_clicks_and_ends_with_the_best_score_saved()
    {
        var play = LoadGame();
        StartPlaying();
        int clicks = 0;
        // aim at the oldest live target every 0.6 s for 20 seconds, then let the targets run out
        for (float t = 0; t < 20f && RoruvudeDoziduPlayer._gameStarted; t += 0.6f)
        {
            var live = LiveTargets();
            if (live.Count > 0)
            {
                // Oldest means fewest points left, since the countdown lowers the score with age.
                ClickWorld(live.MinBy(x => x._currentScore)!.Transform.Position);
                clicks++;
            }
            // ClickWorld has already stepped two frames, so a round with a click lasts 0.6 s in
            // all.
            Seconds(0.6f - 2f / 60f);
        }
        // Holds the number of targets spawned and serves only the failure message below.
        int hits = Spawner.targetsSpawned;
        // Without clicks the targets run out and take the lives; 60 rounds of 0.5 s cap the wait
        // at 30 s so that a game that never ends fails instead of hanging.
        for (int i = 0; i < 60 && RoruvudeDoziduPlayer._gameStarted; i++) Seconds(0.5f);
        Assert.False(RoruvudeDoziduPlayer._gameStarted);
        Assert.True(clicks > 10, $"{clicks} clicks");
        Assert.True(play._score > 500, $"score {play._score} from {clicks} clicks, {hits} spawns");
        Assert.True(play.Transform.Find("EndPanel")!.GameObject.ActiveSelf);
        Assert.Equal(play._score.ToString(System.Globalization.CultureInfo.InvariantCulture), play._scoreTextEnd!.Content);
        Assert.Equal(play._score, GamesPersistence.control!.HighestScore());
        Assert.Equal(play._score, ReadLevelFile());
        // Whole-number division with a floor of one: 2900 points give 1 ember, 6500 give 2.
        Assert.Equal(Math.Max(1, play._score / 3000), EffectsButtonsPersistence._avilableEmbers);
    }
}
