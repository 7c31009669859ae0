using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Lumora.Engine.Particles;

/// <summary>Splatting: a band's cores, points, lines and quarter-resolution halos added into its light.</summary>
public sealed partial class ParticleRenderer
{
    // ---- a band, first pass: cores and lines at full resolution, halos at a quarter (worker threads) ----

    private void SplatBand(int band)
    {
        BloomRow(band);
        var view = _view;
        int hy0 = band << (BandShift - HaloShift), hy1 = Math.Min(view.HaloHeight, hy0 + (1 << (BandShift - HaloShift)));
        if (view.HaloDirty[band])
        {
            int plane = view.HaloWidth * view.HaloHeight, start = hy0 * view.HaloWidth, len = (hy1 - hy0) * view.HaloWidth;
            Array.Clear(view.Halo, start, len);
            Array.Clear(view.Halo, plane + start, len);
            Array.Clear(view.Halo, 2 * plane + start, len);
            view.HaloDirty[band] = false;
        }
        int ds = _dotBinStart[band], de = _dotBinStart[band + 1];
        int ls = _lineBinStart[band], le = _lineBinStart[band + 1];
        if (ds == de && ls == le) return;
        int y0 = band << BandShift, y1 = Math.Min(_height, y0 + (1 << BandShift));
        var acc = view.Accum;
        bool halo = false;
        for (int k = ds; k < de; k++)
        {
            int d = _dotBins[k];
            SplatCore(acc, d, y0, y1);
            if (_dh[d] > 0) { SplatHalo(view, d, hy0, hy1); halo = true; }
        }
        for (int k = ls; k < le; k++)
        {
            int li = _lineBins[k];
            SplatLine(acc, li, y0, y1);
            if (_lsides[li]) SplatSides(acc, li, y0, y1);
        }
        view.HaloDirty[band] = halo;
    }


    private void SplatCore(float[] acc, int k, int by0, int by1)
    {
        float x = _dx[k], y = _dy[k], r = _dr[k];
        if (r < 0) return; // a soft puff: its halo alone
        float cr = _dcr[k], cg = _dcg[k], cb = _dcb[k];
        if (r <= 0)
        {
            SplatPoint(acc, _width, _width * _height, x, y, cr, cg, cb, by0, by1);
            return;
        }
        SplatDisc(acc, _width, _height, x, y, r, CoreLut, cr, cg, cb, by0, by1);
    }

    /// <summary>The halo in the quarter-resolution buffer, clipped to the band's rows there.</summary>
    private void SplatHalo(View view, int k, int hy0, int hy1)
    {
        const float inv = 1f / HaloScale;
        float x = _dx[k] * inv, y = _dy[k] * inv, hr = _dh[k] * inv;
        float glow = _dg[k];
        float cr = _dcr[k] * glow, cg = _dcg[k] * glow, cb = _dcb[k] * glow;
        var acc = view.Halo;
        int w = view.HaloWidth;
        if (hr < 1f)
        {
            float e = HaloEnergy * hr * hr;
            SplatPoint(acc, w, w * view.HaloHeight, x, y, cr * e, cg * e, cb * e, hy0, hy1);
            return;
        }
        SplatDisc(acc, w, view.HaloHeight, x, y, hr, HaloLut, cr, cg, cb, hy0, hy1);
    }

    /// <summary>A round sprite of radius r: each pixel centre inside it adds the colour weighted by the
    /// falloff table at its squared distance, into the three colour planes, within rows y0..y1. Eight
    /// pixels of a row at a time where the machine has the instructions for it (the same sums, bit for bit).</summary>
    private static void SplatDisc(float[] acc, int w, int h, float x, float y, float r, float[] lut,
        float cr, float cg, float cb, int y0, int y1)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x - r)), ix1 = Math.Min(w - 1, (int)(x + r));
        int iy0 = Math.Max(y0, (int)MathF.Floor(y - r)), iy1 = Math.Min(y1 - 1, (int)(y + r));
        if (ix0 > ix1 || iy0 > iy1) return;
        float inv = LutN / (r * r);
        // whole vectors from ix0 must end inside the row: past it lie rows another thread may be splatting
        if (Avx2.IsSupported && ix0 + ((ix1 - ix0) / 8 + 1) * 8 <= w)
            DiscRowsVector(acc, w, w * h, x, y, inv, lut, cr, cg, cb, ix0, ix1, iy0, iy1);
        else
            DiscRows(acc, w, w * h, x, y, inv, lut, cr, cg, cb, ix0, ix1, iy0, iy1);
    }

    internal static void DiscRows(float[] acc, int w, int n, float x, float y, float inv, float[] lut,
        float cr, float cg, float cb, int ix0, int ix1, int iy0, int iy1)
    {
        for (int yy = iy0; yy <= iy1; yy++)
        {
            float dy = yy + 0.5f - y;
            float dy2 = dy * dy;
            int row = yy * w;
            for (int xx = ix0; xx <= ix1; xx++)
            {
                float dx = xx + 0.5f - x;
                float f = (dx * dx + dy2) * inv;
                if (f >= LutN) continue;
                float v = lut[(int)f];
                int a = row + xx;
                acc[a] += v * cr; acc[a + n] += v * cg; acc[a + 2 * n] += v * cb;
            }
        }
    }

    /// <summary><see cref="DiscRows"/> eight pixels at a time: lanes outside the disc or past ix1 read
    /// the table's last entry, which is zero, and add nothing. The caller sees to it that whole vectors
    /// from ix0 stay inside the row.</summary>
    internal static unsafe void DiscRowsVector(float[] acc, int w, int n, float x, float y, float inv, float[] lut,
        float cr, float cg, float cb, int ix0, int ix1, int iy0, int iy1)
    {
        var lane = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var half = Vector256.Create(0.5f);
        var vx = Vector256.Create(x);
        var vinv = Vector256.Create(inv);
        var edge = Vector256.Create((float)LutN);
        var last = Vector256.Create((float)ix1);
        var none = Vector256.Create(LutN);
        var vr = Vector256.Create(cr);
        var vg = Vector256.Create(cg);
        var vb = Vector256.Create(cb);
        fixed (float* table = lut)
        fixed (float* light = acc)
        {
            for (int yy = iy0; yy <= iy1; yy++)
            {
                float dy = yy + 0.5f - y;
                var dy2 = Vector256.Create(dy * dy);
                float* row = light + yy * w;
                for (int xx = ix0; xx <= ix1; xx += 8)
                {
                    var px = Vector256.Create((float)xx) + lane;
                    var dx = px + half - vx;
                    var f = Vector256.Min((dx * dx + dy2) * vinv, edge);
                    var at = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(px, last).AsInt32(), Vector256.ConvertToInt32(f), none);
                    var v = Avx2.GatherVector256(table, at, 4);
                    float* p = row + xx;
                    (Vector256.Load(p) + v * vr).Store(p);
                    (Vector256.Load(p + n) + v * vg).Store(p + n);
                    (Vector256.Load(p + 2 * n) + v * vb).Store(p + 2 * n);
                }
            }
        }
    }

    /// <summary>The light shared by the four pixels nearest the point, by bilinear weights.</summary>
    private static void SplatPoint(float[] acc, int w, int n, float x, float y, float cr, float cg, float cb, int by0, int by1)
    {
        float fx = x - 0.5f, fy = y - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        for (int j = 0; j < 2; j++)
        {
            int yy = iy + j;
            if (yy < by0 || yy >= by1) continue;
            float wy = j == 0 ? 1 - ay : ay;
            for (int i = 0; i < 2; i++)
            {
                int xx = ix + i;
                if ((uint)xx >= (uint)w) continue;
                float v = wy * (i == 0 ? 1 - ax : ax);
                Add(acc, n, yy * w + xx, v, cr, cg, cb);
            }
        }
    }

    private void SplatLine(float[] acc, int k, int by0, int by1) =>
        SplatSegment(acc, _width, _width * _height, _lx0[k], _ly0[k], _lx1[k], _ly1[k], _li0[k], _li1[k], _lcr[k], _lcg[k], _lcb[k], by0, by1);

    /// <summary>A streak's two sides, half a pixel either side of its spine over the head half.</summary>
    private void SplatSides(float[] acc, int k, int by0, int by1)
    {
        float sx = _lx0[k], sy = _ly0[k], nx = _lnx[k], ny = _lny[k];
        float hx = sx + _lhx[k], hy = sy + _lhy[k];
        float cr = _lcr[k], cg = _lcg[k], cb = _lcb[k];
        int w = _width, n = _width * _height;
        for (int s = -1; s <= 1; s += 2)
            SplatSegment(acc, w, n, sx + nx * s, sy + ny * s, hx + nx * s, hy + ny * s, SideBrightness, 0f, cr, cg, cb, by0, by1);
    }

    /// <summary>An antialiased one-pixel line, brightness blended from i0 to i1, clipped to the band.</summary>
    private static void SplatSegment(float[] acc, int w, int n, float x0, float y0, float x1, float y1, float i0, float i1,
        float cr, float cg, float cb, int by0, int by1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        if (MathF.Abs(dx) >= MathF.Abs(dy))
        {
            float lo = MathF.Min(x0, x1), hi = MathF.Max(x0, x1);
            // limit x to where the line is within the band's rows
            if (MathF.Abs(dy) > 1e-6f)
            {
                float ta = (by0 - 1.5f - y0) / dy, tb = (by1 + 0.5f - y0) / dy;
                float xa = x0 + ta * dx, xb = x0 + tb * dx;
                lo = MathF.Max(lo, MathF.Min(xa, xb));
                hi = MathF.Min(hi, MathF.Max(xa, xb));
            }
            int xs = Math.Max(0, (int)MathF.Ceiling(lo - 0.5f)), xe = Math.Min(w - 1, (int)MathF.Floor(hi - 0.5f));
            float invDx = 1f / dx;
            for (int xx = xs; xx <= xe; xx++)
            {
                float t = (xx + 0.5f - x0) * invDx;
                float yf = y0 + t * dy - 0.5f;
                int iy = (int)MathF.Floor(yf);
                float f = yf - iy;
                float v = i0 + (i1 - i0) * t;
                if (iy >= by0 && iy < by1) Add(acc, n, iy * w + xx, v * (1 - f), cr, cg, cb);
                if (iy + 1 >= by0 && iy + 1 < by1) Add(acc, n, (iy + 1) * w + xx, v * f, cr, cg, cb);
            }
        }
        else
        {
            int ys = Math.Max(by0, (int)MathF.Ceiling(MathF.Min(y0, y1) - 0.5f));
            int ye = Math.Min(by1 - 1, (int)MathF.Floor(MathF.Max(y0, y1) - 0.5f));
            float invDy = 1f / dy;
            for (int yy = ys; yy <= ye; yy++)
            {
                float t = (yy + 0.5f - y0) * invDy;
                float xf = x0 + t * dx - 0.5f;
                int ix = (int)MathF.Floor(xf);
                float f = xf - ix;
                float v = i0 + (i1 - i0) * t;
                int row = yy * w;
                if (ix >= 0 && ix < w) Add(acc, n, row + ix, v * (1 - f), cr, cg, cb);
                if (ix + 1 >= 0 && ix + 1 < w) Add(acc, n, row + ix + 1, v * f, cr, cg, cb);
            }
        }
    }

    private static void Add(float[] acc, int n, int a, float v, float cr, float cg, float cb)
    {
        acc[a] += v * cr; acc[a + n] += v * cg; acc[a + 2 * n] += v * cb;
    }
}
