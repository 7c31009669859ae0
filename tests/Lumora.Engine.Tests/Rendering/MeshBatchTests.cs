/*
 * Checks that a MeshBatch joins the parts under its object into few meshes without changing the
 * picture, and that it joins again only when it must. Scenery builds the usual set of parts, and a
 * test then adds the batch, renders, changes something and renders again. Drawn renders into a log
 * to show which meshes were submitted, while Picture renders in software so that batched and
 * unbatched pixels can be compared. Both run a full render, so each call is also a frame in which
 * the batch can notice changes. Builds counts the joins, and many tests depend on the exact number
 * of renders before they read it.
 */
using System.Numerics;

namespace Lumora.Engine.Tests.Rendering;

public class MeshBatchTests : EngineTest
{
    /// <summary>
    /// Used for the screen and the software picture alike, so the picture is square and pixel
    /// counts can be measured against Size * Size.
    /// </summary>
    private const int Size = 96;

    /// <summary>
    /// The black background matters to AssertLooksUnbatched, which counts any pixel clearly
    /// brighter than black as scenery.
    /// </summary>
    private static Camera NewCamera()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.BackgroundColor = Color.Black;
        go.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Position, scale and turn are relative to the parent, so a part's place in the batch depends
    /// on each transform between the two. The turn is used as yaw and, halved, as pitch, which
    /// tilts the part on two axes at once.
    /// </summary>
    private static MeshRenderer Part(Transform parent, PrimitiveType type, Vector3 at, Vector3 scale, Color color, Color emission, float turn = 0)
    {
        var go = new GameObject(type.ToString(), parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(turn, turn * 0.5f, 0);
        var r = MeshRenderer.AddPrimitive(go, type, color);
        r.Emission = emission;
        return r;
    }

    /// <summary>A small scene: lit blocks of two colours, glowing windows, a squashed sphere, and a child
    /// group turned and scaled under the root.</summary>
    private static (GameObject Root, List<MeshRenderer> Parts) Scenery()
    {
        var root = new GameObject("scenery");
        // The root is moved and turned away from the origin, so a batch that mixed up world space
        // and its own space would show in the picture and in the matrices.
        root.Transform.Position = new Vector3(0.5f, -0.5f, 2f);
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0);
        // Tests pick parts by position: 1 is a block that shares its colour with two others, 2 and
        // 3 are the bright and the dim window, 4 is the sphere, and the last is the cylinder in
        // the child group. Changing the order or the colours changes what those tests check.
        var parts = new List<MeshRenderer>
        {
            Part(root.Transform, PrimitiveType.Cube, new Vector3(-3, 0, 0), new Vector3(1.5f, 3, 1), new Color(0.3f, 0.35f, 0.5f), new Color(0.02f, 0.03f, 0.05f)),
            Part(root.Transform, PrimitiveType.Cube, new Vector3(0, -1, 0), new Vector3(2, 1.5f, 1), new Color(0.3f, 0.35f, 0.5f), new Color(0.05f, 0.01f, 0.02f), 0.4f),
            Part(root.Transform, PrimitiveType.Quad, new Vector3(-3, 0.5f, -0.6f), new Vector3(0.5f, 0.6f, 1), Color.Black, new Color(0.9f, 0.7f, 0.3f)),
            Part(root.Transform, PrimitiveType.Quad, new Vector3(-3, -0.8f, -0.6f), new Vector3(0.5f, 0.6f, 1), Color.Black, new Color(0.4f, 0.3f, 0.1f)),
            Part(root.Transform, PrimitiveType.Sphere, new Vector3(2.5f, 1, 0), new Vector3(2f, 1.2f, 1.5f), new Color(0.6f, 0.2f, 0.2f), new Color(0.1f, 0.02f, 0f)),
        };
        var group = new GameObject("group", root.Transform);
        group.Transform.LocalPosition = new Vector3(1, 2.5f, 0.5f);
        group.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.8f, 0, 0.3f);
        // Uneven scale under a turned parent makes the joining handle a full matrix, not just a
        // shift and a turn.
        group.Transform.LocalScale = new Vector3(0.8f, 1.3f, 0.8f);
        parts.Add(Part(group.Transform, PrimitiveType.Cube, Vector3.Zero, Vector3.One, new Color(0.3f, 0.35f, 0.5f), new Color(0.02f, 0.03f, 0.05f)));
        parts.Add(Part(group.Transform, PrimitiveType.Cylinder, new Vector3(1.2f, 0, 0), new Vector3(0.6f, 0.5f, 0.6f), new Color(0.2f, 0.5f, 0.3f), Color.Black));
        return (root, parts);
    }

    private static Texture2D Picture()
    {
        Screen.SetSize(Size, Size);
        var g = new SoftwareGraphics(Size, Size);
        RenderSystem.Render(g);
        return g.CaptureScreen()!;
    }

    /// <summary>
    /// Tests also call this and drop the result, simply to let a frame pass.
    /// </summary>
    private static List<(Mesh Mesh, Matrix4x4 Model, Color Color, Color Emission)> Drawn()
    {
        Screen.SetSize(Size, Size);
        var log = new MeshLog();
        RenderSystem.Render(log);
        return log.Meshes;
    }

    /// <summary>The largest difference of any channel of any pixel.</summary>
    private static float Difference(Texture2D a, Texture2D b)
    {
        float most = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                // Alpha is not compared, only red, green and blue. The loops use the size of the
                // first picture, so the second must be at least as large.
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                most = MathF.Max(most, MathF.Max(MathF.Abs(p.r - q.r), MathF.Max(MathF.Abs(p.g - q.g), MathF.Abs(p.b - q.b))));
            }
        return most;
    }

    /// <summary>The picture with the batch, then without it: the same but for the rounding of the glow
    /// into vertex colours.</summary>
    private static void AssertLooksUnbatched(MeshBatch batch)
    {
        // The batch is switched off for the second picture, so the parts draw themselves, and then
        // on again so that the test can go on with it. This costs two renders, and the batch must
        // be enabled on entry.
        var with = Picture();
        batch.Enabled = false;
        var without = Picture();
        batch.Enabled = true;
        // Colours run from 0 to 1, so the limit is two and a half steps of an 8-bit channel.
        Assert.True(Difference(with, without) < 2.5f / 255f, $"differs by {Difference(with, without) * 255:0.0} levels");
        int lit = 0;
        // Guards against an empty comparison: two black pictures would also be equal. At least
        // 1/25 of the 9216 pixels, more than 368, must be lit.
        for (int y = 0; y < Size; y++) for (int x = 0; x < Size; x++) if (without.GetPixel(x, y) is var c && c.r + c.g + c.b > 0.06f) lit++;
        Assert.True(lit > Size * Size / 25, $"the scenery fills a good part of the picture ({lit} pixels)");
    }

    [Fact]
    public void Parts_of_one_colour_and_layer_are_drawn_as_one_mesh_that_looks_as_the_parts_did()
    {
        NewCamera();
        var (root, parts) = Scenery();
        var batch = root.AddComponent<MeshBatch>();
        var drawn = Drawn();
        // blue-grey blocks, glowing windows, the red sphere, the green cylinder
        Assert.Equal(4, drawn.Count);
        Assert.Equal(parts.Count, batch.PartCount);
        // The joined meshes are in the root's space, so they are all drawn with the root's matrix
        // and not with that of any part.
        Assert.All(drawn, d => Assert.Equal(root.Transform.LocalToWorldMatrix, d.Model));
        var blocks = drawn.Single(d => d.Color == new Color(0.3f, 0.35f, 0.5f));
        // A cube has 24 vertices, four for each of its six faces, and three blocks share this
        // colour.
        Assert.Equal(3 * 24, blocks.Mesh.Vertices.Length);
        // the brightest glow of the group, each part's own in its vertex colours
        Assert.Equal(new Color(0.05f, 0.03f, 0.05f), blocks.Emission);
        var windows = drawn.Single(d => d.Color == Color.Black);
        // A quad has four corners, so index 4 is the first corner of the second window. Its colour
        // is its own glow divided by the group's brightest, about 0.44, 0.43 and 0.33, and
        // multiplying by the group's emission gives the glow back.
        Assert.Equal(new Color(0.4f / 0.9f, 0.3f / 0.7f, 0.1f / 0.3f), windows.Mesh.Colors[4]);
        AssertLooksUnbatched(batch);
    }

    [Fact]
    public void Merged_corners_stand_where_each_part_put_them_in_the_batch_s_own_space()
    {
        NewCamera();
        var (root, parts) = Scenery();
        root.AddComponent<MeshBatch>();
        var drawn = Drawn();
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);
        var cylinder = parts[^1];
        var joined = drawn.Single(d => d.Color == cylinder.Color).Mesh;
        // The batch chooses a detail level by itself, so the matching source is found by its
        // vertex count. This works because the cylinder is the only part of its colour and the
        // joined mesh holds nothing else.
        var source = Enumerable.Range(0, 4).Select(cylinder.Mesh!.ForDetail).First(m => m.Vertices.Length == joined.Vertices.Length);
        // Numerics matrices apply from left to right: first the part to the world, then the world
        // to the root.
        var pose = cylinder.Transform.LocalToWorldMatrix * toRoot;
        // Every seventh vertex is enough of a sample, and vertex v of the source must be vertex v
        // of the joined mesh.
        for (int v = 0; v < source.Vertices.Length; v += 7)
            Assert.True(Vector3.Distance(Vector3.Transform(source.Vertices[v], pose), joined.Vertices[v]) < 1e-4f, $"vertex {v}");
        // The indices match without an offset only because this part is the first and only one in
        // its mesh.
        Assert.Equal(source.Indices, joined.Indices);
    }

    [Fact]
    public void The_batch_follows_its_object_without_joining_again_and_hides_with_it()
    {
        NewCamera();
        var (root, _) = Scenery();
        var batch = root.AddComponent<MeshBatch>();
        Drawn();
        root.Transform.Position += new Vector3(1.5f, 0.5f, 0);
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.2f, 0.1f);
        var drawn = Drawn();
        // Moving the root changes only the matrix the joined meshes are drawn with, so the first
        // build is still the only one.
        Assert.Equal(1, batch.Builds);
        Assert.All(drawn, d => Assert.Equal(root.Transform.LocalToWorldMatrix, d.Model));
        AssertLooksUnbatched(batch);
        root.SetActive(false);
        Assert.Empty(Drawn());
        root.SetActive(true);
        Assert.Equal(4, Drawn().Count);
    }

    [Fact]
    public void A_part_that_moves_on_its_own_leaves_the_batch_and_draws_itself_where_it_now_is()
    {
        NewCamera();
        var (root, parts) = Scenery();
        var batch = root.AddComponent<MeshBatch>();
        Drawn();
        var sphere = parts[4];
        sphere.Transform.LocalPosition += new Vector3(0, -1.5f, 0);
        var drawn = Drawn();
        // One build for the first frame and one to join the rest without the sphere.
        Assert.Equal(2, batch.Builds);
        Assert.Equal(parts.Count - 1, batch.PartCount);
        Assert.Contains(drawn, d => d.Model == sphere.Transform.LocalToWorldMatrix);
        // it keeps moving: it is not taken back, and the batch is not joined again
        for (int i = 0; i < 5; i++)
        {
            sphere.Transform.LocalPosition += new Vector3(0.1f, 0, 0);
            Drawn();
        }
        Assert.Equal(2, batch.Builds);
        AssertLooksUnbatched(batch);
        // The comparison above switched the batch off and on; one more frame shows that this did
        // not bring the sphere back in.
        Drawn();
        Assert.Equal(parts.Count - 1, batch.PartCount);
    }

    [Fact]
    public void A_child_group_that_turns_under_the_batch_takes_its_parts_out()
    {
        NewCamera();
        var (root, parts) = Scenery();
        var batch = root.AddComponent<MeshBatch>();
        Drawn();
        // Only the group turns, and the local transforms of its two parts stay as they were. The
        // batch must therefore compare each part's pose relative to the root, not its local
        // values.
        parts[^1].Transform.Parent!.LocalRotation = Quaternion.CreateFromYawPitchRoll(1.4f, 0, 0.3f);
        Drawn();
        Drawn();
        Assert.Equal(parts.Count - 2, batch.PartCount);
        AssertLooksUnbatched(batch);
    }

    public static TheoryData<string> Changes => new() { "off", "destroyed", "added", "mesh", "colour", "layer", "inactive" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_part_switched_off_removed_added_or_changed_gets_the_batch_joined_again(string change)
    {
        NewCamera();
        var (root, parts) = Scenery();
        var batch = root.AddComponent<MeshBatch>();
        Drawn();
        Drawn();
        // Two frames have passed, so a batch that joined on every frame would already fail here,
        // before the change is made.
        Assert.Equal(1, batch.Builds);
        var part = parts[1];
        switch (change)
        {
            case "off": part.Enabled = false; break;
            case "destroyed": EngineObject.DestroyImmediate(part.GameObject); break;
            case "added": Part(root.Transform, PrimitiveType.Cube, new Vector3(3, -2, 0), Vector3.One, new Color(0.3f, 0.35f, 0.5f), Color.Black); break;
            case "mesh": part.Mesh = Mesh.Primitive(PrimitiveType.Sphere); break;
            case "colour": part.Color = new Color(0.8f, 0.8f, 0.2f); break;
            case "layer": part.GameObject.Layer = 5; break;
            case "inactive": part.GameObject.SetActive(false); break;
        }
        Drawn();
        // The change costs one join, and the check after the next frame shows that it is not
        // repeated while nothing else changes.
        Assert.Equal(2, batch.Builds);
        Drawn();
        Assert.Equal(2, batch.Builds);
        AssertLooksUnbatched(batch);
    }

    [Fact]
    public void A_glow_that_changes_within_the_group_s_brightest_is_repainted_in_place()
    {
        NewCamera();
        var (root, parts) = Scenery();
        var batch = root.AddComponent<MeshBatch>();
        var windows = Drawn().Single(d => d.Color == Color.Black).Mesh;
        int version = windows.ColorsVersion;
        // Each channel stays below the group's brightest of 0.9, 0.7 and 0.3, so the new glow
        // still fits as a fraction; green, for instance, becomes 0.6 / 0.7. Only the vertex
        // colours of the same mesh need rewriting, which the mesh reports through its version.
        parts[3].Emission = new Color(0.1f, 0.6f, 0.2f);
        Drawn();
        Assert.Equal(1, batch.Builds);
        Assert.True(windows.ColorsVersion > version);
        AssertLooksUnbatched(batch);
        // brighter than any part of the group was: joined again
        int builds = batch.Builds;
        // Red would now be 1 / 0.9, more than the whole of the group's emission, so that emission
        // has to rise and the fractions of all parts in the group with it.
        parts[3].Emission = new Color(1f, 1f, 1f);
        Drawn();
        Assert.Equal(builds + 1, batch.Builds);
        AssertLooksUnbatched(batch);
    }

    [Fact]
    public void See_through_parts_and_parts_under_a_batch_of_their_own_draw_apart()
    {
        NewCamera();
        var (root, parts) = Scenery();
        parts[0].Color = new Color(0.3f, 0.35f, 0.5f, 0.5f);
        var inner = parts[^1].Transform.Parent!.GameObject.AddComponent<MeshBatch>();
        var outer = root.AddComponent<MeshBatch>();
        var drawn = Drawn();
        // Three of the seven parts are missing from the outer batch: the see-through block and the
        // two that belong to the inner batch.
        Assert.Equal(parts.Count - 3, outer.PartCount);
        Assert.Equal(2, inner.PartCount);
        // The see-through block is drawn with its own mesh and its own matrix, as it would be
        // without a batch.
        Assert.Contains(drawn, d => ReferenceEquals(d.Mesh, parts[0].Mesh) && d.Model == parts[0].Transform.LocalToWorldMatrix);
        Assert.Contains(drawn, d => d.Model == inner.Transform.LocalToWorldMatrix);
    }

    [Fact]
    public void Copies_of_a_template_with_a_batch_each_join_and_draw_their_own_parts()
    {
        NewCamera();
        // a frame first, so what any first frame sets up is not counted below
        Drawn();
        var template = GameObject.CreateTemplate("house");
        Part(template.Transform, PrimitiveType.Cube, Vector3.Zero, Vector3.One, new Color(0.5f, 0.4f, 0.3f), Color.Black);
        Part(template.Transform, PrimitiveType.Cube, new Vector3(0, 1, 0), new Vector3(0.6f), new Color(0.5f, 0.4f, 0.3f), Color.Black);
        template.AddComponent<MeshBatch>();
        var a = EngineObject.Instantiate(template, new Vector3(-2, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        // joined as it is made, not in the frame a pool first shows it
        Assert.Equal(1, a.GetComponent<MeshBatch>()!.Builds);
        Screen.SetSize(Size, Size);
        var log = new MeshLog();
        // Only the render is measured. Joining the parts here would need new vertex arrays, which
        // the limit is meant to catch.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        RenderSystem.Render(log);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - bytes < 1000, $"the first frame joins nothing ({GC.GetAllocatedBytesForCurrentThread() - bytes} B)");
        Assert.Equal(1, a.GetComponent<MeshBatch>()!.Builds);
        var drawn = log.Meshes;
        Assert.Equal(2, drawn.Count);
        Assert.NotSame(drawn[0].Mesh, drawn[1].Mesh);
        Assert.Contains(drawn, d => d.Model == a.Transform.LocalToWorldMatrix);
        Assert.Contains(drawn, d => d.Model == b.Transform.LocalToWorldMatrix);
        Assert.Equal(2, a.GetComponent<MeshBatch>()!.PartCount);
        // The template itself has joined nothing, so the parts counted in a copy were gathered by
        // that copy.
        Assert.Equal(0, template.GetComponent<MeshBatch>()!.PartCount);
        // a copy put away and taken out again, as a pool does, keeps its joined mesh
        a.SetActive(false);
        Assert.Single(Drawn());
        a.SetActive(true);
        Assert.Equal(2, Drawn().Count);
        Assert.Equal(1, a.GetComponent<MeshBatch>()!.Builds);
        // and a part changed while it was away is seen
        a.SetActive(false);
        a.Transform.GetChild(1).GetComponent<MeshRenderer>()!.Color = Color.White;
        a.SetActive(true);
        // The two cubes of this copy no longer share a colour and need a mesh each, and the other
        // copy still draws one, which makes three.
        Assert.Equal(3, Drawn().Count);
        Assert.Equal(2, a.GetComponent<MeshBatch>()!.Builds);
    }

    [Fact]
    public void A_group_too_large_for_one_mesh_is_split_into_several()
    {
        NewCamera();
        var root = new GameObject("many");
        // Whole division gives the number of complete cubes that fit in one mesh. Five more than
        // that force a second mesh, and no mesh may exceed the limit.
        int perMesh = MeshBatch.MaxVertices / Mesh.Primitive(PrimitiveType.Cube).Vertices.Length;
        // The cubes stand in rows of 60, from x = -30 to 29. They are 70 units from the camera,
        // where the view reaches about 40 to each side, so the full width of a row is visible.
        for (int i = 0; i < perMesh + 5; i++)
            Part(root.Transform, PrimitiveType.Cube, new Vector3(i % 60 - 30, i / 60 - 25, 60), new Vector3(0.5f), Color.White, Color.Black);
        var batch = root.AddComponent<MeshBatch>();
        var drawn = Drawn();
        Assert.Equal(2, batch.MeshCount);
        Assert.All(drawn, d => Assert.True(d.Mesh.Vertices.Length <= MeshBatch.MaxVertices));
        Assert.Equal(perMesh + 5, batch.PartCount);
    }

    [Fact]
    public void Round_parts_are_joined_in_the_detail_their_size_needs_and_again_when_it_changes()
    {
        var cam = NewCamera();
        var root = new GameObject("far");
        root.Transform.Position = new Vector3(0, 0, 60);
        var sphere = Part(root.Transform, PrimitiveType.Sphere, Vector3.Zero, new Vector3(1.5f), Color.White, Color.Black);
        Part(root.Transform, PrimitiveType.Sphere, new Vector3(3, 0, 0), new Vector3(1.5f), Color.White, Color.Black);
        var batch = root.AddComponent<MeshBatch>();
        int far = Drawn().Single().Mesh.Vertices.Length;
        // The product reduces to the vertex count of one full sphere, so the two distant spheres
        // together must have fewer vertices than a single detailed one.
        Assert.True(far < 2 * sphere.Mesh!.Vertices.Length / 2, "far away, coarser spheres");
        // The camera is now 2 units from the spheres instead of 70, which calls for full detail.
        // The centre of the second sphere, at x = 3, is outside the view, yet it is joined in full
        // detail too, as the vertex count below shows.
        cam.Transform.Position = new Vector3(0, 0, 58f);
        int near = Drawn().Single().Mesh.Vertices.Length;
        Assert.Equal(2 * sphere.Mesh.Vertices.Length, near);
        Assert.Equal(2, batch.Builds);
        Drawn();
        Assert.Equal(2, batch.Builds);
    }

    [Fact]
    public void Steady_frames_of_a_batch_allocate_nothing()
    {
        NewCamera();
        var (root, parts) = Scenery();
        root.AddComponent<MeshBatch>();
        Screen.SetSize(Size, Size);
        var log = new MeshLog();
        // Lets the first join and the growth of buffers happen before measuring. The same log is
        // used throughout, so a new one does not add to the count.
        for (int i = 0; i < 3; i++) RenderSystem.Render(log);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            root.Transform.Position += new Vector3(0.01f, 0, 0);
            // Red reaches at most 0.69 and stays below the 0.9 the window had when joined, as
            // green and blue stay below theirs. Each frame therefore repaints the glow and follows
            // the moving root without a new join, which would allocate.
            parts[2].Emission = new Color(0.5f + i * 0.01f, 0.5f, 0.2f);
            RenderSystem.Render(log);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
