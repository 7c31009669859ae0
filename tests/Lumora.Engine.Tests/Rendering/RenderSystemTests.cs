/*
 * Tests how RenderSystem combines cameras, layers, depth and vertex colours into one picture. Each
 * test fills the scene through NewCamera and Cube or a hand-built mesh, renders it in software at
 * 64 by 48 with Draw, and checks the colour of a few pixels. Draw can be called again after a
 * change to the scene, which is how the tests compare before and after.
 */
using System.Numerics;

namespace Lumora.Engine.Tests.Rendering;

public class RenderSystemTests : EngineTest
{
    private static Camera NewCamera(string name, float depth, Color clear, CameraClearMode mode = CameraClearMode.SolidColor)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        cam.BackgroundColor = clear;
        cam.ClearMode = mode;
        go.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// The colour is set as emission too, so the checks on pixel values do not depend on lighting.
    /// </summary>
    private static GameObject Cube(Color color, int layer, Vector3 at)
    {
        var go = new GameObject("cube") { Layer = layer };
        var r = MeshRenderer.AddPrimitive(go, PrimitiveType.Cube, color);
        r.Emission = color; // full brightness whatever the light
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(3);
        return go;
    }

    private static Color Centre(Texture2D shot) => shot.GetPixel(shot.Width / 2, shot.Height / 2);

    private static Texture2D Draw()
    {
        var g = new SoftwareGraphics(64, 48);
        Screen.SetSize(64, 48);
        RenderSystem.Render(g);
        return g.CaptureScreen()!;
    }

    [Fact]
    public void A_camera_draws_only_the_layers_of_its_culling_mask()
    {
        var cam = NewCamera("cam", 0, Color.Black);
        Cube(Color.Red, 3, Vector3.Zero);
        Assert.True(Centre(Draw()).r > 0.9f);
        // Leaves every layer but 3 in the mask, so the black background shows where the cube was.
        cam.CullingMask = ~(1 << 3);
        Assert.True(Centre(Draw()).r < 0.1f);
    }

    /// <summary>
    /// Both cameras clear the whole picture to their own colour, so the centre shows whichever drew
    /// last. Moving the front one from depth 1 to -1 puts it first, and blue covers it.
    /// </summary>
    [Fact]
    public void Cameras_draw_lowest_depth_first_so_the_highest_is_on_top()
    {
        var back = NewCamera("back", 0, Color.Blue);
        var front = NewCamera("front", 1, Color.Green);
        var shot = Draw();
        Assert.True(Centre(shot).g > 0.9f && Centre(shot).b < 0.1f);
        front.Depth = -1;
        shot = Draw();
        Assert.True(Centre(shot).b > 0.9f && Centre(shot).g < 0.1f);
        Assert.NotNull(back);
    }

    /// <summary>
    /// The overlay's black background must not appear, as its mode clears depth and leaves colour.
    /// The red cube is created first and lies at depth 15, the green one at depth 10, so green must
    /// win the centre.
    /// </summary>
    [Fact]
    public void A_depth_only_camera_keeps_what_was_drawn_below_it_and_nearer_meshes_hide_farther_ones()
    {
        NewCamera("sky", 0, Color.Blue);
        var overlay = NewCamera("overlay", 1, Color.Black, CameraClearMode.Depth);
        overlay.CullingMask = 1 << 4;
        Cube(Color.Red, 4, new Vector3(0, 0, 5));
        Cube(Color.Green, 4, new Vector3(0, 0, 0));
        var shot = Draw();
        Assert.True(Centre(shot).g > 0.9f && Centre(shot).r < 0.1f, Centre(shot).ToString());
        Assert.True(shot.GetPixel(1, 1).b > 0.9f, "the sky camera's clear colour shows at the edge");
    }

    [Fact]
    public void Vertex_colours_scale_the_glow_of_each_part_and_a_change_shows_once_announced()
    {
        // The vertices at x = 0 are duplicated, so each quad keeps its own colour and nothing
        // blends across the seam.
        NewCamera("cam", 0, Color.Black);
        // two quads side by side in one mesh, left red and right green
        var mesh = new Mesh
        {
            Vertices = [new(-3, -1, 0), new(0, -1, 0), new(0, 1, 0), new(-3, 1, 0), new(0, -1, 0), new(3, -1, 0), new(3, 1, 0), new(0, 1, 0)],
            Normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 8)],
            Indices = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6],
            Colors = [Color.Red, Color.Red, Color.Red, Color.Red, Color.Green, Color.Green, Color.Green, Color.Green],
        };
        var go = new GameObject("parts");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // With a black base colour the pixels come from emission times vertex colour: 0.5 times
        // red gives 0.5 in red and 0 elsewhere.
        r.Color = Color.Black;
        r.Emission = new Color(0.5f, 0.5f, 0.5f);
        var shot = Draw();
        var left = shot.GetPixel(shot.Width / 2 - 6, shot.Height / 2);
        var right = shot.GetPixel(shot.Width / 2 + 6, shot.Height / 2);
        Assert.InRange(left.r, 0.45f, 0.55f);
        Assert.True(left.g < 0.05f && right.r < 0.05f);
        Assert.InRange(right.g, 0.45f, 0.55f);

        int before = mesh.ColorsVersion;
        // The array is written in place, which the mesh is told of through ColorsChanged; that
        // call raises the version by one.
        mesh.Colors[0] = mesh.Colors[1] = mesh.Colors[2] = mesh.Colors[3] = Color.Blue;
        mesh.ColorsChanged();
        Assert.Equal(before + 1, mesh.ColorsVersion);
        shot = Draw();
        left = shot.GetPixel(shot.Width / 2 - 6, shot.Height / 2);
        Assert.True(left.r < 0.05f && left.b > 0.45f);
    }
}
