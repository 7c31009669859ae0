/*
 * Checks what a spawned firework does from its spawn to its removal, and how a spawner brings one
 * to the tapped place. The constructor builds a fresh audio player and display fixture. The
 * firework tests then set fields on a template, spawn copies from it through the pool and step
 * frames. The spawner tests build a spawner and firework pair, select the firework, tap the sky
 * and read the copies out of the pools. Sound is judged by how many mixer voices were added, and
 * timing by frame counts just before and just after the expected moment.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Shell;

namespace Lumora.Tests.Display.Core;

/// <summary>The firework object's and the effect spawner's lives: sounds and their chances, the delayed
/// sound, previews, colours, the spawn delay, the markers and the bang.</summary>
public class FireworkLifeTests : AppTest
{
    /// <summary>
    /// The tap and spawn place for nearly every test; its height of 3 and depth of 15 feed the
    /// flight and sound delay numbers below.
    /// </summary>
    private static readonly Vector3 Sky = new(0, 3, 15);
    private readonly DisplayFixture _f;
    private readonly AudioManager _player;
    // long enough that no voice ends while a test runs
    private static readonly AudioClip Clip = AudioClip.Create("tone", new float[AudioMixer.SampleRate * 20], 1, AudioMixer.SampleRate);

    /// <summary>
    /// Runs before each test. The seed makes the random draws repeatable, and mute is reset because
    /// it is static and could carry over from another test. The colour list has three entries, so
    /// tests can pick index 0 or 1, or pass -1 for random colours.
    /// </summary>
    public FireworkLifeTests()
    {
        Rng.Seed(5);
        AudioManager.mute = false;
        var soundObj = new GameObject("Sound");
        soundObj.AddComponent<AudioSource>().PlayOnAwake = false;
        _player = soundObj.AddComponent<AudioManager>();
        _f = new DisplayFixture();
        _f.Picker._colourList = [new Color(0.9f, 0.5f, 0.1f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f), new Color(0.1f, 0.2f, 0.3f, 1f)];
    }

    /// <summary>
    /// Counts the voices of the whole mixer, not of one source, so tests compare it with a value
    /// read beforehand.
    /// </summary>
    private static int Voices => AudioMixer.ActiveVoiceCount;

    /// <summary>
    /// Makes a template that belongs to no spawner. Tests change its fields before spawning, so
    /// that the copies start with those values.
    /// </summary>
    private static FireworkObjectManager NewFirework(string name = "Fw", float duration = 3f)
    {
        var t = DisplayFixture.Firework(name, null, withBurst: true, duration: duration);
        return t.GetComponent<FireworkObjectManager>()!;
    }

    /// <summary>
    /// Spawns through the pool and then sends OnSpawn by hand. The preview test leaves that notice
    /// out and calls PreviewBegin instead.
    /// </summary>
    private static FireworkObjectManager SpawnCopy(FireworkObjectManager template)
    {
        var copy = ObjectPoolManager.Spawn(template.GameObject, Sky, Quaternion.Identity)!;
        copy.SendNotice("OnSpawn");
        return copy.GetComponent<FireworkObjectManager>()!;
    }

    /// <summary>
    /// A draw from 1 to 99 passes when it is not above the chance: 50 lets draws 1 to 50 through,
    /// 99 and 100 both let all 99 through, and 0 lets none through.
    /// </summary>
    [Theory]
    [InlineData(100f, 99)]
    [InlineData(99f, 99)]
    [InlineData(0f, 0)]
    [InlineData(50f, 50)]
    public void The_chance_of_sound_plays_for_that_many_of_the_99_draws(float chance, int expected)
    {
        int plays = 0;
        for (int draw = 1; draw <= 99; draw++) if (FireworkObjectManager.ChanceAllows(chance, draw)) plays++;
        Assert.Equal(expected, plays);
    }

    [Theory]
    [InlineData(100f, 40)]
    [InlineData(0f, 0)]
    public void Spawned_copies_play_their_sound_through_the_shared_player_by_chance(float chance, int expected)
    {
        var template = NewFirework(duration: 0.05f);
        template._sound = Clip;
        template._chanceOfSound = chance;
        int before = Voices;
        // Six frames, about 0.1 s, outlast the 0.05 s life, so each copy has ended before the next
        // is spawned. All 40 rounds take about 4 s, well inside the 20 s clip, so every voice that
        // was started is still there to count. The voices outlive their copies because the shared
        // player owns them.
        for (int i = 0; i < 40; i++) { SpawnCopy(template); Frames(6); }
        Assert.Equal(expected, Voices - before);
        Assert.Equal(expected > 0, _player.audio!.IsPlaying);
    }

    [Fact]
    public void The_delayed_sound_plays_once_after_its_delay()
    {
        var template = NewFirework(duration: 3f);
        template._delaySound = Clip;
        template._soundDelay = 1f;
        int before = Voices;
        SpawnCopy(template);
        // The 1 s delay falls at about frame 60: 57 frames are too early and 63 are past it. The
        // further 120 frames stay inside the 3 s life and show that the sound does not repeat.
        Frames(57);
        Assert.Equal(before, Voices);
        Frames(6);
        Assert.Equal(before + 1, Voices);
        Frames(120);
        Assert.Equal(before + 1, Voices);
    }

    [Fact]
    public void A_copy_removed_before_its_sound_delay_plays_no_delayed_sound()
    {
        var template = NewFirework(duration: 0.5f);
        template._delaySound = Clip;
        template._soundDelay = 1f;
        int before = Voices;
        var copy = SpawnCopy(template);
        Assert.Equal(before, Voices);
        // The 0.5 s life ends at about frame 30, before the 1 s delay. The later 60 frames carry
        // on past the moment when the sound would have been due, showing that the wait ended with
        // the copy.
        Frames(40);
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.Equal(before, Voices);
        Frames(60);
        Assert.Equal(before, Voices);
    }

    [Fact]
    public void A_preview_stops_the_shared_sound_and_removes_itself_after_four_seconds()
    {
        // The 30 s life is far longer than the preview, so only the preview's own timer can remove
        // the copy.
        var template = NewFirework(duration: 30f);
        template._sound = Clip;
        var copy = ObjectPoolManager.Spawn(template.GameObject, Sky, Quaternion.Identity)!.GetComponent<FireworkObjectManager>()!;
        copy.PreviewBegin();
        Assert.True(_player.audio!.IsPlaying);
        // Four seconds are about 240 frames, so 238 is just before the end and 242 just after.
        Frames(238);
        Assert.True(_player.audio.IsPlaying);
        Assert.True(copy.GameObject.ActiveSelf);
        Frames(4);
        Assert.False(_player.audio.IsPlaying);
        Assert.False(copy.GameObject.ActiveSelf);
        // Once the preview is over the child is on layer 0, so a pooled copy does not carry a
        // preview layer into its next use.
        Assert.Equal(0, copy.Transform.GetChild(0).GameObject.Layer);
    }

    [Fact]
    public void Secondary_bursts_take_the_colour_brightened_when_random_colours_are_off()
    {
        var template = NewFirework();
        var second = new GameObject("Second", template.Transform).AddComponent<ParticleEmitter>();
        var third = new GameObject("Third", template.Transform).AddComponent<ParticleEmitter>();
        template._secondaryBlasts = [second, third];
        _f.Picker.SelectColour(0);
        var copy = SpawnCopy(template);
        // Main bursts take the colour unchanged. Secondary bursts get 0.2 added to red, green and
        // blue with alpha kept, so 0.9, 0.5, 0.1 becomes 1.1, 0.7, 0.3; red is not clamped at 1.
        // The brightened colour is also the one kept in _colour.
        copy.SetColour(new Color(0.9f, 0.5f, 0.1f, 1f));
        Assert.Equal(new Color(0.9f, 0.5f, 0.1f, 1f), copy._blasts[0].StartColor.Color);
        foreach (var e in copy._secondaryBlasts) AssertNear(new Color(1.1f, 0.7f, 0.3f, 1f), e.StartColor.Color);
        AssertNear(new Color(1.1f, 0.7f, 0.3f, 1f), copy._colour);
    }

    [Fact]
    public void With_random_colours_on_each_secondary_burst_draws_its_own_colour()
    {
        var template = NewFirework();
        template._alphaBlended = true;
        var list = new List<ParticleEmitter>();
        for (int i = 0; i < 8; i++) list.Add(new GameObject("S" + i, template.Transform).AddComponent<ParticleEmitter>());
        template._secondaryBlasts = [.. list];
        template._blasts = [];
        // Selecting -1 turns random colours on. White is then passed to SetColour, but each burst
        // draws for itself, and _colour ends up as the last burst's draw.
        _f.Picker.SelectColour(-1);
        var copy = SpawnCopy(template);
        Assert.True(copy.NoColour());
        copy.SetColour(Color.White);
        var seen = copy._secondaryBlasts.Select(e => e.StartColor.Color).Distinct().Count();
        Assert.True(seen > 1, "every secondary burst got the same colour");
        Assert.Equal(copy._secondaryBlasts[^1].StartColor.Color, copy._colour);
    }

    /// <summary>
    /// Locked needs both isLocked and not alwaysUnlocked, so the always unlocked flag wins whatever
    /// state was set.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void Only_a_locked_firework_that_is_not_always_unlocked_reports_locked(bool alwaysUnlocked, bool isLocked, bool expected)
    {
        var template = NewFirework();
        template._alwaysUnlocked = alwaysUnlocked;
        template.SetLockedState(isLocked);
        Assert.Equal(expected, template.GetLockedState());
    }

    /// <summary>
    /// The X angle stays at -90 and Z at 0, while Y is a whole number of degrees from 160 to 199.
    /// Handing each copy back makes the pool reuse copies, so more than five different angles can
    /// appear only if the angle is drawn on every spawn, not once when a copy is made.
    /// </summary>
    [Fact]
    public void The_rotating_burst_turns_to_the_sky_at_a_random_angle_on_every_spawn()
    {
        var template = NewFirework();
        template._rotateBlast = template._blasts[0];
        var angles = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            var copy = SpawnCopy(template);
            var r = copy._rotateBlast!.Shape.Rotation;
            Assert.Equal(-90f, r.X);
            Assert.Equal(0f, r.Z);
            Assert.InRange(r.Y, 160f, 199f);
            Assert.Equal(MathF.Round(r.Y), r.Y);
            angles.Add(r.Y);
            ObjectPoolManager.Unspawn(copy.GameObject);
        }
        Assert.True(angles.Count > 5);
    }

    // ---- effect spawner ----

    private static (GameObject spawner, GameObject firework) Launchable(float spawnDelay, float existDuration, bool launcher = false, bool blended = false)
    {
        // Builds the spawner template with a trail and an icon below it, then a firework tied to
        // that spawner. Tests tap with the firework selected and find the running spawner in the
        // spawner's pool.
        var s = DisplayFixture.Spawner("Spawner", spawnDelay, existDuration);
        var trail = new GameObject("Trail", s.Transform);
        trail.AddComponent<ParticleEmitter>();
        var icon = new GameObject("Icon", s.Transform);
        var esm = s.GetComponent<EffectSpawnManager>()!;
        esm._iconObject = icon.AddComponent<IconSprite>();
        esm._glow = trail.GetComponent<ParticleEmitter>();
        esm._launcher = launcher;
        esm._launchSpeed = 10f;
        var fw = DisplayFixture.Firework("Firework", s);
        fw.GetComponent<FireworkObjectManager>()!._alphaBlended = blended;
        return (s, fw);
    }

    [Fact]
    public void A_spawn_delay_of_nothing_spawns_on_the_begin_frame_and_leaves_the_local_effect_alone()
    {
        var (spawner, fw) = Launchable(0f, 1f);
        // Turned off first, so that the check below would notice if the spawner switched its local
        // effect on.
        spawner.Transform.GetChild(0).GameObject.SetActive(false);
        _f.Select(fw);
        _f.Tap(Sky);
        Assert.Equal(1, DisplayFixture.Active(fw));
        var esm = DisplayFixture.PoolOf(spawner)!.activeList[0].GetComponent<EffectSpawnManager>()!;
        Assert.False(esm._localEffect!.ActiveSelf);
        Assert.True(esm.HasNoRocket());
    }

    /// <summary>
    /// Covers a life equal to the delay as well as a shorter one. The 120 frames, about 2 s, run
    /// past both times, and no firework pool is ever made.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 0.5f)]
    public void An_exist_duration_not_longer_than_the_spawn_delay_spawns_nothing(float delay, float life)
    {
        var (spawner, fw) = Launchable(delay, life);
        _f.Select(fw);
        _f.Tap(Sky);
        Frames(120);
        Assert.Equal(0, DisplayFixture.Active(spawner));
        Assert.Null(DisplayFixture.PoolOf(fw));
    }

    /// <summary>
    /// The rocket climbs from -6 to 3, which is 9 units, at 10 units a second, and so arrives after
    /// 0.9 s or about 54 frames. At frame 30 it has covered 5 units and is at -1; at frame 90 it
    /// has stopped near the tap but the 2 s delay is still running; at frame 122 the firework is
    /// there.
    /// </summary>
    [Fact]
    public void The_rocket_flies_from_the_launch_point_and_the_firework_spawns_at_the_tap_after_the_delay()
    {
        var (spawner, fw) = Launchable(2f, 2.5f, launcher: true);
        var phone = new GameObject("PhoneCamera").AddComponent<Lumora.Cameras.PhoneCamera>();
        phone._launchNode = new GameObject("LaunchNode").Transform;
        phone._launchNode.Position = new Vector3(0, -6, 15);
        _f.Select(fw);
        _f.Tap(Sky);
        var esm = DisplayFixture.PoolOf(spawner)!.activeList[0].GetComponent<EffectSpawnManager>()!;
        Assert.Equal(new Vector3(0, -6, 15), esm._localEffect!.Transform.Position);
        Assert.True(esm._localEffect.ActiveSelf);
        Frames(30);
        Assert.Equal(-6f + 5f, esm._localEffect.Transform.Position.Y, 1);
        Frames(60);
        Assert.False(esm._startMovement);
        Assert.True(Vector3.Distance(esm._localEffect.Transform.Position, Sky) < 1f);
        Assert.Null(DisplayFixture.PoolOf(fw));
        Frames(32);
        var copy = Assert.Single(DisplayFixture.PoolOf(fw)!.activeList);
        Assert.Equal(Sky, copy.Transform.Position);
        Assert.Same(_f.Container.Transform, copy.Transform.Parent);
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(0, 0)]
    public void The_launch_sound_plays_at_the_begin_by_chance(int chance, int plays)
    {
        var (spawner, fw) = Launchable(0.5f, 1f);
        var esm = spawner.GetComponent<EffectSpawnManager>()!;
        esm._launchSound = Clip;
        esm._chanceOfSound = chance;
        int before = Voices;
        _f.Select(fw);
        _f.Tap(Sky);
        Assert.Equal(before + plays, Voices);
    }

    /// <summary>
    /// The marker icon takes the picked 0.5 grey as it is, while the glow and the kept colour are
    /// brightened to 0.7. The launch hides the icon by setting its alpha to 0, and the firework
    /// that follows gets the brightened colour.
    /// </summary>
    [Fact]
    public void In_delayed_mode_the_marker_shows_the_icon_in_the_colour_until_the_launch()
    {
        var (spawner, fw) = Launchable(0.5f, 1f);
        var icon = Lumora.Engine.UI.Sprite.Create(new Texture2D(4, 4));
        fw.GetComponent<FireworkObjectManager>()!._fireworkIcon = icon;
        _f.Picker.SelectColour(1);
        _f.Controller.SetFireworksDelayedState(true);
        _f.Select(fw);
        _f.Tap(Sky);
        var esm = _f.Controller._delayFireworkList[0];
        Assert.Same(icon, esm._iconObject!.Sprite);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), esm._iconObject.Color);
        Assert.True(esm._iconObject.Enabled);
        AssertNear(new Color(0.7f, 0.7f, 0.7f, 1f), esm._colour);
        AssertNear(new Color(0.7f, 0.7f, 0.7f, 1f), esm._glow!.StartColor.Color);

        _f.Controller.LaunchDelayedFireworks();
        Assert.Equal(new Color(1f, 1f, 1f, 0f), esm._iconObject.Color);
        Frames(40);
        var copy = DisplayFixture.PoolOf(fw)!.activeList.Single().GetComponent<FireworkObjectManager>()!;
        AssertNear(new Color(0.7f, 0.7f, 0.7f, 1f), copy._colour);
    }

    /// <summary>
    /// With no main burst to colour, the marker ignores the picker and uses fixed colours.
    /// </summary>
    [Fact]
    public void A_firework_without_main_bursts_gets_a_white_marker_and_a_warm_glow()
    {
        var (spawner, fw) = Launchable(0.5f, 1f);
        fw.GetComponent<FireworkObjectManager>()!._blasts = [];
        _f.Controller.SetFireworksDelayedState(true);
        _f.Select(fw);
        _f.Tap(Sky);
        var esm = _f.Controller._delayFireworkList[0];
        Assert.Equal(Color.White, esm._iconObject!.Color);
        Assert.Equal(new Color(1f, 0.7f, 0.5f, 1f), esm._glow!.StartColor.Color);
    }

    [Fact]
    public void The_bang_plays_once_per_spawn_when_its_burst_starts()
    {
        var template = NewFirework(duration: 0.5f);
        template.GameObject.AddComponent<AudioSource>().PlayOnAwake = false;
        var blast = template.GameObject.AddComponent<FireworkBlast>();
        blast.particleCount = template._blasts[0];
        blast.Bang = Clip;
        int before = Voices;
        for (int i = 0; i < 3; i++)
        {
            var copy = SpawnCopy(template);
            // Twenty frames, a third of a second, are more than the 0.27 s that SoundDelay gives
            // for Sky and still inside the 0.5 s life. Thirty more go past its end. The bang plays
            // from the copy's own source, so its voice stops with the copy, unlike those of the
            // shared player.
            Frames(20);
            Assert.True(copy._blasts[0].IsPlaying);
            Assert.Equal(before + 1, Voices);
            Frames(30);
            Assert.False(copy.GameObject.ActiveSelf);
            // the copy's own voice ends with it
            Assert.Equal(before, Voices);
        }
    }

    /// <summary>
    /// The distance is measured from the world origin: 15 units are 90 m, which take about 0.262 s,
    /// and a burst at the origin has no delay.
    /// </summary>
    [Fact]
    public void A_far_bang_is_heard_as_late_as_sound_takes_to_cover_the_distance()
    {
        // 15 units of 6 m at 343 m/s
        Assert.Equal(15f * 6f / 343f, FireworkBlast.SoundDelay(new Vector3(0, 0, 15)), 4);
        Assert.Equal(0f, FireworkBlast.SoundDelay(Vector3.Zero), 4);
    }

    /// <summary>
    /// Compares each channel to four decimals, because brightening adds floats and 0.9 + 0.2 need
    /// not equal 1.1 exactly.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }
}
