using System.Numerics;
using Lumora.Engine.Particles;

namespace Lumora.Engine.Tests.Particles;

/// <summary>The projection of particles to pixels, a vector of points at a time.</summary>
public class ProjectionTests : ParticleTest
{
    private const int W = 320, H = 180;

    /// <summary>The view-projection of a real camera at the origin looking down +Z, a little turned.</summary>
    private static Matrix4x4 ViewProjection()
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(W, H);
        cam.FieldOfView = 60;
        go.Transform.EulerAngles = new Vector3(-8, 5, 0);
        return cam.ViewProjectionMatrix;
    }

    private static (float[] X, float[] Y, float[] Inv) Project(float[] px, float[] py, float[] pz, float[] vx, float[] vy, float[] vz,
        float back, Matrix4x4 m, bool near, int from = 0, int count = -1)
    {
        int n = count < 0 ? px.Length : count;
        var x = new float[n]; var y = new float[n]; var inv = new float[n];
        ParticleRenderer.ProjectPoints(px.AsSpan(from, n), py.AsSpan(from, n), pz.AsSpan(from, n),
            vx.AsSpan(from, n), vy.AsSpan(from, n), vz.AsSpan(from, n), back, m, W, H, near, x, y, inv);
        return (x, y, inv);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.1f, false)]
    public void Points_projected_a_vector_at_a_time_land_on_the_same_pixels_as_one_at_a_time(float back, bool near)
    {
        // points in view, off-screen, behind the camera and about the near plane, not a whole number of vectors
        const int n = 8 * 9 + 5;
        var rng = new Random(5);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var px = new float[n]; var py = new float[n]; var pz = new float[n];
        var vx = new float[n]; var vy = new float[n]; var vz = new float[n];
        for (int i = 0; i < n; i++)
        {
            px[i] = R(-60, 60); py[i] = R(-40, 40);
            pz[i] = (i % 4) switch { 0 => R(-20, -0.1f), 1 => R(0.05f, 0.6f), _ => R(1, 200) };
            vx[i] = R(-30, 30); vy[i] = R(-30, 30); vz[i] = R(-30, 30);
        }
        var m = ViewProjection();
        var all = Project(px, py, pz, vx, vy, vz, back, m, near);
        int drawn = 0, skipped = 0;
        for (int i = 0; i < n; i++)
        {
            var one = Project(px, py, pz, vx, vy, vz, back, m, near, i, 1);
            Assert.Equal(one.Inv[0], all.Inv[i]);
            if (all.Inv[i] == 0) { skipped++; continue; }
            drawn++;
            Assert.Equal(one.X[0], all.X[i]);
            Assert.Equal(one.Y[0], all.Y[i]);
        }
        Assert.True(drawn > n / 2 && skipped > n / 8, $"{drawn} drawn, {skipped} skipped");
    }

    public static TheoryData<Vector3, Vector3, float, bool, bool> Cases => new()
    {
        // point, velocity, back, near plane checked, drawn
        { new Vector3(0, 0, 50), Vector3.Zero, 0f, true, true },
        { new Vector3(0, 0, -5), Vector3.Zero, 0f, true, false },     // behind the camera
        { new Vector3(0, 0, 0.1f), Vector3.Zero, 0f, true, false },   // before the near plane
        { new Vector3(0, 0, 0.1f), Vector3.Zero, 0f, false, true },   // a streak's tail there is still drawn
        { new Vector3(0, 0, 2), new Vector3(0, 0, 40), 0.1f, false, false }, // its tail behind the camera
        { new Vector3(500, 0, 50), Vector3.Zero, 0f, true, true },    // far off-screen: drawn, clipped later
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_point_is_skipped_only_behind_the_camera_or_before_the_near_plane(Vector3 p, Vector3 v, float back, bool near, bool drawn)
    {
        var m = ViewProjection();
        // nine copies, so the vector lanes and the scalar rest both see the case
        float[] F(float a) => Enumerable.Repeat(a, 9).ToArray();
        var r = Project(F(p.X), F(p.Y), F(p.Z), F(v.X), F(v.Y), F(v.Z), back, m, near);
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(drawn, r.Inv[i] > 0);
            if (!drawn) continue;
            // where the camera's own projection puts the point
            var q = p - v * back;
            var c = Vector4.Transform(new Vector4(q, 1), m);
            Assert.Equal((c.X / c.W * 0.5f + 0.5f) * W, r.X[i], 2);
            Assert.Equal((0.5f - c.Y / c.W * 0.5f) * H, r.Y[i], 2);
        }
    }

    [Fact]
    public void A_streak_tail_of_a_still_particle_is_its_head()
    {
        var m = ViewProjection();
        float[] F(float a) => Enumerable.Repeat(a, 11).ToArray();
        var head = Project(F(3), F(2), F(40), F(0), F(0), F(0), 0f, m, true);
        var tail = Project(F(3), F(2), F(40), F(0), F(0), F(0), 0.1f, m, false);
        Assert.Equal(head.X, tail.X);
        Assert.Equal(head.Y, tail.Y);
        Assert.Equal(head.Inv, tail.Inv);
    }

    [Fact]
    public void Dots_binned_a_vector_at_a_time_reach_the_same_bands_as_one_at_a_time()
    {
        // cores, points (radius 0), puffs (no core, radius -1), small and wide halos, rows off both edges
        const int n = 8 * 20 + 3, maxBand = 11;
        var rng = new Random(9);
        var y = new float[n]; var r = new float[n]; var dh = new float[n];
        for (int i = 0; i < n; i++)
        {
            y[i] = (float)rng.NextDouble() * 260f - 30f;
            r[i] = (i % 5) switch { 0 => 0f, 1 => -1f, _ => (float)rng.NextDouble() * 20f };
            dh[i] = (i % 3) switch { 0 => 0f, 1 => (float)rng.NextDouble() * 3.5f, _ => (float)rng.NextDouble() * 90f };
        }
        var all = new int[n];
        ParticleRenderer.DotBands(y, r, dh, maxBand, all);
        var one = new int[1];
        int none = 0;
        for (int i = 0; i < n; i++)
        {
            ParticleRenderer.DotBands(y.AsSpan(i, 1), r.AsSpan(i, 1), dh.AsSpan(i, 1), maxBand, one);
            Assert.Equal(one[0], all[i]);
            int b0 = all[i] & 0xFFFF, b1 = all[i] >> 16;
            if (b0 > b1) { none++; continue; }
            Assert.InRange(b0, 0, maxBand);
            Assert.InRange(b1, b0, maxBand);
        }
        // a puff with no halo reaches no band
        Assert.True(none > 0);
    }

    [Theory]
    [InlineData(40f, 3f, 0f, 2, 2)]    // a disc inside band 2 (rows 32 to 47)
    [InlineData(46f, 3f, 0f, 2, 3)]    // across the edge into band 3
    [InlineData(47.8f, 0f, 0f, 2, 3)]  // a point shared by rows 47 and 48
    [InlineData(-20f, 3f, 0f, 0, 0)]   // above the top: clamped to the first band
    [InlineData(100f, -1f, 40f, 3, 8)] // a puff's halo alone: the bands of its halo rows 15 to 35
    public void A_dot_reaches_the_bands_its_core_and_halo_cover(float y, float r, float dh, int first, int last)
    {
        var bands = new int[9];
        var ys = Enumerable.Repeat(y, 9).ToArray();
        ParticleRenderer.DotBands(ys, Enumerable.Repeat(r, 9).ToArray(), Enumerable.Repeat(dh, 9).ToArray(), 11, bands);
        foreach (int b in bands) Assert.Equal((first, last), (b & 0xFFFF, b >> 16));
    }
}
