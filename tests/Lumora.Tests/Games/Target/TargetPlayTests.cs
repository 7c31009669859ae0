/*
 * Checks the number rules of the Target game: a target's countdown and points, the shrinking spawn
 * interval, the draw that makes a special, the queue of coming colours and the colour table. Most
 * tests load the real scene and set a target's or the player's state directly, so a result depends
 * on exact step counts and not on aiming. The interval rule is also run alone through the static
 * NextInterval, which needs no game running.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Games.Target;

namespace Lumora.Tests.Games.Target;

public class TargetPlayTests : TargetTest
{
    [Fact]
    public void A_target_of_100_points_runs_out_after_about_6_1_seconds()
    {
        var play = LoadGame();
        StartQuietGame();
        var t = PlaceTarget(new Vector3(0, 0, RoruvudeDoziduScene.FieldDepth));
        Assert.Equal("100", Frame(t));
        // At 16.5 points a second 100 points last 6.06 s, so the target is alive at 6.0 s and gone
        // 0.1 s later.
        Seconds(6.0f);
        Assert.True(t._stillAlive);
        Seconds(0.1f);
        Assert.False(t._stillAlive);
        Assert.Equal(2, play._lives);
        Assert.Equal("", t._scoreText!.Text);
        // A target that has run out stays for a while to fade, so its collider is switched off and
        // nothing can hit it meanwhile.
        Assert.False(t.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(0f, t._particles!.RateOverTime);
        Assert.NotNull(EngineObject.FindObjectOfType<RoruvudeDoziduTimedRemoval>());

        static string Frame(RoruvudeDoziduTarget t) { Frames(1); return t._scoreText!.Text; }
    }

    [Theory]
    [InlineData(false, 83)]
    [InlineData(true, 133)]
    public void A_target_hit_after_one_second_scores_its_points_cut_toward_zero_plus_the_bonus_on_a_match(bool match, int expected)
    {
        // After one second 83.5 points are left, which cut to 83; a matching colour adds 50 and
        // makes 133.
        var play = LoadGame();
        StartQuietGame();
        var t = PlaceTarget(new Vector3(0, 0, RoruvudeDoziduScene.FieldDepth));
        Frames(1);
        // Set back after the first frame, so exactly 60 steps of 0.275 points are counted: 100 -
        // 16.5 = 83.5.
        t._currentScore = 100f;
        // one second of countdown at the default speed leaves 83.5
        Seconds(1f);
        Assert.Equal(83.5f, t._currentScore, 3);
        // Adding one modulo 7 always gives another valid code: 6 becomes 0.
        int code = match ? t._targetColour : (t._targetColour + 1) % 7;
        t.Die(code);
        Assert.Equal(expected, play._score);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), t.points!.GetComponentInChildren<TextMesh>(true)!.Text);
        Assert.Equal(match ? "TargetMatchBurst" : "TargetBurst", t.ps!.Name);
        Frames(1);
        Assert.False(InPlay(t));
    }

    [Fact]
    public void The_first_interval_is_already_below_one_second_and_the_interval_never_drops_under_0_2()
    {
        LoadGame();
        StartPlaying();
        // The start has already run one step: 1 - 0.5 / 60 is about 0.9917.
        Assert.Equal(1f - 1f / 60f * 0.5f, Spawner.targetSpawn, 5);
        float s = 1f;
        int steps = 0;
        while (s >= 0.6f) { s = RoruvudeDoziduSpawner.NextInterval(s, 1f / 60f); steps++; }
        // A step takes 1/120, so the 0.4 from 1 to 0.6 needs 48 steps; rounding may shift that by
        // one.
        Assert.InRange(steps, 47, 49);
        for (int i = 0; i < 10000; i++) s = RoruvudeDoziduSpawner.NextInterval(s, 1f / 60f);
        // The last step starts just above 0.2 and can end at most 1/120 below it, so the value
        // settles at no less than about 0.1917.
        Assert.InRange(s, 0.19f, 0.2f);
        // At exactly 0.2 nothing more is taken off, however long the step.
        Assert.Equal(0.2f, RoruvudeDoziduSpawner.NextInterval(0.2f, 0.5f));
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(1f, true)]
    [InlineData(5.001f, false)]
    [InlineData(100f, false)]
    public void A_draw_at_or_below_five_makes_a_special(float draw, bool special)
    {
        LoadGame();
        var made = Spawner.SpawnTarget(new Vector3(0, 0, RoruvudeDoziduScene.FieldDepth), draw)!;
        Assert.Equal(special, made.GetComponent<RoruvudeDoziduSpecial>() is not null);
        Assert.Equal(!special, made.GetComponent<RoruvudeDoziduTarget>() is not null);
        // Only an ordinary target is kept in newTarget; a special leaves it null, yet both count
        // as spawned.
        Assert.Equal(special ? null : made, Spawner.newTarget);
        Assert.Equal(1, Spawner.targetsSpawned);
        Assert.Equal(RoruvudeDoziduArt.TargetLayer, made.Layer);
        Assert.True(made.CompareTag(UIRoruvudeDoziduPlay.EnemyTag));
    }

    [Fact]
    public void The_queue_moves_up_and_a_new_colour_enters_at_the_end_when_the_next_firework_is_made_ready()
    {
        LoadGame();
        StartQuietGame();
        var p = Player;
        var (first, second, third) = (p._currentFirework, p._secondFirework, p._thirdFirework);
        Assert.Equal(first, p._armedFirework!._fireworkColourCode);
        var colours = RoruvudeDoziduColourController.instance!;
        Assert.Same(colours.GetSprite(first), p.nextFirework!.Sprite);
        p.FireFirework(EmptyWall);
        // The next firework is made ready half a second after the throw: not yet at 0.45 s, done
        // at 0.55 s.
        Seconds(0.45f);
        Assert.Null(p._armedFirework);
        Seconds(0.1f);
        // The new firework takes the colour that led the queue before it moved: a queue of 2, 5, 1
        // arms 2 and becomes 5, 1 and a fresh draw.
        Assert.Equal(first, p._armedFirework!._fireworkColourCode);
        Assert.Equal(second, p._currentFirework);
        Assert.Equal(third, p._secondFirework);
        Assert.Same(colours.GetSprite(second), p.nextFirework.Sprite);
        Assert.Same(colours.GetSprite(third), p.secondFirework!.Sprite);
        // The entering colour is random, so only its picture can be checked against its code.
        Assert.Same(colours.GetSprite(p._thirdFirework), p.thirdFirework!.Sprite);
    }

    [Fact]
    public void The_colour_table_has_seven_colours_each_with_its_own_shape_and_picture()
    {
        LoadGame();
        var c = RoruvudeDoziduColourController.instance!;
        Assert.Equal(7, c._FireworksList.Count);
        // A colour's code is also its place in the list.
        for (int i = 0; i < 7; i++) Assert.Equal(i, c._FireworksList[i]._fireworkColourCode);
        Assert.Equal(7, c._FireworksList.Select(e => e._fireworkMesh).Distinct().Count());
        Assert.Equal(7, c._FireworksList.Select(e => e._fireworkSprite).Distinct().Count());
        var drawn = new HashSet<int>();
        // The fixture seeds the generator, so the 500 draws are the same in each run; a colour
        // that never came up, or a code outside 0 to 6, would break the comparison.
        for (int i = 0; i < 500; i++) drawn.Add(c.RandomColour());
        Assert.Equal(Enumerable.Range(0, 7), drawn.Order());
    }
}
