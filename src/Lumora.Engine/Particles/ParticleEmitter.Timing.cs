namespace Lumora.Engine.Particles;

/// <summary>The frame step timed for the benchmarks, apart from the simulation itself.</summary>
public sealed partial class ParticleEmitter
{
    /// <summary>Stopwatch ticks spent in every emitter's frame step so far (benchmarks read the difference).</summary>
    public static long StepTicks { get; private set; }

    protected override void Update()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(Lumora.Engine.Time.DeltaTime);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }
}
