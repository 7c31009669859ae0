/*
 * Records up to a fixed number of frames and works out their figures on demand. Add fills two
 * parallel arrays, and the statistics read just the first Count entries, so unused slots do not
 * pass for zero frames. Medians, percentiles and maxima sort a fresh copy at each read, which
 * allocates, so read them once recording is over.
 */
using System.Globalization;

namespace Lumora.GameBench;

/// <summary>Frame times and the bytes each frame allocated, kept in arrays made up front so the
/// recording itself allocates nothing.</summary>
public sealed class FrameLog(int capacity)
{
    private readonly double[] _seconds = new double[capacity];
    private readonly long[] _bytes = new long[capacity];

    public int Count { get; private set; }
    public int Capacity => _seconds.Length;
    public bool Full => Count >= _seconds.Length;

    public void Add(double seconds, long bytes)
    {
        // Frames past the capacity are dropped silently, so the log keeps the earliest ones.
        if (Full) return;
        _seconds[Count] = seconds;
        _bytes[Count] = bytes;
        Count++;
    }

    public double MedianMs => Percentile(Sorted(_seconds), 0.5) * 1000;
    public double P99Ms => Percentile(Sorted(_seconds), 0.99) * 1000;
    public double WorstMs => Count == 0 ? 0 : Sorted(_seconds)[^1] * 1000;

    public double MeanBytes
    {
        get
        {
            long all = 0;
            for (int i = 0; i < Count; i++) all += _bytes[i];
            return Count == 0 ? 0 : (double)all / Count;
        }
    }

    /// <summary>
    /// An even count takes the upper of the two middle values: 4 frames give index 2, the third
    /// smallest.
    /// </summary>
    public long MedianBytes => Count == 0 ? 0 : Sorted(_bytes)[Count / 2];
    public long MaxBytes => Count == 0 ? 0 : Sorted(_bytes)[^1];

    public int QuietFrames
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Count; i++) if (_bytes[i] == 0) n++;
            return n;
        }
    }

    /// <summary>"median … ms, p99 … ms (… fps median)" over the frames kept.</summary>
    public string TimeLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Count} frames, median {MedianMs:0.00} ms, p99 {P99Ms:0.00} ms, worst {WorstMs:0.00} ms ({(MedianMs > 0 ? 1000 / MedianMs : 0):0} fps median)");

    /// <summary>"mean … B, median … B, … of … frames allocate nothing" over the frames kept.</summary>
    public string BytesLine() => string.Create(CultureInfo.InvariantCulture,
        $"mean {MeanBytes:0.#} B, median {MedianBytes} B, most {MaxBytes} B; {QuietFrames} of {Count} frames allocate nothing");

    /// <summary>
    /// Sorting a copy keeps the arrays in frame order, so a frame's seconds and bytes stay at the
    /// same index.
    /// </summary>
    private T[] Sorted<T>(T[] values)
    {
        var copy = values[..Count];
        Array.Sort(copy);
        return copy;
    }

    /// <summary>
    /// With 150 values, p = 0.99 gives index 148, the second largest; the Min keeps p = 1 inside
    /// the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
}
