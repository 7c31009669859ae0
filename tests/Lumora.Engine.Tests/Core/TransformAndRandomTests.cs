/*
 * Checks the maths that placement, random draws and the camera rest on. Transform and camera
 * results pass through floating-point rotations, so they are compared through Near, by distance,
 * while the random draws are compared exactly after seeding.
 */
using System.Numerics;

namespace Lumora.Engine.Tests.Core;

public class TransformAndRandomTests : EngineTest
{
    /// <summary>
    /// Accepts a distance below 0.0001, since rotations rarely give exact floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_combine_the_parent_chain_and_reparenting_can_keep_them()
    {
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.LocalEulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").Transform;
        c.Position = new Vector3(10, 0, 2);

        c.SetParent(p, worldPositionStays: true);
        Near(new Vector3(10, 0, 2), c.Position);
        // The world offset from the parent is (0, 0, 2); undoing the 90° yaw gives (-2, 0, 0), and
        // dividing by the scale of 2 gives (-1, 0, 0).
        Near(new Vector3(-1, 0, 0), c.LocalPosition);

        // With false the local values are kept, so without a parent the old local position becomes
        // the world position.
        c.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-1, 0, 0), c.Position);
    }

    [Fact]
    public void Forward_is_plus_z_and_yaw_turns_it_toward_plus_x()
    {
        var t = new GameObject("t").Transform;
        Near(Vector3.UnitZ, t.Forward);
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(new Vector3(0, 90, 0), t.LocalEulerAngles);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 99)]
    [InlineData(-3, 3)]
    [InlineData(5, 5)]
    public void Whole_number_draws_include_both_ends(int a, int b)
    {
        Rng.Seed(1);
        var seen = new HashSet<int>();
        // Enough draws to meet both ends of the widest range, 99 values, and the seed makes the
        // outcome the same on each run.
        for (int i = 0; i < 20000; i++)
        {
            int v = Rng.Range(a, b);
            Assert.InRange(v, a, b);
            seen.Add(v);
        }
        Assert.Contains(a, seen);
        Assert.Contains(b, seen);
    }

    [Fact]
    public void Float_draws_stay_in_the_closed_range_and_seeding_repeats_them()
    {
        Rng.Seed(42);
        var first = Enumerable.Range(0, 5).Select(_ => Rng.Range(0.3f, 0.4f)).ToArray();
        Rng.Seed(42);
        var again = Enumerable.Range(0, 5).Select(_ => Rng.Range(0.3f, 0.4f)).ToArray();
        Assert.Equal(first, again);
        Assert.All(first, v => Assert.InRange(v, 0.3f, 0.4f));
    }

    [Fact]
    public void Camera_screen_and_world_conversions_round_trip()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(1, 2, -5);
        go.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        Screen.SetSize(1280, 720);
        var world = cam.ScreenToWorldPoint(new Vector3(300, 500, 15));
        var back = cam.WorldToScreenPoint(world);
        Near(new Vector3(300, 500, 15), back);
        // The middle of a 1280 × 720 screen lies on the camera's forward axis, so depth 15 is 15
        // units straight ahead.
        var centre = cam.ScreenToWorldPoint(new Vector3(640, 360, 15));
        Near(go.Transform.Position + go.Transform.Forward * 15, centre);
        var ray = cam.ScreenPointToRay(new Vector2(300, 500));
        // The point is 15 deep, so a distance above 14 shows that the ray starts near the camera
        // and not at the point.
        Assert.True(Vector3.Distance(ray.Origin, world) > 14);
        Near(Vector3.Normalize(world - ray.Origin), ray.Direction);
    }
}
