using System.Numerics;

namespace Lumora.Engine.Audio;

/// <summary>The beats found in a sound: their times in seconds, in order, and the tempo.</summary>
public sealed class BeatGrid
{
    public static readonly BeatGrid None = new(0, []);

    public BeatGrid(double bpm, double[] beats)
    {
        Bpm = bpm;
        Beats = beats ?? [];
    }

    /// <summary>Beats a minute; 0 when none were found.</summary>
    public double Bpm { get; }

    public IReadOnlyList<double> Beats { get; }

    public int Count => Beats.Count;

    /// <summary>The beat nearest to the time, or the time itself when there are no beats.</summary>
    public double Nearest(double time)
    {
        var b = Beats;
        if (b.Count == 0) return time;
        int lo = 0, hi = b.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (b[mid] < time) lo = mid + 1;
            else hi = mid;
        }
        // lo is the first beat at or after the time
        if (lo > 0 && time - b[lo - 1] <= b[lo] - time) return b[lo - 1];
        return b[lo];
    }

    /// <summary>The beats from one time up to (not including) another.</summary>
    public List<double> Between(double from, double to)
    {
        var list = new List<double>();
        foreach (var t in Beats)
            if (t >= from && t < to) list.Add(t);
        return list;
    }
}

/// <summary>
/// Finds the beat of music: an onset envelope from the rise of loudness in 5 ms blocks, the tempo from
/// its autocorrelation (70 to 180 beats a minute, leaning towards 120), the grid's exact period and phase
/// from the comb that collects the most onset, and each beat moved onto the strongest onset near it.
/// </summary>
public static class BeatDetector
{
    public const double MinBpm = 70, MaxBpm = 180;
    /// <summary>Envelope blocks a second.</summary>
    private const int Rate = 200;

    public static BeatGrid Detect(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Channels < 1 || clip.SampleRate < Rate) return BeatGrid.None;
        return Detect(Onsets(clip.Pcm, AudioClip.Step, clip.Channels, clip.SampleRate, out double blockSeconds), blockSeconds);
    }

    public static BeatGrid Detect(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels < 1 || sampleRate < Rate) return BeatGrid.None;
        return Detect(Onsets(interleaved, 1f, channels, sampleRate, out double blockSeconds), blockSeconds);
    }

    private static BeatGrid Detect(float[] onset, double blockSeconds)
    {
        int n = onset.Length;
        int minLag = (int)Math.Floor(60.0 / MaxBpm / blockSeconds), maxLag = (int)Math.Ceiling(60.0 / MinBpm / blockSeconds);
        if (n < maxLag * 4) return BeatGrid.None;

        double mean = 0;
        for (int i = 0; i < n; i++) mean += onset[i];
        mean /= n;
        if (mean <= 1e-9) return BeatGrid.None;

        // the tempo: the lag whose autocorrelation is strongest, weighted towards 120 a minute
        double lag120 = 60.0 / 120 / blockSeconds, best = double.MinValue;
        int bestLag = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (int i = lag; i < n; i++) sum += (onset[i] - mean) * (onset[i - lag] - mean);
            double octaves = Math.Log2(lag / lag120);
            double score = sum / (n - lag) * Math.Exp(-0.5 * octaves * octaves / 0.5);
            if (score > best) { best = score; bestLag = lag; }
        }
        if (bestLag == 0 || best <= 0) return BeatGrid.None;

        // the exact period and phase: the comb that collects the most onset
        double period = bestLag, phase = 0, bestComb = double.MinValue;
        for (double p = bestLag - 1.5; p <= bestLag + 1.5; p += 0.02)
        {
            for (double f = 0; f < p; f += 0.5)
            {
                double sum = 0;
                for (double t = f; t < n - 1; t += p) sum += Sample(onset, t);
                if (sum > bestComb) { bestComb = sum; period = p; phase = f; }
            }
        }

        // strong onsets bound the beats: no beats in the silence before or after the music
        float strong = StrongLevel(onset);
        int first = -1, last = -1;
        for (int i = 0; i < n; i++)
            if (onset[i] >= strong) { if (first < 0) first = i; last = i; }
        if (first < 0) return BeatGrid.None;

        var beats = new List<double>();
        int reach = Math.Max(1, (int)(period * 0.12));
        for (double t = phase; t < n; t += period)
        {
            if (t < first - period * 0.5 || t > last + period * 0.5) continue;
            int c = (int)Math.Round(t), at = -1;
            float peak = strong;
            for (int i = Math.Max(0, c - reach); i <= Math.Min(n - 1, c + reach); i++)
                if (onset[i] >= peak) { peak = onset[i]; at = i; }
            double block = at >= 0 ? at : t;
            // an onset block starts where the loudness rose: the beat is within it
            beats.Add((block + 0.5) * blockSeconds);
        }
        return new BeatGrid(60.0 / (period * blockSeconds), [.. beats]);
    }

    /// <summary>The rise of compressed loudness from block to block (never negative).</summary>
    /// <summary>The rise of the level, block by block, from floats or from PCM (a value times its step).</summary>
    internal static float[] Onsets<T>(ReadOnlySpan<T> interleaved, float step, int channels, int sampleRate, out double blockSeconds)
        where T : unmanaged, INumberBase<T>
    {
        int hop = sampleRate / Rate;
        blockSeconds = hop / (double)sampleRate;
        int frames = interleaved.Length / channels, n = frames / hop;
        var onset = new float[Math.Max(0, n)];
        double prev = 0;
        for (int b = 0; b < n; b++)
        {
            double e = 0;
            int from = b * hop;
            for (int f = from; f < from + hop; f++)
            {
                float m = 0;
                for (int c = 0; c < channels; c++) m += float.CreateTruncating(interleaved[f * channels + c]);
                m *= step / channels;
                e += m * m;
            }
            double level = Math.Log(1 + 1000 * e / hop);
            onset[b] = (float)Math.Max(0, level - prev);
            prev = level;
        }
        return onset;
    }

    /// <summary>A level that only real onsets reach: a share of the loudest ones.</summary>
    private static float StrongLevel(float[] onset)
    {
        var sorted = (float[])onset.Clone();
        Array.Sort(sorted);
        float top = sorted[(int)((sorted.Length - 1) * 0.995)];
        return MathF.Max(top * 0.3f, 1e-4f);
    }

    private static double Sample(float[] a, double t)
    {
        int i = (int)t;
        double f = t - i;
        return a[i] * (1 - f) + a[Math.Min(i + 1, a.Length - 1)] * f;
    }
}
