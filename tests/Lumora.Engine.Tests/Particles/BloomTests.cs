using System.Numerics;
using Lumora.Engine.Particles;

namespace Lumora.Engine.Tests.Particles;

/// <summary>The glow the renderer spreads around bright stars when the camera asks for it.</summary>
public class BloomTests : ParticleTest
{
    private const int W = 320, H = 240;
    private readonly ParticleRenderer _r = ParticleRenderer.Instance;

    public BloomTests()
    {
        _r.ResolutionScale = 1f;
        ParticleRenderer.Enabled = true;
    }

    private static Camera MakeCamera(int w = W, int h = H)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(w, h);
        cam.FieldOfView = 60;
        return cam;
    }

    /// <summary>A still star with no halo of its own, so all light away from its core is the glow.</summary>
    private static ParticleEmitter Star(Vector3 at, Color colour, int count = 1, float size = 0.1f)
    {
        var e = Quiet("Star", at);
        e.StartColor = colour;
        e.StartSize = size;
        e.Glow = 0f;
        e.Intensity = 3f;
        e.MaxParticles = Math.Max(count, 1);
        e.Bursts = [new Burst(0f, count)];
        return e;
    }

    private static (int X, int Y) Pixel(Camera cam, Vector3 world, int h = H)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)s.X, h - 1 - (int)s.Y);
    }

    private static uint[] Shot(Texture2D? t) => t is null ? [] : (uint[])t.Pixels.Clone();

    [Fact]
    public void A_bright_star_lights_pixels_around_it_that_it_did_not_light_before()
    {
        var cam = MakeCamera();
        var at = new Vector3(0, 0, 10);
        // as bright as a burst's worth of stars
        Star(at, new Color(1f, 0.15f, 0.05f), size: 0.6f);
        Frames(1, 0.01f);
        var (sx, sy) = Pixel(cam, at);
        var off = Shot(_r.Splat(cam));
        cam.ParticleBloom = 6f;
        var tex = _r.Splat(cam)!;
        int newlyLit = 0;
        for (int i = 0; i < off.Length; i++)
            if (off[i] == 0 && tex.Pixels[i] != 0) newlyLit++;
        Assert.True(newlyLit > 2000, $"{newlyLit} pixels newly lit");
        // beside, above and below the star (rows in other bands than its own, where nothing was splatted)
        foreach (var (dx, dy) in new[] { (20, 0), (-20, 0), (0, 24), (0, -24), (14, 14) })
        {
            Assert.Equal(0u, off[(sy + dy) * W + sx + dx]);
            var c = tex.GetPixel(sx + dx, sy + dy);
            Assert.True(c.r > 4f / 255f, $"{c} at {dx},{dy}");
            // the glow has the star's hue
            Assert.True(c.r > 2 * c.g && c.r > 2 * c.b, $"{c} at {dx},{dy}");
        }
        // it falls off with distance and is gone far away
        Assert.True(tex.GetPixel(sx + 10, sy).r > tex.GetPixel(sx + 40, sy).r);
        Assert.Equal(0u, tex.Pixels[5 * W + 5]);
        Assert.Equal(0u, tex.Pixels[(H - 5) * W + W - 5]);
        // the star itself is no dimmer
        Assert.True(tex.GetPixel(sx, sy).r >= Texture(off, sx, sy).r);
    }

    private static Color Texture(uint[] px, int x, int y)
    {
        uint p = px[y * W + x];
        return new Color((p & 0xFF) / 255f, (p >> 8 & 0xFF) / 255f, (p >> 16 & 0xFF) / 255f, (p >> 24) / 255f);
    }

    [Fact]
    public void Without_bloom_the_picture_is_as_before_and_after_a_glowing_frame_no_glow_is_left()
    {
        var cam = MakeCamera();
        var e = Star(new Vector3(0.5f, 0.3f, 10), new Color(0.2f, 0.5f, 1f), count: 40);
        e.StartSpeed = 2f;
        e.Shape.Type = EmitterShapeType.Sphere;
        e.StreakTime = 0.1f;
        Frames(3, 0.02f);
        var before = Shot(_r.Splat(cam));
        Assert.Contains(before, p => p != 0);
        cam.ParticleBloom = 6f;
        var glowing = Shot(_r.Splat(cam));
        Assert.NotEqual(before, glowing);
        cam.ParticleBloom = 0f;
        Assert.Equal(before, Shot(_r.Splat(cam)));
        cam.ParticleBloom = 6f;
        // the same frame glows the same way again, to the last faint pixel at its edges
        Assert.Equal(glowing, Shot(_r.Splat(cam)));
    }

    [Fact]
    public void The_glow_goes_with_the_stars()
    {
        var cam = MakeCamera();
        cam.ParticleBloom = 6f;
        var e = Star(new Vector3(0, 1, 10), Color.White);
        Frames(1, 0.01f);
        Assert.Contains(Shot(_r.Splat(cam)), p => p != 0);
        e.Clear();
        var tex = _r.Splat(cam);
        Assert.NotNull(tex); // one more frame to blank the last one
        Assert.True(Array.TrueForAll(tex!.Pixels, p => p == 0));
        Assert.Null(_r.Splat(cam));
    }

    [Fact]
    public void Cameras_of_other_sizes_in_turn_each_get_their_own_glow()
    {
        // the show's camera and a capture of another size splat the same stars each frame
        var big = MakeCamera();
        var small = MakeCamera(160, 120);
        big.ParticleBloom = small.ParticleBloom = 6f;
        Star(new Vector3(-1, 0.5f, 10), new Color(1f, 0.8f, 0.2f), count: 1);
        Star(new Vector3(1.5f, -0.5f, 10), new Color(0.3f, 1f, 0.4f), count: 1);
        Frames(1, 0.01f);
        var bigAlone = Shot(_r.Splat(big));
        var smallAlone = Shot(_r.Splat(small));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(bigAlone, Shot(_r.Splat(big)));
            Assert.Equal(smallAlone, Shot(_r.Splat(small)));
        }
    }

    [Fact]
    public void Many_bright_stars_together_haze_the_sky_around_them_rather_than_wash_it_white()
    {
        var cam = MakeCamera();
        cam.ParticleBloom = 6f;
        var at = new Vector3(0, 0, 10);
        var e = Star(at, new Color(1f, 0.3f, 0.1f), count: 400);
        e.Shape.Type = EmitterShapeType.Sphere;
        e.Shape.Radius = 0.3f;
        Frames(1, 0.01f);
        var (sx, sy) = Pixel(cam, at);
        var tex = _r.Splat(cam)!;
        var near = tex.GetPixel(sx + 36, sy);
        Assert.True(near.r > 0.1f, near.ToString());
        Assert.True(near.r < 0.75f && near.g < 0.4f, near.ToString());
    }
}
