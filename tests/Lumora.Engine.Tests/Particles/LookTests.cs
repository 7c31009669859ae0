using System.Numerics;
using Lumora.Engine.Particles;
using Lumora.Engine.Tests.UI;

namespace Lumora.Engine.Tests.Particles;

/// <summary>How stars are drawn: streaks along their motion, strobes that blink, deep colours.</summary>
public class LookTests : ParticleTest
{
    private const int W = 320, H = 240;
    private readonly ParticleRenderer _r = ParticleRenderer.Instance;

    public LookTests()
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

    /// <summary>One star 10 units ahead, flying right at the speed.</summary>
    private static ParticleEmitter Star(float speed, Color colour)
    {
        var e = Quiet("Star", new Vector3(-1f, 0, 10f));
        e.StartColor = colour;
        e.StartSize = 0.05f;
        e.Glow = 0f;
        e.StartSpeed = speed;
        e.Shape = new EmitterShape { Type = EmitterShapeType.Points, Points = [new Vector3(1, 0, 0)] };
        e.Bursts = [new Burst(0f, 1)];
        return e;
    }

    private static float Lum(Texture2D t, int x, int y)
    {
        var c = t.GetPixel(x, y);
        return c.r + c.g + c.b;
    }

    /// <summary>Lit pixels on the star's row to the left of its head (its streak), in pixels.</summary>
    private static int StreakLength(Texture2D t, Camera cam, Vector3 head)
    {
        var s = cam.WorldToScreenPoint(head);
        int hx = (int)s.X, row = H - 1 - (int)s.Y;
        int n = 0;
        for (int x = hx - 3; x >= 0; x--)
        {
            float lum = MathF.Max(Lum(t, x, row), MathF.Max(Lum(t, x, row - 1), Lum(t, x, row + 1)));
            if (lum < 0.02f) break;
            n++;
        }
        return n + 3;
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(8f)]
    [InlineData(16f)]
    public void A_streak_is_as_long_as_the_star_moves_in_the_streak_time(float speed)
    {
        var cam = MakeCamera();
        var e = Star(speed, new Color(1f, 0.6f, 0.2f));
        e.StreakTime = 0.1f;
        Frames(1, 0.01f);
        var p = e.GetParticle(0);
        var tex = _r.Splat(cam)!;
        float pxPerUnit = cam.WorldToScreenPoint(p.Position).X - cam.WorldToScreenPoint(p.Position - Vector3.UnitX).X;
        float expect = speed * 0.1f * pxPerUnit;
        int length = StreakLength(tex, cam, p.Position);
        // the tail fades to nothing, so its last pixels are too dim to count
        Assert.InRange(length, expect * 0.6f, expect + 2f);
    }

    [Fact]
    public void A_star_without_a_streak_time_is_a_dot()
    {
        var cam = MakeCamera();
        var e = Star(16f, Color.White);
        Frames(1, 0.01f);
        var tex = _r.Splat(cam)!;
        Assert.True(StreakLength(tex, cam, e.GetParticle(0).Position) <= 4);
    }

    [Fact]
    public void A_strobe_star_is_dark_for_most_of_each_blink()
    {
        var cam = MakeCamera();
        var e = Star(0f, Color.White);
        e.StartSize = 0.4f;
        e.StrobeRate = 8f;
        e.StrobeDuty = 0.3f;
        int lit = 0, frames = 0, changes = 0;
        bool was = false;
        for (int f = 0; f < 240; f++)
        {
            Frames(1, 1f / 240f);
            var tex = _r.Splat(cam);
            var s = cam.WorldToScreenPoint(e.GetParticle(0).Position);
            bool on = tex is not null && Lum(tex, (int)s.X, H - 1 - (int)s.Y) > 0.3f;
            if (on) lit++;
            if (f > 0 && on != was) changes++;
            was = on;
            frames++;
        }
        // on for under half the time, and it blinks 6 to 10 times a second (each star's rate is
        // jittered), so a second holds 12 to 20 edges, plus one more of each at the ends of the window
        Assert.InRange(lit / (float)frames, 0.15f, 0.45f);
        Assert.InRange(changes, 11, 22);
    }

    [Fact]
    public void A_pale_colour_is_drawn_deep_with_saturation_and_keeps_its_hue_when_bright()
    {
        var cam = MakeCamera();
        var e = Star(0f, new Color(1.2f, 0.38f, 0.35f));
        e.StartSize = 0.6f;
        e.Saturation = 1.45f;
        e.Intensity = 1.3f;
        Frames(1, 0.01f);
        var tex = _r.Splat(cam)!;
        var s = cam.WorldToScreenPoint(e.GetParticle(0).Position);
        var c = tex.GetPixel((int)s.X + 2, H - 1 - (int)s.Y);
        float mx = MathF.Max(c.r, MathF.Max(c.g, c.b)), mn = MathF.Min(c.r, MathF.Min(c.g, c.b));
        Assert.True(c.r >= mx - 1e-3f && (mx - mn) / mx > 0.8f, $"{c}");
    }
    [Fact]
    public void A_fast_star_s_streak_is_wider_at_its_head_than_at_its_tail()
    {
        var cam = MakeCamera();
        var e = Star(16f, new Color(0.5f, 0.4f, 0.3f));
        e.StreakTime = 0.1f;
        Frames(1, 0.01f);
        var p = e.GetParticle(0).Position;
        var tex = _r.Splat(cam)!;
        var s = cam.WorldToScreenPoint(p);
        int hx = (int)s.X, row = H - 1 - (int)s.Y;
        int length = StreakLength(tex, cam, p);
        Assert.True(length > 16, $"{length}");
        // lit rows across the streak a quarter of the way back from the head, and three quarters back
        int Across(int x)
        {
            int n = 0;
            for (int y = row - 4; y <= row + 4; y++) if (Lum(tex, x, y) > 0.01f) n++;
            return n;
        }
        int head = Across(hx - length / 4), tail = Across(hx - length * 3 / 4);
        Assert.True(head > tail && tail >= 1, $"head {head} rows, tail {tail}");
    }

    /// <summary>The whole picture's light, summed over its bytes.</summary>
    private static long Light(Texture2D t)
    {
        long sum = 0;
        foreach (uint px in t.Pixels) sum += (px & 0xFF) + (px >> 8 & 0xFF) + (px >> 16 & 0xFF);
        return sum;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void A_star_s_light_is_whole_wherever_it_stands_against_the_rows_splatted_together(float streak)
    {
        // the splat works in bands of rows; a glowing star (and its streak) stepped down across a band's
        // edge in quarter pixels must keep its halo's and its streak's light in the band beside it
        var cam = MakeCamera();
        var totals = new List<long>();
        for (int step = 0; step < 48; step++)
        {
            var e = Star(streak > 0 ? 12f : 0f, new Color(0.12f, 0.1f, 0.08f));
            e.StartSize = 0.15f;
            e.Glow = 0.5f;
            e.GlowSize = 4f;
            e.StreakTime = streak;
            e.Transform.Position = new Vector3(-1f, 0.6f - step * 0.0125f, 10f);
            Frames(1, 0.01f);
            totals.Add(Light(_r.Splat(cam)!));
            EngineObject.Destroy(e.GameObject);
            Frames(1, 0.01f);
        }
        double mean = totals.Average();
        Assert.True(mean > 0);
        foreach (long t in totals) Assert.InRange(t, mean * 0.93, mean * 1.07);
    }
}
