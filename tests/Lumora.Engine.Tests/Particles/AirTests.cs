using System.Numerics;
using Lumora.Engine.Particles;

namespace Lumora.Engine.Tests.Particles;

/// <summary>Particles in the air: wind that drag carries them on, soft puffs lit by the stars around
/// them, the bursts' flash events, and the long exposure that keeps the stars' paths drawn.</summary>
public class AirTests : ParticleTest
{
    private const int W = 320, H = 240;
    private readonly ParticleRenderer _r = ParticleRenderer.Instance;

    public AirTests()
    {
        _r.ResolutionScale = 1f;
        ParticleRenderer.Enabled = true;
    }

    private static Camera MakeCamera()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(W, H);
        cam.FieldOfView = 60;
        return cam;
    }

    private static (int X, int Y) Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)s.X, H - 1 - (int)s.Y);
    }

    private static float Lum(uint p) => ((p & 0xFF) + (p >> 8 & 0xFF) + (p >> 16 & 0xFF)) / 255f;

    private static uint[] Shot(Texture2D? t) => t is null ? new uint[W * H] : (uint[])t.Pixels.Clone();

    [Theory]
    [InlineData(2f, 3f, 0f)]
    [InlineData(0.8f, -1f, 0.5f)]
    [InlineData(0f, 3f, 0f)]
    public void Drag_carries_particles_along_with_the_wind(float drag, float windX, float windY)
    {
        var e = Quiet();
        e.Drag = drag;
        e.Wind = new Vector3(windX, windY, 0);
        e.StartSpeed = 4f;
        e.Shape.Type = EmitterShapeType.Cone;
        e.Shape.Angle = 0; // +Z
        e.Bursts = [new Burst(0f, 1)];
        Frames(1, 0.01f);
        Seconds(12f, 0.01f);
        var v = e.GetParticle(0).Velocity;
        if (drag == 0)
        {
            // no drag, no hold of the air on it
            Assert.Equal(new Vector3(0, 0, 4f), v);
            return;
        }
        // after many time constants it moves with the air
        Assert.Equal(windX, v.X, 2);
        Assert.Equal(windY, v.Y, 2);
        Assert.Equal(0f, v.Z, 2);
    }

    [Fact]
    public void A_burst_that_flashes_says_where_it_broke()
    {
        var seen = new List<(Vector3 At, Color Light)>();
        SkyFlash.Flashed += (at, light) => seen.Add((at, light));
        var e = Quiet("Shell", new Vector3(3, 12, 20));
        e.StartColor = new Color(1f, 0.5f, 0f);
        e.FlashStrength = 2f;
        e.Bursts = [new Burst(0f, 10)];
        var quiet = Quiet("NoFlash", new Vector3(-3, 5, 20));
        quiet.Bursts = [new Burst(0f, 10)];
        Frames(2, 0.01f);
        var (at, light) = Assert.Single(seen);
        Assert.Equal(new Vector3(3, 12, 20), at);
        Assert.Equal(2f, light.r, 3);
        Assert.Equal(1f, light.g, 3);
    }

    /// <summary>A soft puff of smoke, nearly dark by its own light.</summary>
    private static ParticleEmitter Puff(Vector3 at, float scatter)
    {
        var e = Quiet("Puff", at);
        e.StartColor = new Color(0.004f, 0.004f, 0.004f);
        e.StartSize = 1.2f;
        e.Glow = 0f;
        e.LightScatter = scatter;
        e.Bursts = [new Burst(0f, 1)];
        return e;
    }

    private static ParticleEmitter Star(Vector3 at)
    {
        var e = Quiet("Star", at);
        e.StartColor = new Color(1f, 0.4f, 0.1f);
        e.StartSize = 0.6f;
        e.Intensity = 3f;
        e.Glow = 0f;
        e.Bursts = [new Burst(0f, 1)];
        return e;
    }

    [Fact]
    public void A_puff_shows_where_the_stars_around_it_light_it_and_sheds_no_light_itself()
    {
        var cam = MakeCamera();
        cam.ParticleBloom = 6f;
        var starAt = new Vector3(0, 0, 10);
        var puffAt = new Vector3(1.2f, 0, 10);
        var star = Star(starAt);
        Frames(1, 0.01f);
        _r.Splat(cam);
        var glowOnly = Shot(_r.Splat(cam));
        var starLight = SkyFlash.StarLight;

        var puff = Puff(puffAt, scatter: 2f);
        Frames(1, 0.01f);
        _r.Splat(cam); // the puff takes the light the last splat left around it
        var lit = Shot(_r.Splat(cam));
        var (px, py) = Pixel(cam, puffAt);
        var (sx, sy) = Pixel(cam, starAt);
        Assert.True(Lum(lit[py * W + px]) > Lum(glowOnly[py * W + px]) + 0.04f, $"{Lum(lit[py * W + px])} over {Lum(glowOnly[py * W + px])}");
        // a soft disc: its light falls off from the centre
        Assert.True(Lum(lit[py * W + px]) > Lum(lit[py * W + px + 14]));
        // it adds nothing to the sky's light, nor to the glow on the star's far side
        Assert.Equal(starLight, SkyFlash.StarLight);
        Assert.Equal(glowOnly[sy * W + sx - 30], lit[sy * W + sx - 30]);

        // far from any light it is as dark as its own colour
        star.Clear();
        for (int i = 0; i < 3; i++) _r.Splat(cam);
        var dark = Shot(_r.Splat(cam));
        Assert.True(Lum(dark[py * W + px]) < 0.02f, Lum(dark[py * W + px]).ToString());
    }

    /// <summary>A star flying right across the view.</summary>
    private static ParticleEmitter Mover()
    {
        var e = Quiet("Mover", new Vector3(-3, 0, 10));
        e.StartColor = new Color(0.2f, 1f, 0.3f);
        e.StartSize = 0.15f;
        e.Intensity = 2f;
        e.Glow = 0f;
        e.StartSpeed = 6f;
        e.StreakTime = 0.05f;
        e.Shape = new EmitterShape { Type = EmitterShapeType.Points, Points = [new Vector3(1, 0, 0)] };
        e.Bursts = [new Burst(0f, 1)];
        return e;
    }

    [Fact]
    public void A_long_exposure_keeps_the_path_of_a_star_drawn_and_lets_it_fade()
    {
        var cam = MakeCamera();
        cam.ParticleExposure = 1f;
        var e = Mover();
        var start = new Vector3(-2, 0, 10); // born at the shape's point, a unit right of the emitter
        uint[] last = [];
        for (int f = 0; f < 30; f++) { Frames(1, 1f / 60f); last = Shot(_r.Splat(cam)); }
        // half a second in: the star is 3 units along; its path from the start is still lit
        var (x0, y0) = Pixel(cam, start + new Vector3(0.5f, 0, 0));
        var (x1, _) = Pixel(cam, e.GetParticle(0).Position - new Vector3(1f, 0, 0));
        int litOnPath = 0;
        for (int x = x0; x < x1; x++)
            if (Lum(last[y0 * W + x]) + Lum(last[(y0 + 1) * W + x]) + Lum(last[(y0 - 1) * W + x]) > 0.05f) litOnPath++;
        Assert.True(litOnPath >= (x1 - x0) * 0.9, $"{litOnPath} of {x1 - x0}");
        // older parts of the path are dimmer
        float old = Lum(last[y0 * W + x0]) + Lum(last[(y0 + 1) * W + x0]);
        float recent = Lum(last[y0 * W + x1]) + Lum(last[(y0 + 1) * W + x1]);
        Assert.True(recent > old, $"{recent} {old}");

        // with the star gone the path fades out and at last nothing is drawn
        e.Stop(clear: true);
        Frames(1, 1f / 60f);
        float was = Lum(Shot(_r.Splat(cam))[y0 * W + x1]);
        Assert.True(was > 0);
        for (int f = 0; f < 60; f++) { Frames(1, 1f / 60f); _r.Splat(cam); }
        float later = Lum(Shot(_r.Splat(cam))[y0 * W + x1]);
        Assert.True(later < was * 0.6f, $"{later} after {was}");
        int frames = 0;
        for (; frames < 60 * 20 && _r.Splat(cam) is not null; frames++) Frames(1, 1f / 60f);
        Assert.True(frames < 60 * 20, "the exposure never faded out");
    }

    [Fact]
    public void Without_the_long_exposure_the_next_frame_is_the_star_alone()
    {
        var cam = MakeCamera();
        cam.ParticleExposure = 1f;
        var e = Mover();
        for (int f = 0; f < 30; f++) { Frames(1, 1f / 60f); _r.Splat(cam); }
        cam.ParticleExposure = 0f;
        var plain = Shot(_r.Splat(cam));
        // the same frame of a camera that never had the exposure
        var other = MakeCamera();
        Assert.Equal(Shot(_r.Splat(other)), plain);
        Assert.Contains(plain, p => p != 0);
        Assert.True(e.ParticleCount == 1);
    }
}
