using System.Numerics;
using Lumora.Engine.Particles;
using Lumora.Engine.Tests.UI;

namespace Lumora.Engine.Tests.Particles;

public class RendererTests : ParticleTest
{
    private readonly ParticleRenderer _r = ParticleRenderer.Instance;

    public RendererTests()
    {
        _r.ResolutionScale = 1f;
        ParticleRenderer.Enabled = true;
    }

    /// <summary>A camera at the origin looking down +Z into a small off-screen target.</summary>
    private static Camera MakeCamera(int w = 64, int h = 48)
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(w, h);
        cam.FieldOfView = 60;
        return cam;
    }

    private static ParticleEmitter Dot(Vector3 at, Color color, float size = 0.2f, float glow = 0f)
    {
        var e = Quiet("Dot", at);
        e.StartColor = color;
        e.StartSize = size;
        e.Glow = glow;
        e.Bursts = [new Burst(0f, 1)];
        return e;
    }

    private static float Lum(Texture2D t, int x, int y)
    {
        var c = t.GetPixel(x, y);
        return c.r + c.g + c.b;
    }

    [Fact]
    public void Particle_lights_its_projected_pixel_with_its_colour_and_leaves_far_pixels_black()
    {
        var cam = MakeCamera();
        // a point right of the centre: project by hand with the camera's own conversion
        var world = new Vector3(1.5f, -1f, 10f);
        var screen = cam.WorldToScreenPoint(world);
        int px = (int)screen.X, py = 48 - 1 - (int)screen.Y; // texture rows from the top
        Dot(world, new Color(1f, 0.5f, 0.25f), size: 2f);
        Frames(1, 0.01f);
        var tex = _r.Splat(cam)!;
        Assert.NotNull(tex);
        Assert.Equal(64, tex.Width);
        var c = tex.GetPixel(px, py);
        Assert.True(c.r > 0.5f, $"{c} at {px},{py}");
        Assert.InRange(c.g / c.r, 0.45f, 0.55f);
        Assert.InRange(c.b / c.r, 0.2f, 0.3f);
        Assert.Equal(1f, c.a);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
                if (Math.Abs(x - px) > 6 || Math.Abs(y - py) > 6)
                    Assert.True(tex.Pixels[y * 64 + x] == 0, $"lit at {x},{y}");
        Assert.True(px > 32 && py > 24); // right of centre and below it
    }

    [Fact]
    public void Overlapping_particles_add_their_light()
    {
        var cam = MakeCamera();
        var at = new Vector3(0.05f, 0.05f, 10f);
        Dot(at, new Color(0.2f, 0, 0), size: 2f);
        Frames(1, 0.01f);
        var single = _r.Splat(cam)!.GetPixel(32, 23);
        Dot(at, new Color(0.2f, 0, 0), size: 2f);
        Dot(at, new Color(0, 0, 0.3f), size: 2f);
        Frames(1, 0.01f);
        var sum = _r.Splat(cam)!.GetPixel(32, 23);
        Assert.True(single.r > 0.05f);
        Assert.InRange(sum.r, single.r * 2 - 0.01f, single.r * 2 + 0.01f);
        Assert.InRange(sum.b, single.r * 1.5f - 0.01f, single.r * 1.5f + 0.01f);
        Assert.Equal(0f, sum.g);
    }

    [Fact]
    public void Brightness_beyond_white_is_clamped_and_whitened()
    {
        var cam = MakeCamera();
        var e = Dot(new Vector3(0, 0, 10), new Color(1, 0, 0), size: 2f);
        e.Intensity = 4f;
        Frames(1, 0.01f);
        var c = _r.Splat(cam)!.GetPixel(32, 24);
        Assert.Equal(1f, c.r);
        Assert.True(c.g > 0.2f && c.b > 0.2f, c.ToString());
    }

    [Fact]
    public void Particles_behind_the_camera_are_skipped()
    {
        var cam = MakeCamera();
        Dot(new Vector3(0, 0, -10), Color.White, size: 3f, glow: 1f);
        Dot(new Vector3(0, 0, 0.1f), Color.White, size: 3f, glow: 1f); // nearer than the near plane
        Frames(1, 0.01f);
        var tex = _r.Splat(cam);
        Assert.True(tex is null || Array.TrueForAll(tex.Pixels, p => p == 0));
        Assert.Equal(0, _r.Stats.Dots);
    }

    [Fact]
    public void Emitters_outside_the_culling_mask_are_not_drawn()
    {
        var cam = MakeCamera();
        cam.CullingMask = 1 << 18;
        var e = Dot(new Vector3(0, 0, 10), Color.White);
        Frames(1, 0.01f);
        Assert.Null(_r.Splat(cam));
        e.GameObject.Layer = 18;
        Assert.NotNull(_r.Splat(cam));
        Assert.True(Lum(_r.Splat(cam)!, 32, 24) > 0);
    }

    [Fact]
    public void Nearer_particles_are_drawn_larger_and_glow_reaches_further()
    {
        var cam = MakeCamera(128, 96);
        var near = Dot(new Vector3(-1, 0, 5), Color.White, size: 0.5f);
        Dot(new Vector3(1, 0, 20), Color.White, size: 0.5f);
        Frames(1, 0.01f);
        var tex = _r.Splat(cam)!;
        int Width(float worldX, float z)
        {
            var s = cam.WorldToScreenPoint(new Vector3(worldX, 0, z));
            int row = 96 - 1 - (int)s.Y, n = 0;
            for (int x = 0; x < 128; x++) if (tex.Pixels[row * 128 + x] != 0 && Math.Abs(x - s.X) < 12) n++;
            return n;
        }
        int wn = Width(-1, 5), wf = Width(1, 20);
        Assert.True(wn > wf + 1, $"near {wn} far {wf}");

        near.Glow = 1f;
        near.GlowSize = 4f;
        tex = _r.Splat(cam)!;
        Assert.True(Width(-1, 5) > wn + 2);
    }

    [Fact]
    public void Trails_draw_a_streak_behind_a_moving_particle()
    {
        var cam = MakeCamera(128, 96);
        var e = Dot(new Vector3(-3, 0, 10), Color.White, size: 0.1f);
        e.StartSpeed = 20f;
        e.Shape.Type = EmitterShapeType.Edge; // toward +Y
        e.Shape.Rotation = new Vector3(0, 0, -90); // turned to +X
        e.TrailPoints = 6;
        e.TrailTime = 0.3f;
        e.TrailBrightness = 1f;
        Frames(1, 0.01f);
        Seconds(0.3f); // moved 6 units to the right
        var head = cam.WorldToScreenPoint(e.GetParticle(0).Position);
        var back = cam.WorldToScreenPoint(e.GetParticle(0).Position - new Vector3(3, 0, 0));
        var tex = _r.Splat(cam)!;
        Assert.True(_r.Stats.Lines >= 4, _r.Stats.Lines.ToString());
        int row = 96 - 1 - (int)head.Y;
        int lit = 0;
        for (int x = (int)back.X; x < (int)head.X - 3; x++)
            if (tex.Pixels[row * 128 + x] != 0 || tex.Pixels[(row + 1) * 128 + x] != 0) lit++;
        Assert.True(lit >= (int)head.X - 3 - (int)back.X - 1, $"lit {lit} of {(int)head.X - 3 - (int)back.X}");
        // brighter near the head than at the tail
        float nearHead = Lum(tex, (int)head.X - 4, row) + Lum(tex, (int)head.X - 4, row + 1);
        float atTail = Lum(tex, (int)back.X + 1, row) + Lum(tex, (int)back.X + 1, row + 1);
        Assert.True(nearHead > atTail, $"{nearHead} {atTail}");
    }

    [Fact]
    public void Lit_pixels_are_cleared_when_the_particles_are_gone()
    {
        var cam = MakeCamera();
        var e = Dot(new Vector3(0, 0, 10), Color.White);
        Frames(1, 0.01f);
        Assert.True(Lum(_r.Splat(cam)!, 32, 24) > 0);
        e.Clear();
        var tex = _r.Splat(cam);
        Assert.NotNull(tex); // one more frame to blank the last one
        Assert.True(Array.TrueForAll(tex!.Pixels, p => p == 0));
        Assert.Null(_r.Splat(cam));
    }

    [Fact]
    public void Half_resolution_draws_the_same_spot_in_a_smaller_texture()
    {
        _r.ResolutionScale = 0.5f;
        try
        {
            var cam = MakeCamera(64, 48);
            Dot(new Vector3(0, 0, 10), Color.White, size: 2f);
            Frames(1, 0.01f);
            var tex = _r.Splat(cam)!;
            Assert.Equal(32, tex.Width);
            Assert.Equal(24, tex.Height);
            Assert.True(Lum(tex, 16, 12) > 0);
            Assert.Equal(0u, tex.Pixels[0]);
        }
        finally { _r.ResolutionScale = 1f; }
    }

    [Fact]
    public void Render_world_adds_only_the_lit_part_of_the_lit_rows_over_the_viewport()
    {
        var cam = MakeCamera(64, 48);
        cam.Rect = new Vector4(0.5f, 0, 0.5f, 1);
        Dot(new Vector3(0, 0, 10), Color.White);
        Frames(1, 0.01f);
        var g = new RecordingGraphics();
        _r.RenderWorld(cam, g);
        // the dot lights the middle band of 16 rows, and of it only the columns round the dot; the black
        // bands above and below and the black sides are not drawn
        var call = Assert.Single(g.Calls);
        Assert.Equal(BlendMode.Additive, call.Blend);
        Assert.Equal(16f, call.Rect.Y);
        Assert.Equal(16f, call.Rect.Height);
        Assert.True(call.Rect.X > 32 && call.Rect.X < 48 && call.Rect.Right > 48 && call.Rect.Right < 64, call.Rect.ToString());
        Assert.Equal(16 / 48f, call.Src.Y, 5);
        Assert.Equal(16 / 48f, call.Src.Height, 5);
        Assert.Equal(call.Rect.X, 32 + call.Src.X * 32, 3);
        Assert.Equal(call.Rect.Width, call.Src.Width * 32, 3);
        Assert.Equal(32, call.Texture!.Width);
        Assert.False(call.Texture!.Filtered);
    }

    [Fact]
    public void Pipelined_render_world_shows_each_splat_one_frame_later()
    {
        _r.Pipelined = true;
        try
        {
            var cam = MakeCamera(64, 48);
            var e = Dot(new Vector3(0, 0, 10), Color.White);
            Frames(1, 0.01f);
            var g = new RecordingGraphics();
            _r.RenderWorld(cam, g);
            Assert.Empty(g.Calls); // the first splat is still on its way
            _r.RenderWorld(cam, g);
            var call = Assert.Single(g.Calls);
            Assert.True(call.Rect.Y == 16 && call.Rect.Height == 16 && call.Rect.X < 32 && call.Rect.Right > 32, call.Rect.ToString());
            Assert.True(Lum(call.Texture!, 32, 24) > 0);

            e.Clear();
            g.Calls.Clear();
            _r.RenderWorld(cam, g); // shows the splat made while the dot was there
            Assert.Single(g.Calls);
            g.Calls.Clear();
            _r.RenderWorld(cam, g); // the splat after the clear is black: nothing to add
            Assert.Empty(g.Calls);
            _r.FinishPending();
            Assert.Equal(0f, Lum(call.Texture!, 32, 24));
        }
        finally
        {
            _r.FinishPending();
            _r.Pipelined = false;
        }
    }

    [Fact]
    public void Pipelined_the_picture_a_frame_draws_is_not_written_by_the_splat_begun_beside_it()
    {
        // the window is handed a frame's drawing at its end, when the next splat is already under way
        _r.Pipelined = true;
        try
        {
            var cam = MakeCamera(64, 48);
            var e = Dot(new Vector3(0, 0, 10), Color.White);
            Frames(1, 0.01f);
            var g = new RecordingGraphics();
            _r.RenderWorld(cam, g);
            e.Clear();
            _r.RenderWorld(cam, g); // draws the dot; the splat without it begins
            var drawn = Assert.Single(g.Calls).Texture!;
            var pixels = (uint[])drawn.Pixels.Clone();
            int version = drawn.Version;
            Assert.True(Lum(drawn, 32, 24) > 0);
            _r.FinishPending();
            Assert.Equal(version, drawn.Version);
            Assert.Equal(pixels, drawn.Pixels);
        }
        finally
        {
            _r.FinishPending();
            _r.Pipelined = false;
        }
    }

    [Fact]
    public void Stars_placed_a_vector_at_a_time_draw_what_they_draw_one_at_a_time()
    {
        // the same 16 flickering stars (points and discs, with halos) alone in their pool, so they are
        // placed a vector at a time, and with a star out of view among every few, so no vector of them
        // is whole and each is placed one at a time: the pictures must be equal to the bit
        uint[] Picture(bool gaps)
        {
            var cam = MakeCamera(96, 64);
            var e = Quiet("Stars");
            e.Flicker = 0.8f;
            e.FlickerRate = 7f;
            e.Glow = 0.7f;
            int n = gaps ? 19 : 16, star = 0;
            e.Emit(n);
            var buf = e._buf!;
            Assert.Equal(n, buf.Count);
            for (int i = 0; i < n; i++)
            {
                bool gap = gaps && i % 6 == 5;
                float x = gap ? -500f : -3.5f + 0.45f * star, y = gap ? 0f : MathF.Sin(star * 1.3f) * 1.8f;
                buf.Px[i] = x; buf.Py[i] = y; buf.Pz[i] = 10f;
                buf.Size[i] = gap ? 0.3f : 0.1f + 0.25f * (star % 5);
                buf.Seed[i] = gap ? 0.5f : star * 0.618f % 1f;
                if (!gap) star++;
            }
            Assert.Equal(16, star);
            var px = (uint[])_r.Splat(cam)!.Pixels.Clone();
            e.Clear();
            return px;
        }
        var whole = Picture(false);
        Assert.True(whole.Count(p => p != 0) > 50, "the stars were not drawn");
        Assert.Equal(whole, Picture(true));
    }

    [Fact]
    public void Bursts_with_flash_strength_light_the_sky_and_the_light_fades()
    {
        var e = Dot(new Vector3(0, 0, 10), new Color(1, 0.5f, 0));
        e.FlashStrength = 2f;
        Assert.Equal(0f, SkyFlash.Light.r);
        Frames(1, 0.01f);
        var f = SkyFlash.Light;
        Assert.Equal(2f, f.r, 2);
        Assert.Equal(1f, f.g, 2);
        Assert.Equal(0f, f.b, 2);
        Seconds(SkyFlash.DecaySeconds);
        Assert.Equal(2f / MathF.E, SkyFlash.Light.r, 1);
        Seconds(3f);
        Assert.True(SkyFlash.Light.r < 0.01f);
    }

    [Fact]
    public void Flicker_varies_brightness_over_time()
    {
        var cam = MakeCamera();
        var e = Dot(new Vector3(0, 0, 10), new Color(0.3f, 0.3f, 0.3f), size: 2f);
        e.Flicker = 1f;
        e.FlickerRate = 30f;
        Frames(1, 0.01f);
        var seen = new HashSet<uint>();
        for (int i = 0; i < 20; i++)
        {
            Frames(1, 1f / 30f);
            seen.Add(_r.Splat(cam)?.Pixels[24 * 64 + 32] ?? 0);
        }
        Assert.True(seen.Count > 5, seen.Count.ToString());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(6f, 0f)]
    [InlineData(6f, 1.5f)]
    public void Steady_update_and_splat_allocate_nothing(float bloom, float exposure)
    {
        var cam = MakeCamera(320, 180);
        cam.ParticleBloom = bloom;
        cam.ParticleExposure = exposure;
        for (int k = 0; k < 4; k++)
        {
            var e = Quiet("Shell" + k, new Vector3(k - 2, 0, 20));
            e.MaxParticles = 3000;
            e.RateOverTime = 3000;
            e.StartLifetime = new MinMax(0.5f, 1f);
            e.StartSpeed = new MinMax(1f, 4f);
            e.GravityModifier = 0.3f;
            e.Drag = 0.5f;
            e.Flicker = k == 0 ? 0.5f : 0;
            e.TrailPoints = k == 1 ? 4 : 0;
            e.ColorOverLifetime = ParticleGradient.FadeOut(Color.White);
            e.SizeOverLifetime = ParticleCurve.Linear(1, 0.2f);
            e.Shape.Radius = 0.5f;
        }
        // soft puffs, lit by the rest
        var smoke = Quiet("Smoke", new Vector3(0, 0, 20));
        smoke.RateOverTime = 100;
        smoke.MaxParticles = 300;
        smoke.StartLifetime = new MinMax(2f, 3f);
        smoke.StartSize = 1.5f;
        smoke.StartSpeed = 0.5f;
        smoke.Drag = 1f;
        smoke.Wind = new Vector3(0.5f, 0, 0);
        smoke.LightScatter = 2f;
        var sub = Quiet("Crackle");
        sub.PlayOnAwake = false;
        sub.Stop();
        sub.StartLifetime = 0.1f;
        sub.MaxParticles = 5000;
        var parent = Quiet("Parent", new Vector3(0, 1, 20));
        parent.RateOverTime = 500;
        parent.StartLifetime = 0.3f;
        parent.MaxParticles = 500;
        parent.SubEmitters = [new SubEmitter(sub, SubEmitterTrigger.Death, 3, inheritColor: true)];

        for (int i = 0; i < 120; i++) { Frames(1); _r.Splat(cam); } // warm up: buffers reach their size
        // the splat threads count their own bytes (the process-wide total also holds the test host's and
        // the JIT's, which come and go with the machine's load); like the caller's, the fewest of the runs
        // counts, as a worker meeting a rarely taken path for the first time pays a one-off cost
        long workerBytes = long.MaxValue;
        long threadBytes = Allocations.FewestOf(3, () =>
        {
            long before = _r.WorkerAllocatedBytes;
            for (int i = 0; i < 40; i++) { Frames(1); _r.Splat(cam); }
            workerBytes = Math.Min(workerBytes, _r.WorkerAllocatedBytes - before);
        });
        Assert.True(_r.Stats.Dots > 5000, _r.Stats.Dots.ToString());
        Assert.Equal(0, threadBytes);
        Assert.Equal(0, workerBytes);
    }

    [Fact]
    public void Discs_splatted_four_or_eight_pixels_at_a_time_add_the_same_light_as_one_at_a_time()
    {
        if (!System.Runtime.Intrinsics.X86.Avx2.IsSupported) return;
        const int w = 40, h = 24, n = w * h;
        var rng = new Random(3);
        var lut = new float[257];
        for (int i = 0; i < 256; i++) lut[i] = MathF.Pow(1 - (i + 0.5f) / 256, 2);
        var one = new float[4 * n];
        var eight = new float[4 * n];
        int narrow = 0;
        for (int k = 0; k < 300; k++)
        {
            // discs from under a pixel to wider than a vector, some hanging over the top, bottom and left
            float r = 0.6f + MathF.Pow((float)rng.NextDouble(), 2) * 11f;
            float x = (float)rng.NextDouble() * 24f - 2f, y = (float)rng.NextDouble() * (h + 4) - 2f;
            int ix0 = Math.Max(0, (int)MathF.Floor(x - r)), ix1 = Math.Min(w - 1, (int)(x + r));
            int iy0 = Math.Max(0, (int)MathF.Floor(y - r)), iy1 = Math.Min(h - 1, (int)(y + r));
            if (ix0 > ix1 || iy0 > iy1 || ix0 + ((ix1 - ix0) / 8 + 1) * 8 > w) continue;
            float inv = 256 / (r * r), cr = (float)rng.NextDouble(), cg = 0.5f, cb = (float)rng.NextDouble() * 0.2f;
            var c = System.Runtime.Intrinsics.Vector128.Create(cr, cg, cb, 0f);
            unsafe
            {
                fixed (float* a = one, b = eight)
                {
                    ParticleRenderer.DiscRows(a, w, x, y, inv, lut, c, ix0, ix1, iy0, iy1);
                    // the narrow ones four at a time, as the splat draws them
                    if (ix1 - ix0 < 4 && ix0 + 4 <= w)
                    {
                        ParticleRenderer.DiscRowsFour(b, w, x, y, inv, lut, c, ix0, ix1, iy0, iy1);
                        narrow++;
                    }
                    else ParticleRenderer.DiscRowsVector(b, w, x, y, inv, lut, c, ix0, ix1, iy0, iy1);
                }
            }
        }
        Assert.True(one.Count(v => v > 0) > n / 2);
        Assert.InRange(narrow, 30, 270);
        // the same sums in the same order: equal to the bit, and nothing past a disc's last column
        Assert.Equal(one, eight);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void Eight_pixels_toned_at_once_come_out_as_each_toned_alone(float whiten)
    {
        if (!System.Runtime.Intrinsics.X86.Avx2.IsSupported) return;
        // groups of eight all dim, all at full, one channel just past full, hot cores, and dark
        float[] levels = [0f, 0.2f, 0.999f, 1f, 1.0000001f, 1.2f, 1.49f, 1.5f, 2.7f, 9f];
        var rng = new Random(5);
        var k = new ParticleRenderer.ToneConstants(whiten, 0f);
        int plainGroups = 0;
        for (int g = 0; g < 400; g++)
        {
            var light = new float[32];
            float top = levels[g % levels.Length];
            for (int i = 0; i < 32; i++)
                light[i] = i % 4 == 3 ? 0f : g % 3 == 0 ? top : top * (float)rng.NextDouble();
            // now and then one pixel past full among dim ones
            if (g % 7 == 0) light[4 * rng.Next(8) + rng.Next(3)] = 1.0001f;
            var want = new uint[8];
            unsafe
            {
                // (on a copy: toning clears the light)
                fixed (float* a = light.ToArray())
                {
                    bool lit = false;
                    for (int p = 0; p < 8; p++)
                        want[p] = ParticleRenderer.TonePixel(a + 4 * p, null, null, null, false, false, 0f, in k, ref lit);
                }
                var v = new System.Runtime.Intrinsics.Vector256<float>[4];
                for (int q = 0; q < 4; q++) v[q] = System.Runtime.Intrinsics.Vector256.Create(light, 8 * q);
                if (light.Max() <= 1f) plainGroups++;
                var got = ParticleRenderer.ToneEight(v[0], v[1], v[2], v[3], in k, whiten >= 0);
                for (int p = 0; p < 8; p++) Assert.Equal(want[p], (uint)System.Runtime.Intrinsics.Vector256.GetElement(got, p));
            }
        }
        Assert.InRange(plainGroups, 100, 300);
    }

    [Theory]
    // a trail step inside one band, one crossing a band's edge, one in a band's last row, a steep one
    // across the edge, one hanging over the picture's left edge
    [InlineData(10.3f, 5.2f, 14.9f, 7.1f, false)]
    [InlineData(20.6f, 13.4f, 24.1f, 18.8f, false)]
    [InlineData(3.2f, 15.6f, 9.7f, 15.9f, false)]
    [InlineData(30.5f, 12.2f, 31.4f, 21.7f, false)]
    [InlineData(-1.4f, 17.3f, 2.6f, 16.2f, false)]
    // streak spines with their sides, in a band and across an edge
    [InlineData(12.4f, 6.3f, 4.1f, 9.2f, true)]
    [InlineData(25.8f, 14.7f, 19.2f, 17.9f, true)]
    public void A_line_as_its_bands_draw_it_lights_the_pixels_it_lights_drawn_whole(float x0, float y0, float x1, float y1, bool sides)
    {
        // the bands each draw their own rows of a line from its record; together they must add what
        // the line's segments drawn over the whole picture add, with the fourth channel left dark
        const int w = 40, h = 32;
        float cr = 0.9f, cg = 0.4f, cb = 0.15f, i0 = 0.8f, i1 = 0.3f;
        // the sides half a pixel out across the spine, over its head half
        float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        float nx = -(y1 - y0) / len * 0.5f, ny = (x1 - x0) / len * 0.5f, hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
        var rec = new ParticleRenderer.LineRec { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
        if (sides)
        {
            rec.Color = System.Runtime.Intrinsics.Vector128.Create(cr, cg, cb, 1f);
            (rec.A, rec.B, rec.C, rec.D) = (nx, ny, hx, hy);
        }
        else
        {
            rec.Color = System.Runtime.Intrinsics.Vector128.Create(cr, cg, cb, 0f);
            (rec.A, rec.B) = (i0, i1);
        }
        var c = System.Runtime.Intrinsics.Vector128.Create(cr, cg, cb, 0f);
        var whole = new float[4 * w * h];
        var banded = new float[4 * w * h];
        unsafe
        {
            fixed (float* a = whole, b = banded)
            {
                if (sides)
                {
                    ParticleRenderer.SplatSegment(a, w, x0, y0, x1, y1, 1f, 0f, c, 0, h);
                    for (int s = -1; s <= 1; s += 2)
                        ParticleRenderer.SplatSegment(a, w, x0 + nx * s, y0 + ny * s, x0 + hx + nx * s, y0 + hy + ny * s,
                            ParticleRenderer.SideBrightness, 0f, c, 0, h);
                }
                else ParticleRenderer.SplatSegment(a, w, x0, y0, x1, y1, i0, i1, c, 0, h);
                ParticleRenderer.SplatLine(b, w, in rec, 0, 16);
                ParticleRenderer.SplatLine(b, w, in rec, 16, 32);
            }
        }
        Assert.True(whole.Count(v => v > 0) >= 6);
        Assert.Equal(whole, banded);
        for (int i = 3; i < banded.Length; i += 4) Assert.Equal(0f, banded[i]);
        // a line reaching both bands lights both
        bool top = false, bottom = false;
        for (int i = 0; i < banded.Length; i += 4)
            if (banded[i] > 0) { if (i / 4 / w < 16) top = true; else bottom = true; }
        float lo = MathF.Min(y0, y1), hi = MathF.Max(y0, y1);
        if (lo < 15f && hi > 17f) Assert.True(top && bottom);
    }

    [Fact]
    public void Pools_filled_for_the_first_time_allocate_nothing_in_the_update_or_the_splat()
    {
        var cam = MakeCamera(320, 180);
        cam.ParticleBloom = 6f;
        long fewestMain = long.MaxValue, fewestWorkers = long.MaxValue;
        // each round's pools are larger than the last's, so each fill is a new peak for the splat's scratch
        foreach (int most in new[] { 3000, 6000, 12000 })
        {
            var pools = new List<ParticleEmitter>();
            for (int k = 0; k < 3; k++)
            {
                var e = Quiet("Pool" + k, new Vector3(k - 1, 0, 20));
                e.MaxParticles = most;
                e.StartSpeed = new MinMax(1f, 4f);
                e.Shape.Radius = 0.5f;
                e.Glow = 0.4f;
                e.TrailPoints = k == 1 ? 4 : 0;
                e.StreakTime = k == 2 ? 0.08f : 0f;
                pools.Add(e);
            }
            // every path runs once on a few particles; then the pools stand empty, as a game keeps them
            foreach (var e in pools) e.Emit(40);
            for (int i = 0; i < 4; i++) { Frames(1); _r.Splat(cam); }
            foreach (var e in pools) e.Clear();
            for (int i = 0; i < 2; i++) { Frames(1); _r.Splat(cam); }
            long workers = _r.WorkerAllocatedBytes;
            long main = GC.GetAllocatedBytesForCurrentThread();
            foreach (var e in pools) e.Emit(e.EffectiveMaxParticles);
            Frames(1);
            _r.Splat(cam);
            fewestMain = Math.Min(fewestMain, GC.GetAllocatedBytesForCurrentThread() - main);
            fewestWorkers = Math.Min(fewestWorkers, _r.WorkerAllocatedBytes - workers);
            Assert.True(_r.Stats.Dots > most, _r.Stats.Dots.ToString());
            foreach (var e in pools) EngineObject.Destroy(e.GameObject);
            Frames(1);
        }
        Assert.Equal(0, fewestMain);
        Assert.Equal(0, fewestWorkers);
    }

    [Fact]
    public void Threads_a_light_sky_leaves_out_make_nothing_of_their_own_when_a_busy_sky_first_needs_them()
    {
        int threads = _r.ThreadCount;
        try
        {
            var cam = MakeCamera(320, 180);
            cam.ParticleBloom = 6f;
            var many = Quiet("Many", new Vector3(0, 0, 20));
            many.MaxParticles = 60_000;
            many.Shape.Radius = 8f;
            many.StreakTime = 0.08f;
            many.StartSpeed = new MinMax(2f, 6f);
            void Busy()
            {
                many.Clear();
                many.Emit(60_000);
                Frames(2);
                _r.Splat(cam);
                Assert.True(_r.Stats.Dots > 50_000, _r.Stats.Dots.ToString());
            }
            // the busy sky once on one thread: what every thread shares is sized for it
            _r.ThreadCount = 1;
            Busy();
            // then a pool of its own, whose threads a light sky leaves idle
            _r.ThreadCount = 6;
            many.Clear();
            many.Emit(20);
            for (int i = 0; i < 3; i++) { Frames(1); _r.Splat(cam); }
            long before = _r.WorkerAllocatedBytes;
            Busy();
            Assert.Equal(0, _r.WorkerAllocatedBytes - before);
        }
        finally { _r.ThreadCount = threads; }
    }

    [Fact]
    public void Many_empty_pools_keep_a_small_scratch_and_a_sky_as_full_as_one_seen_before_allocates_nothing()
    {
        var cam = MakeCamera(320, 180);
        cam.ParticleBloom = 6f;
        // a show's many small pools, alive at once and nearly all of them empty: scratch for them all full
        // (360 000 stars, 1.8 million trail and streak lines) would take about 180 MiB
        var pools = new List<ParticleEmitter>();
        for (int k = 0; k < 600; k++)
        {
            var e = Quiet("Pool" + k, new Vector3((k % 30 - 15) * 0.6f, (k / 30 - 10) * 0.4f, 20));
            e.MaxParticles = 600;
            e.TrailPoints = 4;
            e.TrailTime = 0.3f;
            e.StreakTime = 0.08f;
            e.StartSpeed = new MinMax(5f, 10f);
            e.Shape.Radius = 0.2f;
            pools.Add(e);
        }
        pools[0].Emit(50);
        for (int i = 0; i < 3; i++) { Frames(1); _r.Splat(cam); }
        long idle = _r.ScratchBytes;
        Assert.True(idle < 64L << 20, $"{idle >> 20} MiB");

        // then more fill at once than the scratch was kept for: all of them are drawn
        void Fill()
        {
            foreach (var e in pools) { e.Clear(); e.Emit(250); }
            Frames(4); // moving, with some trail behind
            _r.Splat(cam);
        }
        Fill();
        Assert.Equal(150_000, _r.Stats.Particles);
        Assert.True(_r.Stats.Dots > 140_000 && _r.Stats.Lines > 250_000, $"{_r.Stats.Dots} dots, {_r.Stats.Lines} lines");
        Assert.True(_r.ScratchBytes > idle);
        // the scratch is kept: as full a sky again costs nothing
        long workers = _r.WorkerAllocatedBytes;
        long main = Allocations.FewestOf(2, Fill);
        Assert.Equal(0, main);
        Assert.Equal(0, _r.WorkerAllocatedBytes - workers);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    public void A_star_gone_from_rows_another_still_lights_leaves_the_picture_a_fresh_splat_draws(float bloom)
    {
        // each band tones only the columns its light reaches: what an earlier picture lit elsewhere in
        // the band must still go dark
        var cam = MakeCamera(320, 64);
        var other = MakeCamera(320, 64);
        cam.ParticleBloom = other.ParticleBloom = bloom;
        var left = Dot(new Vector3(-8f, 0.3f, 10f), Color.White, size: 0.4f, glow: 0.6f);
        Dot(new Vector3(7f, -0.2f, 10f), new Color(1f, 0.5f, 0.2f), size: 0.4f, glow: 0.6f);
        Frames(1, 0.01f);
        var before = _r.Splat(cam)!.Pixels;
        static int LitLeft(uint[] px) => Enumerable.Range(0, px.Length).Count(i => i % 320 < 150 && px[i] != 0);
        Assert.True(LitLeft(before) > 4, "the left star was not drawn");
        left.Clear();
        Frames(1, 0.01f);
        var after = (uint[])_r.Splat(cam)!.Pixels.Clone();
        var fresh = _r.Splat(other)!.Pixels;
        Assert.Contains(fresh, p => p != 0);
        if (bloom == 0) Assert.Equal(0, LitLeft(fresh));
        Assert.Equal(fresh, after);
    }

    [Fact]
    public void A_halo_reaching_into_a_band_with_nothing_of_its_own_lights_it_as_when_it_holds_a_star()
    {
        // a band's pixels blend the halo rows of the bands beside it: as a star moves down toward a
        // band's edge, the band below must show its halo whether or not a star far off lies in it too
        var cam = MakeCamera(320, 64);
        static uint[] Left(uint[] px) => Enumerable.Range(0, px.Length).Where(i => i % 320 < 140).Select(i => px[i]).ToArray();
        int lowerLit = 0;
        for (int step = 0; step < 40; step++)
        {
            var star = Dot(new Vector3(-14f, 0.9f - step * 0.02f, 10f), new Color(3f, 2.5f, 2f), size: 0.2f, glow: 1f);
            Frames(1, 0.01f);
            var alone = Left(_r.Splat(cam)!.Pixels);
            var far = Dot(new Vector3(14f, -0.8f, 10f), Color.White, size: 0.2f, glow: 1f);
            Frames(1, 0.01f);
            var px = _r.Splat(cam)!.Pixels;
            Assert.Contains(px.Skip(40 * 320).Take(320), p => p != 0); // the far star lights the band below
            Assert.Equal(Left(px), alone);
            lowerLit += alone.Skip(32 * 140).Count(p => p != 0);
            EngineObject.Destroy(star.GameObject);
            EngineObject.Destroy(far.GameObject);
            Frames(1, 0.01f);
        }
        // some steps' halos did reach below the edge
        Assert.True(lowerLit > 0);
    }

    [Fact]
    public void Cameras_of_two_sizes_taking_turns_draw_what_each_draws_alone_and_allocate_nothing()
    {
        // the halo light is laid out for the camera being splatted: what the other size left in it
        // must be gone, and turns must not make it anew
        var big = MakeCamera(320, 96);
        var small = MakeCamera(200, 64);
        for (int k = 0; k < 5; k++)
            Dot(new Vector3(k * 1.3f - 2.6f, 0.4f * (k % 3) - 0.4f, 10f), new Color(1f, 0.6f, 0.3f), size: 0.3f, glow: 0.8f);
        Frames(1, 0.01f);
        for (int i = 0; i < 3; i++) { _r.Splat(big); _r.Splat(small); }
        long workers = _r.WorkerAllocatedBytes;
        long bytes = Allocations.FewestOf(2, () => { for (int i = 0; i < 4; i++) { _r.Splat(big); _r.Splat(small); } });
        Assert.Equal(0, bytes);
        Assert.Equal(0, _r.WorkerAllocatedBytes - workers);
        var turnBig = (uint[])_r.Splat(big)!.Pixels.Clone();
        var turnSmall = (uint[])_r.Splat(small)!.Pixels.Clone();
        uint[] Alone(int w, int h)
        {
            var cam = MakeCamera(w, h);
            _r.Splat(cam);
            return (uint[])_r.Splat(cam)!.Pixels.Clone();
        }
        Assert.Contains(turnSmall, p => p != 0);
        Assert.Equal(Alone(320, 96), turnBig);
        Assert.Equal(Alone(200, 64), turnSmall);
    }

    [Fact]
    public void Only_the_lit_part_of_each_band_is_drawn_and_sent_yet_every_lit_pixel_is_covered()
    {
        var cam = MakeCamera(160, 96);
        // dots at both sides of the view in the same rows, one alone lower down, the middle dark
        Dot(new Vector3(-4.5f, 1f, 10f), Color.White, size: 0.5f);
        Dot(new Vector3(4.5f, 1f, 10f), Color.White, size: 0.5f);
        Dot(new Vector3(-1f, -2f, 10f), Color.White, size: 0.5f);
        Frames(1, 0.01f);
        var tex = _r.Splat(cam)!;
        _r.Splat(cam); // the other picture: the next splat writes this one again
        int version = tex.Version;
        var g = new RecordingGraphics();
        Frames(1, 0.0001f);
        _r.RenderWorld(cam, g);
        Assert.True(tex.TryGetChangedRows(version, out var rows), "the whole picture was marked changed");
        int rowsSent = 0;
        for (int i = 0; i < rows.Length; i += 2) rowsSent += rows[i + 1] - rows[i];
        Assert.InRange(rowsSent, 1, 96 / 2);
        double area = 0;
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 160; x++)
            {
                if (tex.Pixels[y * 160 + x] == 0) continue;
                bool sent = false;
                for (int i = 0; i < rows.Length; i += 2) sent |= y >= rows[i] && y < rows[i + 1];
                Assert.True(sent, $"lit row {y} not sent");
                bool drawn = false;
                foreach (var c in g.Calls)
                    drawn |= c.Texture == tex && c.Blend == BlendMode.Additive
                        && x + 0.5f >= c.Src.X * 160 && x + 0.5f < (c.Src.X + c.Src.Width) * 160
                        && y + 0.5f >= c.Src.Y * 96 && y + 0.5f < (c.Src.Y + c.Src.Height) * 96;
                Assert.True(drawn, $"lit pixel {x},{y} not drawn");
            }
        foreach (var c in g.Calls) area += c.Rect.Width * c.Rect.Height;
        Assert.True(area < 160 * 96 * 0.3, $"{area} pixels drawn");
    }
}
