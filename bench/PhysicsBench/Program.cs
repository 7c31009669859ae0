/*
 * Measures World.Step for each body count under both broad phases. Run builds a fresh scene of six
 * walls and n moving balls, takes 600 unmeasured steps to let it settle, then times 1000 steps one
 * by one and prints a row. Each ball carries a Bouncer, whose OnCollisionEnter changes the
 * velocity during the step and counts begun contacts in the static Begins. That counter is shared
 * by every run, so Run zeroes it after the warm-up.
 */
using System.Diagnostics;
using System.Numerics;
using Lumora.Engine;

// The physics step alone: bodies bouncing about inside a walled box, dense enough that contacts
// begin every step. Prints the step time and the bytes allocated per step for each body count.
Log.ToConsole = false;
int[] counts = args.Length > 0 ? Array.ConvertAll(args[0].Split(','), int.Parse) : [100, 500, 2000];
foreach (var kind in new[] { Physics.BroadPhaseKind.SweepAndPrune, Physics.BroadPhaseKind.UniformGrid })
{
    Physics.BroadPhase = kind;
    Console.WriteLine($"broad phase: {kind}");
    Console.WriteLine("bodies  median ms/step  mean ms/step  p99 ms/step  begins/step  bytes/step");
    foreach (int n in counts) Run(n);
}
Physics.BroadPhase = Physics.BroadPhaseKind.UniformGrid;

static void Run(int n)
{
    World.Reset();
    SceneManager.CreateEmptyActive();
    Physics.Gravity = Vector3.Zero;
    // The fixed seed gives both broad phases the same starting scene for a given n.
    var rng = new Random(7);
    // about 5 % of the box filled with balls of radius 0.5
    float size = MathF.Cbrt(n * 0.5236f / 0.05f);
    // Each wall is 1 thick and centred half a unit outside the box, so its inner face lies on 0 or
    // on size (about 10.2 for 100 balls).
    Wall(new Vector3(size / 2, -0.5f, size / 2), new Vector3(size, 1, size));
    Wall(new Vector3(size / 2, size + 0.5f, size / 2), new Vector3(size, 1, size));
    Wall(new Vector3(-0.5f, size / 2, size / 2), new Vector3(1, size, size));
    Wall(new Vector3(size + 0.5f, size / 2, size / 2), new Vector3(1, size, size));
    Wall(new Vector3(size / 2, size / 2, -0.5f), new Vector3(size, size, 1));
    Wall(new Vector3(size / 2, size / 2, size + 0.5f), new Vector3(size, size, 1));
    var counter = new List<Bouncer>(n);
    for (int i = 0; i < n; i++)
    {
        var go = new GameObject("ball");
        // Centres stay 0.6 from the walls, more than the radius, but balls may start overlapping
        // each other.
        go.Transform.Position = new Vector3(0.6f + rng.NextSingle() * (size - 1.2f), 0.6f + rng.NextSingle() * (size - 1.2f), 0.6f + rng.NextSingle() * (size - 1.2f));
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 8f;
        counter.Add(go.AddComponent<Bouncer>());
    }
    for (int i = 0; i < 600; i++) World.Step(Time.FixedDeltaTime);

    const int steps = 1000;
    var times = new double[steps];
    Bouncer.Begins = 0;
    // Read after the times array is made, so that array is not charged to the steps.
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = new Stopwatch();
    for (int i = 0; i < steps; i++)
    {
        sw.Restart();
        World.Step(Time.FixedDeltaTime);
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    Array.Sort(times);
    double mean = 0;
    foreach (var t in times) mean += t;
    mean /= steps;
    // In the sorted 1000 times, index 500 is the median and index 990 the 99th percentile.
    Console.WriteLine($"{n,6}  {times[steps / 2],14:F3}  {mean,12:F3}  {times[steps * 99 / 100],11:F3}  {Bouncer.Begins / (double)steps,11:F1}  {bytes / (double)steps,10:F2}");
    World.Reset();
}

static void Wall(Vector3 at, Vector3 size)
{
    var go = new GameObject("wall");
    go.Transform.Position = at;
    go.AddComponent<BoxCollider>().Size = size;
}

/// <summary>Bounces off whatever it meets (a contact handler that changes the velocity, as games do).</summary>
sealed class Bouncer : Behaviour
{
    public static long Begins;
    protected override void OnCollisionEnter(Collision collision)
    {
        Begins++;
        var rb = GetComponent<Rigidbody>()!;
        var n = collision.Normal;
        // Negative when moving against the normal: velocity (-3,0,0) with normal (1,0,0) gives -3
        // and is mirrored to (3,0,0). Otherwise the ball is pushed along the normal.
        float into = Vector3.Dot(rb.Velocity, n);
        if (into < 0) rb.Velocity -= 2 * into * n;
        else rb.Velocity += n * 2f;
    }
}
