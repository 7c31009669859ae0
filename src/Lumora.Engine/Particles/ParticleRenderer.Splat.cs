using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Lumora.Engine.Particles;

/// <summary>Splatting: a band's cores, points, lines and quarter-resolution halos added into its light.</summary>
public sealed partial class ParticleRenderer
{
    // ---- a band: cores and lines at full resolution, halos at a quarter, then toned (worker threads) ----

    /// <summary>Per thread: a band's light (its rows, four floats a pixel), zero between bands: the band's
    /// splat and tone run back to back on one thread while it is in its cache.</summary>
    [ThreadStatic] private static float[]? _bandLight;

    /// <summary>The halo light of the whole picture at a quarter of the resolution (four floats a pixel):
    /// each band splats its own rows of it before the bands are splatted and toned, and a band's tone
    /// reads its own rows and the one either side. The halo columns each band's rows hold light in (so
    /// only those are cleared); which bands have dots with halos this splat, and whose first and last
    /// rows they reach (the bands beside read those); the layout they were kept for.</summary>
    private float[] _haloLight = [];
    private int[] _haloC0 = [], _haloC1 = [];
    private bool[] _haloLit = [], _haloTop = [], _haloBottom = [];
    private int _haloW, _haloH;

    /// <summary>Before the splat's stages: the halo light laid out for the view (in the prefix step).</summary>
    private void PrepareHalos(View view)
    {
        int hw = view.HaloWidth, hh = view.HaloHeight, nb = _bandCount;
        if (hw == _haloW && hh == _haloH) return;
        // another layout (cameras of other sizes taking turns): the light the last one left is cleared
        // as it lay there, and the buffers only grow, so turns allocate nothing
        for (int b = 0, old = _haloH >> (BandShift - HaloShift); b < old; b++)
        {
            int c0 = _haloC0[b], c1 = _haloC1[b];
            for (int r = b << (BandShift - HaloShift), re = r + (1 << (BandShift - HaloShift)); r < re && c1 > c0; r++)
                Array.Clear(_haloLight, (r * _haloW + c0) * 4, (c1 - c0) * 4);
            _haloC0[b] = _haloC1[b] = 0;
        }
        if (_haloLight.Length < hw * hh * 4) _haloLight = new float[hw * hh * 4];
        if (_haloC0.Length < nb)
        {
            _haloC0 = new int[nb];
            _haloC1 = new int[nb];
            _haloLit = new bool[nb];
            _haloTop = new bool[nb];
            _haloBottom = new bool[nb];
        }
        _haloW = hw;
        _haloH = hh;
    }

    /// <summary>A band's own rows of the halo light (before the bands' stage): last splat's cleared, then
    /// the halos of its dots added, in the order its bin holds them. Every dot whose halo reaches these
    /// rows is binned here (see DotBands).</summary>
    private unsafe void HaloBand(int band)
    {
        var view = _view;
        int hw = view.HaloWidth;
        int r0 = band << (BandShift - HaloShift), r1 = Math.Min(view.HaloHeight, r0 + (1 << (BandShift - HaloShift)));
        int c0 = _haloC0[band], c1 = _haloC1[band];
        bool any;
        fixed (float* hp = _haloLight)
        {
            if (c1 > c0)
                for (int r = r0; r < r1; r++) new Span<float>(hp + ((nint)r * hw + c0) * 4, (c1 - c0) * 4).Clear();
            float lo = float.MaxValue, hi = float.MinValue;
            bool top = false, bottom = false;
            var dots = _dotRecs;
            for (int k = _dotBinStart[band], de = _dotBinStart[band + 1]; k < de; k++)
            {
                ref var d = ref dots[k];
                if (!(d.H > 0)) continue;
                lo = float.MinNative(lo, d.X - d.H);
                hi = float.MaxNative(hi, d.X + d.H);
                SplatHalo(hp, hw, in d, r0, r1);
                // the halo's rows, as DotBands finds them
                float hy = d.Y * (1f / HaloScale), hr = d.H * (1f / HaloScale), rlo, rhi;
                if (hr < 1f) { rlo = MathF.Floor(hy - 0.5f); rhi = rlo + 1; }
                else { rlo = MathF.Floor(hy - hr); rhi = MathF.Floor(float.MaxNative(hy + hr, 0f)); }
                top |= rlo <= r0 && rhi >= r0;
                bottom |= rlo <= r1 - 1 && rhi >= r1 - 1;
            }
            _haloTop[band] = top;
            _haloBottom[band] = bottom;
            any = hi >= lo;
            // (a point's two columns lie within a column and a half of it)
            c0 = (int)Math.Clamp(MathF.Floor(lo / HaloScale) - 2f, 0f, hw);
            c1 = (int)Math.Clamp(MathF.Ceiling(hi / HaloScale) + 3f, 0f, hw);
        }
        _haloC0[band] = c0;
        _haloC1[band] = c1;
        _haloLit[band] = any;
    }

    private unsafe void SplatBand(int band)
    {
        var view = _view;
        int w = _width, nb = _bandCount;
        int y0 = band << BandShift, y1 = Math.Min(_height, y0 + (1 << BandShift));
        int ds = _dotBinStart[band], de = _dotBinStart[band + 1];
        int ls = _lineBinStart[band], le = _lineBinStart[band + 1];
        // the halo rows its pixels blend between: its own, and one of each band beside it
        int hLo = Math.Max(0, (y0 >> HaloShift) - 1), hHi = Math.Min(view.HaloHeight - 1, ((y1 - 1) >> HaloShift) + 1);
        bool halo = _haloLit[band] || (band > 0 && _haloBottom[band - 1]) || (band + 1 < nb && _haloTop[band + 1]);
        if (ds == de && ls == le && !halo && !(_exposureKeep > 0 && view.ExposureLit[band]))
        {
            ToneEmptyBand(view, band, y0, y1);
            return;
        }
        int lightLen = (1 << BandShift) * w * 4;
        var light = _bandLight;
        if (light is null || light.Length < lightLen) _bandLight = light = new float[lightLen];
        // the columns the band's light reaches, for the tone pass (its halo rows' as their bands found them)
        float lo = float.MaxValue, hi = float.MinValue;
        for (int b = Math.Max(0, band - 1), be = Math.Min(nb - 1, band + 1); b <= be; b++)
        {
            if (!_haloLit[b]) continue;
            lo = float.MinNative(lo, _haloC0[b] * HaloScale);
            hi = float.MaxNative(hi, _haloC1[b] * HaloScale);
        }
        fixed (float* lp = light, hp = _haloLight)
        {
            // rows addressed as in the whole picture
            float* acc = lp - (nint)y0 * w * 4;
            var dots = _dotRecs;
            for (int k = ds; k < de; k++)
            {
                ref var d = ref dots[k];
                float x = d.X, e = float.MaxNative(d.R, 0f);
                lo = float.MinNative(lo, x - e);
                hi = float.MaxNative(hi, x + e);
                SplatCore(acc, w, in d, y0, y1);
            }
            var lines = _lineRecs;
            for (int k = ls; k < le; k++)
            {
                ref var l = ref lines[k];
                float ax = l.X0, bx = l.X1;
                lo = float.MinNative(lo, float.MinNative(ax, bx));
                hi = float.MaxNative(hi, float.MaxNative(ax, bx));
                SplatLine(acc, w, in l, y0, y1);
            }
            // a line's pixels lie within a pixel and a half of it; a halo's light, blended up from its
            // quarter-resolution columns, within eight pixels of its disc
            int x0 = (int)Math.Clamp(MathF.Floor(lo) - 12f, 0f, w), x1 = (int)Math.Clamp(MathF.Ceiling(hi) + 12f, 0f, w);
            ToneBand(band, y0, y1, lp, halo ? hp + (nint)hLo * view.HaloWidth * 4 : null, hLo, hHi, x0, x1);
        }
    }

    /// <summary>A colour as the light buffers hold a pixel: red, green, blue and a fourth channel kept at zero.</summary>
    private static Vector128<float> Rgb(float r, float g, float b) => Vector128.Create(r, g, b, 0f);

    private static unsafe void SplatCore(float* acc, int w, in DotRec d, int by0, int by1)
    {
        float x = d.X, y = d.Y, r = d.R;
        if (r < 0) return; // a soft puff: its halo alone
        var c = Rgb(d.Cr, d.Cg, d.Cb);
        if (r <= 0)
        {
            SplatPoint(acc, w, x, y, c, by0, by1);
            return;
        }
        SplatDisc(acc, w, x, y, r, CoreLut, c, by0, by1);
    }

    /// <summary>The halo in the quarter-resolution rows hy0…hy1 (not included), w columns wide.</summary>
    private static unsafe void SplatHalo(float* acc, int w, in DotRec d, int hy0, int hy1)
    {
        const float inv = 1f / HaloScale;
        float x = d.X * inv, y = d.Y * inv, hr = d.H * inv;
        float glow = d.Glow;
        float cr = d.Cr * glow, cg = d.Cg * glow, cb = d.Cb * glow;
        if (hr < 1f)
        {
            float e = HaloEnergy * hr * hr;
            SplatPoint(acc, w, x, y, Rgb(cr * e, cg * e, cb * e), hy0, hy1);
            return;
        }
        SplatDisc(acc, w, x, y, hr, HaloLut, Rgb(cr, cg, cb), hy0, hy1);
    }

    /// <summary>A round sprite of radius r: each pixel centre inside it adds the colour weighted by the
    /// falloff table at its squared distance, within rows y0..y1 of a buffer w pixels wide (four floats a
    /// pixel). Eight pixels of a row at a time where the machine has the instructions for it (the same
    /// sums, bit for bit).</summary>
    private static unsafe void SplatDisc(float* acc, int w, float x, float y, float r, float[] lut,
        Vector128<float> c, int y0, int y1)
    {
        int ix0 = Math.Max(0, Int(MathF.Floor(x - r))), ix1 = Math.Min(w - 1, Int(x + r));
        int iy0 = Math.Max(y0, Int(MathF.Floor(y - r))), iy1 = Math.Min(y1 - 1, Int(y + r));
        if (ix0 > ix1 || iy0 > iy1) return;
        float inv = LutN / (r * r);
        // whole vectors from ix0 must end inside the row: past it lies the next row or the buffer's end
        if (ix1 - ix0 < 4 && ix0 + 4 <= w)
            DiscRowsFour(acc, w, x, y, inv, lut, c, ix0, ix1, iy0, iy1);
        else if (Avx2.IsSupported && ix0 + ((ix1 - ix0) / 8 + 1) * 8 <= w)
            DiscRowsVector(acc, w, x, y, inv, lut, c, ix0, ix1, iy0, iy1);
        else
            DiscRows(acc, w, x, y, inv, lut, c, ix0, ix1, iy0, iy1);
    }

    internal static unsafe void DiscRows(float* light, int w, float x, float y, float inv, float[] lut,
        Vector128<float> c, int ix0, int ix1, int iy0, int iy1)
    {
        for (int yy = iy0; yy <= iy1; yy++)
        {
            float dy = yy + 0.5f - y;
            float dy2 = dy * dy;
            float* row = light + (nint)yy * w * 4;
            for (int xx = ix0; xx <= ix1; xx++)
            {
                float dx = xx + 0.5f - x;
                float f = (dx * dx + dy2) * inv;
                if (f >= LutN) continue;
                Add(row + xx * 4, lut[Int(f)], c);
            }
        }
    }

    /// <summary><see cref="DiscRows"/> eight pixels at a time: lanes outside the disc or past ix1 read
    /// the table's last entry, which is zero, and add nothing. The caller sees to it that whole vectors
    /// from ix0 stay inside the row.</summary>
    internal static unsafe void DiscRowsVector(float* light, int w, float x, float y, float inv, float[] lut,
        Vector128<float> c, int ix0, int ix1, int iy0, int iy1)
    {
        var lane = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var half = Vector256.Create(0.5f);
        var vx = Vector256.Create(x);
        var vinv = Vector256.Create(inv);
        var edge = Vector256.Create((float)LutN);
        var last = Vector256.Create((float)ix1);
        var none = Vector256.Create(LutN);
        var col = Vector256.Create(c, c);
        // each pixel's weight spread over its four channels, two pixels a vector
        var p01 = Vector256.Create(0, 0, 0, 0, 1, 1, 1, 1);
        var p23 = Vector256.Create(2, 2, 2, 2, 3, 3, 3, 3);
        var p45 = Vector256.Create(4, 4, 4, 4, 5, 5, 5, 5);
        var p67 = Vector256.Create(6, 6, 6, 6, 7, 7, 7, 7);
        fixed (float* table = lut)
        {
            for (int yy = iy0; yy <= iy1; yy++)
            {
                float dy = yy + 0.5f - y;
                var dy2 = Vector256.Create(dy * dy);
                float* row = light + (nint)yy * w * 4;
                for (int xx = ix0; xx <= ix1; xx += 8)
                {
                    var px = Vector256.Create((float)xx) + lane;
                    var dx = px + half - vx;
                    var f = Vector256.MinNative((dx * dx + dy2) * vinv, edge);
                    var at = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(px, last).AsInt32(), Vector256.ConvertToInt32Native(f), none);
                    var v = Avx2.GatherVector256(table, at, 4);
                    float* p = row + xx * 4;
                    (Vector256.Load(p) + Avx2.PermuteVar8x32(v, p01) * col).Store(p);
                    (Vector256.Load(p + 8) + Avx2.PermuteVar8x32(v, p23) * col).Store(p + 8);
                    (Vector256.Load(p + 16) + Avx2.PermuteVar8x32(v, p45) * col).Store(p + 16);
                    (Vector256.Load(p + 24) + Avx2.PermuteVar8x32(v, p67) * col).Store(p + 24);
                }
            }
        }
    }

    /// <summary><see cref="DiscRows"/> for a disc at most four pixels wide, four pixels of a row at a time
    /// (the table read pixel by pixel, which small discs do faster than a gather): as in
    /// <see cref="DiscRowsVector"/>, lanes outside it add the table's zero.</summary>
    internal static unsafe void DiscRowsFour(float* light, int w, float x, float y, float inv, float[] lut,
        Vector128<float> c, int ix0, int ix1, int iy0, int iy1)
    {
        var px = Vector128.Create((float)ix0) + Vector128.Create(0f, 1f, 2f, 3f);
        var dx = px + Vector128.Create(0.5f) - Vector128.Create(x);
        var dx2 = dx * dx;
        var inside = Vector128.LessThanOrEqual(px, Vector128.Create((float)ix1)).AsInt32();
        var vinv = Vector128.Create(inv);
        var edge = Vector128.Create((float)LutN);
        var none = Vector128.Create(LutN);
        fixed (float* table = lut)
        {
            for (int yy = iy0; yy <= iy1; yy++)
            {
                float dy = yy + 0.5f - y;
                var f = Vector128.MinNative((dx2 + Vector128.Create(dy * dy)) * vinv, edge);
                var at = Vector128.ConditionalSelect(inside, Vector128.ConvertToInt32Native(f), none);
                float* p = light + ((nint)yy * w + ix0) * 4;
                Add(p, table[at.GetElement(0)], c);
                Add(p + 4, table[at.GetElement(1)], c);
                Add(p + 8, table[at.GetElement(2)], c);
                Add(p + 12, table[at.GetElement(3)], c);
            }
        }
    }

    /// <summary>The light shared by the four pixels nearest the point, by bilinear weights.</summary>
    private static unsafe void SplatPoint(float* light, int w, float x, float y, Vector128<float> c, int by0, int by1)
    {
        float fx = x - 0.5f, fy = y - 0.5f;
        float flx = MathF.Floor(fx), fly = MathF.Floor(fy);
        int ix = Int(flx), iy = Int(fly);
        float ax = fx - flx, ay = fy - fly;
        bool left = (uint)ix < (uint)w, right = (uint)(ix + 1) < (uint)w;
        if (iy >= by0 && iy < by1)
        {
            float wy = 1 - ay;
            float* p = light + ((nint)iy * w + ix) * 4;
            if (left) Add(p, wy * (1 - ax), c);
            if (right) Add(p + 4, wy * ax, c);
        }
        if (iy + 1 >= by0 && iy + 1 < by1)
        {
            float* p = light + ((nint)(iy + 1) * w + ix) * 4;
            if (left) Add(p, ay * (1 - ax), c);
            if (right) Add(p + 4, ay * ax, c);
        }
    }

    /// <summary>A line, and a streak spine's two sides, half a pixel either side of it over the head half.</summary>
    internal static unsafe void SplatLine(float* acc, int w, in LineRec l, int by0, int by1)
    {
        var c = l.Color.WithElement(3, 0f);
        if (l.Color.GetElement(3) == 0f)
        {
            SplatSegment(acc, w, l.X0, l.Y0, l.X1, l.Y1, l.A, l.B, c, by0, by1);
            return;
        }
        float sx = l.X0, sy = l.Y0, nx = l.A, ny = l.B;
        SplatSegment(acc, w, sx, sy, l.X1, l.Y1, 1f, 0f, c, by0, by1);
        float hx = sx + l.C, hy = sy + l.D;
        for (int s = -1; s <= 1; s += 2)
            SplatSegment(acc, w, sx + nx * s, sy + ny * s, hx + nx * s, hy + ny * s, SideBrightness, 0f, c, by0, by1);
    }

    /// <summary>An antialiased one-pixel line, brightness blended from i0 to i1, clipped to the band.</summary>
    internal static unsafe void SplatSegment(float* light, int w, float x0, float y0, float x1, float y1, float i0, float i1,
        Vector128<float> c, int by0, int by1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        if (MathF.Abs(dx) >= MathF.Abs(dy))
        {
            float lo = float.MinNative(x0, x1), hi = float.MaxNative(x0, x1);
            // limit x to where the line is within the band's rows (a line well inside them, as most
            // are, reaches the limits only a few pixels past its ends, which changes nothing)
            if (MathF.Abs(dy) > 1e-6f && !(float.MinNative(y0, y1) >= by0 && float.MaxNative(y0, y1) <= by1 - 1))
            {
                float ta = (by0 - 1.5f - y0) / dy, tb = (by1 + 0.5f - y0) / dy;
                float xa = x0 + ta * dx, xb = x0 + tb * dx;
                lo = float.MaxNative(lo, float.MinNative(xa, xb));
                hi = float.MinNative(hi, float.MaxNative(xa, xb));
            }
            // (an end far off the picture is brought near it first, where the columns come out the same)
            lo = float.MaxNative(lo, -1f);
            hi = float.MinNative(hi, w + 1f);
            int xs = Math.Max(0, Int(MathF.Ceiling(lo - 0.5f))), xe = Math.Min(w - 1, Int(MathF.Floor(hi - 0.5f)));
            float invDx = 1f / dx;
            for (int xx = xs; xx <= xe; xx++)
            {
                float t = (xx + 0.5f - x0) * invDx;
                float yf = y0 + t * dy - 0.5f;
                float fl = MathF.Floor(yf);
                int iy = Int(fl);
                float f = yf - fl;
                float v = i0 + (i1 - i0) * t;
                float* p = light + ((nint)iy * w + xx) * 4;
                if (iy >= by0 && iy < by1) Add(p, v * (1 - f), c);
                if (iy + 1 >= by0 && iy + 1 < by1) Add(p + 4 * w, v * f, c);
            }
        }
        else
        {
            float lo = float.MaxNative(float.MinNative(y0, y1), by0 - 1f), hi = float.MinNative(float.MaxNative(y0, y1), by1 + 1f);
            int ys = Math.Max(by0, Int(MathF.Ceiling(lo - 0.5f)));
            int ye = Math.Min(by1 - 1, Int(MathF.Floor(hi - 0.5f)));
            float invDy = 1f / dy;
            for (int yy = ys; yy <= ye; yy++)
            {
                float t = (yy + 0.5f - y0) * invDy;
                float xf = x0 + t * dx - 0.5f;
                float fl = MathF.Floor(xf);
                int ix = Int(fl);
                float f = xf - fl;
                float v = i0 + (i1 - i0) * t;
                float* p = light + ((nint)yy * w + ix) * 4;
                if (ix >= 0 && ix < w) Add(p, v * (1 - f), c);
                if (ix + 1 >= 0 && ix + 1 < w) Add(p + 4, v * f, c);
            }
        }
    }

    /// <summary>v truncated to an integer, as the machine does it: the callers keep v near the picture
    /// (anything else gives a value their bounds let through nowhere).</summary>
    private static int Int(float v) => float.ConvertToIntegerNative<int>(v);

    /// <summary>A pixel's four channels plus the colour times v.</summary>
    private static unsafe void Add(float* p, float v, Vector128<float> c) =>
        (Vector128.Load(p) + Vector128.Create(v) * c).Store(p);
}
