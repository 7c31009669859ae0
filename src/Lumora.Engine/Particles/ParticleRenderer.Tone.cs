using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Lumora.Engine.Particles;

/// <summary>Tone-mapping: a band's light and its halos blended up, mapped into the texture, then cleared.</summary>
public sealed partial class ParticleRenderer
{
    // ---- a band, after its splat on the same thread: the halos blended up added, tone-mapped into the texture, cleared ----

    /// <summary>Per thread: the halo rows a band reads, widened to full width (four floats a pixel).</summary>
    [ThreadStatic] private static float[]? _haloRows;

    /// <summary>A band where nothing was splatted: it goes dark, but for the glow where it reaches.</summary>
    private void ToneEmptyBand(View view, int band, int y0, int y1)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (view.BandDirty[band])
        {
            // the rest of the band is dark already
            int l0 = view.LitX0[band], l1 = view.LitX1[band];
            for (int y = y0; y < y1; y++) Array.Clear(view.Texture.Pixels, y * _width + l0, l1 - l0);
            view.BandDirty[band] = false;
        }
        view.LitX0[band] = view.LitX1[band] = 0;
        if (BandBloom(view, band)) ToneGlowOnly(view, band, y0, y1);
        Interlocked.Add(ref _toneTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    /// <summary>Sum of the bands' tone times (ticks), over all the threads that ran them.</summary>
    private long _toneTicks;

    /// <summary>The band's light (rows y0…y1 from light on) with its halo rows hLo…hHi (from halos on; null
    /// when it has none) blended up, mapped into the texture, then cleared; x0…x1 are the columns its
    /// light reaches.</summary>
    private unsafe void ToneBand(int band, int y0, int y1, float* light, float* halos, int hLo, int hHi, int x0, int x1)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var view = _view;
        int w = _width;
        var pixels = view.Texture.Pixels;
        bool bloom = BandBloom(view, band);
        bool expo = _exposureKeep > 0;
        // only the columns the band's light and glow reach are toned (all of them under a long exposure,
        // whose past light may lie anywhere); whole groups of eight, as the rest of the row is
        int tx0 = x0, tx1 = x1;
        if (bloom)
        {
            GlowReach(view, band, 1, out int g0, out int g1);
            tx0 = Math.Min(tx0, g0);
            tx1 = Math.Max(tx1, g1);
        }
        if (expo) { tx0 = 0; tx1 = w; }
        tx0 = Math.Max(0, tx0) & ~7;
        tx1 = Math.Min(w, (tx1 + 7) & ~7);
        if (view.BandDirty[band])
        {
            // what the last picture lit outside them goes dark
            int l0 = view.LitX0[band], l1 = view.LitX1[band];
            for (int y = y0; y < y1; y++)
            {
                if (tx0 > l0) Array.Clear(pixels, y * w + l0, Math.Min(tx0, l1) - l0);
                if (l1 > tx1) Array.Clear(pixels, y * w + Math.Max(tx1, l0), l1 - Math.Max(tx1, l0));
            }
        }
        bool anyHalo = bloom || halos != null;
        int hh = view.HaloHeight;
        float[] up = _haloRows ?? [];
        if (anyHalo)
        {
            int need = (hHi - hLo + 1) * 4 * w;
            if (up.Length < need) _haloRows = up = new float[need];
            WidenHaloRows(view, hLo, hHi, halos, up, tx0, tx1);
        }

        var k = new ToneConstants(Whiten, _exposureKeep);
        // the columns that came out lit: only they are drawn
        int litX0 = w, litX1 = 0;
        bool exLit = false;
        var exMax = Vector256<float>.Zero;
        bool vector = Avx2.IsSupported;
        // light no brighter than full passes the curve unchanged, unless whitening were turned around
        bool plain = k.Whiten >= 0;
        // long exposure: the past frames' light, faded, under this frame's; this frame's joins it
        fixed (float* past = expo ? view.Exposure : null, blended = up)
        fixed (uint* outPx = pixels)
        {
            for (int y = y0; y < y1; y++)
            {
                float ly = (y + 0.5f) / HaloScale - 0.5f;
                int r0 = Math.Clamp((int)MathF.Floor(ly), 0, hh - 1);
                int r1 = Math.Min(r0 + 1, hh - 1);
                float fy = Math.Clamp(ly - r0, 0f, 1f);
                float* a = light + (nint)(y - y0) * w * 4;
                // (the exposure and the halo rows are read only when there are some)
                float* e = past + (nint)y * w * 4;
                float* t0 = blended + (nint)(r0 - hLo) * 4 * w;
                float* t1 = blended + (nint)(r1 - hLo) * 4 * w;
                uint* o = outPx + (nint)y * w;
                int x = tx0;
                if (vector)
                {
                    var vfy = Vector256.Create(fy);
                    for (; x <= tx1 - 8; x += 8)
                    {
                        int f = 4 * x;
                        var v0 = LightTwo(a + f, e + f, t0 + f, t1 + f, expo, anyHalo, vfy, in k, ref exMax);
                        var v1 = LightTwo(a + f + 8, e + f + 8, t0 + f + 8, t1 + f + 8, expo, anyHalo, vfy, in k, ref exMax);
                        var v2 = LightTwo(a + f + 16, e + f + 16, t0 + f + 16, t1 + f + 16, expo, anyHalo, vfy, in k, ref exMax);
                        var v3 = LightTwo(a + f + 24, e + f + 24, t0 + f + 24, t1 + f + 24, expo, anyHalo, vfy, in k, ref exMax);
                        var rgb = ToneEight(v0, v1, v2, v3, in k, plain);
                        (rgb | (Vector256.Create(unchecked((int)0xFF000000u)) & Vector256.GreaterThan(rgb, Vector256<int>.Zero))).Store((int*)o + x);
                        if (!Avx.TestZ(rgb, rgb))
                        {
                            if (x < litX0) litX0 = x;
                            if (x + 8 > litX1) litX1 = x + 8;
                        }
                    }
                }
                for (; x < tx1; x++)
                {
                    int f = 4 * x;
                    uint rgb = TonePixel(a + f, e + f, t0 + f, t1 + f, expo, anyHalo, fy, in k, ref exLit);
                    o[x] = rgb == 0 ? 0u : rgb | 0xFF000000u;
                    if (rgb != 0)
                    {
                        if (x < litX0) litX0 = x;
                        if (x + 1 > litX1) litX1 = x + 1;
                    }
                }
            }
        }
        view.BandDirty[band] = true;
        view.LitX0[band] = Math.Min(litX0, litX1);
        view.LitX1[band] = litX1;
        if (expo)
        {
            bool lit = exLit || Vector256.GreaterThanOrEqualAny(exMax, Vector256.Create(ExposureFloor));
            // light too faint to show is dropped, so a band that faded out costs nothing again
            if (!lit) Array.Clear(view.Exposure, 4 * y0 * w, 4 * (y1 - y0) * w);
            view.ExposureLit[band] = lit;
        }
        Interlocked.Add(ref _toneTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    internal readonly struct ToneConstants(float whiten, float keep)
    {
        public readonly float Whiten = whiten, Keep = keep;
    }

    /// <summary>Two pixels' light before the curve (their four channels), their light cleared; e is the
    /// exposure's pixels (read with expo), t0 and t1 the halo rows they blend between (read with halo).
    /// With <see cref="ToneTwo"/>, the same sums as <see cref="TonePixel"/>, bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> LightTwo(float* a, float* e, float* t0, float* t1, bool expo, bool halo, Vector256<float> fy,
        in ToneConstants k, ref Vector256<float> exMax)
    {
        var one = Vector256<float>.One;
        var v = Vector256.Load(a);
        if (expo)
        {
            var h = Vector256.Load(e) * Vector256.Create(k.Keep);
            var n = h + v * Vector256.Create(ExposureGain);
            // a light that stands still burns in, but no brighter than hot
            var nm = Brightest(n);
            var cap = Vector256.Create(ExposureCap);
            (n * Vector256.MinNative(one, cap / Vector256.MaxNative(nm, cap))).Store(e);
            exMax = Vector256.MaxNative(exMax, nm);
            v += h;
        }
        if (halo)
        {
            var u0 = Vector256.Load(t0);
            v += u0 + (Vector256.Load(t1) - u0) * fy;
        }
        Vector256<float>.Zero.Store(a);
        return v;
    }

    /// <summary>Two pixels' light through the tone curve, as integers 0…255 (the fourth channel to be dropped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> ToneTwo(Vector256<float> v, in ToneConstants k)
    {
        var one = Vector256<float>.One;
        // bright light keeps its hue; only light far past full turns white (the hot core)
        var mx = Brightest(v);
        var s = one / Vector256.MaxNative(mx, one);
        var hot = Vector256.MinNative(Vector256.MaxNative((mx - Vector256.Create(HotStart)) * Vector256.Create(k.Whiten), Vector256<float>.Zero), one);
        v *= s;
        return Vector256.ConvertToInt32Native(Vector256.MinNative(v + (one - v) * hot, one) * Vector256.Create(255f) + Vector256.Create(0.5f));
    }

    /// <summary>Eight pixels' light (two a vector) through the tone curve, as red | green &lt;&lt; 8 | blue
    /// &lt;&lt; 16; plain when whitening is not turned around (see <see cref="ToneBand"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<int> ToneEight(Vector256<float> v0, Vector256<float> v1, Vector256<float> v2, Vector256<float> v3,
        in ToneConstants k, bool plain)
    {
        Vector256<int> i0, i1, i2, i3;
        if (plain && Vector256.LessThanOrEqualAll(Vector256.MaxNative(Vector256.MaxNative(v0, v1), Vector256.MaxNative(v2, v3)), Vector256<float>.One))
        {
            // no channel past full: the curve leaves each as it is (the same sums, bit for bit)
            i0 = Bytes(v0); i1 = Bytes(v1); i2 = Bytes(v2); i3 = Bytes(v3);
        }
        else
        {
            i0 = ToneTwo(v0, in k); i1 = ToneTwo(v1, in k); i2 = ToneTwo(v2, in k); i3 = ToneTwo(v3, in k);
        }
        // four channels of eight pixels to bytes; the packs interleave the pixels, the permute puts
        // them back in order
        var bytes = Avx2.PackUnsignedSaturate(Avx2.PackUnsignedSaturate(i0, i1).AsInt16(), Avx2.PackUnsignedSaturate(i2, i3).AsInt16());
        return Avx2.PermuteVar8x32(bytes.AsInt32(), Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7)) & Vector256.Create(0x00FFFFFF);
    }

    /// <summary>Light no brighter than full as integers 0…255: what the curve makes of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Bytes(Vector256<float> v) =>
        Vector256.ConvertToInt32Native(v * Vector256.Create(255f) + Vector256.Create(0.5f));

    /// <summary>Each pixel's brightest channel in all four of its lanes (the fourth holds zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Brightest(Vector256<float> v)
    {
        var m = Vector256.MaxNative(v, Avx.Permute(v, 0b10_11_00_01));
        return Vector256.MaxNative(m, Avx.Permute(m, 0b01_00_11_10));
    }

    /// <summary>One pixel toned, as red | green &lt;&lt; 8 | blue &lt;&lt; 16, its light cleared.</summary>
    internal static unsafe uint TonePixel(float* a, float* e, float* t0, float* t1, bool expo, bool halo, float fy, in ToneConstants k, ref bool exLit)
    {
        float r = a[0], g = a[1], b = a[2];
        if (expo)
        {
            float hr = e[0] * k.Keep, hg = e[1] * k.Keep, hb = e[2] * k.Keep;
            float nr = hr + r * ExposureGain, ng = hg + g * ExposureGain, nb = hb + b * ExposureGain;
            float nm = float.MaxNative(nr, float.MaxNative(ng, nb));
            float lim = nm > ExposureCap ? ExposureCap / nm : 1f;
            e[0] = nr * lim; e[1] = ng * lim; e[2] = nb * lim;
            exLit |= nm >= ExposureFloor;
            r += hr; g += hg; b += hb;
        }
        if (halo)
        {
            r += t0[0] + (t1[0] - t0[0]) * fy;
            g += t0[1] + (t1[1] - t0[1]) * fy;
            b += t0[2] + (t1[2] - t0[2]) * fy;
        }
        a[0] = a[1] = a[2] = 0;
        float mx = float.MaxNative(r, float.MaxNative(g, b));
        float s = 1f / float.MaxNative(mx, 1f);
        float hot = Math.Clamp((mx - HotStart) * k.Whiten, 0f, 1f);
        r *= s; g *= s; b *= s;
        uint ir = (uint)(float.MinNative(r + (1f - r) * hot, 1f) * 255f + 0.5f);
        uint ig = (uint)(float.MinNative(g + (1f - g) * hot, 1f) * 255f + 0.5f);
        uint ib = (uint)(float.MinNative(b + (1f - b) * hot, 1f) * 255f + 0.5f);
        return ir | ig << 8 | ib << 16;
    }

    /// <summary>Pixel x of a widened halo row: the two halo columns it lies between, blended.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Blend(float* src, float* dst, int x, int[] x0, int[] x1, float[] fx)
    {
        var a = Vector128.Load(src + x0[x] * 4);
        var b = Vector128.Load(src + x1[x] * 4);
        (a + (b - a) * Vector128.Create(fx[x])).Store(dst + x * 4);
    }

    /// <summary>Four pixels of glow alone (in a clear band), stepped from v by d, written at px where they
    /// come out lit (p is the first one's column, for the lit span): the sums of the pixel-by-pixel
    /// way in <see cref="ToneGlowOnly"/>, bit for bit.</summary>
    private static unsafe void GlowFour(uint* px, Vector128<float> v, Vector128<float> d, int p, ref int litX0, ref int litX1)
    {
        var v1 = v + d;
        var v2 = v1 + d;
        var v3 = v2 + d;
        var i0 = Bytes(v); var i1 = Bytes(v1); var i2 = Bytes(v2); var i3 = Bytes(v3);
        var rgb = Sse2.PackUnsignedSaturate(Sse41.PackUnsignedSaturate(i0, i1).AsInt16(), Sse41.PackUnsignedSaturate(i2, i3).AsInt16()).AsUInt32()
            & Vector128.Create(0x00FFFFFFu);
        var lit = ~Vector128.Equals(rgb, Vector128<uint>.Zero);
        uint mask = lit.ExtractMostSignificantBits();
        if (mask == 0) return;
        // the dark ones are written as they are (the band is clear)
        (rgb | (lit & Vector128.Create(0xFF000000u))).Store(px);
        litX0 = Math.Min(litX0, p + System.Numerics.BitOperations.TrailingZeroCount(mask));
        litX1 = Math.Max(litX1, p + 32 - System.Numerics.BitOperations.LeadingZeroCount(mask));

        static Vector128<int> Bytes(Vector128<float> v) =>
            Vector128.ConvertToInt32Native(Vector128.MinNative(v, Vector128<float>.One) * Vector128.Create(255f) + Vector128.Create(0.5f));
    }

    /// <summary>Halo rows lo…hi (from halos on, or none when null) with the glow, blended up to full width
    /// over columns x0…x1 (not included), four floats a pixel, into rows.</summary>
    private unsafe void WidenHaloRows(View view, int lo, int hi, float* halos, float[] rows, int px0, int px1)
    {
        if (px1 <= px0) return;
        int w = _width, hw = view.HaloWidth;
        var x0 = view.HaloX0;
        var x1 = view.HaloX1;
        var fx = view.HaloFx;
        fixed (float* dst0 = rows)
        {
            for (int hr = lo; hr <= hi; hr++)
            {
                float* dst = dst0 + (nint)(hr - lo) * 4 * w;
                float* own = halos == null ? null : halos + (nint)(hr - lo) * hw * 4;
                // the glow, where it reaches, comes in with the halo row
                var row = HaloRowWithBloom(view, hr, x0[px0], x1[px1 - 1] + 1, own);
                if (row is null && own == null)
                {
                    new Span<float>(dst + px0 * 4, (px1 - px0) * 4).Clear();
                    continue;
                }
                fixed (float* glowRow = row)
                {
                    float* src = row is null ? own : glowRow;
                    int x = px0;
                    // away from the ends, the four pixels of halo column k blend columns k − 1 and k, then
                    // k and k + 1, by the same four shares each time (HaloScale is 4)
                    int xEnd = Math.Min(px1, (hw - 1) * HaloScale) & ~(HaloScale - 1);
                    for (; x < px1 && (x < HaloScale || (x & (HaloScale - 1)) != 0); x++) Blend(src, dst, x, x0, x1, fx);
                    if (x + HaloScale <= xEnd)
                    {
                        var a = Vector128.Load(src + (x / HaloScale - 1) * 4);
                        var b = Vector128.Load(src + x / HaloScale * 4);
                        Vector128<float> f0 = Vector128.Create(fx[x]), f1 = Vector128.Create(fx[x + 1]),
                            f2 = Vector128.Create(fx[x + 2]), f3 = Vector128.Create(fx[x + 3]);
                        for (; x + HaloScale <= xEnd; x += HaloScale)
                        {
                            var c = Vector128.Load(src + (x / HaloScale + 1) * 4);
                            var ab = b - a;
                            var bc = c - b;
                            (a + ab * f0).Store(dst + x * 4);
                            (a + ab * f1).Store(dst + x * 4 + 4);
                            (b + bc * f2).Store(dst + x * 4 + 8);
                            (b + bc * f3).Store(dst + x * 4 + 12);
                            a = b;
                            b = c;
                        }
                    }
                    for (; x < px1; x++) Blend(src, dst, x, x0, x1, fx);
                }
            }
        }
    }
}
