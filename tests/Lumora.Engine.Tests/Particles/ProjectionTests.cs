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
}
