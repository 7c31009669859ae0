/*
 * Checks AudioManager through the source it drives, the log and the samples that reach a tap on
 * the mixer. The constructor clears the static mute switch, adds the tap and seeds the random
 * numbers before a test makes its manager, and Dispose clears the switch again. Tests build
 * managers with NewManager and clips with Constant, then let frames pass so the mixer renders into
 * the tap. Because such a clip holds one value throughout, a tapped sample is that value times the
 * volume, summed over the voices.
 */
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

public class AudioManagerTests : AppTest
{
    private readonly AudioCaptureTap _tap = new();

    public AudioManagerTests()
    {
        // The switch is static and a new manager takes it over, so it must be cleared before a
        // test creates one.
        AudioManager.mute = false;
        AudioMixer.AddTap(_tap);
        // A fixed seed repeats the same volume and pitch draws on each run, which keeps the spread
        // checks steady.
        Rng.Seed(12);
    }

    protected override void Dispose(bool disposing)
    {
        AudioManager.mute = false;
        base.Dispose(disposing);
    }

    /// <summary>
    /// The source is added before the manager, so the manager finds it instead of making its own.
    /// </summary>
    private static AudioManager NewManager(string name = "Audio")
    {
        var go = new GameObject(name);
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        return go.AddComponent<AudioManager>();
    }

    private static AudioClip Constant(float value, int frames)
    {
        var s = new float[frames];
        Array.Fill(s, value);
        return AudioClip.Create("dc", s, 1, AudioMixer.SampleRate);
    }

    [Fact]
    public void The_first_manager_is_kept_across_scene_loads_and_a_later_one_removes_itself()
    {
        var first = NewManager();
        Assert.Same(first, AudioManager.instance);
        Assert.Same(first.GetComponent<AudioSource>(), first.audio);
        // Creating one manager logs the state twice, so this count is taken before the second
        // manager exists.
        Assert.Equal(2, Logs.Count("Mute is : False"));

        var second = NewManager("Audio again");
        Frames(1);
        Assert.False(EngineObject.IsAlive(second.GameObject));
        Assert.Same(first, AudioManager.instance);

        // The scene is empty, so a manager found afterwards can only be the one that was carried
        // over.
        SceneManager.Register("Elsewhere", () => { });
        SceneManager.LoadSceneNow("Elsewhere");
        Assert.True(EngineObject.IsAlive(first));
        Assert.Same(first, AudioManager.instance);
    }

    [Theory]
    [InlineData(true, "Mute is : True")]
    [InlineData(false, "Mute is : False")]
    public void SetMute_applies_the_switch_to_the_source_and_logs_it(bool muted, string text)
    {
        var m = NewManager();
        // Drops the lines logged at creation, so the single line expected below comes from
        // SetMute.
        Logs.Clear();
        AudioManager.mute = muted;
        m.SetMute();
        Assert.Equal(muted, m.audio!.Mute);
        Assert.Equal([text], Logs.Infos);
    }

    [Fact]
    public void A_manager_created_while_muted_starts_its_source_muted()
    {
        AudioManager.mute = true;
        var m = NewManager();
        Assert.True(m.audio!.Mute);
        Assert.Equal(2, Logs.Count("Mute is : True"));
    }

    [Fact]
    public void PlayClip_draws_a_volume_from_0_3_to_0_4_and_a_pitch_from_0_95_to_1_05_every_time()
    {
        var m = NewManager();
        var clip = Constant(0.1f, 100);
        var volumes = new HashSet<float>();
        var pitches = new HashSet<float>();
        for (int i = 0; i < 400; i++)
        {
            m.PlayClip(clip);
            Assert.InRange(m.audio!.Volume, 0.3f, 0.4f);
            Assert.InRange(m.audio.Pitch, 0.95f, 1.05f);
            volumes.Add(m.audio.Volume);
            pitches.Add(m.audio.Pitch);
        }
        // 400 draws must give over 300 different values and come within 0.01 of both ends, so a
        // fixed or narrow draw fails.
        Assert.True(volumes.Count > 300 && pitches.Count > 300);
        Assert.True(volumes.Min() < 0.31f && volumes.Max() > 0.39f);
        Assert.True(pitches.Min() < 0.96f && pitches.Max() > 1.04f);
    }

    [Fact]
    public void Two_PlayClip_calls_in_one_frame_both_sound()
    {
        var m = NewManager();
        var clip = Constant(0.5f, 4000);
        m.PlayClip(clip);
        // Read between the calls, because the next call draws a new volume for the same source.
        // With 0.32 and 0.38 the expected sum is 0.5 * 0.70 = 0.35.
        float v1 = m.audio!.Volume;
        m.PlayClip(clip);
        float v2 = m.audio.Volume;
        Frames(1);
        Assert.Equal(0.5f * (v1 + v2), _tap.Left(200), 4);
        Assert.Equal(2, AudioMixer.ActiveVoiceCount);
    }

    [Fact]
    public void With_mute_set_PlayClip_still_starts_the_clip_but_nothing_is_heard()
    {
        AudioManager.mute = true;
        var m = NewManager();
        // At 800 samples a frame, 1200 samples last about one and a half frames: still playing
        // after one, over after three, at any pitch from 0.95 to 1.05.
        m.PlayClip(Constant(0.5f, 1200));
        Assert.True(m.audio!.IsPlaying);
        Frames(1);
        Assert.True(m.audio.IsPlaying);
        Frames(2);
        Assert.False(m.audio.IsPlaying);
        Assert.Equal(0f, _tap.Peak());
    }

    [Fact]
    public void StopAudio_then_PlayClip_cuts_every_current_sound_and_plays_only_the_new_one()
    {
        var m = NewManager();
        m.PlayClip(Constant(0.5f, 48000));
        m.PlayClip(Constant(0.5f, 48000));
        Frames(1);
        m.StopAudio();
        m.PlayClip(Constant(0.2f, 48000));
        float v = m.audio!.Volume;
        Frames(2);
        Assert.Equal(1, AudioMixer.ActiveVoiceCount);
        // Sample 1700 lies in the third frame of 800, the second one after the stop, where a
        // leftover voice would raise the level.
        Assert.Equal(0.2f * v, _tap.Left(2 * 800 + 100), 4);
    }

    [Fact]
    public void A_manager_without_a_source_gets_one_and_still_plays()
    {
        var m = new GameObject("bare").AddComponent<AudioManager>();
        Assert.NotNull(m.audio);
        m.PlayClip(Constant(0.5f, 1000));
        Assert.True(m.audio!.IsPlaying);
        // A null clip adds no voice and leaves the sounding one alone.
        m.PlayClip(null);
        Assert.Equal(1, AudioMixer.ActiveVoiceCount);
    }
}
