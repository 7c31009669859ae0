using Lumora.Bench;
using Xunit.Abstractions;

namespace Lumora.Tests.Bench;

/// <summary>The show benchmark's launcher against a made-up sky whose fireworks differ from one another
/// and from launch to launch, in size, in rocket flight and in how long their stars hang.</summary>
public class LaunchControlTests(ITestOutputHelper output)
{
    private sealed class Sky
    {
        private readonly double[] _delay, _count, _life, _trail;
        private readonly List<(double at, int type, double size)> _flying = new();
        private readonly Random _rng;
        public double Clock;

        public Sky(int types, int seed)
        {
            _rng = new Random(seed);
            _delay = new double[types];
            _count = new double[types];
            _life = new double[types];
            _trail = new double[types];
            for (int t = 0; t < types; t++)
            {
                _delay[t] = 0.8 + 1.7 * _rng.NextDouble();
                _count[t] = 300 * Math.Pow(20, _rng.NextDouble()); // 300 to 6000 stars
                _life[t] = 1.5 + 4.5 * _rng.NextDouble();
                _trail[t] = 30 + 150 * _rng.NextDouble();
            }
        }

        public double MeanParticleSeconds
        {
            get
            {
                double sum = 0;
                for (int t = 0; t < _delay.Length; t++) sum += _trail[t] * _delay[t] + _count[t] * 0.7 * _life[t] * Math.Exp(0.25 * 0.25 / 2);
                return sum / _delay.Length;
            }
        }

        public void Launch(int type) => _flying.Add((Clock, type, Math.Exp(0.25 * Normal())));
        public void Clear() => _flying.Clear();

        private double Normal() => Math.Sqrt(-2 * Math.Log(1 - _rng.NextDouble())) * Math.Cos(2 * Math.PI * _rng.NextDouble());

        /// <summary>Stars die evenly between 40 % and all of their firework's life; a rocket's trail burns on the way up.</summary>
        public int Live()
        {
            double sum = 0;
            _flying.RemoveAll(f => Clock - f.at > _delay[f.type] + _life[f.type]);
            foreach (var (at, t, size) in _flying)
            {
                double age = Clock - at;
                if (age < _delay[t]) { sum += _trail[t]; continue; }
                double since = age - _delay[t], l = _life[t];
                double alive = since < 0.4 * l ? 1 : 1 - (since - 0.4 * l) / (0.6 * l);
                sum += _count[t] * size * alive;
            }
            return (int)sum;
        }
    }

    private const int Types = 21;

    /// <summary>Runs the launcher on the sky in frames of varying length until <paramref name="until"/> says stop.</summary>
    private static void Run(LaunchControl control, Sky sky, Random frames, Func<bool> until, double maxSeconds, bool slow = false)
    {
        Span<int> launches = stackalloc int[256];
        double start = sky.Clock;
        while (!until() && sky.Clock - start < maxSeconds)
        {
            // a loaded machine: frames of one to three sixtieths (a heavy sky up to a tenth of a second)
            double dt = (slow ? 0.05 + 0.05 * frames.NextDouble() : (1 + 2 * frames.NextDouble()) / 60);
            sky.Clock += dt;
            int live = sky.Live();
            int n = control.Step(dt, live, launches);
            for (int i = 0; i < n; i++) sky.Launch(launches[i]);
        }
    }

    private static (double live, double settle) Hold(LaunchControl control, Sky sky, Random frames, int target)
    {
        sky.Clear();
        control.Forget();
        control.Target = target;
        double start = sky.Clock;
        bool slow = target > 200_000;
        Run(control, sky, frames, () => control.SinceTarget > 2 && control.SettledFor >= 1, 40, slow);
        double settle = sky.Clock - start;
        double sum = 0;
        int n = 0;
        double end = sky.Clock + 1.5;
        Run(control, sky, frames, () => { sum += sky.Live(); n++; return sky.Clock >= end; }, 2, slow);
        return (sum / n, settle);
    }

    /// <summary>Particle-seconds of an average launch of the sky's fireworks.</summary>
    private static double MeanParticleSeconds(Sky sky) => sky.MeanParticleSeconds;

    [Fact]
    public void Calibration_learns_what_an_average_launch_brings()
    {
        var sky = new Sky(Types, 3);
        var control = new LaunchControl(Types);
        control.Calibrate();
        Run(control, sky, new Random(1), () => !control.Calibrating, 60);
        Assert.True(control.Calibrated);
        Assert.InRange(control.CalibrationSeconds, 5, 30);
        Assert.InRange(control.MeanParticleSeconds, sky.MeanParticleSeconds * 0.85, sky.MeanParticleSeconds * 1.15);
        // half a steady rate's particles come after the rockets' flight and before the stars' end
        Assert.InRange(control.Horizon, 1.5, 6);
    }

    [Theory]
    [InlineData(11, new[] { 30000, 64000, 136000, 270000, 500000, 140000, 60000 })]
    [InlineData(12, new[] { 500000, 32000, 128000, 250000, 90000 })]
    public void The_live_count_settles_near_each_target_within_seconds(int seed, int[] targets)
    {
        var sky = new Sky(Types, seed);
        var frames = new Random(seed);
        var control = new LaunchControl(Types);
        control.Calibrate();
        Run(control, sky, frames, () => !control.Calibrating, 60);
        double offSum = 0;
        foreach (int target in targets)
        {
            var (live, settle) = Hold(control, sky, frames, target);
            output.WriteLine($"target {target,7}: live {live,8:0} ({(live - target) / target:+0.0%;-0.0%}), settled in {settle:0.0} s");
            // this sky's launches vary on their own: one measurement may stray, the run as a whole may not
            Assert.InRange(live, target * 0.88, target * 1.12);
            Assert.InRange(settle, 2, 10);
            offSum += Math.Abs(live - target) / target;
        }
        Assert.True(offSum / targets.Length <= 0.05, $"off the targets by {offSum / targets.Length:P1} on average");
    }

    [Fact]
    public void Nothing_is_launched_before_the_calibration_nor_for_a_target_of_nothing()
    {
        var sky = new Sky(Types, 4);
        var control = new LaunchControl(Types) { Target = 50000 };
        Run(control, sky, new Random(2), () => false, 3);
        Assert.Equal(0, sky.Live());
        control.Calibrate();
        Run(control, sky, new Random(2), () => !control.Calibrating, 60);
        control.Target = 0;
        sky.Clear();
        control.Forget();
        Run(control, sky, new Random(2), () => false, 5);
        Assert.Equal(0, sky.Live());
    }
}
