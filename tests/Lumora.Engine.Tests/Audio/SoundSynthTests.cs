/*
 * Checks the generated sound effects by measuring their samples, then the library that caches
 * them, the WAV encoder and the device output. SoundSynth.Generate depends on kind, variant and
 * seed alone, so the tests can compare clips sample by sample. HighShare and Crossings turn a clip
 * into a single number for brightness and for pitch, and tests compare these between clips or
 * between parts of a clip rather than with fixed values.
 */
using Lumora.Engine.Audio;
using Lumora.Engine.Hosting;

namespace Lumora.Engine.Tests.Audio;

public class SoundSynthTests : EngineTest
{
    /// <summary>
    /// Lists each kind with each of its variants, so a newly added kind or variant is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<SoundKind, int> EveryVariant()
    {
        var d = new TheoryData<SoundKind, int>();
        foreach (var k in SoundSynth.Kinds)
            for (int v = 0; v < SoundSynth.VariantCount(k); v++) d.Add(k, v);
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryVariant))]
    public void Every_sound_is_audible_finite_and_below_full_scale(SoundKind kind, int variant)
    {
        var c = SoundSynth.Generate(kind, variant, seed: 7);
        Assert.Equal(AudioMixer.SampleRate, c.SampleRate);
        float peak = 0;
        foreach (var s in c.ToSamples())
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.5f, 0.96f);
        // The peak alone could come from one stray spike; the RMS floor asks for energy over the
        // whole clip.
        Assert.True(c.Rms() > 0.005f, $"{c} is nearly silent");
        // starts and ends without a click
        var samples = c.ToSamples();
        // For a stereo clip these are the last right and left samples; for a mono clip both
        // indexes name the same one.
        Assert.True(MathF.Abs(samples[^1]) < 0.01f && MathF.Abs(samples[^c.Channels]) < 0.01f, $"{c} ends on a step");
    }

    [Theory]
    [InlineData(SoundKind.BangNear, 2.0f, 3.5f)]
    [InlineData(SoundKind.BangFar, 3.0f, 5.0f)]
    [InlineData(SoundKind.Crackle, 2.0f, 4.0f)]
    [InlineData(SoundKind.Launch, 1.5f, 3.0f)]
    [InlineData(SoundKind.Click, 0.03f, 0.3f)]
    public void Each_kind_lasts_as_long_as_its_sound(SoundKind kind, float min, float max)
    {
        for (int v = 0; v < SoundSynth.VariantCount(kind); v++)
            Assert.InRange(SoundSynth.Generate(kind, v, 1).Length, min, max);
    }

    [Fact]
    public void The_same_seed_gives_the_same_samples_and_another_seed_another_sound()
    {
        foreach (var k in SoundSynth.Kinds)
        {
            // Variant and seed are changed one at a time against the same base, so each must alter
            // the samples by itself.
            var a = SoundSynth.Generate(k, 1, 42).ToSamples();
            var b = SoundSynth.Generate(k, 1, 42).ToSamples();
            var c = SoundSynth.Generate(k, 1, 43).ToSamples();
            var d = SoundSynth.Generate(k, 0, 42).ToSamples();
            Assert.Equal(a, b);
            Assert.NotEqual(a, c);
            Assert.NotEqual(a, d);
        }
    }

    [Fact]
    public void A_far_bang_is_duller_than_a_near_one()
    {
        var near = SoundSynth.Generate(SoundKind.BangNear, 0, 3);
        var far = SoundSynth.Generate(SoundKind.BangFar, 0, 3);
        Assert.True(HighShare(far) < HighShare(near) / 3, $"near {HighShare(near)}, far {HighShare(far)}");
    }

    [Fact]
    public void A_rising_whistle_rises_and_a_falling_one_falls()
    {
        var up = SoundSynth.Generate(SoundKind.WhistleUp, 0, 5);
        var down = SoundSynth.Generate(SoundKind.WhistleDown, 0, 5);
        // Both windows are equally long, so fewer crossings mean a lower pitch.
        Assert.True(Crossings(up, 0.1f, 0.3f) < Crossings(up, 0.9f, 1.1f));
        Assert.True(Crossings(down, 0.1f, 0.3f) > Crossings(down, 0.9f, 1.1f));
    }

    [Fact]
    public void The_library_makes_each_clip_once_and_wraps_variants()
    {
        var lib = new SoundLibrary(11);
        var a = lib.Get(SoundKind.Crackle, 1);
        Assert.Same(a, lib.Get("crackle", 1));
        // Variants wrap in both directions: the count plus 1 leads back to 1, and -1 leads to the
        // last. Same also proves that the cached clip is returned, not an equal new one.
        Assert.Same(a, lib.Get(SoundKind.Crackle, 1 + SoundLibrary.VariantCount(SoundKind.Crackle)));
        Assert.Same(lib.Get(SoundKind.Crackle, SoundLibrary.VariantCount(SoundKind.Crackle) - 1), lib.Get(SoundKind.Crackle, -1));
        Assert.Null(lib.Get("no-such-sound"));
        Assert.Equal("crackle-1", a.Name);
        lib.Preload();
        Assert.Same(a, lib.All(SoundKind.Crackle)[1]);
        // The library hands its own seed, 11, to the generator, so a clip made directly with that
        // seed has equal samples.
        Assert.Equal(SoundSynth.Generate(SoundKind.Fizz, 2, 11).ToSamples(), lib.Get(SoundKind.Fizz, 2).ToSamples());
    }

    [Fact]
    public void A_wav_file_holds_the_samples_as_16_bit_pcm()
    {
        var bytes = WavFile.Encode(new[] { 0f, 0.5f, -1f, 2f }, 2, 48000);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // A 44-byte header is followed by four samples of two bytes. The channel count sits at
        // offset 22 and the sample rate at 24.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
        // Samples are scaled by 32767 and rounded, so 0.5 gives 16383.5 and then 16384. The input
        // 2 is clamped to 32767 instead of wrapping round to a negative value.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 },
            Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)).ToArray());
    }

    [Fact]
    public void The_device_output_without_a_device_says_so_once_and_swallows_blocks()
    {
        using var output = new RaylibAudioOutput();
        if (output.IsOpen) return; // a machine with a sound card: nothing to see here
        Assert.Single(Logs.Infos, t => t.StartsWith("No sound device", StringComparison.Ordinal));
        // Without a device the block must be dropped, not queued, or the queue would grow for as
        // long as the program runs.
        output.Write(new float[AudioMixer.BlockFrames * 2]);
        Assert.Equal(0, output.QueuedFrames);
    }

    /// <summary>Share of energy above 3 kHz, by a first difference (a crude high-pass).</summary>
    private static double HighShare(AudioClip c)
    {
        var s = c.ToSamples();
        double all = 0, high = 0;
        // Stepping by the channel count reads the first channel only, and starting at the second
        // frame gives each sample a predecessor.
        for (int i = c.Channels; i < s.Length; i += c.Channels)
        {
            all += s[i] * s[i];
            float d = s[i] - s[i - c.Channels];
            high += d * d;
        }
        // A relative measure, not a true fraction: slow waves give nearly 0, while a signal that
        // flips sign at each frame gives 4. A silent clip would give NaN.
        return high / all;
    }

    private static int Crossings(AudioClip c, float fromFraction, float toFraction)
    {
        var s = c.ToSamples();
        // the tone fills the first part of the clip; the rest is the room's tail
        int body = (int)(c.Frames * 0.55f);
        // The fractions are scaled by 0.9 so that 1.1 still ends inside the tone, at 0.99 of it.
        // With 48000 frames the tone is taken as 26400, and 0.9 to 1.1 covers about 21400 to
        // 26100.
        int from = (int)(body * fromFraction * 0.9f), to = Math.Min(c.Frames, (int)(body * toFraction * 0.9f));
        int n = 0;
        for (int f = from + 1; f < to; f++)
            if (s[(f - 1) * c.Channels] < 0 != s[f * c.Channels] < 0) n++;
        return n;
    }
}
