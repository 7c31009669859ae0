using System.Numerics;

namespace Lumora.Engine.Audio;

/// <summary>
/// A sound's outline for drawing: the loudest sample of each short block, so a timeline can draw any
/// stretch of it at any zoom without touching the samples again.
/// </summary>
public sealed class Waveform
{
    /// <summary>Blocks a second.</summary>
    public const int BlocksPerSecond = 200;

    private readonly float[] _peaks;

    public Waveform(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        _peaks = Peaks(interleaved, 1f, channels, sampleRate);
        Seconds = interleaved.Length / channels / (double)sampleRate;
    }

    private Waveform(AudioClip clip)
    {
        _peaks = Peaks(clip.Pcm, AudioClip.Step, clip.Channels, clip.SampleRate);
        Seconds = clip.Frames / (double)clip.SampleRate;
    }

    public static Waveform Of(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new Waveform(clip);
    }

    /// <summary>The loudest sample of each block, from floats or from PCM (a value times its step).</summary>
    private static float[] Peaks<T>(ReadOnlySpan<T> interleaved, float step, int channels, int sampleRate) where T : unmanaged, INumberBase<T>
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int frames = interleaved.Length / channels;
        int block = Math.Max(1, sampleRate / BlocksPerSecond);
        int count = (frames + block - 1) / block;
        var peaks = new float[count];
        for (int b = 0; b < count; b++)
        {
            int from = b * block * channels, to = Math.Min(interleaved.Length, (b + 1) * block * channels);
            float p = 0;
            for (int i = from; i < to; i++) p = MathF.Max(p, MathF.Abs(float.CreateTruncating(interleaved[i]) * step));
            peaks[b] = p;
        }
        return peaks;
    }

    public double Seconds { get; }

    public int BlockCount => _peaks.Length;

    /// <summary>The loudest sample between two times (0 outside the sound).</summary>
    public float PeakBetween(double from, double to)
    {
        int a = (int)Math.Floor(from * BlocksPerSecond), b = (int)Math.Ceiling(to * BlocksPerSecond);
        a = Math.Max(a, 0);
        b = Math.Min(Math.Max(b, a + 1), _peaks.Length);
        float p = 0;
        for (int i = a; i < b; i++) p = MathF.Max(p, _peaks[i]);
        return p;
    }
}
