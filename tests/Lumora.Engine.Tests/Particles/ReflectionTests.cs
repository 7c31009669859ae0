using System.Numerics;
using Lumora.Engine.Particles;

namespace Lumora.Engine.Tests.Particles;

/// <summary>The particles mirrored on still water below the camera's water line.</summary>
public class ReflectionTests : ParticleTest
{
    private const int W = 160, H = 120;
    private readonly ParticleRenderer _r = ParticleRenderer.Instance;

    public ReflectionTests()
    {
        _r.ResolutionScale = 1f;
        ParticleRenderer.Enabled = true;
        _r.Pipelined = false;
        Screen.SetSize(W, H);
    }

    /// <summary>The window as the camera draws it (drawn in software).</summary>
    private Texture2D Draw(Camera cam)
    {
        var g = new SoftwareGraphics(W, H);
        g.Clear(Color.Black);
        _r.RenderWorld(cam, g);
        return g.CaptureScreen()!;
    }

    /// <summary>Brightest pixel of rows y0..y1 within columns x0..x1.</summary>
    private static float Brightest(Texture2D t, int x0, int x1, int y0, int y1)
    {
        float best = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x1); x++)
            {
                var c = t.GetPixel(x, y);
                best = MathF.Max(best, c.r + c.g + c.b);
            }
        return best;
    }

    [Fact]
    public void A_star_above_the_water_line_shows_upside_down_below_it()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 60;
        var at = new Vector3(0, -1.5f, 10);
        var e = Quiet("Star", at);
        e.StartColor = new Color(1f, 0.5f, 0.2f);
        e.StartSize = 0.4f;
        e.Glow = 0f;
        e.Bursts = [new Burst(0f, 1)];
        Frames(1, 0.01f);
        var s = cam.WorldToScreenPoint(at);
        int sx = (int)s.X, sy = H - 1 - (int)s.Y;
        // the water line a quarter of the way up the window (row 90 from the top)
        cam.ParticleWaterLine = 0.25f;
        float line = 0.75f * H;
        int my = (int)(2 * line - sy);
        Assert.InRange(my, (int)line + 5, H - 5);

        var dry = Draw(cam);
        Assert.True(Brightest(dry, sx - 3, sx + 4, sy - 2, sy + 3) > 0.5f);
        Assert.Equal(0f, Brightest(dry, 0, W, (int)line, H));

        cam.ParticleReflection = 0.6f;
        cam.ParticleWaterTint = new Color(0.5f, 1f, 1f);
        var wet = Draw(cam);
        // the star itself as before; its reflection where the mirror puts it (the ripples move it sideways
        // a few pixels) and dimmer; nothing else below the line
        Assert.True(Brightest(wet, sx - 3, sx + 4, sy - 2, sy + 3) > 0.5f);
        float mirrored = Brightest(wet, sx - 10, sx + 11, my - 3, my + 4);
        Assert.True(mirrored > 0.1f && mirrored < Brightest(wet, sx - 3, sx + 4, sy - 2, sy + 3), mirrored.ToString());
        Assert.Equal(0f, Brightest(wet, 0, W, (int)line, my - 8));
        Assert.Equal(0f, Brightest(wet, 0, W, my + 8, H));
        Assert.Equal(0f, Brightest(wet, 0, sx - 12, (int)line, H));
    }

    [Fact]
    public void A_texture_drawn_with_a_negative_height_is_upside_down()
    {
        Screen.SetSize(4, 4);
        var g = new SoftwareGraphics(4, 4);
        g.Clear(Color.Black);
        var t = new Texture2D(1, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(0, 1, new Color(0, 0, 1f));
        g.DrawTexture(t, new RectF(0, 0, 1, -1), new RectF(0, 0, 4, 4), Color.White, BlendMode.Alpha);
        var shot = g.CaptureScreen()!;
        Assert.True(shot.GetPixel(1, 0).b > 0.9f && shot.GetPixel(1, 0).r < 0.1f);
        Assert.True(shot.GetPixel(1, 3).r > 0.9f && shot.GetPixel(1, 3).b < 0.1f);
    }
}
