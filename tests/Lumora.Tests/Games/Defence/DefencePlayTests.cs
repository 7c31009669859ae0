/*
 * Whole levels run here by stepping frames and clicking, with the outcome read from the screen
 * texts, the game's counters and the stores. A run starts with LoadScene and StartLevel, then
 * steps until Over turns true or a frame limit is reached, so a level that never ends fails an
 * assertion instead of hanging. Only the winning run uses Aimer, which is called once per pass
 * before the frame is stepped; the others let the meteors fall or click at a fixed point. Values
 * set by hand, such as the level or the lives, must go in at the right moment, since
 * SetPlayerLevel derives a level's numbers from currentLevel.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Games.Defence;
using Lumora.Stores;

namespace Lumora.Tests.Games.Defence;

/// <summary>Whole levels played on the real scene with real contacts: a player who aims, one who does not.</summary>
public sealed class DefencePlayTests : DefenceTest
{
    /// <summary>Plays like a careful player: aims each meteor where it will be when the firework gets
    /// there, one shot at a time per meteor, again if it survives.</summary>
    private sealed class Aimer
    {
        /// <summary>
        /// Game time of the latest shot at each meteor. A meteor is passed over for 2.2 s after it,
        /// which gives the firework time to arrive before a second is spent.
        /// </summary>
        private readonly Dictionary<VezidiriDurivirMeteor, float> _shotAt = new();
        /// <summary>
        /// Starts at -1 so that even a first call at time 0 passes the 0.3 s gap below: 0 - (-1) =
        /// 1.
        /// </summary>
        private float _lastShot = -1f;

        public void Step(float now)
        {
            // The gap has to outlast the launch cooldown. A click ignored by the game would still
            // be entered in _shotAt, and its meteor would then go unaimed for 2.2 s.
            if (now - _lastShot < 0.3f || !Game.gameStart) return;
            VezidiriDurivirMeteor? pick = null;
            foreach (var m in Meteors())
            {
                if (!m.MeteorAlive || !m.GameObject.ActiveInHierarchy) continue;
                if (_shotAt.TryGetValue(m, out float t) && now - t < 2.2f) continue;
                // The lowest meteor has the least time left, so it goes first.
                if (pick is null || m.Transform.Position.Y < pick.Transform.Position.Y) pick = m;
            }
            if (pick is null) return;
            var aim = Lead(pick);
            var pixel = Camera.Main!.WorldToScreenPoint(aim);
            Click(new Vector2(pixel.X, pixel.Y));
            _shotAt[pick] = now;
            _lastShot = now;
        }

        /// <summary>Where the meteor will be when a firework launched now comes within reach of it.</summary>
        private static Vector3 Lead(VezidiriDurivirMeteor m)
        {
            // Flight time depends on the aim point and the aim point on flight time, so the loop
            // starts from the meteor's present position and refines both four times.
            var start = Spawner.fireworkSpawnPosition;
            var p = m.Transform.Position;
            var dir = m.target - p;
            // Normalizing a zero vector would give NaN, so a meteor already at its target keeps a
            // direction of almost nothing.
            if (dir.Length() > 1e-5f) dir = Vector3.Normalize(dir);
            var aim = p;
            for (int k = 0; k < 4; k++)
            {
                float d = Vector3.Distance(start, aim);
                // Assumes the firework covers 3% of the remaining distance each frame, so d *
                // 0.97^n = 0.5 is solved for n. From d = 8 that is ln(0.0625) / ln(0.97), about 91
                // frames or 1.5 s; at speed 1.3 the aim moves about 2 units ahead. Under 0.5 the
                // formula would turn negative and aim behind the meteor.
                float frames = d < 0.5f ? 0 : MathF.Log(0.5f / d) / MathF.Log(0.97f);
                aim = p + dir * m.fallingSpeed * (frames / 60f);
            }
            return aim;
        }
    }

    private static bool Over => Play.animator!.IsInState(DefenceScreen.LevelEnd);

    [Fact]
    public void A_player_who_aims_at_the_meteors_wins_level_1_and_the_store_records_it()
    {
        LoadScene();
        StartLevel();
        var aimer = new Aimer();
        for (int f = 0; f < 60 * 40 && !Over; f++)
        {
            aimer.Step(Time.GameTime);
            Frames(1);
        }

        Assert.True(Over, "the level did not end");
        Assert.Equal("Level 1 complete", Text(Play.endType));
        Assert.Equal("Next", Text(Play.buttonText));
        Assert.Equal(2, Game.currentLevel);
        Assert.True(Game.numberOfLives >= 1);
        // Level 1 is passed as a constant because currentLevel has already moved on to 2.
        int score = VezidiriDurivirGameControl.ScoreFor(1, Game.numberOfLives);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(Play.levelScore));
        Assert.Equal((2, score), (Progress.HighestLevel(), Progress.HighestScore()));
        Assert.Equal("1", Text(Play.embersAwarded));
        Assert.Equal(1, EffectsButtonsPersistence._avilableEmbers);
        Assert.True(Game.numberOfFireworks < 12, "no firework was launched");

        // the level file is read back with the platform's reader: the game leaves it an empty list
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(DataFile("fd-level.dat"))));
        Assert.Equal("VezidiriDurivirLevels", root.TypeName.FullName);
        Assert.Equal(0, root.GetClassRecord("levels")!.GetInt32("_size"));

        // on to level 2: the field is rebuilt and the next level starts by itself after its banner
        Press("NextButton");
        for (int f = 0; f < 200 && !Game.gameStart; f++) Frames(1);
        Assert.True(Game.gameStart);
        Assert.Equal("Level 2", Text(Play.levelText));
        Assert.Equal(15, Game.numberOfFireworks);
        Assert.Equal("4", Text(Play.playerLives));
        Assert.Equal(6, GameObject.FindGameObjectsWithTag(VezidiriDurivirGameControl.LivesTag).Length);
    }

    [Fact]
    public void A_player_who_does_nothing_loses_the_cities_and_the_store_is_unchanged()
    {
        Rng.Seed(3);
        LoadScene();
        Game.currentLevel = 3;
        Game.SetPlayerLevel();
        int lost = 0;
        LifeDeductedEvent count = () => lost++;
        // The event is static, so the handler must come off in the finally block or it would go on
        // counting in later tests.
        VezidiriDurivirGameControl.eLifeDeductedEvent += count;
        try
        {
            StartLevel();
            for (int f = 0; f < 60 * 40 && !Over; f++) Frames(1);
        }
        finally { VezidiriDurivirGameControl.eLifeDeductedEvent -= count; }

        Assert.True(Over, "the level did not end");
        Assert.Equal("Game Over", Text(Play.endType));
        Assert.Equal("Retry", Text(Play.buttonText));
        Assert.True(lost >= 4);
        // Lives keep falling after the level is lost: five lost cities show "-1".
        Assert.Equal(lost >= 4 ? (4 - lost).ToString(System.Globalization.CultureInfo.InvariantCulture) : "", Text(Play.playerLives));
        Assert.Equal(3, Game.currentLevel);
        Assert.Empty(Progress.gameInfo);
        Assert.Equal(0, EffectsButtonsPersistence._avilableEmbers);
        // a lost city leaves rubble in its place
        Assert.True(GameObject.FindGameObjectsWithTag(VezidiriDurivirGameControl.DebrisTag).Length >= 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1600, 600)]
    public void Every_meteor_ends_at_a_city_or_the_floor_in_view_at_any_window_shape(int width, int height)
    {
        Screen.SetSize(width, height);
        LoadScene();
        Game.currentLevel = 25;
        Game.SetPlayerLevel();
        // lives enough that the level runs to its last meteor
        StartLevel();
        // Set after the start, while the level is already running with its own numbers.
        Game.numberOfLives = 1000;
        for (int f = 0; f < 60 * 60 && !Over; f++) Frames(1);

        Assert.True(Over, $"the level never ended: {Spawner.aliveMeteors} meteors unaccounted for");
        Assert.Equal(0, Spawner.aliveMeteors);
        Assert.Equal("Level 25 complete", Text(Play.endType));
        // the field, from the floor to the spawn row, is on screen
        var cam = Camera.Main!;
        // The corners of the field: wide at the floor (x from -5.5 to 5.5), narrow at the spawn
        // row (x from -2 to 1).
        foreach (var p in new[] { new Vector3(-5.5f, -2.3f, -1.37f), new Vector3(5.5f, -2.3f, -1.37f), new Vector3(-2f, 8.3f, -1.37f), new Vector3(1f, 8.3f, -1.37f) })
        {
            var v = cam.WorldToViewportPoint(p);
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
        }
    }

    [Fact]
    public void A_heavy_meteor_takes_three_hits()
    {
        LoadScene();
        StartLevel();
        // No more spawns, and an alive count one above the real number, so the heavy meteor's end
        // leaves 1 and does not finish the level.
        Game.numberOfMeteors = 0;
        Spawner.aliveMeteors = 2;
        var heavy = EngineObject.Instantiate(Spawner.meteorHeavyObj!, new Vector3(0, 4, -1.37f), Quaternion.Identity).GetComponent<VezidiriDurivirMeteor>()!;
        Frames(1);
        var pixel = Camera.Main!.WorldToScreenPoint(heavy.Transform.Position);
        int hits = 0;
        for (int f = 0; f < 60 * 8 && heavy.MeteorAlive; f++)
        {
            if (f % 30 == 0)
            {
                // keep it in place, so every shot reaches it
                heavy.fallingSpeed = 0f;
                Click(new Vector2(pixel.X, pixel.Y));
            }
            hits = 3 - heavy.lives;
            Frames(1);
        }
        Assert.False(heavy.MeteorAlive);
        // The loop samples hits before stepping the frame, so a killing hit inside Frames(1)
        // leaves it at 2, and the last one is added here: 2 + 1 = 3.
        Assert.Equal(3, hits + (heavy.lives <= 0 ? 1 : 0));
        Assert.Equal(1, Spawner.aliveMeteors);
    }
}
