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
        cam.CullingMask = ~(1 << 3);
        Assert.True(Centre(Draw()).r < 0.1f);
    }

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
}
