/*
 * Tests post-processing in whole rendered pictures and in the colour arithmetic alone. The picture
 * tests set up a camera, give it a PostMaterial or PostProcessProfile, and read pixels back from a
 * SoftwareGraphics frame made by Draw. The others build PostProcessSettings directly and need no
 * frame. Scene changes between two Draw calls show in the second, as each call renders the current
 * scene anew.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace Lumora.Engine.Tests.Rendering;

public class PostProcessTests : EngineTest
{
    private static Texture2D Draw(int w = 64, int h = 48)
    {
        var g = new SoftwareGraphics(w, h);
        Screen.SetSize(w, h);
        RenderSystem.Render(g);
        return g.CaptureScreen()!;
    }

    /// <summary>
    /// The red of 0.8 is what the tests compare with: above 0.75 means the pixel came through
    /// unfiltered.
    /// </summary>
    private static Camera RedCamera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.8f, 0.2f, 0.1f, 1);
        return cam;
    }

    [Fact]
    public void A_material_changes_the_whole_finished_picture()
    {
        var cam = RedCamera();
        cam.PostMaterial = new PostMaterial { Effect = PostEffect.Mono };
        var p = Draw().GetPixel(32, 24);
        Assert.Equal(p.r, p.g, 2);
        Assert.Equal(p.g, p.b, 2);
        // Clearing the material must bring the plain background back, so the effect leaves nothing
        // behind on the camera.
        cam.PostMaterial = null;
        Assert.True(Draw().GetPixel(32, 24).r > 0.75f);
    }

    [Fact]
    public void A_vignette_darkens_the_corners_and_leaves_the_centre()
    {
        var cam = RedCamera();
        cam.PostProfile = new PostProcessProfile { Vignette = 1 };
        var shot = Draw();
        Assert.True(shot.GetPixel(32, 24).r > 0.75f);
        Assert.True(shot.GetPixel(0, 0).r < 0.5f);
    }

    /// <summary>
    /// Each row changes one setting. The input's red exceeds its blue by 0.2: warming must widen
    /// that gap, saturation 1 must push it past 0.3, and -1 must close it. An input with equal
    /// channels would have no gap for saturation to scale.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f)]       // warmer: more red than blue
    [InlineData(0f, 1f, 0f)]         // more saturated
    [InlineData(0f, 0f, -1f)]        // no colour left
    public void Grading_moves_colours_the_expected_way(float temperature, float saturation, float desaturate)
    {
        var grey = new Vector3(0.5f, 0.4f, 0.3f);
        var s = new PostProcessSettings(new PostProcessProfile { Temperature = temperature, Saturation = saturation + desaturate }, null, 0);
        var c = s.Grade(grey, 0.5f, 0.5f);
        if (temperature > 0) Assert.True(c.X - c.Z > grey.X - grey.Z);
        if (saturation > 0) Assert.True(c.X - c.Z > (grey.X - grey.Z) * 1.5f);
        if (desaturate < 0) Assert.Equal(c.X, c.Z, 3);
    }

    /// <summary>
    /// A default profile or a material of strength 0 counts as identity, while the same effect at
    /// its default strength does not.
    /// </summary>
    [Fact]
    public void Nothing_to_do_is_recognised_so_the_pass_is_skipped()
    {
        Assert.True(new PostProcessSettings(new PostProcessProfile(), null, 0).IsIdentity);
        Assert.True(new PostProcessSettings(null, new PostMaterial { Effect = PostEffect.Sepia, Strength = 0 }, 0).IsIdentity);
        Assert.False(new PostProcessSettings(null, new PostMaterial { Effect = PostEffect.Sepia }, 0).IsIdentity);
    }

    /// <summary>
    /// The blue canvas fills the view and the green cube covers the middle. Were the canvas drawn
    /// after the meshes, the centre would be blue.
    /// </summary>
    [Fact]
    public void A_canvas_of_a_camera_is_drawn_behind_its_meshes_and_through_its_filter()
    {
        var cam = RedCamera();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var canvas = Canvas.Create("Backdrop", new Vector2(64, 48));
        canvas.RenderCamera = cam;
        var picture = RectTransform.NewObject("Picture", canvas.Transform);
        ((RectTransform)picture.Transform).Stretch();
        picture.AddComponent<Image>().Color = new Color(0, 0, 1, 1);
        var cube = new GameObject("cube");
        MeshRenderer.AddPrimitive(cube, PrimitiveType.Cube, Color.Green).Emission = Color.Green;
        cube.Transform.LocalScale = new Vector3(2);

        var shot = Draw();
        Assert.True(shot.GetPixel(32, 24).g > 0.9f, "the mesh is in front of the backdrop");
        Assert.True(shot.GetPixel(2, 2).b > 0.9f, "the backdrop covers the clear colour");

        // Inverting blue (0, 0, 1) gives (1, 1, 0). If the filter ran before the canvas was drawn,
        // the corner would stay blue.
        cam.PostMaterial = new PostMaterial { Effect = PostEffect.Invert };
        shot = Draw();
        Assert.True(shot.GetPixel(2, 2).r > 0.9f && shot.GetPixel(2, 2).b < 0.1f, "the filter reaches the backdrop");
    }
}
