/*
 * Tests the engine's physics by building small scenes, advancing them in fixed steps and checking
 * callbacks, positions and query results. Ball and Crate create the objects, Steps moves the world
 * on, and ContactLog or ContactCount receives the calls; ContactLog can also run a test's own code
 * in the middle of a callback. The closing class plays one seeded scene under both broad phases
 * and compares the trigger begins. Layer filters, gravity and the broad phase are static settings,
 * so a test that changes them acts on state shared beyond its own scene.
 */
using System.Numerics;

namespace Lumora.Engine.Tests.Physics;

using Physics = Lumora.Engine.Physics;

/// <summary>Counts the contact calls an object receives.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<(Collider Other, Vector3 Point)> Contacts = new();
    public readonly List<Collider> Triggers = new();
    /// <summary>
    /// Runs inside the callback, after the entry is recorded, so a test can destroy or deactivate
    /// objects during dispatch and still find the contact in the list.
    /// </summary>
    public Action<Collision>? OnContact;
    public Action<Collider>? OnTrigger;

    protected override void OnCollisionEnter(Collision collision)
    {
        Contacts.Add((collision.Collider, collision.Point));
        OnContact?.Invoke(collision);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Triggers.Add(other);
        OnTrigger?.Invoke(other);
    }
}

/// <summary>Counts contacts without keeping them (allocation checks).</summary>
public sealed class ContactCount : Behaviour
{
    /// <summary>
    /// A plain counter, since lists like those of ContactLog would grow during the steps and add to
    /// the bytes being measured.
    /// </summary>
    public int Count;
    protected override void OnCollisionEnter(Collision collision) => Count++;
    protected override void OnTriggerEnter(Collider other) => Count++;
}

public class PhysicsTests : EngineTest
{
    /// <summary>
    /// Each frame lasts exactly one fixed step, so the numbers in the tests can be read as physics
    /// steps.
    /// </summary>
    private static void Steps(int n) => Frames(n, Time.FixedDeltaTime);

    /// <summary>
    /// Returns the collider rather than the object, because contacts and query hits are compared by
    /// collider. With body false there is no Rigidbody, so the ball stays where it is put and the
    /// velocity argument is ignored. With a body, gravity is switched off, so tests that need a
    /// fall turn it on themselves.
    /// </summary>
    private static SphereCollider Ball(string name, Vector3 at, float radius = 0.5f, bool body = true, Vector3 velocity = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        if (body)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = velocity;
        }
        return c;
    }

    /// <summary>
    /// Adds no Rigidbody, so a crate is fixed unless a test gives it one. The size is the full edge
    /// length: the ground crate, 1 high and centred at -0.5, has its top at 0.
    /// </summary>
    private static BoxCollider Crate(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    [Fact]
    public void Two_spheres_meet_once_per_contact_and_again_after_parting()
    {
        var a = Ball("a", new Vector3(-2, 0, 0), velocity: new Vector3(2, 0, 0));
        var b = Ball("b", new Vector3(2, 0, 0), velocity: new Vector3(-2, 0, 0));
        var la = a.GameObject.AddComponent<ContactLog>();
        var lb = b.GameObject.AddComponent<ContactLog>();
        var ra = a.GetComponent<Rigidbody>()!;
        var rb = b.GetComponent<Rigidbody>()!;

        Steps(60);   // they close 4 units at 4 units a second: touching by now and held together
        Assert.Single(la.Contacts);
        Assert.Single(lb.Contacts);
        Assert.Same(b, la.Contacts[0].Other);
        Assert.Same(a, lb.Contacts[0].Other);
        // the contact point lies between them, where the surfaces meet
        Assert.InRange(la.Contacts[0].Point.X, a.Transform.Position.X, b.Transform.Position.X);
        // Two radii of 0.5 meeting at the origin put this centre near -0.5; the range leaves slack
        // for some overlap or separation.
        Assert.InRange(a.Transform.Position.X, -1.1f, -0.4f);

        // parted, then pushed together again: a second begin
        ra.Velocity = new Vector3(-3, 0, 0);
        rb.Velocity = new Vector3(3, 0, 0);
        // Parting at 6 units a second for 30 steps of 0.02 s opens about 3.6 units, and the 60
        // steps back can close 7.2, so the balls are certain to meet again.
        Steps(30);
        // Parting itself makes no call, so the count is still that of the first meeting.
        Assert.Single(la.Contacts);
        ra.Velocity = new Vector3(3, 0, 0);
        rb.Velocity = new Vector3(-3, 0, 0);
        Steps(60);
        Assert.Equal(2, la.Contacts.Count);
        Assert.Equal(2, lb.Contacts.Count);
    }

    [Fact]
    public void A_resting_body_on_the_ground_stays_in_one_contact()
    {
        var ground = Crate("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Ball("ball", new Vector3(0, 3, 0));
        ball.GetComponent<Rigidbody>()!.UseGravity = true;
        var log = ball.GameObject.AddComponent<ContactLog>();
        // The fall of 2.5 units takes about 0.7 s, some 36 steps, so the ball spends most of the
        // run at rest. A contact begun anew on each resting step would show up as extra entries.
        Steps(200);
        Assert.Single(log.Contacts);
        Assert.Same(ground, log.Contacts[0].Other);
        // The ground's top is at 0 and the radius is 0.5, so the centre belongs at 0.5, with a
        // little sinking allowed.
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void A_trigger_reports_the_collider_that_enters_it()
    {
        var zone = Crate("zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var ball = Ball("ball", new Vector3(-5, 0, 0), velocity: new Vector3(5, 0, 0));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        var bystander = Ball("static bystander", new Vector3(0, 10, 0), body: false);

        // At 5 units a second, 80 steps of 0.02 s carry the ball 8 units, from -5 to about 3 and
        // out of the far side of the zone, which ends at 1.
        Steps(80);
        // Both sides are told although only the zone is marked as a trigger. Comparing whole lists
        // also shows that the call comes once on entry and not on each step spent inside.
        Assert.Equal([ball], zoneLog.Triggers);
        Assert.Equal([zone], ballLog.Triggers);
        Assert.Empty(zoneLog.Contacts);
        // a trigger never pushes: the ball went straight through
        Assert.True(ball.Transform.Position.X > 2f);
        _ = bystander;
    }

    [Fact]
    public void A_side_deactivated_inside_a_handler_drops_out_at_once()
    {
        // a shot touches two enemies in the same step; the first one's handler deactivates the shot
        var shot = Ball("shot", Vector3.Zero, radius: 1f);
        var e1 = Ball("enemy1", new Vector3(0.8f, 0, 0), body: false);
        var e2 = Ball("enemy2", new Vector3(-0.8f, 0, 0), body: false);
        var shotLog = shot.GameObject.AddComponent<ContactLog>();
        var l1 = e1.GameObject.AddComponent<ContactLog>();
        var l2 = e2.GameObject.AddComponent<ContactLog>();
        shotLog.OnContact = _ => shot.GameObject.SetActive(false);

        Steps(1);
        Assert.Single(shotLog.Contacts);
        // the enemy of the pair not yet reported hears nothing; the first pair's enemy at most its own call
        var first = shotLog.Contacts[0].Other;
        Assert.Empty(first == e1 ? l2.Contacts : l1.Contacts);
        // Which side of a pair hears first is left open: the first enemy may have had its call
        // before the shot was deactivated, or may get none.
        Assert.True(l1.Contacts.Count + l2.Contacts.Count <= 1);

        // back from the pool on the same spot: a new begin
        shotLog.OnContact = null;
        shot.GameObject.SetActive(true);
        Steps(1);
        // One contact from before plus both enemies now that no handler cuts the step short: 1 + 2
        // = 3.
        Assert.Equal(3, shotLog.Contacts.Count);
    }

    [Fact]
    public void Handlers_may_destroy_spawn_and_change_velocities_during_dispatch()
    {
        var ship = Ball("ship", Vector3.Zero);
        var rock = Ball("rock", new Vector3(-0.9f, 0, 0), body: false);   // first in the sweep: its handler runs first
        var log = ship.GameObject.AddComponent<ContactLog>();
        var rockLog = rock.GameObject.AddComponent<ContactLog>();
        rockLog.OnContact = c =>
        {
            EngineObject.Destroy(rock.GameObject);
            Ball("debris", new Vector3(0.5f, 0, 0));   // spawns on top of the ship
            // The collision handed to the rock describes the other side, so this Rigidbody is the
            // ship's.
            c.Rigidbody!.Velocity = new Vector3(0, 5, 0);
        };
        // Only the collider component is destroyed; the ship's object and Rigidbody live on, which
        // the velocity check at the end relies on.
        log.OnContact = _ => EngineObject.DestroyImmediate(ship);   // the collider destroyed in its own handler
        World.ThrowCallbackExceptions = false;

        Steps(3);
        Assert.Empty(Logs.Errors.ToList());
        // The debris appears on top of the ship, yet adds no second contact because the ship's
        // collider is gone by then.
        Assert.Single(log.Contacts);
        Assert.False(EngineObject.IsAlive(rock.GameObject));
        // Exact equality works because the ship has gravity off and no collider left that could be
        // pushed.
        Assert.Equal(new Vector3(0, 5, 0), ship.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Filtered_layers_never_meet_and_meet_again_when_allowed()
    {
        Physics.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and read as (9, 8): the filter does not depend on the order of the layers.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        var ship = Ball("ship", Vector3.Zero);
        ship.GameObject.Layer = 8;
        // Overlaps the ship from the start (0.5 apart, radii adding up to 1), so the filter alone
        // keeps the log empty.
        var shot = Ball("shot", new Vector3(0.5f, 0, 0));
        shot.GameObject.Layer = 9;
        shot.IsTrigger = true;
        var log = ship.GameObject.AddComponent<ContactLog>();
        Steps(10);
        Assert.Empty(log.Triggers);

        Physics.IgnoreLayerCollision(8, 9, false);
        // Neither object has moved, so a pair that already overlaps counts as a new begin once its
        // layers are allowed to meet.
        Steps(1);
        Assert.Single(log.Triggers);

        // the world's reset clears the matrix and the gravity
        Physics.IgnoreLayerCollision(3, 4);
        // Points upwards so that it differs from the default, without which the check after the
        // reset would prove nothing.
        Physics.Gravity = new Vector3(0, 9.81f, 0);
        World.Reset();
        Assert.False(Physics.GetIgnoreLayerCollision(3, 4));
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 20f, 2f, 15f, 30f)]
    [InlineData(0f, 1f, 0f, -12f, 6f, 4f, 10f)]
    [InlineData(0f, 5f, 0f, 3f, -4f, 25f, 30f)]
    public void A_ballistic_body_passes_through_its_target_after_the_flight_time(float sx, float sy, float sz, float tx, float ty, float tz, float speed)
    {
        var start = new Vector3(sx, sy, sz);
        var target = new Vector3(tx, ty, tz);
        var shot = Ball("shot", start);
        var rb = shot.GetComponent<Rigidbody>()!;
        rb.UseGravity = true;
        var g = Physics.Gravity;
        // the thrown firework's velocity: flight time from the distance, horizontal and vertical parts
        var h = new Vector3(target.X - start.X, 0, target.Z - start.Z);
        float d = h.Length();
        // The flight time comes from the straight-line distance. For the first case that is about
        // 25.08 / 30 = 0.836 s, giving vy = 2 / 0.836 + 0.836 * 9.81 / 2, about 6.49, and vh = 25
        // / 0.836, about 29.9.
        float T = Vector3.Distance(target, start) / speed;
        float vy = (target.Y - start.Y) / T + T * g.Length() * 0.5f;
        float vh = d / T;
        // With a target straight above or below, h has no direction and dividing by d would give
        // NaN, so only the vertical part is used.
        rb.Velocity = d > 1e-5f ? new Vector3(h.X / d * vh, vy, h.Z / d * vh) : new Vector3(0, vy, 0);

        // Only whole steps can be run: 0.836 s is 41.8 steps and becomes 42, or 0.84 s. The body
        // is therefore compared with its place at the time really flown, not at T.
        int steps = (int)MathF.Round(T / Time.FixedDeltaTime);
        Steps(steps);
        float flown = steps * Time.FixedDeltaTime;
        // compare with where the body is due at that exact time on its parabola
        var due = start + rb.Velocity * 0 + new Vector3(h.X / d * vh, vy, h.Z / d * vh) * flown + 0.5f * g * flown * flown;
        float miss = Vector3.Distance(shot.Transform.Position, due);
        Assert.True(miss <= 0.01f * Vector3.Distance(start, target), $"missed by {miss}");
        // The rounding of the time moves the due point off the target, so up to one step of travel
        // is allowed on top of the 1 percent.
        Assert.True(Vector3.Distance(due, target) <= 0.01f * Vector3.Distance(start, target) + vh * Time.FixedDeltaTime + MathF.Abs(vy) * Time.FixedDeltaTime);
    }

    [Fact]
    public void Frozen_and_kinematic_bodies_do_not_move_on_their_own()
    {
        var frozen = Ball("frozen", Vector3.Zero, velocity: new Vector3(3, 3, 3));
        var fb = frozen.GetComponent<Rigidbody>()!;
        fb.UseGravity = true;
        fb.AngularVelocity = new Vector3(0, 5, 0);
        // Gravity, velocity and spin are all set on this body, so each of them has to be held back
        // for it to stay exactly in place.
        fb.Constraints = RigidbodyConstraints.FreezeAll;
        var kin = Ball("kinematic", new Vector3(10, 0, 0), velocity: new Vector3(3, 0, 0));
        kin.GetComponent<Rigidbody>()!.IsKinematic = true;
        var yOnly = Ball("y only", new Vector3(-10, 0, 0), velocity: new Vector3(3, 3, 0));
        // Only X is held: in 20 steps of 0.02 s the body still rises 3 * 0.4 = 1.2 units, hence
        // the check for more than 1 below.
        yOnly.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezePositionX;

        Steps(20);
        Assert.Equal(Vector3.Zero, frozen.Transform.Position);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        Assert.Equal(new Vector3(10, 0, 0), kin.Transform.Position);
        Assert.Equal(-10f, yOnly.Transform.Position.X);
        Assert.True(yOnly.Transform.Position.Y > 1f);

        // a kinematic body moved by its transform still makes contacts
        var log = kin.GameObject.AddComponent<ContactLog>();
        var wall = Crate("wall", new Vector3(20, 0, 0), Vector3.One);
        // The ball now reaches 20.3, past the wall's near face at 19.5.
        kin.Transform.Position = new Vector3(19.8f, 0, 0);
        Steps(1);
        Assert.Equal([wall], log.Contacts.Select(c => c.Other));
        // The overlap is reported but not resolved: a kinematic body is not pushed out, so the
        // position must match exactly.
        Assert.Equal(new Vector3(19.8f, 0, 0), kin.Transform.Position);
    }

    [Fact]
    public void Capsules_meet_spheres_boxes_and_each_other()
    {
        var cap = new GameObject("capsule");
        var cc = cap.AddComponent<CapsuleCollider>();
        cc.Radius = 0.5f; cc.Height = 4f;          // a segment from y -1.5 to 1.5
        cap.AddComponent<Rigidbody>().UseGravity = false;
        var log = cap.AddComponent<ContactLog>();
        var top = Ball("near the top end", new Vector3(0, 2.2f, 0), body: false);     // 0.7 from the end: touches
        Ball("beside the middle, apart", new Vector3(1.2f, 0, 0), body: false);        // 1.2 from the axis: apart
        var box = Crate("box at the bottom", new Vector3(0, -2.4f, 0), Vector3.One);  // reaches up to -1.9: touches
        var lying = new GameObject("lying capsule");
        lying.Transform.Position = new Vector3(0.9f, 1f, 0);
        var lc = lying.AddComponent<CapsuleCollider>();
        // Lies along X with its axis running from 0.85 to 0.95. The nearest point is 0.85 from the
        // upright axis, less than the radii's sum of 0.95, so the two touch.
        lc.Direction = 0; lc.Radius = 0.45f; lc.Height = 1f;
        Steps(1);
        var met = log.Contacts.Select(c => c.Other).ToHashSet();
        Assert.Equal(new HashSet<Collider> { top, box, lc }, met);
    }

    [Fact]
    public void A_ray_through_a_screen_pixel_hits_the_nearest_collider_on_the_mask()
    {
        // Fixes the screen size so that pixel (400, 300) is the exact centre and its ray runs
        // straight along +z.
        Screen.SetSize(800, 600);
        var camGo = new GameObject("camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 0, -10);   // looking down +z
        var near = Crate("near, other layer", new Vector3(0, 0, -2), Vector3.One);
        near.GameObject.Layer = 7;
        var middle = Ball("middle", new Vector3(0, 0, 0), body: false);
        Ball("far", new Vector3(0, 0, 5), body: false);
        Crate("off to the side", new Vector3(4, 0, -5), Vector3.One);

        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        // The box is 1 deep around -2, so its face towards the camera is at -2.5; the normal
        // points back along the ray.
        Assert.Equal(-2.5f, hit.Point.Z, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The mask has the bit of layer 7 cleared, so the ray ignores the near box and reaches the
        // ball, whose front at -0.5 is 9.5 from the camera at -10.
        Assert.True(Physics.Raycast(ray, out hit, 100f, ~(1 << 7)));
        Assert.Same(middle, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Same(middle.GameObject, hit.GameObject);

        Assert.False(Physics.Raycast(ray, out _, 9f, ~(1 << 7)));   // too short
        // a pixel off the middle misses the lined-up ones
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector2(10, 10)), out _));
    }

    [Fact]
    public void Overlap_sphere_finds_exactly_the_colliders_within_the_radius_on_the_mask()
    {
        var inside = Ball("inside", new Vector3(1, 0, 0), body: false);
        var grazing = Crate("box whose face is 1.99 away", new Vector3(2.49f, 0, 0), Vector3.One);
        Crate("box whose face is 2.01 away", new Vector3(0, 2.51f, 0), Vector3.One);
        var rotated = Crate("box whose corner reaches in", new Vector3(0, 0, -2.6f), Vector3.One);
        rotated.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);  // corner at 2.6 - 0.707
        Crate("unturned, it would be out", new Vector3(0, 0, 2.6f), Vector3.One);
        var masked = Ball("other layer", new Vector3(-1, 0, 0), body: false);
        masked.GameObject.Layer = 6;
        var cap = new GameObject("capsule");
        cap.Transform.Position = new Vector3(-2.3f, -2.3f, 0);
        cap.AddComponent<CapsuleCollider>();   // from its centre 3.25 away, its surface within 2

        var buffer = new Collider[8];
        int n = Physics.OverlapSphere(Vector3.Zero, 2f, buffer, ~(1 << 6));
        // Sets are compared because the order of the hits is not under test. Only the first n
        // entries belong to this call. The masked ball, the capsule and both boxes with faces
        // beyond 2 must be missing.
        Assert.Equal(new HashSet<Collider> { inside, grazing, rotated }, buffer.Take(n).ToHashSet());
        n = Physics.OverlapSphere(Vector3.Zero, 2f, buffer);
        Assert.Contains(masked, buffer.Take(n));
        // a buffer too small is filled and no more
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 2f, new Collider[2]));
    }

    [Fact]
    public void Bad_values_are_logged_once_and_the_rest_keeps_stepping()
    {
        World.ThrowCallbackExceptions = false;
        var zero = Ball("zero radius", Vector3.Zero, radius: 0f);
        var negBox = Crate("negative box", Vector3.Zero, new Vector3(1, -1, 1));
        negBox.GameObject.AddComponent<Rigidbody>();
        var nan = Ball("nan velocity", new Vector3(5, 0, 0), velocity: new Vector3(float.NaN, 0, 0));
        var inf = Ball("infinite place", new Vector3(float.PositiveInfinity, 0, 0));
        var bare = new GameObject("body without collider").AddComponent<Rigidbody>();
        var mover = Ball("mover", new Vector3(-5, 0, 0), velocity: new Vector3(1, 0, 0));

        Steps(50);
        // Going from -5 to -4 at 1 unit a second in 50 steps fits a fixed step of 0.02 s, and
        // shows that the bad objects did not hold up a good one.
        Assert.Equal(-4f, mover.Transform.Position.X, 3);
        Assert.Equal(new Vector3(5, 0, 0), nan.Transform.Position);
        // The NaN velocity is replaced by zero, so it does not reach the position.
        Assert.Equal(Vector3.Zero, nan.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(bare.Transform.Position.Y < -1f);   // falls under gravity
        var errors = Logs.Errors.ToList();
        // Fifty steps have run, so a single entry means the fault is reported once and not on each
        // step.
        Assert.Single(errors, e => e.Contains("zero radius"));
        Assert.Single(errors, e => e.Contains("negative box"));
        Assert.Single(errors, e => e.Contains("nan velocity"));
        Assert.Contains(errors, e => e.Contains("infinite place"));
        // Queries given a NaN centre, a negative radius or a ray without direction report no hit
        // instead of throwing.
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(float.NaN, 0, 0), 1, new Collider[4]));
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, -1, new Collider[4]));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));

        // mended, it takes part again
        zero.Radius = 0.5f;
        var log = zero.GameObject.AddComponent<ContactLog>();
        // Placed 0.6 from the mended ball, within the radii's sum of 1, so they touch on the next
        // step.
        Ball("visitor", new Vector3(0.6f, 0, 0));
        Steps(1);
        Assert.NotEmpty(log.Contacts);
        _ = inf;
    }

    [Fact]
    public void Steps_and_queries_allocate_nothing()
    {
        // A fixed seed gives the same crowd of balls on each run, dense enough in a 20 by 20
        // square for contacts to come up.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var b = Ball("b" + i, new Vector3(rng.NextSingle() * 20, rng.NextSingle() * 20, 0),
                velocity: new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 4);
            b.GameObject.AddComponent<ContactCount>();
        }
        // Warms up first, so that one-time costs such as growing internal buffers fall outside the
        // measurement.
        Steps(20);
        // The buffer and the ray are made outside the measured code so that they do not count
        // towards its bytes.
        var buffer = new Collider[64];
        var ray = new Ray(new Vector3(-5, 10, 0), Vector3.UnitX);
        long bytes = Allocations.FewestOf(5, () =>
        {
            for (int i = 0; i < 10; i++)
            {
                // Steps the physics directly instead of through Frames, so the other work of a
                // frame is not measured.
                Lumora.Engine.Physics.Step();
                Physics.Raycast(ray, out _);
                Physics.OverlapSphere(new Vector3(10, 10, 0), 3f, buffer);
            }
        });
        Assert.Equal(0, bytes);
    }
}

public class BroadPhaseTests : EngineTest
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static because all recorders write into one set. The step number is part of the entry,
        /// so a begin found one step late by one broad phase counts as a difference.
        /// </summary>
        public static readonly HashSet<(string, string, long)> Seen = new();
        protected override void OnTriggerEnter(Collider other) => Seen.Add((Name, other.Name, Lumora.Engine.Physics.StepCount));
    }

    /// <summary>
    /// Builds and plays the same scene for either kind. Comparing the results relies on the step
    /// count starting from the same value after World.Reset and on the random numbers being drawn
    /// in the same order.
    /// </summary>
    private static HashSet<(string, string, long)> Run(Lumora.Engine.Physics.BroadPhaseKind kind)
    {
        World.Reset();
        SceneManager.CreateEmptyActive();
        Lumora.Engine.Physics.BroadPhase = kind;
        Recorder.Seen.Clear();
        var rng = new Random(11);
        for (int i = 0; i < 150; i++)
        {
            var go = new GameObject("o" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * 12, rng.NextSingle() * 12, rng.NextSingle() * 12);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<SphereCollider>(),
                1 => go.AddComponent<BoxCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            c.IsTrigger = true;
            // Shape goes by i % 3 and body by i % 2, so all six combinations occur within each six
            // objects. Gravity stays on here, so bodies also fall past others and through the
            // floor.
            if (i % 2 == 0) go.AddComponent<Rigidbody>().Velocity = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 6;
            go.AddComponent<Recorder>();
        }
        var floor = new GameObject("floor");
        // Far wider than the other objects, it tests a broad phase with very uneven sizes. It has
        // no recorder, so its meetings are entered by the objects that touch it.
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 0.2f, 40);
        Frames(60, Time.FixedDeltaTime);
        // A copy is essential: the next run clears the shared set, and returning it directly would
        // make both results the same object and the comparison meaningless.
        return new HashSet<(string, string, long)>(Recorder.Seen);
    }

    [Fact]
    public void Both_broad_phases_find_the_same_begins()
    {
        // The setting is static, so the earlier value is put back in the finally block even when
        // an assertion fails.
        var keep = Lumora.Engine.Physics.BroadPhase;
        try
        {
            var sweep = Run(Lumora.Engine.Physics.BroadPhaseKind.SweepAndPrune);
            var grid = Run(Lumora.Engine.Physics.BroadPhaseKind.UniformGrid);
            // Two empty sets would be equal as well, so the scene must first prove that it
            // produces enough begins.
            Assert.True(sweep.Count > 100, $"only {sweep.Count} begins");
            Assert.Equal(sweep, grid);
        }
        finally { Lumora.Engine.Physics.BroadPhase = keep; }
    }
}
