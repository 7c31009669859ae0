namespace Lumora.Engine.Audio;

/// <summary>
/// A sound held in memory as 16-bit PCM (half the room of floats: the app keeps every sound it plays, and a
/// track for a show runs for minutes): mono or interleaved stereo at its own sample rate. Clips are
/// immutable assets shared by every source and template copy that plays them.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A sample's value per step of the 16-bit PCM.</summary>
    public const float Step = 1f / 32768f;

    internal readonly short[] Data;

    public string Name { get; }
    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>The interleaved samples as 16-bit PCM (value × <see cref="Step"/>).</summary>
    public ReadOnlySpan<short> Pcm => Data;

    /// <summary>The interleaved samples as floats (a copy).</summary>
    public float[] ToSamples()
    {
        var f = new float[Data.Length];
        for (int i = 0; i < f.Length; i++) f[i] = Data[i] * Step;
        return f;
    }

    private AudioClip(string name, short[] data, int channels, int sampleRate)
    {
        Name = name;
        Data = data;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = data.Length / channels;
    }

    /// <summary>A clip from a copy of the samples (interleaved when stereo).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        Validate(samples.Length, channels, sampleRate);
        return new AudioClip(name, Quantise(samples), channels, sampleRate);
    }

    /// <summary>A clip that takes 16-bit PCM over; the caller must not change it afterwards.</summary>
    internal static AudioClip Adopt(string name, short[] pcm, int channels, int sampleRate)
    {
        Validate(pcm.Length, channels, sampleRate);
        return new AudioClip(name, pcm, channels, sampleRate);
    }

    /// <summary>Float samples (clamped to [−1, 1]) as 16-bit PCM, rounded to the nearest step.</summary>
    private static short[] Quantise(ReadOnlySpan<float> samples)
    {
        var d = new short[samples.Length];
        for (int i = 0; i < d.Length; i++)
        {
            float x = samples[i];
            d[i] = float.IsNaN(x) ? (short)0 : (short)Math.Clamp(MathF.Round(x * 32768f), -32768f, 32767f);
        }
        return d;
    }

    private static void Validate(int length, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip is mono or stereo");
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (length % channels != 0) throw new ArgumentException("stereo samples come in pairs");
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        int p = 0;
        foreach (var s in Data) p = Math.Max(p, Math.Abs((int)s));
        return p * Step;
    }

    /// <summary>Root mean square over every sample.</summary>
    public float Rms()
    {
        if (Data.Length == 0) return 0;
        double sum = 0;
        foreach (var s in Data) sum += (double)s * s;
        return (float)(Math.Sqrt(sum / Data.Length) * Step);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
