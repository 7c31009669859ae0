namespace Lumora.Bench;

/// <summary>
/// The peer's count at the frame budget, robust to a busy machine. A bisection on single measurements
/// lands wherever one noisy frame median at the edge sends it; but the peer's frame time grows in a
/// straight line with its count (one draw per particle), so counts on both sides of the edge are
/// measured in rounds and the count is read off a line through them that one stray measurement cannot
/// pull far (median of the pairwise slopes).
/// </summary>
public static class PeerSearch
{
    /// <summary>The counts measured around the edge in a round, as shares of the edge.</summary>
    public static readonly double[] Around = [0.7, 0.85, 1.0, 1.15, 1.3];

    /// <summary>A rough edge: doubling from the start, then halving the interval to a tenth.</summary>
    public static int Edge(Func<int, double> medianAt, double budget, Action<int, double>? seen = null, int start = 1000)
    {
        int good = 0, bad = 0, n = start;
        while (true)
        {
            double m = medianAt(n);
            seen?.Invoke(n, m);
            if (m <= budget) { good = n; n *= 2; if (n > 4_000_000) return good; }
            else { bad = n; break; }
        }
        while (bad - good > Math.Max(200, good * 0.1))
        {
            int mid = (good + bad) / 2;
            double m = medianAt(mid);
            seen?.Invoke(mid, m);
            if (m <= budget) good = mid; else bad = mid;
        }
        return Math.Max(good, (good + bad) / 2);
    }

    /// <summary>The counts of one round around the edge; every other round runs them backwards, so a drift
    /// of the machine over the round does not tilt the line the same way each time.</summary>
    public static int[] RoundCounts(int edge, int round)
    {
        var counts = new int[Around.Length];
        for (int i = 0; i < counts.Length; i++)
            counts[round % 2 == 0 ? i : counts.Length - 1 - i] = Math.Max(100, (int)(edge * Around[i]));
        return counts;
    }

    /// <summary>A line t = a + b·n through the points: the slope is the median of the slopes between
    /// every two points of different counts, the intercept the median of t − b·n.</summary>
    public static (double a, double b) Fit(IReadOnlyList<(double n, double t)> points)
    {
        if (points.Count < 2) throw new ArgumentException("a line needs two points", nameof(points));
        var slopes = new List<double>(points.Count * (points.Count - 1) / 2);
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                if (points[j].n != points[i].n) slopes.Add((points[j].t - points[i].t) / (points[j].n - points[i].n));
        if (slopes.Count == 0) throw new ArgumentException("a line needs two different counts", nameof(points));
        double b = Median(slopes);
        var rest = new List<double>(points.Count);
        foreach (var (n, t) in points) rest.Add(t - b * n);
        return (Median(rest), b);
    }

    /// <summary>The count at which the line reaches the budget; 0 when the line never comes down to it
    /// or does not grow with the count (no edge to read).</summary>
    public static int CountAt((double a, double b) line, double budget) =>
        line.b <= 0 || line.a >= budget ? 0 : (int)Math.Round((budget - line.a) / line.b);

    public static double Median(IReadOnlyList<double> values)
    {
        var s = values.ToArray();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
