/*
 * Tests which meshes RenderSystem passes to a graphics backend and at what level of detail. The
 * tests put a camera and primitives into the scene that EngineTest has emptied, then DrawnMeshes
 * renders one frame into a MeshLog and returns the meshes and matrices it received. The last test
 * renders with SoftwareGraphics as well and compares pixels. Screen size is global state that
 * enters the choice of detail, so it has to be set before rendering.
 */
using System.Numerics;

namespace Lumora.Engine.Tests.Rendering;

/// <summary>What the renderer hands the backend: meshes out of view left out, small round ones in their
/// coarser versions.</summary>
public class MeshDetailTests : EngineTest
{
    /// <summary>
    /// The camera sits at z = -10 and looks along +Z, so an object at z lies at depth z + 10; the
    /// distances in the tests build on that.
    /// </summary>
    private static Camera NewCamera(bool orthographic = false)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        go.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    private static MeshRenderer Shape(PrimitiveType type, Vector3 at, float size)
    {
        var go = new GameObject(type.ToString());
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(size);
        return MeshRenderer.AddPrimitive(go, type, Color.White);
    }

    /// <summary>
    /// Sets the screen size first, because the view's shape and the detail depend on it. A new log
    /// per call keeps a list returned earlier from being cleared by the next frame.
    /// </summary>
    private static List<(Mesh Mesh, Matrix4x4 Model, Color Color, Color Emission)> DrawnMeshes(int w = 640, int h = 480)
    {
        Screen.SetSize(w, h);
        var log = new MeshLog();
        RenderSystem.Render(log);
        return log.Meshes;
    }

    public static TheoryData<float, float, bool> Places => new()
    {
        { 0f, 0f, true },      // in the middle
        { 0f, 40f, false },    // far above the view
        { -60f, 0f, false },   // far to the left
        { 6.5f, 0f, true },    // its centre just outside the right edge, its side still in view
    };

    /// <summary>
    /// At depth 10 half the view is 10 · tan 30° ≈ 5.77 high and, at 4:3, 7.70 wide. The last row
    /// puts the cube's centre at 6.5 + 2.2 = 8.7 and its left side at 7.7; at its back face, depth
    /// 11, the view reaches about 8.47, so part of it shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void A_mesh_wholly_outside_the_view_is_not_drawn_and_one_partly_inside_is(float x, float y, bool drawn)
    {
        NewCamera();
        // the view reaches about 7.7 units to the side at this distance (640x480, 60 degrees)
        Shape(PrimitiveType.Cube, new Vector3(x + (x > 0 ? 2.2f : 0), y, 0), 2f);
        Assert.Equal(drawn, DrawnMeshes().Count == 1);
    }

    /// <summary>
    /// With the camera at z = -10, a far distance of 50 ends at z = 40. The spheres lie at depths
    /// -10, 70 and 40, so the third alone remains, recognised by the z of its model matrix.
    /// </summary>
    [Fact]
    public void Behind_the_camera_and_beyond_its_far_plane_nothing_is_drawn()
    {
        var cam = NewCamera();
        cam.FarClipPlane = 50f;
        Shape(PrimitiveType.Sphere, new Vector3(0, 0, -20), 1f);
        Shape(PrimitiveType.Sphere, new Vector3(0, 0, 60), 1f);
        Shape(PrimitiveType.Sphere, new Vector3(0, 0, 30), 1f);
        var drawn = DrawnMeshes();
        Assert.Single(drawn);
        Assert.Equal(30f, drawn[0].Model.Translation.Z, 3);
    }

    [Fact]
    public void Each_round_primitive_has_coarser_versions_each_with_fewer_triangles_and_a_smaller_threshold()
    {
        foreach (var type in new[] { PrimitiveType.Sphere, PrimitiveType.Cylinder })
        {
            var m = Mesh.Primitive(type);
            int levels = 1;
            while (m.Coarser is { } c)
            {
                Assert.True(c.Indices.Length < m.Indices.Length, $"{type} level {levels}");
                // The last mesh of the chain has nothing coarser to switch to, so its threshold is
                // left out of the comparison.
                if (c.Coarser is not null) Assert.True(c.CoarserBelow < m.CoarserBelow, $"{type} level {levels}");
                // The threshold is exclusive: at exactly CoarserBelow pixels the mesh still serves
                // itself, and just under it another one takes over.
                Assert.Same(m, m.ForPixels(m.CoarserBelow));
                Assert.NotSame(m, m.ForPixels(m.CoarserBelow - 0.01f));
                m = c;
                levels++;
            }
            // The full mesh counts as level 1, so four levels mean three coarser versions.
            Assert.Equal(4, levels);
        }
        Assert.Null(Mesh.Primitive(PrimitiveType.Cube).Coarser);
    }

    [Fact]
    public void A_sphere_is_drawn_coarser_the_farther_it_is_and_in_full_close_up()
    {
        NewCamera();
        var r = Shape(PrimitiveType.Sphere, new Vector3(0, 0, 0), 1f);
        var full = Mesh.Primitive(PrimitiveType.Sphere);
        // Starts at the maximum so that the first distance passes the "no more than before" check.
        int last = int.MaxValue;
        // These are depths 2, 10, 30, 70 and 210. On a 480 pixel high screen the sphere shrinks
        // from about 208 pixels across to about 2.
        foreach (float z in new[] { -8f, 0f, 20f, 60f, 200f })
        {
            r.Transform.Position = new Vector3(0, 0, z);
            var drawn = DrawnMeshes();
            int triangles = drawn[0].Mesh.Indices.Length / 3;
            Assert.True(triangles <= last, $"at {z}");
            last = triangles;
            if (z == -8f) Assert.Same(full, drawn[0].Mesh);
        }
        Assert.True(last < full.Indices.Length / 3 / 4, "far away it takes a quarter of the triangles or fewer");
        // the renderer keeps its own mesh; only the drawing uses the coarser one
        Assert.Same(full, r.Mesh);
    }

    /// <summary>
    /// At depth 40 the sphere is about 5 pixels across in the small window and about 42 in the
    /// large one. Both windows are 4:3, so the pixel count is what changes.
    /// </summary>
    [Fact]
    public void A_larger_window_shows_the_same_sphere_in_finer_detail()
    {
        NewCamera();
        Shape(PrimitiveType.Sphere, new Vector3(0, 0, 30), 1f);
        int small = DrawnMeshes(320, 240)[0].Mesh.Indices.Length;
        int large = DrawnMeshes(2560, 1920)[0].Mesh.Indices.Length;
        Assert.True(large > small);
    }

    /// <summary>
    /// Depths 10 and 210 must give the same mesh, since an orthographic projection does not shrink
    /// with distance. Enlarging the far sphere from 0.2 to 6 must then bring back the full mesh.
    /// </summary>
    [Fact]
    public void Under_an_orthographic_camera_the_detail_follows_the_size_not_the_depth()
    {
        NewCamera(orthographic: true);
        var near = Shape(PrimitiveType.Sphere, new Vector3(-2, 0, 0), 0.2f);
        var far = Shape(PrimitiveType.Sphere, new Vector3(2, 0, 200), 0.2f);
        var drawn = DrawnMeshes();
        Assert.Equal(2, drawn.Count);
        Assert.Same(drawn[0].Mesh, drawn[1].Mesh);
        Assert.NotSame(Mesh.Primitive(PrimitiveType.Sphere), drawn[0].Mesh);
        far.Transform.LocalScale = new Vector3(6f);
        // Relies on the far sphere being the second mesh drawn.
        Assert.Same(Mesh.Primitive(PrimitiveType.Sphere), DrawnMeshes()[1].Mesh);
        Assert.NotNull(near);
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere, 12f)]
    [InlineData(PrimitiveType.Sphere, 30f)]
    [InlineData(PrimitiveType.Sphere, 70f)]
    [InlineData(PrimitiveType.Cylinder, 14f)]
    public void A_small_shape_in_its_coarser_version_covers_the_pixels_the_full_one_does(PrimitiveType type, float pixelsAcross)
    {
        const int size = 160;
        var cam = NewCamera();
        cam.ClearMode = CameraClearMode.SolidColor;
        cam.BackgroundColor = Color.Black;
        // a unit at depth 10 is size / (2 tan 30°) / 10 pixels across
        float unit = size / (2f * MathF.Tan(MathF.PI / 6f)) / 10f;
        var r = Shape(type, Vector3.Zero, pixelsAcross / unit);
        // Black surface with white emission gives a flat white silhouette on black whatever the
        // light, so a pixel's red value tells whether it is covered.
        r.Color = Color.Black;
        r.Emission = Color.White;
        r.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.7f, 0.2f);
        Screen.SetSize(size, size);
        var coarse = new SoftwareGraphics(size, size);
        RenderSystem.Render(coarse);
        var log = new MeshLog();
        RenderSystem.Render(log);
        // At 70 pixels across either version is accepted, so the switch is required for the
        // smaller cases alone.
        if (pixelsAcross < 50f) Assert.NotSame(r.Mesh, log.Meshes[0].Mesh);

        // Draws the full mesh by hand with the same matrices and viewport, bypassing the
        // renderer's choice of detail, so that choice is what the two pictures differ by.
        var full = new SoftwareGraphics(size, size);
        full.BeginFrame();
        full.Clear(Color.Black);
        full.Begin3D(cam.ViewMatrix, cam.ProjectionMatrix, new RectF(0, 0, size, size));
        full.DrawMesh(r.Mesh!, r.Transform.LocalToWorldMatrix, r.Color, r.Emission);
        full.End3D();
        full.EndFrame();

        var a = coarse.CaptureScreen()!;
        var b = full.CaptureScreen()!;
        // Pixels beyond the edge of the picture count as uncovered, which lets the neighbour check
        // below run on border pixels.
        bool In(Texture2D t, int x, int y) => x >= 0 && y >= 0 && x < size && y < size && t.GetPixel(x, y).r > 0.5f;
        int covered = 0, differ = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool inB = In(b, x, y);
                if (inB) covered++;
                if (In(a, x, y) == inB) continue;
                differ++;
                // a pixel that differs lies on the full shape's outline
                Assert.True(In(b, x - 1, y) != inB || In(b, x + 1, y) != inB || In(b, x, y - 1) != inB || In(b, x, y + 1) != inB, $"({x}, {y}) inside the shape");
            }
        // Guards against two empty pictures agreeing; a disc 12 pixels across covers about 113.
        Assert.True(covered > 60, $"{covered} pixels covered");
        // and only a part of the outline's pixels do
        Assert.True(differ <= MathF.PI * pixelsAcross * 0.4f, $"{differ} of {covered} pixels differ");
    }
}
