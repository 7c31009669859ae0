/*
 * Tests particle emitters and the quality tiers by stepping frames with fixed time steps and
 * reading back counts, positions, velocities and colours. The abstract base puts the static
 * quality state and the random seed into a known condition before a test and supplies emitters
 * that emit nothing until told to. An emitter test sets its emitter up before the first frame,
 * because a burst at time 0 fires in that frame, then advances with Frames or Seconds and asserts.
 * The tests of the automatic tier need no emitter: they feed frame times straight to
 * ParticleQuality and watch its tier.
 */
using System.Numerics;
using Lumora.Engine.Particles;

namespace Lumora.Engine.Tests.Particles;

public abstract class ParticleTest : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one.
    /// ParticleQuality is static, and a tier left by another test would scale burst counts here;
    /// the fixed seed makes the random draws repeat, which the range assertions below rely on.
    /// </summary>
    protected ParticleTest()
    {
        ParticleQuality.Reset();
        Rng.Seed(7);
    }

    /// <summary>
    /// Resets the quality again on the way out, so that a test which chose a tier or turned Auto on
    /// does not pass it to test classes that do not derive from this one.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        ParticleQuality.Reset();
        base.Dispose(disposing);
    }

    /// <summary>An emitter that emits only what the test asks for: no rate, point shape, long life.</summary>
    protected static ParticleEmitter Quiet(string name = "Emitter", Vector3 position = default, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.Transform.Position = position;
        var e = go.AddComponent<ParticleEmitter>();
        e.RateOverTime = 0;
        // Longer than any run in tests that keep this value, so their particle count equals the
        // number emitted so far.
        e.StartLifetime = 100f;
        e.StartSpeed = 0f;
        e.StartSize = 0.1f;
        // A sphere of radius zero is a point: particles are born exactly at the emitter's position
        // and, with a start speed of 0, stay there unless a test adds speed or gravity.
        e.Shape.Type = EmitterShapeType.Sphere;
        e.Shape.Radius = 0;
        e.SimulationSpace = SimulationSpace.World;
        return e;
    }

    /// <summary>
    /// Turns a duration into a whole number of frames. It rounds rather than truncates because a
    /// float quotient can land just below the whole number, and a cast alone would then drop a
    /// frame: 0.45 / 0.01 must give 45, not 44.
    /// </summary>
    protected static void Seconds(float seconds, float dt = 0.01f) => Frames((int)MathF.Round(seconds / dt), dt);
}

public class EmitterTests : ParticleTest
{
    /// <summary>
    /// The second row fires at 0.5, 0.7 and 0.9 s, the third at 1.2 and 1.7 s. Checkpoints lie 0.05
    /// s or more from any burst, five frames at the default step, so accumulated float error in the
    /// clock cannot move a burst across one.
    /// </summary>
    [Theory]
    // time, count, cycles, interval; checkpoints (seconds → expected count)
    [InlineData(0f, 10, 1, 0f, new[] { 0.05f, 1f }, new[] { 10, 10 })]
    [InlineData(0.5f, 10, 3, 0.2f, new[] { 0.45f, 0.55f, 0.75f, 0.95f, 2f }, new[] { 0, 10, 20, 30, 30 })]
    [InlineData(1.2f, 4, 2, 0.5f, new[] { 1.15f, 1.25f, 1.65f, 1.75f }, new[] { 0, 4, 4, 8 })]
    public void BurstsEmitTheirCountsAtTheirTimes(float time, int count, int cycles, float interval, float[] at, int[] expected)
    {
        var e = Quiet();
        e.Looping = false;
        e.Duration = 3f;
        e.Bursts = [new Burst(time, count, cycles, interval)];
        float now = 0;
        for (int i = 0; i < at.Length; i++)
        {
            // Checkpoints are absolute times while Seconds advances by a span, so only the
            // difference from the last checkpoint is run.
            Seconds(at[i] - now);
            now = at[i];
            Assert.Equal(expected[i], e.ParticleCount);
        }
    }

    /// <summary>
    /// With a cycle of 1 s and a burst 0.1 s into it, bursts fall at 0.1, 1.1 and 2.1 s. The checks
    /// at 0.5, 1.5 and 2.5 s sit mid-cycle, and since nothing dies the count grows by 5 each time.
    /// </summary>
    [Fact]
    public void Looping_repeats_bursts_every_cycle()
    {
        var e = Quiet();
        e.Looping = true;
        e.Duration = 1f;
        e.Bursts = [new Burst(0.1f, 5)];
        Seconds(0.5f);
        Assert.Equal(5, e.ParticleCount);
        Seconds(1f);
        Assert.Equal(10, e.ParticleCount);
        Seconds(1f);
        Assert.Equal(15, e.ParticleCount);
    }

    /// <summary>
    /// The count is cumulative: about 50 after the first second, 50 + 200 = 250 after the second,
    /// and unchanged in the third at rate 0. The few particles of tolerance cover the fraction of a
    /// particle still owed at a frame boundary.
    /// </summary>
    [Fact]
    public void Rate_emits_per_second_and_can_change_while_playing()
    {
        var e = Quiet();
        e.RateOverTime = 50;
        Seconds(1f);
        Assert.InRange(e.ParticleCount, 49, 51);
        e.RateOverTime = 200;
        Seconds(1f);
        Assert.InRange(e.ParticleCount, 248, 252);
        e.RateOverTime = 0;
        Seconds(1f);
        Assert.InRange(e.ParticleCount, 248, 252);
    }

    /// <summary>
    /// Burst times count from the end of the delay, so a burst at 0 with a delay of 1 s is absent
    /// at 0.95 s and present at 1.05 s.
    /// </summary>
    [Fact]
    public void Start_delay_postpones_emission()
    {
        var e = Quiet();
        e.StartDelay = 1f;
        e.Bursts = [new Burst(0f, 3)];
        Seconds(0.95f);
        Assert.Equal(0, e.ParticleCount);
        Seconds(0.1f);
        Assert.Equal(3, e.ParticleCount);
    }

    [Fact]
    public void Lifetime_ends_particles()
    {
        var e = Quiet();
        e.StartLifetime = 1f;
        e.Bursts = [new Burst(0f, 7)];
        Seconds(0.9f);
        Assert.Equal(7, e.ParticleCount);
        Seconds(0.2f);
        Assert.Equal(0, e.ParticleCount);
    }

    /// <summary>
    /// All 200 must outlive the lower bound and none the upper. At 1.55 s an even spread over 1 to
    /// 2 s would leave about 90 alive; the wide range only rules out that they all share one
    /// lifetime.
    /// </summary>
    [Fact]
    public void Random_lifetimes_end_between_their_bounds()
    {
        var e = Quiet();
        e.StartLifetime = new MinMax(1f, 2f);
        e.Bursts = [new Burst(0f, 200)];
        Seconds(0.95f);
        Assert.Equal(200, e.ParticleCount);
        Seconds(0.6f);
        Assert.InRange(e.ParticleCount, 40, 160);
        Seconds(0.5f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 2f)]
    public void Gravity_and_drag_change_velocity(float gravityModifier, float drag)
    {
        var e = Quiet();
        e.GravityModifier = gravityModifier;
        e.Drag = drag;
        e.StartSpeed = 10f;
        e.Shape.Type = EmitterShapeType.Cone;
        e.Shape.Angle = 0;
        e.Bursts = [new Burst(0f, 1)];
        // Velocity is read after this frame as the starting value because the birth frame applies
        // neither gravity nor drag. The steps counted below begin with the next frame.
        Frames(1, 0.01f); // born, at rest on its first frame
        var v0 = e.GetParticle(0).Velocity;
        Assert.Equal(10f, v0.Z, 3);
        // A thousand steps of 0.001 s; n and dt below must match this call, since the expected
        // values are worked out step by step and not from the continuous formula.
        Seconds(1f, 0.001f);
        var v = e.GetParticle(0).Velocity;
        // per step v = v × e^(−k dt) + g dt: the exact sum of that series after n steps
        float g = -9.81f * gravityModifier, dt = 0.001f;
        int n = 1000;
        float q = MathF.Exp(-drag * dt);
        // Drag shrinks the forward speed by the factor q each step. With drag 2, q to the power
        // 1000 is e^-2, about 0.135, so 10 becomes about 1.35.
        float expectZ = 10f * MathF.Pow(q, n);
        // Without drag q is 1 and the series formula would divide zero by zero, so the plain sum g
        // × dt × n is used, -9.81 at full gravity. With drag 2 the series gives about -4.25.
        float expectY = drag == 0 ? g * dt * n : g * dt * (1 - MathF.Pow(q, n)) / (1 - q);
        Assert.Equal(expectZ, v.Z, 2);
        Assert.Equal(expectY, v.Y, 2);
        // Ties the result to elapsed time as well as to the step count: drag has to decay speed as
        // e^(-drag × t).
        if (drag > 0) Assert.Equal(10f * MathF.Exp(-drag), v.Z, 2);
    }

    [Fact]
    public void World_gravity_is_settable()
    {
        ParticleEmitter.WorldGravity = new Vector3(0, -1, 0);
        var e = Quiet();
        e.GravityModifier = 1;
        e.Bursts = [new Burst(0f, 1)];
        // The birth frame adds no gravity, so the following 100 steps of 0.01 s at -1 give a speed
        // of -1.
        Frames(1, 0.01f);
        Seconds(1f);
        Assert.Equal(-1f, e.GetParticle(0).Velocity.Y, 2);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_the_life()
    {
        var e = Quiet();
        e.StartLifetime = 1f;
        e.StartSize = 2f;
        e.StartColor = new Color(1, 0.5f, 0, 1);
        e.ColorOverLifetime = new ParticleGradient([(0f, Color.White), (1f, new Color(0, 0, 1))], [(0f, 1f), (0.5f, 1f), (1f, 0f)]);
        e.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
        e.Bursts = [new Burst(0f, 1)];
        Frames(1, 0.01f);
        var p0 = e.GetParticle(0);
        Assert.Equal(new Color(1, 0.5f, 0, 1), p0.Color);
        Assert.Equal(2f, p0.Size, 3);
        // The particle was born in the frame before with age 0, so 0.75 s of a 1 s life puts it
        // three quarters of the way along its curves.
        Seconds(0.75f);
        var p = e.GetParticle(0);
        Assert.Equal(0.75f, p.Age / p.Lifetime, 2);
        // colour key at 0.75: white → blue by 0.75; alpha 1 → 0 from 0.5 to 1: 0.5
        Assert.Equal(0.25f, p.Color.r, 1);
        // The gradient multiplies the start colour: green is 0.5 × 0.25 = 0.125.
        Assert.Equal(0.125f, p.Color.g, 1);
        // The gradient's blue is 0.75 here, but the start colour has no blue, so the product stays
        // 0. If the gradient replaced the start colour, this would fail.
        Assert.Equal(0f, p.Color.b, 2);
        Assert.Equal(0.5f, p.Color.a, 1);
        // The start size times the curve: 2 × 0.25 = 0.5.
        Assert.Equal(0.5f, p.Size, 1);
    }

    [Fact]
    public void Start_colour_ranges_draw_between_their_colours()
    {
        var e = Quiet();
        e.StartColor = new MinMaxColor(new Color(1, 0, 0), new Color(0, 0, 1));
        e.Bursts = [new Burst(0f, 100)];
        Frames(1, 0.01f);
        float minR = 1, maxR = 0;
        for (int i = 0; i < e.ParticleCount; i++)
        {
            var c = e.GetParticle(i).Color;
            // Red falls exactly as blue rises only if one random number blends the whole colour.
            // Drawing each channel separately would give sums other than 1.
            Assert.Equal(1f, c.r + c.b, 4);
            minR = MathF.Min(minR, c.r); maxR = MathF.Max(maxR, c.r);
        }
        // A hundred draws should reach near both ends; a narrow spread would mean the range is not
        // being used.
        Assert.True(maxR - minR > 0.8f);

        var g = Quiet();
        // A range made from a gradient gives each particle the colour at a random place along it.
        // The three keys each have channels that sum to 1, and so does any straight blend between
        // neighbours, which is what the loop checks.
        g.StartColor = new MinMaxColor(new ParticleGradient((0f, Color.Red), (0.5f, Color.Green), (1f, Color.Blue)));
        g.Bursts = [new Burst(0f, 50)];
        Frames(1, 0.01f);
        for (int i = 0; i < g.ParticleCount; i++)
        {
            var c = g.GetParticle(i).Color;
            Assert.Equal(1f, c.r + c.g + c.b, 1); // on the gradient's path
        }
    }

    /// <summary>
    /// Separates two states: IsEmitting ends with the duration at 1 s, while IsPlaying holds until
    /// the last particle has died, at about 1.5 s.
    /// </summary>
    [Fact]
    public void One_shot_stops_playing_after_its_duration_and_the_last_life()
    {
        var e = Quiet();
        e.Looping = false;
        e.Duration = 1f;
        e.RateOverTime = 100;
        e.StartLifetime = 0.5f;
        Seconds(0.9f);
        Assert.True(e.IsPlaying);
        Assert.True(e.IsEmitting);
        Seconds(0.2f); // past the duration
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        int left = e.ParticleCount;
        Assert.True(left > 0);
        Seconds(0.3f); // 1.4 s: particles born up to 1.0 s live until 1.5 s
        Assert.True(e.IsPlaying);
        Seconds(0.2f);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
    }

    /// <summary>
    /// Unlike a one-shot that runs out, Stop makes IsPlaying false at once although particles are
    /// still alive. The oldest is 0.5 s old at the stop, so at 0.8 s none has reached its 1 s life,
    /// and at 1.6 s even the youngest has passed it.
    /// </summary>
    [Fact]
    public void Stop_lets_particles_die_while_stop_with_clear_removes_them()
    {
        var e = Quiet();
        e.RateOverTime = 100;
        e.StartLifetime = 1f;
        Seconds(0.5f);
        int n = e.ParticleCount;
        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.Equal(n, e.ParticleCount);
        Seconds(0.3f);
        Assert.Equal(n, e.ParticleCount); // none new, none dead yet
        Seconds(0.8f);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        Seconds(0.5f);
        Assert.True(e.ParticleCount > 0);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
        Seconds(0.5f);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        Seconds(0.2f);
        // Clear removes the particles but leaves the emitter playing, so the count climbs again
        // below; Stop with clear ends both.
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsPlaying);
        Seconds(0.2f);
        Assert.True(e.ParticleCount > 0);
    }

    /// <summary>
    /// Emit works on a stopped emitter and adds its particles without waiting for a frame. The
    /// second call has room for only 20 of its 30, and the rest are dropped rather than replacing
    /// older ones or being kept for later frames.
    /// </summary>
    [Fact]
    public void Emit_adds_particles_at_once_and_max_particles_caps()
    {
        var e = Quiet();
        e.PlayOnAwake = false;
        e.Stop();
        e.MaxParticles = 50;
        e.Emit(30);
        Assert.Equal(30, e.ParticleCount);
        e.Emit(30);
        Assert.Equal(50, e.ParticleCount);
        Frames(3);
        Assert.Equal(50, e.ParticleCount);
    }

    [Fact]
    public void Sub_emitter_on_death_spawns_children_where_the_parent_died()
    {
        var parent = Quiet("Parent", new Vector3(3, 4, 5));
        parent.StartLifetime = 0.5f;
        parent.StartSpeed = 2f;
        parent.Shape.Type = EmitterShapeType.Cone;
        parent.Shape.Angle = 0;
        parent.StartColor = new Color(0.2f, 0.4f, 0.6f);
        parent.Bursts = [new Burst(0f, 1)];
        var child = Quiet("Child", default, parent.Transform);
        // The child must not play by itself, or its own emission would mix with what the parent
        // triggers. Emission triggered by a parent works while the child is stopped.
        child.PlayOnAwake = false;
        child.Stop();
        // With white as the child's own start colour, the inherited colour comes through unchanged
        // and can be compared exactly.
        child.StartColor = Color.White;
        parent.SubEmitters = [new SubEmitter(child, SubEmitterTrigger.Death, 6, inheritColor: true)];

        Frames(1, 0.01f);
        Assert.Equal(0, child.ParticleCount);
        var last = parent.GetParticle(0).Position;
        // Steps one frame at a time and keeps the position from before each step, because a dead
        // particle can no longer be read. The limit of 100 frames is twice the parent's life and
        // stops the loop if it never dies.
        for (int i = 0; i < 100 && parent.ParticleCount > 0; i++)
        {
            last = parent.GetParticle(0).Position;
            Frames(1, 0.01f);
        }
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(6, child.ParticleCount);
        // The parent still moves during its last step, so the children appear one step beyond the
        // last position read: 2 × 0.01 = 0.02 further along Z.
        var expected = last + new Vector3(0, 0, 2f * 0.01f); // the step in which it died
        for (int i = 0; i < 6; i++)
        {
            var p = child.GetParticle(i);
            Assert.True(Vector3.Distance(expected, p.Position) < 1e-3f, $"{p.Position} vs {expected}");
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f), p.Color);
        }
        // Guards against a death at the wrong time: half a second at speed 2 from Z = 5 ends near
        // 6.
        Assert.Equal(5f + 0.5f * 2f, expected.Z, 1);
    }

    /// <summary>
    /// The trigger follows distance and not time: speed 4 for 0.5 s and speed 2 for 1 s both cover
    /// 2 units and expect 100 sparks, 79 to 121 allowed. The row with speed 0 allows at most one.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 1f)]
    public void A_trail_sub_emitter_sheds_for_every_unit_its_parent_moves(float speed, float seconds)
    {
        var parent = Quiet("Parent");
        parent.StartSpeed = speed;
        parent.Shape.Type = EmitterShapeType.Cone;
        parent.Shape.Angle = 0;
        parent.Bursts = [new Burst(0f, 10)];
        var child = Quiet("Trail");
        child.PlayOnAwake = false;
        child.Stop();
        child.MaxParticles = 1000;
        parent.SubEmitters = [new SubEmitter(child, SubEmitterTrigger.Lifetime, 1) { RatePerUnit = 5f }];
        Frames(1, 0.01f);
        // Taken after the birth frame, so that only sparks shed during the measured flight are
        // counted.
        int before = child.ParticleCount;
        Seconds(seconds);
        // 10 stars × 5 sparks a unit × the distance each flew; nothing while they hang still
        float expected = 10 * 5f * speed * seconds;
        Assert.InRange(child.ParticleCount - before, expected * 0.8f - 1, expected * 1.2f + 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    public void A_weaving_particle_keeps_its_speed_on_a_wavy_path(float weave)
    {
        var e = Quiet();
        e.StartSpeed = 5f;
        e.Shape.Type = EmitterShapeType.Cone;
        e.Shape.Angle = 0;
        e.Shape.Rotation = new Vector3(0, 90, 0); // along +X
        e.Weave = weave;
        e.WeaveRate = 2f;
        e.Bursts = [new Burst(0f, 1)];
        Frames(1, 0.01f);
        float widest = 0, minVy = 0, maxVy = 0;
        for (int i = 0; i < 150; i++)
        {
            Frames(1, 0.01f);
            var p = e.GetParticle(0);
            // Weaving has to turn the velocity and not add a sideways part to it, so the length
            // stays 5 in every frame, whatever the heading.
            Assert.Equal(5f, p.Velocity.Length(), 2);
            // The unweaved path runs along X, so Y is the distance from the straight line.
            widest = MathF.Max(widest, MathF.Abs(p.Position.Y));
            minVy = MathF.Min(minVy, p.Velocity.Y);
            maxVy = MathF.Max(maxVy, p.Velocity.Y);
        }
        if (weave == 0) Assert.True(widest < 1e-4f, $"off the line by {widest}");
        else
        {
            // it swings to both sides of its heading, well off a straight line
            Assert.True(widest > 0.3f, $"off the line by {widest}");
            Assert.True(minVy < -1f && maxVy > 1f, $"sideways speed {minVy:0.00} to {maxVy:0.00}");
        }
    }

    /// <summary>
    /// The children appear in the same frame as their parents, 5 × 2 = 10. They are placed at the
    /// parent particle, not at the child emitter, which stands at the origin.
    /// </summary>
    [Fact]
    public void Sub_emitter_on_birth_emits_at_each_new_particle()
    {
        var parent = Quiet("Parent", new Vector3(1, 0, 0));
        var child = Quiet("Child");
        child.PlayOnAwake = false;
        child.Stop();
        parent.SubEmitters = [new SubEmitter(child, SubEmitterTrigger.Birth, 2)];
        parent.Bursts = [new Burst(0f, 5)];
        Frames(1, 0.01f);
        Assert.Equal(10, child.ParticleCount);
        Assert.Equal(new Vector3(1, 0, 0), child.GetParticle(3).Position);
    }

    [Fact]
    public void Point_set_places_particles_on_the_points_with_their_colours()
    {
        var e = Quiet("Letter", new Vector3(10, 0, 0));
        Vector3[] pts = [new(0, 0, 0), new(1, 0, 0), new(0, 2, 0), new(-1, -1, 0)];
        Color[] cols = [Color.Red, Color.Green, Color.Blue, Color.White];
        e.Shape.SetPoints(pts, cols);
        e.Shape.Scale = new Vector3(2, 2, 2);
        e.Bursts = [new Burst(0f, pts.Length)];
        Frames(1, 0.01f);
        Assert.Equal(4, e.ParticleCount);
        var found = new bool[4];
        for (int i = 0; i < 4; i++)
        {
            var p = e.GetParticle(i);
            // Works back from a position to its point, so the order in which points are handed out
            // does not matter. The expected place is the emitter's position plus the scaled point:
            // (0, 2, 0) gives (10, 4, 0).
            int k = Array.FindIndex(pts, q => Vector3.Distance(new Vector3(10, 0, 0) + q * 2, p.Position) < 1e-4f);
            Assert.True(k >= 0, $"no point at {p.Position}");
            Assert.Equal(cols[k], p.Color);
            found[k] = true;
        }
        // Four particles covering four points means that each point was used exactly once.
        Assert.All(found, Assert.True);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    public void A_random_spin_turns_each_group_of_a_cross_by_its_own_angle_and_keeps_its_right_angles(float spin)
    {
        var e = Quiet();
        e.StartSpeed = 2f;
        e.Shape.SetPoints([new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0)]);
        e.Shape.RandomSpin = spin;
        const int groups = 12;
        // Each EmitAt call is one group and draws one spin. Particles are stored in the order
        // emitted and none dies here, so group g occupies indices 4g to 4g + 3.
        for (int g = 0; g < groups; g++) e.EmitAt(new Vector3(g, 0, 0), 4);
        Assert.Equal(groups * 4, e.ParticleCount);
        var turns = new List<float>();
        for (int g = 0; g < groups; g++)
        {
            var first = e.GetParticle(4 * g).Velocity;
            for (int k = 1; k < 4; k++)
            {
                var v = e.GetParticle(4 * g + k).Velocity;
                Assert.Equal(2f, v.Length(), 3);
                // the next arm a quarter turn on
                var expected = Vector3.Transform(first, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.PI / 2));
                Assert.True(Vector3.Distance(expected, v) < 1e-3f, $"group {g} arm {k}: {v}, expected {expected}");
            }
            float deg = MathF.Atan2(first.Y, first.X) * 180f / MathF.PI;
            // The cross looks the same every 90 degrees, so each angle is folded into 0 to 90.
            // Adding 90 before the second remainder handles negative angles, as C# keeps the sign:
            // -30 becomes 60.
            turns.Add((deg % 90f + 90f) % 90f);
        }
        float spread = turns.Max() - turns.Min();
        if (spin == 0) Assert.True(spread < 1e-3f, $"turns {string.Join(", ", turns)}");
        else
        {
            Assert.True(spread > 30f, $"turns {string.Join(", ", turns)}");
            // Groups must have angles of their own; one coincidence between two groups is allowed.
            Assert.InRange(turns.Distinct().Count(), groups - 1, groups);
        }
    }

    [Fact]
    public void Shape_rotation_turns_the_emission_direction()
    {
        var e = Quiet();
        e.StartSpeed = 1f;
        e.Shape.Type = EmitterShapeType.Cone;
        e.Shape.Angle = 0;
        // A zero-angle cone fires straight along its axis, so the velocity shows the rotation
        // alone.
        e.Shape.Rotation = new Vector3(-90, 0, 0); // +Z turned to the sky
        e.Bursts = [new Burst(0f, 1)];
        Frames(1, 0.01f);
        var v = e.GetParticle(0).Velocity;
        Assert.Equal(1f, v.Y, 4);
        Assert.Equal(0f, v.Z, 4);
    }

    [Theory]
    [InlineData(EmitterShapeType.Sphere)]
    [InlineData(EmitterShapeType.Hemisphere)]
    [InlineData(EmitterShapeType.Circle)]
    [InlineData(EmitterShapeType.Edge)]
    [InlineData(EmitterShapeType.Cone)]
    public void Shapes_born_particles_within_them_and_head_their_way(EmitterShapeType type)
    {
        var e = Quiet();
        e.Shape.Type = type;
        e.Shape.Radius = 2f;
        e.Shape.Angle = 30f;
        e.StartSpeed = 1f;
        e.Bursts = [new Burst(0f, 300)];
        Frames(1, 0.01f);
        for (int i = 0; i < e.ParticleCount; i++)
        {
            var p = e.GetParticle(i);
            Assert.Equal(1f, p.Velocity.Length(), 3);
            // Holds because particles do not move in their birth frame: positions are still the
            // places of birth, within the radius of 2.
            Assert.True(p.Position.Length() <= 2.0001f);
            switch (type)
            {
                case EmitterShapeType.Hemisphere: Assert.True(p.Velocity.Z >= 0); break;
                case EmitterShapeType.Circle: Assert.Equal(0f, p.Position.Z, 5); Assert.Equal(0f, p.Velocity.Z, 5); break;
                case EmitterShapeType.Edge: Assert.Equal(Vector3.UnitY, p.Velocity); Assert.Equal(0f, p.Position.Y); break;
                // A direction within 30 degrees of the axis has a Z part of at least cos 30, about
                // 0.866, at speed 1.
                case EmitterShapeType.Cone: Assert.True(p.Velocity.Z >= MathF.Cos(30 * MathX.Deg2Rad) - 1e-4f); break;
            }
        }
    }

    /// <summary>
    /// Both emitters are moved after the birth. The particles have no speed, so any change in
    /// position comes from the simulation space alone.
    /// </summary>
    [Fact]
    public void Local_particles_follow_the_object_world_particles_stay()
    {
        var local = Quiet("Local", new Vector3(0, 0, 0));
        local.SimulationSpace = SimulationSpace.Local;
        local.Bursts = [new Burst(0f, 1)];
        var world = Quiet("World", new Vector3(0, 0, 0));
        world.Bursts = [new Burst(0f, 1)];
        Frames(1, 0.01f);
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        Frames(2, 0.01f);
        Assert.Equal(new Vector3(5, 0, 0), local.GetParticle(0).Position);
        Assert.Equal(Vector3.Zero, world.GetParticle(0).Position);
    }

    [Fact]
    public void Moving_world_emitter_spreads_its_particles_along_its_path()
    {
        var e = Quiet();
        e.RateOverDistance = 10; // per unit
        // Lets the emitter record where it starts, so the jump that follows counts as 2 units
        // travelled: 2 × 10 = 20 particles.
        Frames(1, 0.01f);
        e.Transform.Position = new Vector3(2, 0, 0);
        Frames(1, 0.01f);
        Assert.InRange(e.ParticleCount, 19, 21);
        float minX = 9, maxX = -9;
        for (int i = 0; i < e.ParticleCount; i++) { float x = e.GetParticle(i).Position.X; minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x); }
        // All 20 are born in one frame, so without spreading along the path they would share a
        // single X. Reaching both ends shows that they are laid out between the old and the new
        // position.
        Assert.True(minX < 0.5f && maxX > 1.5f, $"{minX}..{maxX}");
    }

    [Fact]
    public void Template_copies_do_not_share_particles_or_settings()
    {
        var template = GameObject.CreateTemplate("Shell");
        var e = template.AddComponent<ParticleEmitter>();
        e.RateOverTime = 0;
        e.StartSpeed = 0f;
        e.StartLifetime = 10f;
        e.Bursts = [new Burst(0f, 5)];
        var childGo = new GameObject("Crackle", template.Transform);
        var child = childGo.AddComponent<ParticleEmitter>();
        child.PlayOnAwake = false;
        child.RateOverTime = 0;
        e.SubEmitters = [new SubEmitter(child, SubEmitterTrigger.Birth, 1)];

        var a = EngineObject.Instantiate(template).GetComponent<ParticleEmitter>()!;
        Frames(1, 0.01f);
        var b = EngineObject.Instantiate(a.GameObject).GetComponent<ParticleEmitter>()!; // a copy of a live, playing emitter
        Assert.Equal(5, a.ParticleCount);
        // Copying a live emitter takes its settings but not its particles or its playing time, so
        // the copy starts empty and fires its own burst in the next frame.
        Assert.Equal(0, b.ParticleCount);
        Assert.NotSame(a._buf, b._buf);
        Frames(1, 0.01f);
        Assert.Equal(5, a.ParticleCount);
        Assert.Equal(5, b.ParticleCount);
        Assert.NotSame(a._buf, b._buf);

        // Shape is changed in place, so a copy that shared the object would pass this rotation on
        // to its source and to the template.
        b.Shape.Rotation = new Vector3(1, 2, 3);
        b.StartColor = Color.Red;
        Assert.Equal(Vector3.Zero, a.Shape.Rotation);
        Assert.Equal(Color.White, a.StartColor.Color);
        Assert.Equal(Vector3.Zero, e.Shape.Rotation);
        Assert.Equal(0, e.ParticleCount); // the template never plays

        var aChild = a.GameObject.Transform.GetChild(0).GetComponent<ParticleEmitter>();
        // The sub-emitter reference must lead to the child inside the same copy. If it still
        // pointed at the template's child, the copies would all emit into that one.
        Assert.Same(aChild, a.SubEmitters[0].Emitter);
        Assert.Equal(5, aChild!.ParticleCount);
        Assert.NotSame(child, b.SubEmitters[0].Emitter);
    }

    [Fact]
    public void A_parked_copy_has_its_buffers_from_the_start_so_its_first_burst_allocates_nothing()
    {
        // a template kept inactive in the scene, as games keep theirs: its copies are made inactive and
        // handed out later
        var template = new GameObject("Shell");
        template.SetActive(false);
        var e = template.AddComponent<ParticleEmitter>();
        e.RateOverTime = 0;
        e.StartLifetime = 0.02f;
        e.Looping = false;
        e.TrailPoints = 4;
        e.Bursts = [new Burst(0f, 60)];
        var child = new GameObject("Crackle", template.Transform).AddComponent<ParticleEmitter>();
        child.PlayOnAwake = false;
        child.RateOverTime = 0;
        child.StartLifetime = 0.02f;
        child.MaxParticles = 200;
        e.SubEmitters = [new SubEmitter(child, SubEmitterTrigger.Death, 2)];
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        Assert.False(second.ActiveInHierarchy);

        // the first copy's run warms the world's own lists and the code
        first.SetActive(true);
        Frames(4, 0.01f);
        // Counts allocations made by this thread, from activation through the burst and the
        // crackle. Everything up to the second reading has to be free of allocation, including the
        // GetComponent call.
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.SetActive(true);
        Frames(1, 0.01f);
        // Read right after the first frame, since these particles live only 0.02 s; the assertions
        // wait until the bytes have been read.
        int born = second.GetComponent<ParticleEmitter>()!.ParticleCount;
        Frames(3, 0.01f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(60, born);
        Assert.True(second.Transform.GetChild(0).GetComponent<ParticleEmitter>()!.ParticleCount > 0, "no crackle");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Deactivating_clears_and_stops_reactivating_plays_again()
    {
        var e = Quiet();
        e.Bursts = [new Burst(0f, 4)];
        Frames(2, 0.01f);
        Assert.Equal(4, e.ParticleCount);
        e.GameObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        // Reactivation plays from the beginning because PlayOnAwake is still on: the burst fires
        // again and gives 4 particles, not 8.
        e.GameObject.SetActive(true);
        Assert.True(e.IsPlaying);
        Frames(2, 0.01f);
        Assert.Equal(4, e.ParticleCount);

        // With PlayOnAwake off, the same round trip leaves the emitter stopped.
        e.PlayOnAwake = false;
        e.GameObject.SetActive(false);
        e.GameObject.SetActive(true);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Trails_keep_past_positions_without_changing_the_count()
    {
        var e = Quiet();
        e.TrailPoints = 4;
        e.TrailTime = 0.2f;
        e.StartSpeed = 10f;
        e.Shape.Type = EmitterShapeType.Cone;
        e.Shape.Angle = 0;
        e.StartLifetime = 0.5f;
        e.Bursts = [new Burst(0f, 3)];
        Frames(1, 0.01f);
        Seconds(0.3f);
        var buf = e._buf!;
        Assert.Equal(3, buf.Count);
        Assert.Equal(4, buf.TrailSlots);
        // the newest sample is behind the particle, the oldest further behind
        int newest = e._trailHead, oldest = (e._trailHead + 1) % 4;
        // History is stored slot by slot, each slot holding one value for every particle of the
        // buffer's capacity, so slot × Capacity is the entry of particle 0.
        float z = buf.Pz[0], zn = buf.Hz[newest * buf.Capacity], zo = buf.Hz[oldest * buf.Capacity];
        Assert.True(z >= zn && zn > zo, $"{z} {zn} {zo}");
        Assert.InRange(z - zo, 1.4f, 2.1f); // about TrailTime × speed
        // Now past the 0.5 s life: trail samples do not keep a dead particle in the count.
        Seconds(0.3f);
        Assert.Equal(0, e.ParticleCount);
    }
}

public class QualityTests : ParticleTest
{
    [Theory]
    [InlineData(ParticleTier.Low, 1000, 350)]
    [InlineData(ParticleTier.Normal, 1000, 1000)]
    [InlineData(ParticleTier.High, 1000, 1500)]
    public void Tiers_scale_burst_counts(ParticleTier tier, int count, int expected)
    {
        ParticleQuality.Tier = tier;
        var e = Quiet();
        // The High row expects 1500 with a limit of 1000, so the limit has to scale with the tier
        // along with the burst.
        e.MaxParticles = 1000;
        e.Bursts = [new Burst(0f, count)];
        Frames(1, 0.01f);
        Assert.InRange(e.ParticleCount, expected - 1, expected + 1);

        var pic = Quiet();
        // Opting out gives the exact count at all three tiers, so this half of the test expects 40
        // without any tolerance.
        pic.ScaleWithQuality = false;
        pic.Bursts = [new Burst(0f, 40)];
        Frames(1, 0.01f);
        Assert.Equal(40, pic.ParticleCount);
    }

    /// <summary>
    /// At 0.35 a burst of 2 is worth 0.7 of a particle. Rounding it the same way each time would
    /// give 0 or 500 after 500 cycles; the count near 350 requires the fraction to be honoured on
    /// average.
    /// </summary>
    [Fact]
    public void Low_tier_keeps_small_bursts_on_average()
    {
        ParticleQuality.Tier = ParticleTier.Low;
        var e = Quiet();
        e.Looping = true;
        e.Duration = 0.1f;
        e.Bursts = [new Burst(0f, 2)];
        Seconds(50f, 0.02f); // 500 cycles of 2 → about 350 at 0.35
        Assert.InRange(e.ParticleCount, 300, 400);
    }

    [Fact]
    public void Auto_steps_down_on_long_frames_and_back_up_on_short_ones()
    {
        ParticleQuality.Auto = true;
        ParticleQuality.Tier = ParticleTier.High;
        for (int i = 0; i < 30; i++) ParticleQuality.ReportFrameTime(0.03f); // 0.9 s of long frames
        Assert.Equal(ParticleTier.High, ParticleQuality.Tier);
        // Five more frames bring the spell of long frames to 1.05 s, which is enough for one step
        // down; 0.9 s was not.
        for (int i = 0; i < 5; i++) ParticleQuality.ReportFrameTime(0.03f);
        Assert.Equal(ParticleTier.Normal, ParticleQuality.Tier);
        for (int i = 0; i < 40; i++) ParticleQuality.ReportFrameTime(0.03f);
        Assert.Equal(ParticleTier.Low, ParticleQuality.Tier);
        // Low is the floor, so further long frames change nothing.
        for (int i = 0; i < 100; i++) ParticleQuality.ReportFrameTime(0.03f);
        Assert.Equal(ParticleTier.Low, ParticleQuality.Tier);

        for (int i = 0; i < 300; i++) ParticleQuality.ReportFrameTime(0.01f); // 3 s short
        Assert.Equal(ParticleTier.Low, ParticleQuality.Tier);
        // Stepping up takes longer than stepping down: 3 s of short frames is too little, 5 s is
        // enough for a single step.
        for (int i = 0; i < 200; i++) ParticleQuality.ReportFrameTime(0.01f);
        Assert.Equal(ParticleTier.Normal, ParticleQuality.Tier);

        // a lone stall does not step down
        ParticleQuality.ReportFrameTime(2f);
        // The stall alone lasted longer than the spell that caused a step above, so a single frame
        // must not count at its full length.
        for (int i = 0; i < 10; i++) ParticleQuality.ReportFrameTime(0.016f);
        Assert.Equal(ParticleTier.Normal, ParticleQuality.Tier);

        ParticleQuality.Auto = false;
        // Ten seconds of 50 ms frames would step down at once under Auto; with it off, reports
        // leave the tier as it was set.
        for (int i = 0; i < 200; i++) ParticleQuality.ReportFrameTime(0.05f);
        Assert.Equal(ParticleTier.Normal, ParticleQuality.Tier);
    }

    /// <summary>Frames reported until the tier changes (or the limit).</summary>
    private static int FramesUntilStep(int limit, Func<int, float> frame)
    {
        var start = ParticleQuality.Tier;
        for (int i = 0; i < limit; i++)
        {
            ParticleQuality.ReportFrameTime(frame(i));
            if (ParticleQuality.Tier != start) return i + 1;
        }
        // The limit is also what a run without any change returns, so callers check the tier as
        // well as the number.
        return limit;
    }

    [Fact]
    public void Auto_steps_up_through_the_odd_slow_frame_but_a_spell_of_long_ones_starts_the_wait_again()
    {
        ParticleQuality.Auto = true;
        ParticleQuality.Tier = ParticleTier.Low;
        // a machine's jitter at a light load: 10 ms frames, one in ten at 15 ms, one in a hundred at 30 ms
        static float Jittery(int i) => i % 100 == 99 ? 0.03f : i % 10 == 9 ? 0.015f : 0.01f;
        // These frames average 10.65 ms, so the 350 to 450 expected below last about 3.7 to 4.8 s.
        // A rule that restarted the wait at every slow frame would never step up, as one comes
        // every tenth frame.
        int n = FramesUntilStep(1000, Jittery);
        Assert.Equal(ParticleTier.Normal, ParticleQuality.Tier);
        Assert.InRange(n, 350, 450); // about 4 s

        for (int i = 0; i < 200; i++) ParticleQuality.ReportFrameTime(0.01f); // 2 s of credit
        // Too short a spell to step down, but it has to cancel the credit. Had the 2 s been kept,
        // the next step would come after roughly 200 frames instead of the 400 to 500 expected.
        for (int i = 0; i < 10; i++) ParticleQuality.ReportFrameTime(0.03f);  // 0.3 s of long frames
        Assert.Equal(ParticleTier.Normal, ParticleQuality.Tier);
        n = FramesUntilStep(1000, _ => 0.01f);
        Assert.Equal(ParticleTier.High, ParticleQuality.Tier);
        Assert.InRange(n, 400, 500); // the whole wait again, after the smoothed time has come back down
    }

    /// <summary>
    /// Case does not matter in names. A named tier leaves Auto off, while auto turns it on with
    /// Normal as the tier here; an unknown name is refused by returning false, without throwing.
    /// </summary>
    [Theory]
    [InlineData("low", ParticleTier.Low, false)]
    [InlineData("High", ParticleTier.High, false)]
    [InlineData("auto", ParticleTier.Normal, true)]
    public void Tiers_set_by_name(string name, ParticleTier tier, bool auto)
    {
        Assert.True(ParticleQuality.TrySet(name));
        Assert.Equal(tier, ParticleQuality.Tier);
        Assert.Equal(auto, ParticleQuality.Auto);
        Assert.False(ParticleQuality.TrySet("ultra"));
    }
}
