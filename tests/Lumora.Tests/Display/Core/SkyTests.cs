using System.Numerics;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Tests.Display.Core;

/// <summary>The display scene's night sky as the program builds it: one mesh for the bands, the hills and
/// the stars, lit by the bursts.</summary>
public sealed class SkyTests : AppTest
{
    public SkyTests()
    {
        // the window's size as the program opens it: the screen's controls stand where they do there
        Screen.SetSize(1280, 720);
        Lumora.Engine.Device.Preferences.SetInt("TutorialShown", 1);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        Frames(2);
    }

    /// <summary>Counts the meshes a frame draws.</summary>
    private sealed class Counting : NullGraphics
    {
        public readonly List<string> Meshes = new();
        public override void BeginFrame() => Meshes.Clear();
        public override void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission) => Meshes.Add(mesh.Name);
    }

    private static Mesh SkyMesh() => GameObject.Find("SkyMesh")!.GetComponent<MeshRenderer>()!.Mesh!;

    [Fact]
    public void The_bands_hills_and_stars_are_drawn_as_one_mesh()
    {
        var g = new Counting();
        RenderSystem.Render(g);
        Assert.Equal(["Plane", "Sky"], g.Meshes.Order());
        // 28 bands and 120 stars, a quad each, and the hills one strip of 480 steps along the ridge
        Assert.Equal((28 + 120) * 4 + (480 + 1) * 2, SkyMesh().Vertices.Length);
    }

    /// <summary>The real scene drawn in software, and the colour of one of its pixels (0..1 of the view
    /// across and down).</summary>
    private static Color Pixel(float x, float y)
    {
        var g = new SoftwareGraphics(Screen.Width, Screen.Height);
        RenderSystem.Render(g);
        var shot = g.CaptureScreen()!;
        int px = (int)(x * (shot.Width - 1)), py = (int)(y * (shot.Height - 1));
        uint c = shot.Pixels[py * shot.Width + px];
        return new Color((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f, 1f);
    }

    [Theory]
    // high in the sky, the haze just over the hills' ridge on the right, and the ground in front
    [InlineData(0.6f, 0.02f, 0.004f)]
    [InlineData(0.9f, 0.58f, 0.01f)]
    [InlineData(0.9f, 0.97f, 0.006f)]
    public void A_burst_lights_the_sky_in_its_colour_and_the_light_fades_back(float x, float y, float least)
    {
        var mesh = SkyMesh();
        int version = mesh.ColorsVersion;
        var dark = Pixel(x, y);
        SkyFlash.Add(new Color(1f, 0.2f, 0.1f, 1f));
        Frames(1);
        var lit = Pixel(x, y);
        Assert.True(lit.r - dark.r >= least && lit.r - dark.r > 2 * (lit.g - dark.g), $"{dark} -> {lit}");
        Frames(300);
        var back = Pixel(x, y);
        Assert.InRange(back.r, dark.r - 0.002f, dark.r + 0.002f);
        // the light is the scene's: the sky's own colours are never sent again
        Assert.Equal(version, mesh.ColorsVersion);
    }

    [Fact]
    public void A_light_fainter_than_the_screen_shows_leaves_the_sky_as_it_is()
    {
        var mesh = SkyMesh();
        var dark = (Color[])mesh.Colors.Clone();
        var camera = Camera.Main!;
        var background = camera.BackgroundColor;
        int version = mesh.ColorsVersion;
        // the fading end of a burst's light, or the glow of a few faint stars
        SkyFlash.Add(new Color(1f, 0.2f, 0.1f, 0.0008f));
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            Assert.True(SceneLight.Light == Color.Black && SceneLight.Dim == 1f, $"the sky changed in frame {i}: {SceneLight.Light}");
        }
        Assert.True(SkyFlash.Light.r > 0, "the light ran out before the check");
        Assert.Equal(version, mesh.ColorsVersion);
        Assert.Equal(dark, mesh.Colors);
        Assert.Equal(background, camera.BackgroundColor);
    }
}
