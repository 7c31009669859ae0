using Lumora.Engine.Particles;

namespace Lumora.Engine.Tests.Particles;

/// <summary>The automatic tier against made-up machines: a frame costs a fixed part (the full-view passes,
/// larger in a larger window) and a part per live particle; the live count follows the tier's scale with
/// a lag, as a sky's particles do, and swings with the show's bursts.</summary>
public class AutoTierTests : ParticleTest
{
    private sealed class Machine(double fixedMs, double msPer1000, int seed)
    {
        private readonly Random _rng = new(seed);
        private double _live, _clock;
        public double Clock => _clock;

        /// <summary>Frames for a while at a load of this many particles at the high tier; the tiers seen.</summary>
        public List<ParticleTier> Run(double load, double seconds, bool reportParticles = true)
        {
            var seen = new List<ParticleTier> { ParticleQuality.Tier };
            double end = _clock + seconds;
            while (_clock < end)
            {
                double wanted = load * ParticleQuality.Scale / ParticleQuality.HighScale * (1 + 0.3 * Math.Sin(2 * Math.PI * _clock / 3));
                double t = (fixedMs + msPer1000 * _live / 1000) / 1000 * (1 + 0.05 * (2 * _rng.NextDouble() - 1));
                _live += (wanted - _live) * Math.Min(1, t / 1.5);
                _clock += t;
                if (reportParticles) ParticleQuality.ReportFrameTime((float)t, (int)_live);
                else ParticleQuality.ReportFrameTime((float)t);
                if (ParticleQuality.Tier != seen[^1]) seen.Add(ParticleQuality.Tier);
            }
            return seen;
        }
    }

    private static void AutoFromHigh()
    {
        ParticleQuality.Auto = true;
        ParticleQuality.Tier = ParticleTier.High;
    }

    [Theory]
    // a 1280x720 window: a light fixed part, 145 000 particles fill the 60 Hz frame
    [InlineData(4.8, 0.0819)]
    // a 1920x1080 window: the full-view passes take most of the frame, 41 000 particles fill the rest
    [InlineData(14.0, 0.0650)]
    public void Twice_the_held_load_steps_down_and_a_light_one_back_up(double fixedMs, double msPer1000)
    {
        double held = (1000.0 / 60 - fixedMs) / msPer1000 * 1000;
        var m = new Machine(fixedMs, msPer1000, seed: 3);
        AutoFromHigh();
        // the held load itself leaves the tier alone
        Assert.Equal([ParticleTier.High], m.Run(held, 30));
        var down = m.Run(2 * held, 12);
        Assert.True(down.Count > 1 && down[1] == ParticleTier.Normal, $"under twice the held load: {string.Join(" ", down)}");
        var up = m.Run(0.2 * held, 20);
        Assert.Equal(ParticleTier.High, up[^1]);
        // and it stays there
        Assert.Equal([ParticleTier.High], m.Run(0.2 * held, 30));
    }

    [Fact]
    public void A_frame_that_fewer_particles_would_not_shorten_gets_its_particles_back()
    {
        // the full-view passes alone overrun the frame; the particles cost next to nothing
        var m = new Machine(fixedMs: 22, msPer1000: 0.002, seed: 5);
        AutoFromHigh();
        // before the counts have said what particles cost, long frames step down as they always did
        Assert.Equal(ParticleTier.High, m.Run(80_000, 30)[^1]);
        Assert.Equal([ParticleTier.High], m.Run(80_000, 30));

        // without the live count the same frames step it down to nothing gained
        ParticleQuality.Reset();
        AutoFromHigh();
        Assert.Equal(ParticleTier.Low, new Machine(22, 0.002, seed: 5).Run(80_000, 30, reportParticles: false)[^1]);
    }

    [Fact]
    public void Frames_held_to_the_display_rate_leave_the_tier_alone()
    {
        // vsync or a fixed step: every frame lasts a sixtieth and a little, whatever the particles
        var m = new Machine(fixedMs: 16.9, msPer1000: 0, seed: 9);
        ParticleQuality.Auto = true;
        ParticleQuality.Tier = ParticleTier.Normal;
        Assert.Equal([ParticleTier.Normal], m.Run(60_000, 60));
    }

    [Fact]
    public void A_count_that_never_varies_tells_nothing_and_the_plain_thresholds_judge()
    {
        ParticleQuality.Auto = true;
        ParticleQuality.Tier = ParticleTier.Normal;
        // 19 ms frames at a steady count: over budget, but with no line to say fewer particles would help
        // the plain threshold (20 ms) holds the tier
        for (int i = 0; i < 1000; i++) ParticleQuality.ReportFrameTime(0.019f, 50_000);
        Assert.Equal(ParticleTier.Normal, ParticleQuality.Tier);
        for (int i = 0; i < 100; i++) ParticleQuality.ReportFrameTime(0.025f, 50_000);
        Assert.Equal(ParticleTier.Low, ParticleQuality.Tier);
    }
}
