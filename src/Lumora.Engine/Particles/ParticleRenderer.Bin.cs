using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.InteropServices;

namespace Lumora.Engine.Particles;

/// <summary>Binning: the dots and lines sorted into bands of rows.</summary>
public sealed partial class ParticleRenderer
{
    // ---- binning into bands of rows: counts per chunk and band, a prefix, then a parallel fill ----

    /// <summary>The bands a dot's light reaches, worked out as the splat clips it: its core's rows, and
    /// its halo's rows at a quarter of the resolution (each band splats its own halo rows for all).
    /// A band outside the range would draw none of it. Packed:
    /// the first band in the low half, the last in the high half (first above last when none).</summary>
    internal static int DotBands(float y, float r, float dh, int maxBand)
    {
        int b0 = int.MaxValue, b1 = int.MinValue;
        if (r > 0)
        {
            // the disc's rows: floor(y − r) … (int)(y + r)
            b0 = Band(MathF.Floor(y - r), maxBand);
            b1 = Band(y + r, maxBand);
        }
        else if (r == 0)
        {
            // a point shared by two rows
            float fy = MathF.Floor(y - 0.5f);
            b0 = Band(fy, maxBand);
            b1 = Band(fy + 1, maxBand);
        }
        if (dh > 0)
        {
            const float inv = 1f / HaloScale;
            float hy = y * inv, hr = dh * inv, lo, hi;
            if (hr < 1f) { lo = MathF.Floor(hy - 0.5f); hi = lo + 1; }
            else { lo = MathF.Floor(hy - hr); hi = MathF.Floor(float.MaxNative(hy + hr, 0f)); }
            int h0 = HaloRowBand(lo, maxBand), h1 = HaloRowBand(hi, maxBand);
            if (h0 < b0) b0 = h0;
            if (h1 > b1) b1 = h1;
        }
        if (b1 < b0) { b0 = 1; b1 = 0; }
        return b0 | b1 << 16;
    }

    /// <summary><see cref="DotBands(float, float, float, int)"/> of each dot, a vector of dots at a time
    /// (the same sums, so the same bands).</summary>
    internal static void DotBands(ReadOnlySpan<float> y, ReadOnlySpan<float> r, ReadOnlySpan<float> dh, int maxBand, Span<int> bands)
    {
        int n = y.Length, i = 0;
        if (r.Length < n || dh.Length < n || bands.Length < n) throw new ArgumentException("spans shorter than the dots");
        if (Vector.IsHardwareAccelerated)
        {
            var zero = Vector<float>.Zero;
            var one = Vector<float>.One;
            var half = new Vector<float>(0.5f);
            var quarter = new Vector<float>(1f / HaloScale);
            var top = new Vector<int>(maxBand);
            ref float ry = ref MemoryMarshal.GetReference(y), rr = ref MemoryMarshal.GetReference(r), rh = ref MemoryMarshal.GetReference(dh);
            ref int rb = ref MemoryMarshal.GetReference(bands);
            for (int vn = Vector<float>.Count; i <= n - vn; i += vn)
            {
                var vy = Vector.LoadUnsafe(ref ry, (nuint)i);
                var vr = Vector.LoadUnsafe(ref rr, (nuint)i);
                var vh = Vector.LoadUnsafe(ref rh, (nuint)i);
                // the core's rows, or a point's two
                var disc = Vector.GreaterThan(vr, zero);
                var fy = Vector.Floor(vy - half);
                var b0 = BandRows(Vector.ConditionalSelect(disc, Vector.Floor(vy - vr), fy), 1 << 24, BandShift, top);
                var b1 = BandRows(Vector.ConditionalSelect(disc, vy + vr, fy + one), 1 << 24, BandShift, top);
                var core = disc | Vector.Equals(vr, zero);
                b0 = Vector.ConditionalSelect(core, b0, new Vector<int>(int.MaxValue));
                b1 = Vector.ConditionalSelect(core, b1, new Vector<int>(int.MinValue));
                // the halo's rows at a quarter of the resolution
                var hy = vy * quarter;
                var hr = vh * quarter;
                var small = Vector.LessThan(hr, one);
                var lo = Vector.ConditionalSelect(small, Vector.Floor(hy - half), Vector.Floor(hy - hr));
                var hi = Vector.ConditionalSelect(small, lo + one, Vector.Floor(Vector.MaxNative(hy + hr, zero)));
                var h0 = BandRows(lo, 1 << 22, BandShift - HaloShift, top);
                var h1 = BandRows(hi, 1 << 22, BandShift - HaloShift, top);
                var halo = Vector.GreaterThan(vh, zero);
                b0 = Vector.ConditionalSelect(halo, Vector.Min(b0, h0), b0);
                b1 = Vector.ConditionalSelect(halo, Vector.Max(b1, h1), b1);
                var none = Vector.LessThan(b1, b0);
                b0 = Vector.ConditionalSelect(none, Vector<int>.One, b0);
                b1 = Vector.ConditionalSelect(none, Vector<int>.Zero, b1);
                (b0 | Vector.ShiftLeft(b1, 16)).StoreUnsafe(ref rb, (nuint)i);
            }
        }
        for (; i < n; i++) bands[i] = DotBands(y[i], r[i], dh[i], maxBand);
    }

    /// <summary>The bands of rows (in rows of 1 &lt;&lt; shift pixels' bands), as <see cref="Band"/> and
    /// <see cref="HaloRowBand"/>: none below 0, the last one from far rows on; a row that is not a number in
    /// some band.</summary>
    private static Vector<int> BandRows(Vector<float> rows, int far, int shift, Vector<int> top)
    {
        var b = Vector.ConvertToInt32(Vector.MinNative(Vector.MaxNative(rows, Vector<float>.Zero), new Vector<float>(far)));
        return Vector.Min(Vector.Max(Vector.ShiftRightArithmetic(b, shift), Vector<int>.Zero), top);
    }

    /// <summary>The band of a halo row (clamped to the bands).</summary>
    private static int HaloRowBand(float row, int maxBand)
    {
        if (!(row > 0)) return 0;
        if (row >= 1 << 22) return maxBand;
        int b = (int)row >> (BandShift - HaloShift);
        return b > maxBand ? maxBand : b;
    }

    /// <summary>The bands a line from row y0 to row y1 reaches, packed as <see cref="DotBands"/>; a streak's
    /// spine also holds its two sides (drawn with it), which lie within 0.6 pixels of it.</summary>
    private static int LineBands(float y0, float y1, bool sides, int maxBand)
    {
        float m = sides ? 1.6f : 1f;
        return Band(float.MinNative(y0, y1) - m, maxBand) | Band(float.MaxNative(y0, y1) + m, maxBand) << 16;
    }

    /// <summary>Counts the chunk's dots and lines in each band they reach (their bands were worked out
    /// as they were projected).</summary>
    private void CountChunk(int ci, ref Chunk ch)
    {
        int nb = _bandCount;
        var dc = _chunkDotCounts.AsSpan(ci * nb, nb);
        var lc = _chunkLineCounts.AsSpan(ci * nb, nb);
        dc.Clear();
        lc.Clear();
        foreach (int r in _dotBand.AsSpan(ch.DotOffset, ch.Dots))
            for (int b = r & 0xFFFF, b1 = r >> 16; b <= b1; b++) dc[b]++;
        foreach (int r in _lineBand.AsSpan(ch.LineOffset, ch.Lines))
            for (int b = r & 0xFFFF, b1 = r >> 16; b <= b1; b++) lc[b]++;
    }

    /// <summary>The light the stars of the splat under way shed on the sky.</summary>
    private Color _starLight;

    /// <summary>Turns the per-chunk counts into write cursors, bands in order, chunks in order within a band.</summary>
    private void PrefixBins()
    {
        int nb = _bandCount;
        EnsureCap(ref _dotBinStart, nb + 1);
        EnsureCap(ref _lineBinStart, nb + 1);
        int sd = 0, sl = 0, dots = 0, lines = 0;
        float lr = 0, lg = 0, lb = 0;
        for (int c = 0; c < _chunkCount; c++)
        {
            ref var ch = ref _chunks[c];
            dots += ch.Dots; lines += ch.Lines;
            lr += ch.LightR; lg += ch.LightG; lb += ch.LightB;
        }
        // shown when the splat is finished: the sky of the frames the workers run beside reads it
        _starLight = new Color(lr, lg, lb, 1f);
        FinishBloomDeposits();
        PrepareHalos(_view);
        for (int b = 0; b < nb; b++)
        {
            _dotBinStart[b] = sd;
            _lineBinStart[b] = sl;
            for (int c = 0; c < _chunkCount; c++)
            {
                int i = c * nb + b;
                int n = _chunkDotCounts[i]; _chunkDotCounts[i] = sd; sd += n;
                n = _chunkLineCounts[i]; _chunkLineCounts[i] = sl; sl += n;
            }
        }
        _dotBinStart[nb] = sd;
        _lineBinStart[nb] = sl;
        // most dots and lines reach one band or two
        EnsureCap(ref _dotRecs, sd, 2 * _poolDots);
        EnsureCap(ref _lineRecs, sl, _poolLines + _poolLines / 2);
        _stats.Dots = dots;
        _stats.Lines = lines;
    }

    /// <summary>Jobs of the fill stage: the chunks', then the glow's rows.</summary>
    private int FillJobs => _chunkCount + BloomSumJobs;

    /// <summary>A dot as its bands read it: each band's dots lie one after another, so a band reads them
    /// in order instead of gathering each from eight arrays.</summary>
    internal struct DotRec
    {
        public float X, Y, R, H;
        public float Cr, Cg, Cb, Glow;
    }

    /// <summary>A line, as the projection writes it and (copied in a band's order) as its bands read it.
    /// A streak's spine with sides runs from full light at its head to none at its tail, so it keeps the
    /// sides' offset and head half where other lines keep their brightness at either end.</summary>
    internal struct LineRec
    {
        public float X0, Y0, X1, Y1;
        /// <summary>Red, green, blue, and 1 for a spine with sides (0 otherwise).</summary>
        public Vector128<float> Color;
        /// <summary>Sides: their offset (A, B) and head half (C, D). Otherwise: the brightness at either end (A, B).</summary>
        public float A, B, C, D;
    }

    private DotRec[] _dotRecs = [];
    private LineRec[] _lineRecs = [];

    private void FillChunk(int ci)
    {
        if (ci >= _chunkCount)
        {
            SumBloomRow(ci - _chunkCount);
            return;
        }
        ref var ch = ref _chunks[ci];
        int nb = _bandCount, o = ci * nb;
        var dc = _chunkDotCounts.AsSpan(o, nb);
        var lc = _chunkLineCounts.AsSpan(o, nb);
        FillDots(ch.DotOffset, ch.Dots, dc);
        FillLines(ch.LineOffset, ch.Lines, lc);
    }

    private void FillDots(int at, int n, Span<int> cursor)
    {
        var bands = _dotBand.AsSpan(at, n);
        var x = _dx.AsSpan(at, n); var y = _dy.AsSpan(at, n); var r = _dr.AsSpan(at, n); var h = _dh.AsSpan(at, n);
        var cr = _dcr.AsSpan(at, n); var cg = _dcg.AsSpan(at, n); var cb = _dcb.AsSpan(at, n); var g = _dg.AsSpan(at, n);
        var recs = _dotRecs;
        for (int k = 0; k < bands.Length; k++)
        {
            int bb = bands[k];
            var rec = new DotRec
            {
                X = x[k], Y = y[k], R = r[k], H = h[k],
                Cr = cr[k], Cg = cg[k], Cb = cb[k], Glow = g[k],
            };
            for (int b = bb & 0xFFFF, b1 = bb >> 16; b <= b1; b++) recs[cursor[b]++] = rec;
        }
    }

    private void FillLines(int at, int n, Span<int> cursor)
    {
        var bands = _lineBand.AsSpan(at, n);
        var lines = _lines.AsSpan(at, n);
        var recs = _lineRecs;
        for (int k = 0; k < bands.Length; k++)
        {
            int bb = bands[k];
            for (int b = bb & 0xFFFF, b1 = bb >> 16; b <= b1; b++) recs[cursor[b]++] = lines[k];
        }
    }

    private static int Band(float y, int maxBand)
    {
        if (!(y > 0)) return 0;
        if (y >= 1 << 24) return maxBand;
        int b = (int)y >> BandShift;
        return b > maxBand ? maxBand : b;
    }
}
