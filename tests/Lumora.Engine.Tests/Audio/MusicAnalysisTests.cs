/*
 * Checks beat detection, waveform peaks and sound file decoding. The beat tests build a click
 * track whose click times are known and compare the detected grid with them; the waveform test
 * sets a single sample and looks for it. The decoding tests write files to a temporary directory
 * that the constructor creates and Dispose deletes. What needs ffmpeg is skipped where the tool is
 * not available.
 */
using Lumora.Engine.Audio;
using Lumora.Engine.Device;

namespace Lumora.Engine.Tests.Audio;

public sealed class MusicAnalysisTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-music-" + Guid.NewGuid().ToString("N"));

    public MusicAnalysisTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed, so an IOException
        // leaves the directory behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Clicks (short decaying noise bursts over a low hum) at the given tempo from a start time.</summary>
    private static float[] ClickTrack(double bpm, double start, double seconds, int rate, out List<double> clicks)
    {
        var data = new float[(int)(seconds * rate) * 2];
        // The fixed seed gives the same noise in each run, so a detection result can be repeated.
        var rng = new Random(5);
        clicks = new List<double>();
        // No click starts in the last 0.1 s, so each 20 ms burst fits whole before the end.
        for (double t = start; t < seconds - 0.1; t += 60 / bpm) clicks.Add(t);
        for (int i = 0; i < data.Length / 2; i++)
        {
            double t = i / (double)rate;
            float s = 0.02f * MathF.Sin((float)(2 * Math.PI * 60 * t)) + 0.003f * (float)(rng.NextDouble() * 2 - 1);
            data[i * 2] = data[i * 2 + 1] = s;
        }
        foreach (var c in clicks)
        {
            int at = (int)(c * rate);
            for (int k = 0; k < rate / 50 && at + k < data.Length / 2; k++)
            {
                // The burst falls by a factor of e every 3 ms, so after 20 ms it is down to about
                // 0.1 percent and ends without a second edge.
                float v = 0.8f * MathF.Exp(-k / (rate * 0.003f)) * (float)(rng.NextDouble() * 2 - 1);
                data[(at + k) * 2] += v;
                data[(at + k) * 2 + 1] += v;
            }
        }
        return data;
    }

    [Theory]
    [InlineData(120, 0.3)]
    [InlineData(96, 1.1)]
    [InlineData(150, 0.05)]
    public void The_beats_of_a_click_track_are_found_within_20_ms(double bpm, double start)
    {
        var data = ClickTrack(bpm, start, 12, 48000, out var clicks);
        var grid = BeatDetector.Detect(data, 2, 48000);
        // The tempo may be off by 2 percent, 2.4 at 120 bpm, but the count must match exactly,
        // which also lets beats be paired with clicks by index.
        Assert.Equal(bpm, grid.Bpm, 0.02 * bpm);
        Assert.Equal(clicks.Count, grid.Count);
        for (int i = 0; i < clicks.Count; i++)
            Assert.InRange(grid.Beats[i] - clicks[i], -0.020, 0.020);
    }

    [Fact]
    public void Silence_and_a_short_sound_have_no_beats()
    {
        Assert.Equal(0, BeatDetector.Detect(new float[48000 * 10 * 2], 2, 48000).Count);
        Assert.Equal(0, BeatDetector.Detect(new float[4800 * 2], 2, 48000).Count);
    }

    [Fact]
    public void The_waveform_holds_the_loudest_sample_of_each_stretch()
    {
        var data = new float[48000];
        data[24000] = -0.9f;
        var w = new Waveform(data, 1, 48000);
        Assert.Equal(1.0, w.Seconds, 6);
        // Sample 24000 lies at 0.5 s. Its value is negative, so the peak is a magnitude; a stretch
        // past the end gives 0 instead of an error.
        Assert.Equal(0.9f, w.PeakBetween(0.45, 0.55), 5);
        Assert.Equal(0f, w.PeakBetween(0, 0.4));
        Assert.Equal(0f, w.PeakBetween(5, 6));
    }

    [Fact]
    public void A_sound_file_is_decoded_through_ffmpeg_to_the_mixers_rate_in_stereo()
    {
        if (!FfmpegTool.IsAvailable) return;
        var mono = new float[22050];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * MathF.Sin(i * 0.05f);
        var wav = Path.Combine(_dir, "tone one.wav");
        WavFile.Write(wav, mono, 1, 22050);
        var clip = AudioDecoder.Decode(wav);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        // 22050 samples at 22050 Hz last one second, and resampling must keep that to within 10
        // ms.
        Assert.Equal(1.0, clip.Length, 0.01);
        Assert.InRange(clip.Peak(), 0.3f, 0.6f);
    }

    [Fact]
    public void Files_that_are_not_sound_are_refused_with_a_message()
    {
        var text = Path.Combine(_dir, "notes.mp3");
        File.WriteAllText(text, "this is not a song");
        if (FfmpegTool.IsAvailable)
            Assert.Contains("not a sound file", Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(text)).Message, StringComparison.Ordinal);
        // The empty, missing and directory cases are checked without ffmpeg too, so they must be
        // refused with the same exception type whether or not it is installed.
        var empty = Path.Combine(_dir, "empty.ogg");
        File.WriteAllBytes(empty, []);
        Assert.Contains("empty", Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(empty)).Message, StringComparison.Ordinal);
        Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(Path.Combine(_dir, "missing.flac")));
        Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(_dir));
        // A refused file must not leave a decoder process running.
        Assert.Equal(0, ChildProcesses.RunningCount);
    }
}
