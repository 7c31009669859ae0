using System.Diagnostics;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Particles;

// Particle update + CPU splat per frame at 1280×720 (or --size WxH), and the update against a plain array-of-structs loop.
// Usage: dotnet run -c Release --project bench/ParticleBench [-- --frames N --threads T --half --bloom S --look --loads a,b --pools N --size WxH]
// --look draws the show's look: streaks, deep colour, the show's bloom and a sky of lit smoke puffs.
// With --bloom S each frame is also splatted without and with the glow, in turns first, and the glow's
// cost is the difference of their medians (two separate runs on a loaded machine drift apart more).
// --pools N adds N small pools of about 40 stars each, as a show keeps its crackle and split stars: what
// each emitter's chunk costs beside its particles.
int frames = 240;
int threads = ParticleRenderer.DefaultThreadCount(Environment.ProcessorCount);
bool half = false;
float bloom = 0;
bool look = false;
bool emitters = false;
int stepThreads = ParticleEmitter.StepThreads;
string? dump = null;
int[] loads = [20_000, 50_000, 100_000];
int smallPools = 0;
int width = 1280, height = 720;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--threads": threads = int.Parse(args[++i]); break;
        case "--half": half = true; break;
        case "--bloom": bloom = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--look": look = true; break;
        case "--emitters": emitters = true; break;
        case "--step-threads": stepThreads = int.Parse(args[++i]); break;
        case "--dump": dump = args[++i]; break;
        case "--loads": loads = args[++i].Split(',').Select(int.Parse).ToArray(); break;
        case "--pools": smallPools = int.Parse(args[++i]); break;
        case "--size":
            var wh = args[++i].Split('x');
            width = int.Parse(wh[0]);
            height = int.Parse(wh[1]);
            break;
    }
}

Log.ToConsole = false;
if (emitters)
{
    Console.WriteLine($"emitter step: {Environment.ProcessorCount} cores, {frames} frames a load, 1 thread against {stepThreads} (in turns)");
    Console.WriteLine($"{"live",8} {"emitters",9} {"1 thread ms",12} {"ns/particle",12} {$"{stepThreads} threads ms",12} {"speed-up",9} {"alloc B/frame",14}");
    foreach (int target in loads) EmitterStep(target);
    return;
}
Screen.SetSize(width, height);
var renderer = ParticleRenderer.Instance;
renderer.ThreadCount = threads;
renderer.ResolutionScale = half ? 0.5f : 1f;
Console.WriteLine($"particle bench: {width}x{height}, {threads} splat threads{(half ? ", half resolution" : "")}{(bloom > 0 ? $", bloom {bloom}" : "")}{(smallPools > 0 ? $", {smallPools} small pools" : "")}, {Environment.ProcessorCount} cores, {frames} frames a load");
Console.WriteLine($"{"live",8} {"update ms",10} {"splat ms",9} {"total ms",9} {"p99 ms",7} {"dots",8} {"lines",8} {"alloc B/frame",14}");
if (look && bloom == 0) bloom = 6f;
foreach (int target in loads) Show(target);
UpdateRatio(100_000);

void Show(int target)
{
    World.Reset();
    Rng.Seed(1);
    SceneManager.CreateEmptyActive();
    var camGo = new GameObject("Camera") { Tag = "MainCamera" };
    var cam = camGo.AddComponent<Camera>();
    cam.ParticleBloom = look ? 0 : bloom;
    camGo.Transform.Position = new Vector3(0, 15, 0);
    camGo.Transform.EulerAngles = new Vector3(-10, 0, 0);

    // shells spread over the sky: round bursts of glowing stars, a quarter with trails, some glitter
    const int shells = 30;
    const float life = 2f;
    for (int s = 0; s < shells; s++)
    {
        var go = new GameObject("Shell " + s);
        go.Transform.Position = new Vector3((s % 6 - 2.5f) * 14f, 30f + (s / 6) * 7f, 70f + (s % 3) * 12f);
        var e = go.AddComponent<ParticleEmitter>();
        e.SimulationSpace = SimulationSpace.World;
        e.MaxParticles = target / shells + 200;
        e.RateOverTime = target / shells / life;
        e.StartLifetime = life;
        e.StartSpeed = new MinMax(4f, 9f);
        e.StartSize = new MinMax(0.25f, 0.45f);
        e.StartColor = Color.FromHsv(s / (float)shells, 0.8f, 1f);
        e.Shape.Type = EmitterShapeType.Sphere;
        e.Shape.Radius = 0.5f;
        e.GravityModifier = 0.25f;
        e.Drag = 0.8f;
        e.Glow = 0.35f;
        e.GlowSize = 3f;
        e.ColorOverLifetime = ParticleGradient.FadeOut(Color.White, 0.6f);
        e.SizeOverLifetime = ParticleCurve.Linear(1f, 0.4f);
        if (s % 4 == 0) { e.TrailPoints = 4; e.TrailTime = 0.35f; }
        if (s % 5 == 1) e.Flicker = 0.8f;
        if (look)
        {
            e.StreakTime = 0.08f;
            e.Saturation = 1.45f;
            e.Intensity = 1.3f;
        }
    }
    for (int s = 0; s < smallPools; s++)
    {
        var go = new GameObject("Small " + s);
        go.Transform.Position = new Vector3((s % 23 - 11) * 5f, 28f + (s / 23 % 9) * 4f, 65f + (s % 5) * 8f);
        var e = go.AddComponent<ParticleEmitter>();
        e.SimulationSpace = SimulationSpace.World;
        e.MaxParticles = 48;
        e.RateOverTime = 40;
        e.StartLifetime = 1f;
        e.StartSpeed = new MinMax(1f, 4f);
        e.StartSize = new MinMax(0.15f, 0.3f);
        e.StartColor = Color.FromHsv(s * 0.37f % 1f, 0.8f, 1f);
        e.Shape.Type = EmitterShapeType.Sphere;
        e.Shape.Radius = 0.3f;
        e.GravityModifier = 0.25f;
        e.Drag = 0.8f;
        e.Glow = 0.35f;
        e.GlowSize = 3f;
        e.ColorOverLifetime = ParticleGradient.FadeOut(Color.White, 0.6f);
        if (look) { e.StreakTime = 0.08f; e.Saturation = 1.45f; }
    }
    if (look)
    {
        // smoke puffs lit by the bursts' glow, as the show keeps them
        cam.ParticleBloom = bloom;
        var smoke = new GameObject("Smoke").AddComponent<ParticleEmitter>();
        smoke.SimulationSpace = SimulationSpace.World;
        smoke.MaxParticles = 360;
        smoke.RateOverTime = 36;
        smoke.StartLifetime = new MinMax(7f, 12f);
        smoke.StartSpeed = new MinMax(0.3f, 1.1f);
        smoke.StartSize = new MinMax(1.6f, 2.6f);
        smoke.StartColor = new Color(0.011f, 0.012f, 0.017f, 1f);
        smoke.SizeOverLifetime = ParticleCurve.Linear(1f, 3.2f);
        smoke.Drag = 0.8f;
        smoke.Glow = 0f;
        smoke.LightScatter = 2.2f;
        smoke.Shape.Type = EmitterShapeType.Sphere;
        smoke.Shape.Radius = 25f;
        smoke.Shape.Scale = new Vector3(1.6f, 0.6f, 0.5f);
        smoke.Transform.Position = new Vector3(0, 40f, 80f);
    }

    float dt = 1f / 60f;
    for (int i = 0; i < 200; i++) { World.Step(dt); renderer.Splat(cam); } // reach the steady count
    var upd = new double[frames];
    var spl = new double[frames];
    var tot = new double[frames];
    var with = new double[frames];
    var without = new double[frames];
    long alloc0 = GC.GetAllocatedBytesForCurrentThread() + renderer.WorkerAllocatedBytes;
    var sw = new Stopwatch();
    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    int live = 0;
    double proj = 0, bin = 0, band = 0, tone = 0;
    double minProj = double.MaxValue, minBin = double.MaxValue, minBand = double.MaxValue, minTone = double.MaxValue;
    for (int i = 0; i < frames; i++)
    {
        if (bloom > 0 && !look)
        {
            // the same particles without the glow and with it, in turns first
            bool off = i % 2 == 0;
            for (int k = 0; k < 2; k++, off = !off)
            {
                cam.ParticleBloom = off ? 0 : bloom;
                long t0 = Stopwatch.GetTimestamp();
                renderer.Splat(cam);
                (off ? without : with)[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            cam.ParticleBloom = bloom;
        }
        sw.Restart();
        World.Step(dt);
        double a = sw.Elapsed.TotalMilliseconds;
        renderer.Splat(cam);
        double b = sw.Elapsed.TotalMilliseconds;
        upd[i] = a; spl[i] = b - a; tot[i] = b;
        live = renderer.Stats.Particles;
        proj += renderer.Stats.ProjectMs; bin += renderer.Stats.BinMs; band += renderer.Stats.BandMs; tone += renderer.Stats.ToneMs;
        // the least each stage took: what it costs when no other work on the machine held it up
        minProj = Math.Min(minProj, renderer.Stats.ProjectMs); minBin = Math.Min(minBin, renderer.Stats.BinMs);
        minBand = Math.Min(minBand, renderer.Stats.BandMs - renderer.Stats.ToneMs); minTone = Math.Min(minTone, renderer.Stats.ToneMs);
    }
    long alloc = GC.GetAllocatedBytesForCurrentThread() + renderer.WorkerAllocatedBytes - alloc0;
    // CPU of all threads a frame: steadier than the wall clock on a machine shared with other work
    double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
    if (dump is not null)
    {
        // the last frame's picture as raw RGBA, to compare two builds pixel by pixel
        var px = renderer.Splat(cam)!.Pixels;
        var bytes = new byte[px.Length * 4];
        Buffer.BlockCopy(px, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes($"{dump}-{target}.rgba", bytes);
    }
    Console.WriteLine($"{live,8} {Median(upd),10:0.00} {Median(spl),9:0.00} {Median(tot),9:0.00} {Pct(tot, 0.99),7:0.00} {renderer.Stats.Dots,8} {renderer.Stats.Lines,8} {alloc / (double)frames,14:0}   (project {proj / frames:0.00}, bin {bin / frames:0.00}, bands {band / frames:0.00} of which tone {tone / frames:0.00}{(bloom > 0 && !look ? $", glow {Median(with) - Median(without):0.00}" : "")}; CPU {cpu:0.00} a frame; least: project {minProj:0.00}, bin {minBin:0.00}, splat {minBand:0.00}, tone {minTone:0.00}, all {Pct(spl, 0):0.00})");
}

static double Median(double[] v) => Pct(v, 0.5);
static double Pct(double[] v, double p)
{
    var c = (double[])v.Clone();
    Array.Sort(c);
    return c[Math.Min(c.Length - 1, (int)(p * c.Length))];
}

// The emitters' frame step alone (no drawing), on one thread and on several in turns, over a show of
// shells whose stars shed sparks as they fly and crackle as they die.
void EmitterStep(int target)
{
    World.Reset();
    Rng.Seed(1);
    SceneManager.CreateEmptyActive();
    ParticleEmitter.StepThreads = stepThreads;
    const int shells = 60;
    ParticleEmitter Child(string name, int max)
    {
        var c = new GameObject(name).AddComponent<ParticleEmitter>();
        c.PlayOnAwake = false;
        c.Stop();
        c.SimulationSpace = SimulationSpace.World;
        c.RateOverTime = 0;
        c.MaxParticles = max;
        c.StartLifetime = new MinMax(0.3f, 0.7f);
        c.StartSpeed = new MinMax(0.5f, 2f);
        c.Shape.Type = EmitterShapeType.Sphere;
        c.Shape.Radius = 0.1f;
        c.GravityModifier = 0.5f;
        c.Drag = 3f;
        return c;
    }
    // each shell with its own sparks and crackle, as the show copies a shell's emitters for every launch
    int stars = target / shells * 2 / 3;
    for (int s = 0; s < shells; s++)
    {
        var sparks = Child("Sparks " + s, stars / 2 + 64);
        var crackle = Child("Crackle " + s, stars / 4 + 64);
        var e = new GameObject("Shell " + s).AddComponent<ParticleEmitter>();
        e.Transform.Position = new Vector3((s % 10 - 4.5f) * 10f, 30f + s / 10 * 5f, 80f);
        e.SimulationSpace = SimulationSpace.World;
        e.Looping = true;
        e.Duration = 1.6f;
        e.RateOverTime = 0;
        e.Bursts = [new Burst(0.02f * s % 1.6f, stars / 2)];
        e.MaxParticles = stars + 64;
        e.StartLifetime = new MinMax(2.6f, 3.2f);
        e.StartSpeed = new MinMax(4f, 9f);
        e.Shape.Type = EmitterShapeType.Sphere;
        e.Shape.Radius = 0.3f;
        e.GravityModifier = 0.25f;
        e.Drag = 1.2f;
        e.ColorOverLifetime = ParticleGradient.FadeOut(Color.White, 0.6f);
        if (s % 4 == 0) { e.TrailPoints = 4; e.TrailTime = 0.35f; }
        if (s % 6 == 1) e.Weave = 8f;
        e.SubEmitters =
        [
            new SubEmitter(crackle, SubEmitterTrigger.Death, 1, inheritColor: true) { Probability = 0.5f },
            new SubEmitter(sparks, SubEmitterTrigger.Lifetime, 1, inheritColor: true) { Rate = 1.2f },
        ];
    }
    float dt = 1f / 60f;
    int minParticles = ParticleEmitter.ParallelStepMinParticles;
    ParticleEmitter.ParallelStepMinParticles = 0;
    for (int i = 0; i < 240; i++) World.Step(dt); // reach the steady count
    var one = new double[(frames + 1) / 2];
    var many = new double[frames / 2];
    long alloc0 = GC.GetAllocatedBytesForCurrentThread() + ParticleEmitter.StepWorkerAllocatedBytes;
    int live = 0;
    double perParticle = 0, hand = 0, handMany = 0;
    for (int i = 0; i < frames; i++)
    {
        bool serial = i % 2 == 0;
        ParticleEmitter.StepThreads = serial ? 1 : stepThreads;
        long t0 = ParticleEmitter.StepTicks, h0 = ParticleEmitter.HandOverTicks;
        World.Step(dt);
        double h = (ParticleEmitter.HandOverTicks - h0) * 1000.0 / Stopwatch.Frequency;
        if (serial) hand += h; else handMany += h;
        double ms = (ParticleEmitter.StepTicks - t0) * 1000.0 / Stopwatch.Frequency;
        live = ParticleEmitter.LiveParticleCount;
        (serial ? one : many)[i / 2] = ms;
        if (serial) perParticle += ms * 1e6 / Math.Max(1, live);
    }
    long alloc = GC.GetAllocatedBytesForCurrentThread() + ParticleEmitter.StepWorkerAllocatedBytes - alloc0;
    ParticleEmitter.ParallelStepMinParticles = minParticles;
    double a = Median(one), b = Median(many);
    Console.WriteLine($"{live,8} {shells * 3,9} {a,12:0.000} {perParticle / one.Length,12:0.0} {b,12:0.000} {a / b,8:0.0}x {alloc / (double)frames,14:0}   (least: 1 thread {Pct(one, 0):0.000}, {stepThreads} threads {Pct(many, 0):0.000}; hand-over on 1 thread {hand / one.Length:0.000}, on {stepThreads} {handMany / Math.Max(1, many.Length):0.000})");
}

// One core: the emitter's update (SIMD over struct-of-arrays, with the death scan) against the
// same physics written the plain way, over an array of structs.
void UpdateRatio(int n)
{
    World.Reset();
    SceneManager.CreateEmptyActive();
    var go = new GameObject("Update");
    var e = go.AddComponent<ParticleEmitter>();
    e.RateOverTime = 0;
    e.MaxParticles = n;
    e.StartLifetime = 1e6f;
    e.StartSpeed = 5f;
    e.GravityModifier = 1f;
    e.Drag = 0.5f;
    e.SimulationSpace = SimulationSpace.World;
    World.Step(1f / 60f);
    e.Emit(n);
    const int steps = 400;
    for (int i = 0; i < 50; i++) World.Step(1f / 60f);
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < steps; i++) World.Step(1f / 60f);
    double ours = sw.Elapsed.TotalSeconds;

    var aos = new AosParticle[n];
    for (int i = 0; i < n; i++) aos[i] = new AosParticle { Velocity = new Vector3(0, 5, 0), Life = 1e6f, Color = Vector4.One, Size = 1 };
    int count = n;
    float dt = 1f / 60f;
    var g = new Vector3(0, -9.81f, 0);
    for (int k = 0; k < 50; k++) count = AosStep(aos, count, dt, g);
    sw.Restart();
    for (int k = 0; k < steps; k++) count = AosStep(aos, count, dt, g);
    double plain = sw.Elapsed.TotalSeconds;
    double oursRate = n * (double)steps / ours, plainRate = n * (double)steps / plain;
    Console.WriteLine($"update, one core, {n} particles: ours {oursRate / 1e6:0} M particles/s, array-of-structs {plainRate / 1e6:0} M particles/s, ratio {oursRate / plainRate:0.0}x (live {e.ParticleCount}, {count})");
}

static int AosStep(AosParticle[] p, int count, float dt, Vector3 g)
{
    float damp = MathF.Exp(-0.5f * dt);
    for (int i = count - 1; i >= 0; i--)
    {
        ref var q = ref p[i];
        q.Velocity = q.Velocity * damp + g * dt;
        q.Position += q.Velocity * dt;
        q.Age += dt;
        if (q.Age >= q.Life) p[i] = p[--count];
    }
    return count;
}

struct AosParticle
{
    public Vector3 Position, Velocity;
    public float Age, Life, Size, Seed;
    public Vector4 Color;
}
