using System.Numerics;
using Lumora.Engine.Particles;

namespace Lumora.Engine.Tests.Particles;

/// <summary>Emitters stepped on several threads, beside the frame's drawing, come out exactly as stepped
/// one after another on the main thread: each one's own random stream, and what parents owe their
/// sub-emitters handed over in order afterwards.</summary>
public class ParallelStepTests : ParticleTest
{
    protected override void Dispose(bool disposing)
    {
        ParticleEmitter.StepThreads = _threads;
        ParticleEmitter.ParallelStepMinParticles = _minParticles;
        ParticleEmitter.ParallelHandOverMinBirths = _minBirths;
        base.Dispose(disposing);
    }

    private readonly int _threads = ParticleEmitter.StepThreads;
    private readonly int _minParticles = ParticleEmitter.ParallelStepMinParticles;
    private readonly int _minBirths = ParticleEmitter.ParallelHandOverMinBirths;

    /// <summary>Shells of stars that shed sparks, crackle when they die and flash when they burst, a
    /// local-space fountain whose every drop is born with a puff, and a weaving trailed stream; so many
    /// shells that their work is shared out over the threads.</summary>
    private static void BuildShow(int shells, int stars)
    {
        var crackle = Child("Crackle", 4000);
        crackle.FlashStrength = 0.2f;
        crackle.Bursts = [new Burst(0f, 4)];
        // children that touch no other emitter: their births are emitted beside one another
        var sparks = Child("Sparks", 20000);
        sparks.Drag = 3f;
        var embers = Child("Embers", 20000);
        embers.SimulationSpace = SimulationSpace.Local;
        embers.Transform.Position = new Vector3(1, 2, 3);
        embers.Transform.EulerAngles = new Vector3(10, 30, 0);
        // children that light the sky: their flashes must keep their order
        var glitter = new[] { Child("Glitter A", 4000), Child("Glitter B", 4000) };
        foreach (var g in glitter) { g.FlashStrength = 0.3f; g.Bursts = [new Burst(0f, 2)]; }
        var puffs = Child("Puffs", 4000);
        // a puff that feeds the crackle back: a loop the hand-over must stop as a direct emission does
        puffs.SubEmitters = [new SubEmitter(crackle, SubEmitterTrigger.Birth, 1) { Probability = 0.3f }];
        for (int s = 0; s < shells; s++)
        {
            var e = Quiet("Shell " + s, new Vector3(s * 3f - 20f, 30f + s % 5, 60f));
            e.Looping = true;
            e.Duration = 0.7f + 0.05f * (s % 4);
            e.Bursts = [new Burst(0.1f * (s % 3), stars)];
            e.MaxParticles = stars * 2;
            e.StartLifetime = new MinMax(0.4f, 1.1f);
            e.StartSpeed = new MinMax(3f, 8f);
            e.Shape.Type = EmitterShapeType.Sphere;
            e.Shape.Radius = 0.3f;
            e.StartColor = new MinMaxColor(Color.FromHsv(s / (float)shells, 0.8f, 1f), Color.White);
            e.GravityModifier = 0.3f;
            e.Drag = 1.5f;
            e.FlashStrength = 0.4f;
            e.ColorOverLifetime = ParticleGradient.FadeOut(Color.White, 0.6f);
            if (s % 3 == 1) { e.Weave = 10f; e.TrailPoints = 4; e.TrailTime = 0.2f; }
            e.SubEmitters =
            [
                new SubEmitter(crackle, SubEmitterTrigger.Death, 2, inheritColor: true) { Probability = 0.5f, MaxCount = 3 },
                new SubEmitter(glitter[s % 2], SubEmitterTrigger.Death, 1) { Probability = 0.3f },
                new SubEmitter(s % 2 == 0 ? sparks : embers, SubEmitterTrigger.Lifetime, 1, inheritColor: true) { RatePerUnit = 0.6f, InheritVelocity = 0.2f },
            ];
        }
        var fountain = Quiet("Fountain", new Vector3(0, 2, 40));
        fountain.SimulationSpace = SimulationSpace.Local;
        fountain.Transform.EulerAngles = new Vector3(-70, 20, 10);
        fountain.RateOverTime = 400;
        fountain.MaxParticles = 1200;
        fountain.StartLifetime = new MinMax(0.5f, 1.5f);
        fountain.StartSpeed = new MinMax(6f, 9f);
        fountain.Shape.Type = EmitterShapeType.Cone;
        fountain.Shape.Angle = 15;
        fountain.GravityModifier = 1f;
        fountain.SubEmitters = [new SubEmitter(puffs, SubEmitterTrigger.Birth, 1) { Probability = 0.2f }];
    }

    private static ParticleEmitter Child(string name, int max)
    {
        var c = Quiet(name);
        c.PlayOnAwake = false;
        c.Stop();
        c.MaxParticles = max;
        c.StartLifetime = new MinMax(0.2f, 0.6f);
        c.StartSpeed = new MinMax(0.5f, 2f);
        c.Shape.Type = EmitterShapeType.Sphere;
        c.Shape.Radius = 0.1f;
        c.GravityModifier = 0.5f;
        return c;
    }

    /// <summary>Every live particle's floats, bit for bit, emitter by emitter, and the sky's light.</summary>
    private static List<int> Snapshot(ref int childParticles)
    {
        var bits = new List<int>();
        foreach (var e in EngineObject.FindObjectsOfType<ParticleEmitter>().OrderBy(e => e.GameObject.Name, StringComparer.Ordinal))
        {
            bits.Add(e.ParticleCount);
            if (!e.PlayOnAwake) childParticles += e.ParticleCount;
            for (int i = 0; i < e.ParticleCount; i++)
            {
                var p = e.GetParticle(i);
                foreach (float f in (ReadOnlySpan<float>)[p.Position.X, p.Position.Y, p.Position.Z, p.Velocity.X, p.Velocity.Y, p.Velocity.Z, p.Age, p.Lifetime, p.Color.r, p.Color.g, p.Color.b, p.Color.a, p.Size])
                    bits.Add(BitConverter.SingleToInt32Bits(f));
            }
        }
        var sky = SkyFlash.Light;
        bits.Add(BitConverter.SingleToInt32Bits(sky.r + sky.g + sky.b));
        return bits;
    }

    /// <param name="inDrawing">Reads the particles from the frame's drawing, where a step on the workers
    /// may still run: each read must wait for it.</param>
    private static (List<int> Bits, int ChildParticles, long Parallel, long ParallelHandOvers, int Overlapped) Run(int seed, int shells, int stars, int threads, bool inDrawing)
    {
        World.Reset();
        SceneManager.CreateEmptyActive();
        Rng.Seed(seed);
        ParticleEmitter.StepThreads = threads;
        ParticleEmitter.ParallelStepMinParticles = 0;
        ParticleEmitter.ParallelHandOverMinBirths = 0;
        BuildShow(shells, stars);
        long parallel0 = ParticleEmitter.ParallelSteps, handOvers0 = ParticleEmitter.ParallelHandOvers;
        var bits = new List<int>();
        int children = 0, overlapped = 0, frame = 0;
        World.Render += () =>
        {
            if (ParticleEmitter.Stepping) overlapped++;
            if (inDrawing && frame % 25 == 24) bits.AddRange(Snapshot(ref children));
        };
        for (frame = 0; frame < 150; frame++)
        {
            World.Step(1f / 60f);
            if (!inDrawing && frame % 25 == 24) bits.AddRange(Snapshot(ref children));
        }
        return (bits, children, ParticleEmitter.ParallelSteps - parallel0, ParticleEmitter.ParallelHandOvers - handOvers0, overlapped);
    }

    [Theory]
    // seed, shells, stars a shell, whether the particles are read from the drawing
    [InlineData(1, 6, 40, false)]
    [InlineData(2, 24, 150, false)]
    [InlineData(3, 40, 400, false)]
    [InlineData(4, 24, 150, true)]
    public void Parallel_step_matches_the_serial_step_bit_for_bit(int seed, int shells, int stars, bool inDrawing)
    {
        var serial = Run(seed, shells, stars, threads: 1, inDrawing);
        var parallel = Run(seed, shells, stars, threads: 4, inDrawing);
        Assert.Equal(0, serial.Parallel + serial.ParallelHandOvers + serial.Overlapped);
        Assert.Equal(150, parallel.Parallel);
        // every frame's step was still running on the workers when the drawing began
        Assert.Equal(150, parallel.Overlapped);
        Assert.True(parallel.ParallelHandOvers > 50, $"births handed over on the workers in {parallel.ParallelHandOvers} frames");
        Assert.True(serial.ChildParticles > 0, "no sub-emitter births to hand over");
        Assert.Equal(serial.Bits.Count, parallel.Bits.Count);
        int first = serial.Bits.Zip(parallel.Bits).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(first == serial.Bits.Count, $"the steps part at value {first} of {serial.Bits.Count}");
    }

    [Fact]
    public void A_parallel_steady_show_allocates_nothing_on_the_main_thread_or_the_workers()
    {
        ParticleEmitter.StepThreads = 4;
        ParticleEmitter.ParallelStepMinParticles = 0;
        ParticleEmitter.ParallelHandOverMinBirths = 0;
        BuildShow(24, 150);
        Frames(120); // every pool and list at its size
        long workers = ParticleEmitter.StepWorkerAllocatedBytes;
        long main = Allocations.FewestOf(3, () => Frames(30));
        Assert.Equal(0, main);
        Assert.Equal(0, ParticleEmitter.StepWorkerAllocatedBytes - workers);
    }
}
