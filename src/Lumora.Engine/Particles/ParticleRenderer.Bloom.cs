using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Lumora.Engine.Particles;

/// <summary>
/// Bloom: the glow of the air and the lens around bright light. Each chunk of the projection drops its
/// stars' light into a coarse grid of its own (a cell a band high), so the threads need no locks; the
/// prefix step sums the grids; each band's splat then blurs its own row of the sum, down and across, at
/// two widths (a tight glow and a wide one) with a soft limit; and the tone pass adds the glow, blended
/// up, to the halos. The glow thus rides the splat's stages and adds no wait between them.
/// </summary>
public sealed partial class ParticleRenderer
{
    /// <summary>Pixels a bloom cell spans (a band's height).</summary>
    private const int BloomCell = 1 << BandShift;
    /// <summary>Box radii (in cells) of the tight and the wide glow; each is run three times, near a Gaussian.</summary>
    private const int BloomNarrow = 1, BloomWide = 3;
    /// <summary>Share of the glow in the tight blur; the rest spreads wide.</summary>
    private const float BloomTight = 0.55f;
    /// <summary>Glow light per pixel where the soft limit halves it: many bursts at once haze the sky
    /// rather than wash it white.</summary>
    private const float BloomKnee = 0.3f;
    /// <summary>Glow below this adds nothing visible (under half a step of eight bits).</summary>
    private const float BloomFloor = 1f / 640f;

    /// <summary>The camera's bloom for the splat under way (0 off).</summary>
    private float _bloom;
    /// <summary>Some band dropped light into the grid this splat.</summary>
    private bool _bloomAny;

    /// <summary>Per thread: a halo row with the glow added, at halo width (four floats a pixel).</summary>
    [ThreadStatic] private static float[]? _bloomRow;
    /// <summary>Per thread: the cells of the glow a halo row blends between (four floats a cell).</summary>
    [ThreadStatic] private static float[]? _bloomCells;
    /// <summary>Per thread: a row of the glow being blurred, and its scratch.</summary>
    [ThreadStatic] private static float[]? _bloomCol;

    private static void SizeBloom(View view)
    {
        int bw = (view.Width + BloomCell - 1) / BloomCell, bh = view.BandDirty.Length;
        view.BloomW = bw;
        view.BloomH = bh;
        view.BloomSum = new float[bh * bw * 3];
        view.BloomSumLo = int.MaxValue;
        view.BloomSumHi = -1;
        view.BloomGrid = new float[bh * bw * 3];
        view.BloomRowLit = new bool[bh];
        view.BloomX0 = new int[bh];
        view.BloomX1 = new int[bh];
        int hw = view.HaloWidth;
        view.BloomHx0 = new int[hw];
        view.BloomHx1 = new int[hw];
        view.BloomHfx = new float[hw];
        for (int x = 0; x < hw; x++)
        {
            float cx = (x + 0.5f) * HaloScale / BloomCell - 0.5f;
            int x0 = (int)MathF.Floor(cx);
            view.BloomHfx[x] = cx - x0;
            view.BloomHx0[x] = x0;
            view.BloomHx1[x] = x0 + 1;
        }
    }

    // ---- in the projection: each chunk drops its stars' light into a grid of its own ----

    /// <summary>Grids of the chunks (a grid a chunk, three planes), the rows each chunk's grid holds light
    /// in (so only those are cleared and summed), and the grid size they were laid out for.</summary>
    private float[] _bloomChunks = [];
    private int[] _bloomChunkLo = [], _bloomChunkHi = [];
    private int _bloomGridLen;

    /// <summary>Sizes the chunks' grids for this splat (in the gather, before the projection).</summary>
    private void PrepareBloom(View view)
    {
        _bloomAny = false;
        if (_bloom <= 0) return;
        int len = view.BloomW * view.BloomH * 3;
        if (len != _bloomGridLen)
        {
            // a camera of another size: every grid starts clean in the new layout
            Array.Clear(_bloomChunks);
            Array.Fill(_bloomChunkLo, int.MaxValue);
            Array.Fill(_bloomChunkHi, -1);
            _bloomGridLen = len;
        }
        int n = Math.Max(_chunkCount, _poolChunks);
        if (_bloomChunkLo.Length < n)
        {
            int old = _bloomChunkLo.Length, cap = Math.Max(n, old + old / 2);
            Array.Resize(ref _bloomChunkLo, cap);
            Array.Resize(ref _bloomChunkHi, cap);
            Array.Fill(_bloomChunkLo, int.MaxValue, old, cap - old);
            Array.Fill(_bloomChunkHi, -1, old, cap - old);
        }
        if (_bloomChunks.Length < n * len) Array.Resize(ref _bloomChunks, Math.Max(n * len, _bloomChunks.Length + _bloomChunks.Length / 2));
    }

    /// <summary>Clears the rows the chunk's grid lit last time (in its projection).</summary>
    private void ClearChunkBloom(int ci)
    {
        if (_bloom <= 0) return;
        int lo = _bloomChunkLo[ci], hi = _bloomChunkHi[ci];
        if (hi < lo) return;
        var view = _view;
        int bw = view.BloomW, plane = bw * view.BloomH, o = ci * _bloomGridLen;
        for (int c = 0; c < 3; c++) Array.Clear(_bloomChunks, o + c * plane + lo * bw, (hi - lo + 1) * bw);
        _bloomChunkLo[ci] = int.MaxValue;
        _bloomChunkHi[ci] = -1;
    }

    /// <summary>A star's light (its core and its lines) shared bilinearly by the four cells nearest it,
    /// in a chunk's grid at o (which holds bw × bh cells in three planes); the rows it reached, the first
    /// in the low half and the last in the high half (0xFFFF and 0 when none).</summary>
    private static int Deposit(float[] grid, int o, int bw, int bh, float x, float y, float cr, float cg, float cb)
    {
        int plane = bw * bh;
        float fx = x * (1f / BloomCell) - 0.5f, fy = y * (1f / BloomCell) - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        if ((uint)ix < (uint)(bw - 1) && (uint)iy < (uint)(bh - 1))
        {
            // all four cells inside (nearly every star): no tests per cell, the grid checked once
            if ((uint)o > (uint)(grid.Length - 3 * plane)) throw new ArgumentOutOfRangeException(nameof(o));
            float w00 = (1 - ay) * (1 - ax), w01 = (1 - ay) * ax, w10 = ay * (1 - ax), w11 = ay * ax;
            ref float c = ref At(grid, o + iy * bw + ix);
            Spread(ref c, w00, w01, cr); Spread(ref Unsafe.Add(ref c, bw), w10, w11, cr);
            c = ref Unsafe.Add(ref c, plane);
            Spread(ref c, w00, w01, cg); Spread(ref Unsafe.Add(ref c, bw), w10, w11, cg);
            c = ref Unsafe.Add(ref c, plane);
            Spread(ref c, w00, w01, cb); Spread(ref Unsafe.Add(ref c, bw), w10, w11, cb);
            return iy | (iy + 1) << 16;
        }
        int lo = 0xFFFF, hi = 0;
        for (int j = 0; j < 2; j++)
        {
            int row = iy + j;
            if ((uint)row >= (uint)bh) continue;
            float wy = j == 0 ? 1 - ay : ay;
            int ro = o + row * bw;
            bool hit = false;
            for (int i = 0; i < 2; i++)
            {
                int xx = ix + i;
                if ((uint)xx >= (uint)bw) continue;
                float v = wy * (i == 0 ? 1 - ax : ax);
                grid[ro + xx] += v * cr;
                grid[ro + plane + xx] += v * cg;
                grid[ro + 2 * plane + xx] += v * cb;
                hit = true;
            }
            if (!hit) continue;
            if (row < lo) lo = row;
            if (row > hi) hi = row;
        }
        return lo | hi << 16;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Spread(ref float cell, float wa, float wb, float c)
    {
        cell += wa * c;
        Unsafe.Add(ref cell, 1) += wb * c;
    }

    /// <summary>After the projection (in the prefix step, one thread): the rows the chunks' grids lit, and
    /// whether any light was dropped at all. The sum itself is made in the fill stage, a row a job
    /// (<see cref="SumBloomRow"/>): with a chunk for each of a show's many small pools, one thread summing
    /// them all held up the others.</summary>
    private void FinishBloomDeposits()
    {
        _bloomAny = false;
        if (_bloom <= 0) return;
        var view = _view;
        int lo = int.MaxValue, hi = -1;
        for (int ci = 0; ci < _chunkCount; ci++)
        {
            int cl = _bloomChunkLo[ci], chh = _bloomChunkHi[ci];
            if (chh < cl) continue;
            lo = Math.Min(lo, cl);
            hi = Math.Max(hi, chh);
        }
        _bloomClearLo = view.BloomSumLo;
        _bloomClearHi = view.BloomSumHi;
        view.BloomSumLo = lo;
        view.BloomSumHi = hi;
        _bloomAny = hi >= lo;
    }

    /// <summary>The rows of the sum the splat before lit, cleared as they are summed again.</summary>
    private int _bloomClearLo, _bloomClearHi;

    /// <summary>Jobs of the fill stage that sum the glow: a row of the grid each (none with the glow off).</summary>
    private int BloomSumJobs => _bloom > 0 ? _view.BloomH : 0;

    /// <summary>Row row of the chunks' grids summed, in chunk order (a fill stage job).</summary>
    private void SumBloomRow(int row)
    {
        var view = _view;
        bool was = row >= _bloomClearLo && row <= _bloomClearHi, lit = row >= view.BloomSumLo && row <= view.BloomSumHi;
        if (!was && !lit) return;
        int bw = view.BloomW, plane = bw * view.BloomH;
        var sum = view.BloomSum;
        for (int c = 0; c < 3; c++) Array.Clear(sum, c * plane + row * bw, bw);
        if (!lit) return;
        var grids = _bloomChunks;
        for (int ci = 0; ci < _chunkCount; ci++)
        {
            if (row < _bloomChunkLo[ci] || row > _bloomChunkHi[ci]) continue;
            for (int c = 0; c < 3; c++)
            {
                int o = c * plane + row * bw;
                AddInto(sum.AsSpan(o, bw), grids.AsSpan(ci * _bloomGridLen + o, bw));
            }
        }
    }

    private static void AddInto(Span<float> dst, ReadOnlySpan<float> src)
    {
        int i = 0, vn = System.Numerics.Vector<float>.Count;
        for (; i <= dst.Length - vn; i += vn)
            (new System.Numerics.Vector<float>(dst.Slice(i)) + new System.Numerics.Vector<float>(src.Slice(i))).CopyTo(dst.Slice(i));
        for (; i < dst.Length; i++) dst[i] += src[i];
    }

    // ---- the blur: rows (their sum from the bands, then horizontal), then columns (vertical, limit) ----

    /// <summary>The glow kernels down the rows (tight, wide): three boxes of radius r, and the tight one
    /// run through three of the wide radius; taps from −reach to +reach.</summary>
    private static readonly float[] NarrowKernel = BoxKernel([BloomNarrow, BloomNarrow, BloomNarrow]);
    private static readonly float[] WideKernel = BoxKernel([BloomNarrow, BloomNarrow, BloomNarrow, BloomWide, BloomWide, BloomWide]);

    private static float[] BoxKernel(int[] radii)
    {
        int reach = 0;
        foreach (int r in radii) reach += r;
        var k = new float[2 * reach + 1];
        k[reach] = 1;
        var t = new float[k.Length];
        foreach (int r in radii)
        {
            BoxBlur(k, t, r);
            t.CopyTo(k, 0);
        }
        return k;
    }

    /// <summary>In band row's splat: its row of the finished glow, from the summed grid (down through the
    /// rows near it, then across), softly limited, and whether it is lit.</summary>
    private void BloomRow(int row)
    {
        var view = _view;
        view.BloomRowLit[row] = false;
        if (_bloom <= 0 || !_bloomAny) return;
        int wReach = WideKernel.Length / 2, nReach = NarrowKernel.Length / 2;
        int lo = view.BloomSumLo, hi = view.BloomSumHi;
        if (row < lo - wReach || row > hi + wReach) return;
        int bw = view.BloomW, bh = view.BloomH, plane = bw * bh;
        var tmp = ColumnScratch(view);
        var near = tmp.AsSpan(0, bw);
        var far = tmp.AsSpan(bw, bw);
        var acc = tmp.AsSpan(2 * bw, bw);
        var s = tmp.AsSpan(3 * bw, bw);
        var sum = view.BloomSum;
        var grid = view.BloomGrid;
        for (int c = 0; c < 3; c++)
        {
            Down(sum, c * plane, bw, row, lo, hi, NarrowKernel, nReach, near);
            Down(sum, c * plane, bw, row, lo, hi, WideKernel, wReach, far);
            BoxBlur3(near, acc, s, BloomNarrow);
            acc.CopyTo(near);
            BoxBlur3(far, acc, s, BloomNarrow);
            BoxBlur3(acc, far, s, BloomWide);
            var dst = grid.AsSpan(c * plane + row * bw, bw);
            for (int x = 0; x < bw; x++) dst[x] = BloomTight * near[x] + (1 - BloomTight) * far[x];
        }
        int x0 = bw, x1 = 0;
        for (int x = 0; x < bw; x++)
        {
            int o = row * bw + x;
            float r = grid[o], g = grid[o + plane], b = grid[o + 2 * plane];
            float m = MathF.Max(r, MathF.Max(g, b));
            if (m < BloomFloor) continue;
            float k = BloomKnee / (BloomKnee + m);
            grid[o] = r * k; grid[o + plane] = g * k; grid[o + 2 * plane] = b * k;
            if (x < x0) x0 = x;
            x1 = x + 1;
        }
        view.BloomRowLit[row] = x1 > x0;
        view.BloomX0[row] = x0;
        view.BloomX1[row] = x1;
    }

    /// <summary>One plane's row of the sum blurred down: the kernel over the rows near it that hold light.</summary>
    private static void Down(float[] sum, int planeAt, int bw, int row, int lo, int hi, float[] kernel, int reach, Span<float> dst)
    {
        dst.Clear();
        int vn = System.Numerics.Vector<float>.Count;
        for (int y = Math.Max(lo, row - reach), ye = Math.Min(hi, row + reach); y <= ye; y++)
        {
            float k = kernel[y - row + reach];
            var src = sum.AsSpan(planeAt + y * bw, bw);
            var vk = new System.Numerics.Vector<float>(k);
            int x = 0;
            for (; x <= bw - vn; x += vn)
                (new System.Numerics.Vector<float>(dst.Slice(x)) + new System.Numerics.Vector<float>(src.Slice(x)) * vk).CopyTo(dst.Slice(x));
            for (; x < bw; x++) dst[x] += src[x] * k;
        }
    }

    private static float[] ColumnScratch(View view)
    {
        // one size for both users, so a thread's scratch never grows again
        int n = 4 * Math.Max(view.BloomW, view.HaloWidth);
        var a = _bloomCol;
        if (a is null || a.Length < n) _bloomCol = a = new float[n];
        return a;
    }

    /// <summary>Three passes of a box of radius r over src into dst (zero beyond the ends); the two may be
    /// the same span; scratch is as long.</summary>
    private static void BoxBlur3(Span<float> src, Span<float> dst, Span<float> scratch, int r)
    {
        BoxBlur(src, scratch, r);
        BoxBlur(scratch, dst, r);
        dst.CopyTo(scratch);
        BoxBlur(scratch, dst, r);
    }

    private static void BoxBlur(ReadOnlySpan<float> src, Span<float> dst, int r)
    {
        int n = src.Length;
        float inv = 1f / (2 * r + 1);
        float sum = 0;
        for (int i = 0; i < r && i < n; i++) sum += src[i];
        for (int i = 0; i < n; i++)
        {
            if (i + r < n) sum += src[i + r];
            if (i - r - 1 >= 0) sum -= src[i - r - 1];
            dst[i] = sum * inv;
        }
    }

    // ---- in the tone pass: the glow under a band, added to the halo rows it blends up ----

    /// <summary>Some glow reaches the band's pixels.</summary>
    private bool BandBloom(View view, int band)
    {
        if (_bloom <= 0 || !_bloomAny) return false;
        var lit = view.BloomRowLit;
        return lit[band] || (band > 0 && lit[band - 1]) || (band + 1 < lit.Length && lit[band + 1]);
    }

    /// <summary>The columns the glow under a band can light (at the given scale: 1 pixels, HaloScale
    /// halo columns): a cell blends into the halo columns around it and those into the pixels around
    /// them; beyond, the glow is too faint to show.</summary>
    private static void GlowReach(View view, int band, int scale, out int x0, out int x1)
    {
        x0 = int.MaxValue; x1 = int.MinValue;
        for (int r = Math.Max(0, band - 1), re = Math.Min(view.BloomH - 1, band + 1); r <= re; r++)
        {
            if (!view.BloomRowLit[r]) continue;
            x0 = Math.Min(x0, view.BloomX0[r]);
            x1 = Math.Max(x1, view.BloomX1[r]);
        }
        if (x1 < x0) { x0 = x1 = 0; return; }
        x0 = (x0 - 1) * BloomCell / scale;
        x1 = (x1 + 1) * BloomCell / scale;
    }

    /// <summary>Per thread: the glow of the halo rows a glow-only band blends between (four floats a pixel).</summary>
    [ThreadStatic] private static float[]? _glowRows;

    /// <summary>A band where nothing was splatted but the glow reaches: its pixels are the glow alone,
    /// blended up from the halo rows, written only over the columns it lights (the band is clear).
    /// The glow stays far below full light, so it needs no tone curve.</summary>
    private unsafe void ToneGlowOnly(View view, int band, int y0, int y1)
    {
        int w = _width, hw = view.HaloWidth, hh = view.HaloHeight;
        int hLo = Math.Max(0, (y0 >> HaloShift) - 1), hHi = Math.Min(hh - 1, ((y1 - 1) >> HaloShift) + 1);
        int rows = hHi - hLo + 1;
        var buf = _glowRows;
        if (buf is null || buf.Length < rows * 4 * hw) _glowRows = buf = new float[rows * 4 * hw];
        // only the halo columns the glow reaches can be lit; a few either side are read as well
        GlowReach(view, band, HaloScale, out int reach0, out int reach1);
        reach0 = Math.Max(0, reach0);
        reach1 = Math.Min(hw, reach1);
        int gx0 = Math.Max(0, reach0 - 4), gx1 = Math.Min(hw, reach1 + 4);
        int lo = hw, hi = -1;
        for (int hr = hLo; hr <= hHi; hr++)
        {
            var row = HaloRowWithBloom(view, hr, gx0, gx1, null);
            var dst = buf.AsSpan((hr - hLo) * 4 * hw, 4 * hw);
            if (row is null) { dst.Slice(4 * gx0, 4 * (gx1 - gx0)).Clear(); continue; }
            row.AsSpan(4 * gx0, 4 * (gx1 - gx0)).CopyTo(dst.Slice(4 * gx0));
            var floor = Vector128.Create(BloomFloor);
            for (int x = reach0; x < reach1; x++)
            {
                if (!Vector128.GreaterThanOrEqualAny(Vector128.Create(buf, (hr - hLo) * 4 * hw + 4 * x), floor)) continue;
                if (x < lo) lo = x;
                hi = x;
            }
        }
        if (hi < lo) return;
        // pixels whose halo columns reach the lit ones
        int xs = Math.Max(0, (lo - 1) * HaloScale), xe = Math.Min(w, (hi + 2) * HaloScale);
        int cLo = Math.Max(0, lo - 1), cHi = Math.Min(hw - 1, hi + 1);
        var pixels = view.Texture.Pixels;
        var line = ColumnScratch(view);
        int litX0 = w, litX1 = 0;
        bool four = System.Runtime.Intrinsics.X86.Sse41.IsSupported;
        for (int y = y0; y < y1; y++)
        {
            float ly = (y + 0.5f) / HaloScale - 0.5f;
            int r0 = Math.Clamp((int)MathF.Floor(ly), 0, hh - 1);
            int r1 = Math.Min(r0 + 1, hh - 1);
            float fy = Math.Clamp(ly - r0, 0f, 1f);
            int a0 = (r0 - hLo) * 4 * hw, a1 = (r1 - hLo) * 4 * hw;
            // the row's glow at halo width first (with the columns either side, which the end pixels
            // blend toward), then each pixel blends two of those
            var vfy = Vector128.Create(fy);
            for (int x = 4 * Math.Max(0, cLo - 1), xEnd = 4 * Math.Min(hw - 1, cHi + 1); x <= xEnd; x += 4)
            {
                var t = Vector128.Create(buf, a0 + x);
                (t + (Vector128.Create(buf, a1 + x) - t) * vfy).CopyTo(line, x);
            }
            int o = y * w;
            // between the centres of halo columns k and k + 1 the glow is a straight line: four pixels
            // stepped along it (the first two and last two pixels of the row hold the end columns)
            fixed (float* glow = line)
            fixed (uint* px = pixels)
            {
                var one = Vector128<float>.One;
                for (int k = Math.Max(-1, cLo - 1); k <= cHi && k < hw; k++)
                {
                    int ka = Math.Max(k, 0), kb = Math.Min(k + 1, hw - 1);
                    // the three channels side by side (the fourth is zero)
                    var v = Vector128.Load(glow + 4 * ka);
                    var d = (Vector128.Load(glow + 4 * kb) - v) * Vector128.Create(0.25f);
                    v += d * Vector128.Create(0.5f);
                    if (k < 0 || k + 1 >= hw) { v = Vector128.Load(glow + 4 * ka); d = Vector128<float>.Zero; }
                    int p = k * HaloScale + HaloScale / 2;
                    if (four && k >= 0 && k + 1 < hw && p >= xs && p + HaloScale <= xe)
                    {
                        GlowFour(px + o + p, v, d, p, ref litX0, ref litX1);
                        continue;
                    }
                    for (int j = 0; j < HaloScale; j++, p++, v += d)
                    {
                        if (p < xs || p >= xe) continue;
                        var i = Vector128.ConvertToInt32Native(Vector128.MinNative(v, one) * Vector128.Create(255f) + Vector128.Create(0.5f));
                        uint rgb = (uint)i.GetElement(0) | (uint)i.GetElement(1) << 8 | (uint)i.GetElement(2) << 16;
                        if (rgb == 0) continue;
                        px[o + p] = rgb | 0xFF000000u;
                        if (p < litX0) litX0 = p;
                        if (p + 1 > litX1) litX1 = p + 1;
                    }
                }
            }
        }
        if (litX1 <= litX0) return;
        view.BandDirty[band] = true;
        view.LitX0[band] = litX0;
        view.LitX1[band] = litX1;
    }

    /// <summary>Halo row hr (at halo width, four floats a pixel; from halo on, none when null) with the glow
    /// added over columns x0…x1 (not included), or null when no glow reaches it.</summary>
    private unsafe float[]? HaloRowWithBloom(View view, int hr, int hx0, int hx1, float* halo)
    {
        if (_bloom <= 0 || !_bloomAny) return null;
        int bw = view.BloomW, bh = view.BloomH, plane = bw * bh;
        float cy = (hr + 0.5f) * HaloScale / BloomCell - 0.5f;
        int r0 = (int)MathF.Floor(cy), r1 = r0 + 1;
        float fy = cy - r0;
        var lit = view.BloomRowLit;
        bool l0 = (uint)r0 < (uint)bh && lit[r0], l1 = (uint)r1 < (uint)bh && lit[r1];
        if (!l0 && !l1) return null;
        float w0 = l0 ? 1 - fy : 0, w1 = l1 ? fy : 0;
        int o0 = l0 ? r0 * bw : 0, o1 = l1 ? r1 * bw : 0;
        int hw = view.HaloWidth;
        var row = _bloomRow;
        if (row is null || row.Length < 4 * hw) _bloomRow = row = new float[4 * hw];
        var grid = view.BloomGrid;
        var x0 = view.BloomHx0;
        var x1 = view.BloomHx1;
        var fx = view.BloomHfx;
        // the cells these columns blend between, blended down to the row first (a cell each, its three
        // channels side by side, none beyond the grid's ends)
        var cells = _bloomCells;
        if (cells is null || cells.Length < 4 * (bw + 2)) _bloomCells = cells = new float[4 * (bw + 2)];
        int ca = Math.Max(0, x0[hx0]), cb = Math.Min(bw - 1, x1[hx1 - 1]);
        fixed (float* cell = cells, dst = row)
        {
            float* at = cell + 4; // cell -1 is at 0
            new Span<float>(cell, 4).Clear();
            new Span<float>(at + 4 * bw, 4).Clear();
            for (int a = ca; a <= cb; a++)
            {
                at[4 * a] = grid[o0 + a] * w0 + grid[o1 + a] * w1;
                at[4 * a + 1] = grid[plane + o0 + a] * w0 + grid[plane + o1 + a] * w1;
                at[4 * a + 2] = grid[2 * plane + o0 + a] * w0 + grid[2 * plane + o1 + a] * w1;
                at[4 * a + 3] = 0;
            }
            for (int x = hx0; x < hx1; x++)
            {
                var va = Vector128.Load(at + 4 * x0[x]);
                var vb = Vector128.Load(at + 4 * x1[x]);
                var h = halo != null ? Vector128.Load(halo + 4 * x) : Vector128<float>.Zero;
                (h + va + (vb - va) * Vector128.Create(fx[x])).Store(dst + 4 * x);
            }
        }
        return row;
    }
}
