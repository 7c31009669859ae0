using Lumora.Bench;

namespace Lumora.Tests.Bench;

/// <summary>The peer's count read off a line through measured frame medians, against a made-up peer
/// whose frame time grows in a straight line with its count and whose measurements a busy machine
/// throws about.</summary>
public class PeerSearchTests
{
    private const double Budget = 1.0 / 60;

    /// <summary>A peer of this fixed cost and cost per particle; every measure off by up to the noise, one
    /// in <paramref name="strayEvery"/> by the stray share on top.</summary>
    private static Func<int, double> Peer(double fixedMs, double msPer1000, double noise, int strayEvery, double stray, int seed)
    {
        var rng = new Random(seed);
        int calls = 0;
        return n =>
        {
            double t = (fixedMs + msPer1000 * n / 1000) / 1000;
            t *= 1 + noise * (2 * rng.NextDouble() - 1);
            if (++calls % strayEvery == 0) t *= 1 + stray;
            return t;
        };
    }

    private static int Measure(Func<int, double> peer, int rounds)
    {
        int edge = PeerSearch.Edge(peer, Budget);
        var points = new List<(double n, double t)>();
        for (int r = 0; r < rounds; r++)
            foreach (int n in PeerSearch.RoundCounts(edge, r)) points.Add((n, peer(n)));
        return PeerSearch.CountAt(PeerSearch.Fit(points), Budget);
    }

    [Theory]
    // fixed ms, ms per 1000, noise, one stray measure in, stray share
    [InlineData(1.0, 1.1, 0.00, 1000, 0.0)]   // a quiet machine
    [InlineData(1.0, 1.1, 0.06, 1000, 0.0)]   // every measure up to 6 % off
    [InlineData(3.0, 0.45, 0.06, 4, 0.5)]     // and one in four half again as long
    [InlineData(0.5, 2.5, 0.04, 3, -0.3)]     // one in three short (a quiet spell)
    public void The_count_stays_near_the_true_edge_however_the_measures_are_thrown_about(double fixedMs, double msPer1000, double noise, int strayEvery, double stray)
    {
        double truth = (Budget * 1000 - fixedMs) / msPer1000 * 1000;
        for (int seed = 1; seed <= 20; seed++)
        {
            int count = Measure(Peer(fixedMs, msPer1000, noise, strayEvery, stray, seed), rounds: 2);
            Assert.InRange(count, truth * 0.95, truth * 1.05);
        }
    }

    [Fact]
    public void The_rough_edge_lands_within_a_tenth_and_rounds_alternate_their_order()
    {
        int edge = PeerSearch.Edge(Peer(1.0, 1.1, 0, 1000, 0, 1), Budget);
        Assert.InRange(edge, 14_242 * 0.9, 14_242 * 1.1);
        var first = PeerSearch.RoundCounts(edge, 0);
        var second = PeerSearch.RoundCounts(edge, 1);
        Assert.Equal(first.Reverse(), second);
        Assert.True(first[0] < edge && first[^1] > edge);
    }

    [Fact]
    public void A_line_that_does_not_reach_the_budget_gives_no_count()
    {
        Assert.Equal(0, PeerSearch.CountAt((0.020, 1e-7), Budget)); // already over it with nothing drawn
        Assert.Equal(0, PeerSearch.CountAt((0.005, 0), Budget));    // never grows with the count
        Assert.Throws<ArgumentException>(() => PeerSearch.Fit([(1000, 0.01)]));
        Assert.Throws<ArgumentException>(() => PeerSearch.Fit([(1000, 0.01), (1000, 0.012)]));
    }
}
