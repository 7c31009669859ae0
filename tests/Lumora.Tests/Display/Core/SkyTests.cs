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

    [Fact]
    public void A_burst_lights_the_sky_in_its_colour_and_the_light_fades_back()
    {
        var mesh = SkyMesh();
        var dark = (Color[])mesh.Colors.Clone();
        int version = mesh.ColorsVersion;
        SkyFlash.Add(new Color(1f, 0.2f, 0.1f, 1f));
        Frames(1);
        Assert.True(mesh.ColorsVersion > version, "the new light was not announced");
        // the last quad is the top band: redder than before, by more than it got greener
        var top = mesh.Colors[^1];
        Assert.True(top.r - dark[^1].r > 0.01f && top.r - dark[^1].r > 2 * (top.g - dark[^1].g), $"{dark[^1]} -> {top}");
        Frames(300);
        Assert.InRange(mesh.Colors[^1].r, dark[^1].r - 0.002f, dark[^1].r + 0.002f);
        // with nothing changing, nothing is sent again
        version = mesh.ColorsVersion;
        Frames(3);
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
            Assert.True(version == mesh.ColorsVersion, $"the sky changed in frame {i}");
        }
        Assert.True(SkyFlash.Light.r > 0, "the light ran out before the check");
        Assert.Equal(dark, mesh.Colors);
        Assert.Equal(background, camera.BackgroundColor);
    }
}
