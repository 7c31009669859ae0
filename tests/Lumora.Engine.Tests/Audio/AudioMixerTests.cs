/*
 * Plays sources through the static AudioMixer and checks what comes out, down to frame numbers and
 * levels. A test builds clips and sources with the helpers of AudioTestBase, advances time with
 * Steps, and then reads the mixed stereo frames from Tap or the voice state from IsPlaying and
 * ActiveVoiceCount. One step mixes 800 frames at 48000 Hz, so clip lengths are picked to end
 * inside or after a known step. Mixer state is shared by the whole process, so a test that sets
 * Output or DeviceSilenced must put it back in a finally block.
 */
using System.Numerics;
using Lumora.Engine.Audio;

namespace Lumora.Engine.Tests.Audio;

public class AudioMixerTests : AudioTestBase
{
    [Fact]
    public void Voices_of_different_sources_are_summed_into_both_channels()
    {
        NewSource(Constant(0.25f, 4000)).Play();
        var b = NewSource(Constant(0.125f, 4000));
        b.Volume = 0.5f;
        b.Play();
        Steps(1);
        Assert.Equal(FramesPerStep, Tap.FrameCount);
        for (int f = 0; f < Tap.FrameCount; f++)
        {
            // The sum is 0.25 + 0.125 * 0.5 = 0.3125, and the mono clips reach both channels at
            // full level.
            Assert.Equal(0.3125f, Tap.Left(f), 5);
            Assert.Equal(0.3125f, Tap.Right(f), 5);
        }
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels()
    {
        // 2000 interleaved samples make 1000 stereo frames, more than the 800 of one step, so
        // frame 10 is well inside the clip.
        var s = new float[2000];
        for (int i = 0; i < s.Length; i += 2) { s[i] = 0.4f; s[i + 1] = -0.2f; }
        NewSource(AudioClip.Create("st", s, 2, AudioMixer.SampleRate)).Play();
        Steps(1);
        Assert.Equal(0.4f, Tap.Left(10), 4);
        Assert.Equal(-0.2f, Tap.Right(10), 4);
    }

    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(2f, 500)]
    [InlineData(0.5f, 2000)]
    public void Pitch_resamples_so_the_clip_lasts_its_length_divided_by_the_pitch(float pitch, int expectedFrames)
    {
        var src = NewSource(Constant(0.5f, 1000));
        src.Pitch = pitch;
        src.Play();
        // Four steps give 3200 frames, enough for the slowest case: 1000 frames at pitch 0.5 last
        // 2000, with 1999 as the last audible index.
        Steps(4);
        Assert.Equal(0, FirstAudibleFrame());
        Assert.Equal(expectedFrames - 1, Tap.LastAudibleFrame());
        Assert.False(src.IsPlaying);
        Assert.Equal(0, AudioMixer.ActiveVoiceCount);
    }

    [Fact]
    public void Pitch_two_plays_a_tone_an_octave_up()
    {
        var src = NewSource(Sine(1000f, 48000));
        src.Pitch = 2f;
        src.Play();
        Steps(6); // 0.1 s
        int crossings = 0;
        // A crossing is a change of sign between neighbouring frames; the comparisons bind tighter
        // than !=, so two booleans are compared. Had the pitch been ignored, 1000 Hz would give
        // only about 200.
        for (int f = 1; f < Tap.FrameCount; f++)
            if (Tap.Left(f - 1) < 0 != Tap.Left(f) < 0) crossings++;
        // 2000 Hz over 0.1 s: 400 zero crossings
        Assert.InRange(crossings, 398, 402);
    }

    [Fact]
    public void A_clip_at_another_sample_rate_is_resampled_to_the_mixer_rate()
    {
        // 1000 frames at 24000 Hz last as long as 2000 at the mixer's 48000 Hz, so the last
        // audible index is 1999.
        var clip = AudioClip.Create("slow", Enumerable.Repeat(0.5f, 1000).ToArray(), 1, 24000);
        NewSource(clip).Play();
        Steps(4);
        Assert.Equal(1999, Tap.LastAudibleFrame());
    }

    [Fact]
    public void A_muted_source_plays_silently_and_its_sound_still_ends_on_time()
    {
        var reference = NewSource(Constant(0.5f, 1000), "reference");
        var muted = NewSource(Constant(0.5f, 1000), "muted");
        muted.Mute = true;
        reference.Volume = 0f; // ends like the muted one; neither reaches the tap
        reference.Play();
        muted.Play();
        // The clips hold 1000 frames: after 800 both sounds must still run, and after 1600 both
        // must be over. A voice that was skipped while silent would still be playing then.
        Steps(1);
        Assert.True(muted.IsPlaying);
        Assert.True(reference.IsPlaying);
        Assert.Equal(0f, Tap.Peak());
        Steps(1);
        Assert.False(muted.IsPlaying);
        Assert.False(reference.IsPlaying);
    }

    [Fact]
    public void Mute_reaches_a_sound_already_playing_and_unmute_brings_it_back_where_it_is()
    {
        var src = NewSource(Constant(0.5f, 4800));
        src.Play();
        Steps(1);
        Assert.Equal(0.5f, Tap.Peak(0, FramesPerStep), 5);
        src.Mute = true;
        // Frames 800 to 1599 carry the fade, so only the block from 1600 to 2399 is checked for
        // exact silence.
        Steps(2); // one block fades down, the next is silent
        Assert.Equal(0f, Tap.Peak(2 * FramesPerStep, 3 * FramesPerStep));
        src.Mute = false;
        // The return is ramped as well, over frames 2400 to 3199, so the full level is measured
        // one block later, from 3200 to 3999.
        Steps(2);
        Assert.Equal(0.5f, Tap.Peak(4 * FramesPerStep, 5 * FramesPerStep), 5);
        Steps(1);
        Assert.False(src.IsPlaying); // 4800 frames = 6 steps, muted or not
    }

    [Fact]
    public void Two_one_shots_in_one_frame_both_sound()
    {
        var src = NewSource();
        var clip = Constant(0.2f, 2000);
        src.PlayOneShot(clip);
        src.PlayOneShot(clip);
        // The source has no main clip, so both voices are one-shots. They add up to 0.2 + 0.2 =
        // 0.4, and they alone make IsPlaying true.
        Assert.Equal(2, AudioMixer.ActiveVoiceCount);
        Steps(1);
        Assert.Equal(0.4f, Tap.Left(100), 4);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void One_shots_keep_the_volume_they_started_with_and_layer_over_the_main_clip()
    {
        var src = NewSource(Constant(0.1f, 4000));
        src.Play();
        src.Volume = 0.5f;
        src.PlayOneShot(Constant(0.4f, 4000), volumeScale: 0.5f); // 0.4 * 0.5 * 0.5
        // This raises the main clip to 0.1 but must not touch the running one-shot. If the shot
        // followed the source's volume it would rise to 0.2 and the sum would be 0.3 instead of
        // 0.2.
        src.Volume = 1f;
        Steps(1);
        Assert.Equal(0.1f + 0.1f, Tap.Left(400), 4);
    }

    [Fact]
    public void Play_restarts_the_main_clip_but_leaves_one_shots_playing()
    {
        var src = NewSource(Constant(0.1f, 4000));
        src.PlayOneShot(Constant(0.2f, 4000));
        src.Play();
        src.Play();
        // One voice is the one-shot and one the main clip, since the second Play takes the place
        // of the first. A leftover main voice would make the mix 0.4 instead of 0.3.
        Assert.Equal(2, AudioMixer.ActiveVoiceCount);
        Steps(1);
        Assert.Equal(0.3f, Tap.Left(400), 4);
    }

    [Fact]
    public void Stop_ends_the_main_clip_and_every_one_shot_after_a_short_fade()
    {
        var src = NewSource(Constant(0.3f, 48000));
        src.Play();
        src.PlayOneShot(Constant(0.3f, 48000));
        Steps(1);
        src.Stop();
        // IsPlaying turns false at the call, before the voices have faded out; only later steps
        // bring the voice count to zero.
        Assert.False(src.IsPlaying);
        Steps(2);
        Assert.Equal(0, AudioMixer.ActiveVoiceCount);
        int stopAt = FramesPerStep;
        // Two voices at 0.3 sum to 0.6 before the stop. A peak still above 0.3 right after it
        // shows that both are fading, as one alone could not reach that level.
        Assert.True(Tap.Peak(stopAt, stopAt + 10) > 0.3f); // fading, not cut
        Assert.Equal(0f, Tap.Peak(stopAt + AudioMixer.ReleaseFrames, 3 * FramesPerStep));
    }

    [Fact]
    public void Stop_then_a_new_one_shot_plays_only_the_new_sound()
    {
        var src = NewSource();
        src.PlayOneShot(Constant(0.3f, 48000));
        src.PlayOneShot(Constant(0.3f, 48000));
        Steps(1);
        src.Stop();
        // Started while the two stopped shots have yet to fade. The new voice must not bring them
        // back or be stopped with them: two steps later only its 0.1 is left, where a mix of all
        // three would be 0.7.
        src.PlayOneShot(Constant(0.1f, 48000));
        Steps(2);
        Assert.Equal(1, AudioMixer.ActiveVoiceCount);
        Assert.Equal(0.1f, Tap.Left(2 * FramesPerStep + 10), 4);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_voices_and_reactivating_plays_on_awake_again()
    {
        var src = NewSource(Constant(0.3f, 48000));
        // Set after NewSource has added the component with the flag off, so nothing but the
        // one-shot is playing before the object is switched off.
        src.PlayOnAwake = true;
        src.PlayOneShot(Constant(0.3f, 48000));
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Steps(1);
        Assert.Equal(0, AudioMixer.ActiveVoiceCount);
        src.GameObject.SetActive(true);
        Assert.True(src.IsPlaying);
        // The single voice is the main clip started by PlayOnAwake; the one-shot cut off by the
        // deactivation does not come back.
        Assert.Equal(1, AudioMixer.ActiveVoiceCount);
    }

    [Fact]
    public void Destroying_the_object_stops_its_voices()
    {
        var src = NewSource(Constant(0.3f, 48000));
        src.Play();
        src.PlayOneShot(Constant(0.3f, 48000));
        EngineObject.Destroy(src.GameObject);
        Steps(3);
        Assert.Equal(0, AudioMixer.ActiveVoiceCount);
        // Only the third step is checked for silence, which leaves the earlier ones for the fade.
        Assert.Equal(0f, Tap.Peak(2 * FramesPerStep, 3 * FramesPerStep));
    }

    [Fact]
    public void An_inactive_source_does_not_play()
    {
        var src = NewSource(Constant(0.3f, 4800));
        src.GameObject.SetActive(false);
        // Both calls are dropped rather than queued: no voice is taken and IsPlaying stays false.
        src.Play();
        src.PlayOneShot(src.Clip);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, AudioMixer.ActiveVoiceCount);
    }

    [Fact]
    public void Play_delayed_begins_after_the_delay_and_counts_as_playing_while_waiting()
    {
        var src = NewSource(Constant(0.3f, 100));
        src.PlayDelayed(0.05f); // 2400 frames
        // 1600 frames have passed, 800 short of the start at 0.05 * 48000 = 2400, so the tap is
        // silent while IsPlaying is already true.
        Steps(2);
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, Tap.Peak());
        Steps(2);
        Assert.Equal(2400, FirstAudibleFrame());
        Assert.Equal(2499, Tap.LastAudibleFrame());
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_delayed_one_shot_layers_like_any_other()
    {
        var src = NewSource();
        // The delay is 0.01 * 48000 = 480 frames, which falls inside the first block. The start
        // must therefore be placed to the frame, not to the block, for the last audible index to
        // be 579.
        src.PlayOneShotDelayed(Constant(0.3f, 100), 0.01f);
        src.PlayOneShot(Constant(0.3f, 100));
        Steps(1);
        Assert.Equal(0, FirstAudibleFrame());
        Assert.Equal(480 + 99, Tap.LastAudibleFrame());
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var src = NewSource(Constant(0.2f, 300));
        src.Loop = true;
        src.Play();
        // 8000 frames are 26 passes of 300 plus 200, so the last frame read lies inside the 27th
        // pass.
        Steps(10);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, Tap.Left(10 * FramesPerStep - 1), 4);
        // Clearing Loop lets the current pass run out instead of cutting it: 100 frames are left,
        // which end within the next step.
        src.Loop = false;
        Steps(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Loud_layers_are_limited_below_full_scale_and_quiet_ones_pass_untouched()
    {
        var src = NewSource();
        // Six layers of 0.5 would sum to 3.0, far over full scale, so the peak shows the limiter
        // at work.
        for (int i = 0; i < 6; i++) src.PlayOneShot(Constant(0.5f, 2000));
        Steps(1);
        float p = Tap.Peak();
        Assert.InRange(p, 0.95f, 1f);
        // The shots end at frame 2000 and three steps reach 2400. The tap is then cleared so that
        // the next peak covers the quiet clip alone.
        Steps(2);
        Assert.False(src.IsPlaying);
        Tap.Clear();
        NewSource(Constant(0.85f, 2000)).Play();
        Steps(1);
        Assert.Equal(0.85f, Tap.Peak(), 4);
    }

    [Fact]
    public void A_spatial_source_falls_off_with_distance_and_pans_toward_its_side()
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        var src = NewSource(Constant(0.5f, 4000));
        src.SpatialBlend = 1f;
        src.MinDistance = 1f;
        src.Transform.Position = new Vector3(10f, 0, 0); // ten units to the listener's right
        src.Play();
        Steps(1);
        // The level falls as MinDistance over distance: 0.5 * 1 / 10 = 0.05, all of it in the
        // right channel because the source is fully to that side.
        Assert.Equal(0.05f, Tap.Right(100), 4);
        Assert.Equal(0f, Tap.Left(100), 4);
        src.Transform.Position = new Vector3(0, 0, 4f); // straight ahead
        // The first of these steps still moves from the old gains to the new, so the levels are
        // read in the second. At four units they are 0.5 / 4 = 0.125 in both ears.
        Steps(2);
        Assert.Equal(0.125f, Tap.Left(2 * FramesPerStep + 100), 4);
        Assert.Equal(0.125f, Tap.Right(2 * FramesPerStep + 100), 4);
        ears.GameObject.SetActive(false); // no listener: plain stereo
        Steps(2);
        Assert.Equal(0.5f, Tap.Left(4 * FramesPerStep + 100), 4);
    }

    [Fact]
    public void More_sounds_than_voices_take_over_the_oldest_one_shots()
    {
        var src = NewSource();
        var clip = Constant(0.001f, 48000);
        // The 20 shots beyond the limit get voices by ending older ones, so the count stays at
        // MaxVoices and no call fails.
        for (int i = 0; i < AudioMixer.MaxVoices + 20; i++) src.PlayOneShot(clip);
        Assert.Equal(AudioMixer.MaxVoices, AudioMixer.ActiveVoiceCount);
        // Stop must reach the voices that were taken over as well as the untouched ones; one step
        // is enough for them all to fade and be freed.
        src.Stop();
        Steps(1);
        Assert.Equal(0, AudioMixer.ActiveVoiceCount);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_silent_and_stopping_it_leaves_the_original()
    {
        var src = NewSource(Constant(0.3f, 48000));
        src.Play();
        var copy = EngineObject.Instantiate(src.GameObject).GetComponent<AudioSource>()!;
        // The copy gets the settings and the same clip object but no hold on the original's voice,
        // so Stop on it has nothing to end.
        Assert.False(copy.IsPlaying);
        copy.Stop();
        Assert.True(src.IsPlaying);
        Assert.Same(src.Clip, copy.Clip);
    }

    [Fact]
    public void The_tap_hears_exactly_what_the_output_is_given()
    {
        var output = new RecordingOutput();
        AudioMixer.Output = output;
        try
        {
            NewSource(Sine(440f, 9000)).Play();
            Steps(3);
            // Compared bit for bit with no tolerance, so any processing between the tap and the
            // device would show. The count is 3 * 800 frames * 2 channels = 4800 samples.
            Assert.Equal(Tap.Samples.ToArray(), output.Samples.ToArray());
            Assert.Equal(3 * FramesPerStep * 2, output.Samples.Count);
        }
        finally { AudioMixer.Shutdown(); }
        Assert.True(output.Disposed);
        Assert.Same(NullAudioOutput.Instance, AudioMixer.Output);
    }

    [Fact]
    public void A_silenced_device_gets_silence_while_the_taps_get_the_mix()
    {
        var output = new RecordingOutput();
        AudioMixer.Output = output;
        try
        {
            NewSource(Sine(440f, 9000)).Play();
            AudioMixer.DeviceSilenced = true;
            Steps(2);
            Assert.True(Tap.Peak() > 0.3f);
            // Silence is written as zeros, not left out: the device still gets 3200 samples for
            // two steps and keeps pace with the mix.
            Assert.Equal(2 * FramesPerStep * 2, output.Samples.Count);
            Assert.All(output.Samples, s => Assert.Equal(0f, s));
            AudioMixer.DeviceSilenced = false;
            Steps(1);
            // After the switch the device continues at the mix's current position, so its samples
            // from index 3200 on match the tap's.
            Assert.Equal(Tap.Samples[(2 * FramesPerStep * 2)..].ToArray(), output.Samples.Skip(2 * FramesPerStep * 2).ToArray());
            Assert.True(output.Samples.Skip(2 * FramesPerStep * 2).Max() > 0.3f);
        }
        finally
        {
            // The flag is static, so it is cleared here even when an assertion fails; otherwise
            // later tests could run silenced.
            AudioMixer.DeviceSilenced = false;
            AudioMixer.Shutdown();
        }
    }

    [Fact]
    public void A_long_frame_is_mixed_as_several_blocks_with_running_frame_numbers()
    {
        var firsts = new List<long>();
        AudioMixer.AddTap(new BlockTap(firsts));
        NewSource(Constant(0.1f, 48000)).Play();
        Frames(1, 0.1f); // 4800 frames
        // 4800 frames split into four blocks of 1024 and a last one of 704. A tap gets the number
        // of each block's first frame, counted from the start of mixing.
        Assert.Equal([0L, 1024, 2048, 3072, 4096], firsts);
        Assert.Equal(4800, AudioMixer.FramesMixed);
    }

    [Fact]
    public void Mixing_is_deterministic_from_run_to_run()
    {
        float[] Run()
        {
            // The reset takes away the scene, the voices and the taps, so each run needs a new
            // scene and its own tap before it can play or record.
            World.Reset();
            SceneManager.CreateEmptyActive();
            var tap = new AudioCaptureTap();
            AudioMixer.AddTap(tap);
            var a = NewSource(Sine(300f, 20000));
            a.Pitch = 1.03f;
            a.Play();
            Steps(5);
            // Starts at frame 4000, in the middle of the first tone, so the comparison also covers
            // a voice joining late. The pitch of 1.03 adds positions that fall between samples.
            NewSource().PlayOneShot(Sine(700f, 5000), 0.7f);
            Steps(10);
            return tap.Samples.ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Mixing_allocates_nothing_per_block()
    {
        var src = NewSource(Sine(440f, 48000 * 4));
        src.Play();
        for (int i = 0; i < 8; i++) src.PlayOneShot(Sine(220f + i, 48000 * 4), 0.1f);
        // The capture tap stores what it hears and so would allocate as it grows; it has to go
        // before the mixer is measured.
        AudioMixer.RemoveTap(Tap);
        AudioMixer.Update(Dt); // first use warms every path
        Assert.Equal(0, Allocations.FewestOf(3, () => { for (int i = 0; i < 20; i++) AudioMixer.Update(Dt); }));
        // One main clip and eight one-shots are still playing, so the measured blocks were mixed
        // with nine live voices and not with silence.
        Assert.Equal(9, AudioMixer.ActiveVoiceCount);
    }

    [Fact]
    public void Reset_ends_every_voice_and_drops_the_taps()
    {
        NewSource(Constant(0.3f, 48000)).Play();
        World.Reset();
        Assert.Equal(0, AudioMixer.ActiveVoiceCount);
        Assert.Equal(0, AudioMixer.FramesMixed);
        SceneManager.CreateEmptyActive();
        NewSource(Constant(0.3f, 48000)).Play();
        int before = Tap.FrameCount;
        Steps(1);
        // The source does play in the new scene, but the tap was dropped by the reset and so
        // counts no further frames.
        Assert.Equal(before, Tap.FrameCount);
    }

    [Fact]
    public void Clips_reject_bad_shapes()
    {
        // Three channels are out of range, while three samples for two channels do not fill whole
        // frames. Assert.Throws wants the exact type, so the two errors must stay distinct.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 3, 48000));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[3], 2, 48000));
        var c = AudioClip.Create("x", new float[96000], 2, 48000);
        Assert.Equal(1f, c.Length);
        Assert.Equal(48000, c.Frames);
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<float> Samples = new();
        public bool Disposed;
        public bool IsOpen => true;
        /// <summary>
        /// Copies the samples out one by one, because a span cannot be kept after the call returns.
        /// </summary>
        public void Write(ReadOnlySpan<float> interleavedStereo) { foreach (var s in interleavedStereo) Samples.Add(s); }
        public void Dispose() => Disposed = true;
    }

    private sealed class BlockTap(List<long> firsts) : IAudioTap
    {
        public void OnAudioBlock(ReadOnlySpan<float> interleavedStereo, long firstFrame) => firsts.Add(firstFrame);
    }
}
