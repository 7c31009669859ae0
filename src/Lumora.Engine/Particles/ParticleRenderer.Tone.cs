using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>Tone-mapping: a band's light and its halos blended up, mapped into the texture, then cleared.</summary>
public sealed partial class ParticleRenderer
{
    // ---- a band, second pass: add the halos blended up, tone-map into the texture, clear ----

    /// <summary>Per thread: the halo rows a band reads, widened to full width (three planes a row).</summary>
    [ThreadStatic] private static float[]? _haloRows;

    private void ToneBand(int band)
    {
        var view = _view;
        int w = _width;
        int y0 = band << BandShift, y1 = Math.Min(_height, y0 + (1 << BandShift));
        var pixels = view.Texture.Pixels;
        bool bloom = BandBloom(view, band);
        bool expo = _exposureKeep > 0;
        if (_dotBinStart[band] == _dotBinStart[band + 1] && _lineBinStart[band] == _lineBinStart[band + 1] && !(expo && view.ExposureLit[band]))
        {
            if (view.BandDirty[band])
            {
                Array.Clear(pixels, y0 * w, (y1 - y0) * w);
                view.BandDirty[band] = false;
            }
            view.LitX0[band] = view.LitX1[band] = 0;
            if (bloom) ToneGlowOnly(view, band, y0, y1);
            return;
        }
        int n = w * _height;
        bool anyHalo = bloom || view.HaloDirty[band] || (band > 0 && view.HaloDirty[band - 1]) || (band + 1 < _bandCount && view.HaloDirty[band + 1]);
        int hh = view.HaloHeight;
        // halo rows this band's pixels blend between: one above its own, one below
        int hLo = Math.Max(0, (y0 >> HaloShift) - 1), hHi = Math.Min(hh - 1, ((y1 - 1) >> HaloShift) + 1);
        float[] up = _haloRows ?? [];
        if (anyHalo)
        {
            int need = (hHi - hLo + 1) * 3 * w;
            if (up.Length < need) _haloRows = up = new float[need];
            WidenHaloRows(view, hLo, hHi, up);
        }

        var acc = view.Accum;
        var accR = acc.AsSpan(0, n);
        var accG = acc.AsSpan(n, n);
        var accB = acc.AsSpan(2 * n, n);
        var outPx = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, int>(pixels.AsSpan());
        float whiten = Whiten;
        int vn = Vector<float>.Count;
        var one = Vector<float>.One;
        var k255 = new Vector<float>(255f);
        var half = new Vector<float>(0.5f);
        var vWhiten = new Vector<float>(whiten);
        var hotStart = new Vector<float>(HotStart);
        var alpha = new Vector<int>(unchecked((int)0xFF000000u));
        // the columns that came out lit: only they are drawn
        int litX0 = w, litX1 = 0;
        // long exposure: the past frames' light, faded, under this frame's; this frame's joins it
        var ex = expo ? view.Exposure : acc;
        var exR = ex.AsSpan(0, n);
        var exG = ex.AsSpan(n, n);
        var exB = ex.AsSpan(2 * n, n);
        float keep = _exposureKeep, exGain = ExposureGain;
        var vKeep = new Vector<float>(keep);
        var vGain = new Vector<float>(exGain);
        var vCap = new Vector<float>(ExposureCap);
        var vFloor = new Vector<float>(ExposureFloor);
        var exLit = Vector<float>.Zero;
        bool exLitTail = false;
        for (int y = y0; y < y1; y++)
        {
            float ly = (y + 0.5f) / HaloScale - 0.5f;
            int r0 = Math.Clamp((int)MathF.Floor(ly), 0, hh - 1);
            int r1 = Math.Min(r0 + 1, hh - 1);
            float fy = Math.Clamp(ly - r0, 0f, 1f);
            var vfy = new Vector<float>(fy);
            int a0 = (r0 - hLo) * 3 * w, a1 = (r1 - hLo) * 3 * w;
            int row = y * w;
            int x = 0;
            for (; x <= w - vn; x += vn)
            {
                int p = row + x;
                var r = new Vector<float>(accR.Slice(p));
                var g = new Vector<float>(accG.Slice(p));
                var b = new Vector<float>(accB.Slice(p));
                if (expo)
                {
                    var hr = new Vector<float>(exR.Slice(p)) * vKeep;
                    var hg = new Vector<float>(exG.Slice(p)) * vKeep;
                    var hb = new Vector<float>(exB.Slice(p)) * vKeep;
                    var nr = hr + r * vGain;
                    var ng = hg + g * vGain;
                    var nb = hb + b * vGain;
                    // a light that stands still burns in, but no brighter than hot
                    var nm = Vector.Max(nr, Vector.Max(ng, nb));
                    var lim = Vector.Min(one, vCap / Vector.Max(nm, vCap));
                    (nr * lim).CopyTo(exR.Slice(p));
                    (ng * lim).CopyTo(exG.Slice(p));
                    (nb * lim).CopyTo(exB.Slice(p));
                    exLit = Vector.Max(exLit, nm);
                    r += hr; g += hg; b += hb;
                }
                if (anyHalo)
                {
                    var t0 = new Vector<float>(up, a0 + x); var t1 = new Vector<float>(up, a1 + x);
                    r += t0 + (t1 - t0) * vfy;
                    t0 = new Vector<float>(up, a0 + w + x); t1 = new Vector<float>(up, a1 + w + x);
                    g += t0 + (t1 - t0) * vfy;
                    t0 = new Vector<float>(up, a0 + 2 * w + x); t1 = new Vector<float>(up, a1 + 2 * w + x);
                    b += t0 + (t1 - t0) * vfy;
                }
                // bright light keeps its hue; only light far past full turns white (the hot core)
                var mx = Vector.Max(r, Vector.Max(g, b));
                var k = one / Vector.Max(mx, one);
                var hot = Vector.Min(Vector.Max((mx - hotStart) * vWhiten, Vector<float>.Zero), one);
                r *= k; g *= k; b *= k;
                var ir = Vector.ConvertToInt32(Vector.Min(r + (one - r) * hot, one) * k255 + half);
                var ig = Vector.ConvertToInt32(Vector.Min(g + (one - g) * hot, one) * k255 + half);
                var ib = Vector.ConvertToInt32(Vector.Min(b + (one - b) * hot, one) * k255 + half);
                var rgb = ir | Vector.ShiftLeft(ig, 8) | Vector.ShiftLeft(ib, 16);
                (rgb | (alpha & Vector.GreaterThan(rgb, Vector<int>.Zero))).CopyTo(outPx.Slice(p));
                if (!Vector.EqualsAll(rgb, Vector<int>.Zero))
                {
                    if (x < litX0) litX0 = x;
                    if (x + vn > litX1) litX1 = x + vn;
                }
                Vector<float>.Zero.CopyTo(accR.Slice(p));
                Vector<float>.Zero.CopyTo(accG.Slice(p));
                Vector<float>.Zero.CopyTo(accB.Slice(p));
            }
            for (; x < w; x++)
            {
                int p = row + x;
                float r = accR[p], g = accG[p], b = accB[p];
                if (expo)
                {
                    float hr = exR[p] * keep, hg = exG[p] * keep, hb = exB[p] * keep;
                    float nr = hr + r * exGain, ng = hg + g * exGain, nb = hb + b * exGain;
                    float nm = MathF.Max(nr, MathF.Max(ng, nb));
                    float lim = nm > ExposureCap ? ExposureCap / nm : 1f;
                    exR[p] = nr * lim; exG[p] = ng * lim; exB[p] = nb * lim;
                    exLitTail |= nm >= ExposureFloor;
                    r += hr; g += hg; b += hb;
                }
                if (anyHalo)
                {
                    r += up[a0 + x] + (up[a1 + x] - up[a0 + x]) * fy;
                    g += up[a0 + w + x] + (up[a1 + w + x] - up[a0 + w + x]) * fy;
                    b += up[a0 + 2 * w + x] + (up[a1 + 2 * w + x] - up[a0 + 2 * w + x]) * fy;
                }
                accR[p] = accG[p] = accB[p] = 0;
                float mx = MathF.Max(r, MathF.Max(g, b));
                float k = 1f / MathF.Max(mx, 1f);
                float hot = Math.Clamp((mx - HotStart) * whiten, 0f, 1f);
                r *= k; g *= k; b *= k;
                uint ir = (uint)(MathF.Min(r + (1f - r) * hot, 1f) * 255f + 0.5f);
                uint ig = (uint)(MathF.Min(g + (1f - g) * hot, 1f) * 255f + 0.5f);
                uint ib = (uint)(MathF.Min(b + (1f - b) * hot, 1f) * 255f + 0.5f);
                uint rgb = ir | ig << 8 | ib << 16;
                pixels[p] = rgb == 0 ? 0u : rgb | 0xFF000000u;
                if (rgb != 0)
                {
                    if (x < litX0) litX0 = x;
                    if (x + 1 > litX1) litX1 = x + 1;
                }
            }
        }
        view.BandDirty[band] = true;
        view.LitX0[band] = Math.Min(litX0, litX1);
        view.LitX1[band] = litX1;
        if (expo)
        {
            bool lit = exLitTail || Vector.GreaterThanOrEqualAny(exLit, vFloor);
            // light too faint to show is dropped, so a band that faded out costs nothing again
            if (!lit)
                for (int c = 0; c < 3; c++) Array.Clear(view.Exposure, c * n + y0 * w, (y1 - y0) * w);
            view.ExposureLit[band] = lit;
        }
    }

    /// <summary>Halo rows lo…hi blended up to full width, three planes a row, into rows.</summary>
    private void WidenHaloRows(View view, int lo, int hi, float[] rows)
    {
        int w = _width, hw = view.HaloWidth, plane = hw * view.HaloHeight;
        var halo = view.Halo;
        var x0 = view.HaloX0;
        var x1 = view.HaloX1;
        var fx = view.HaloFx;
        for (int hr = lo; hr <= hi; hr++)
        {
            int o = (hr - lo) * 3 * w;
            // the glow, where it reaches, comes in with the halo row
            var row = HaloRowWithBloom(view, hr);
            var from = row ?? halo;
            for (int c = 0; c < 3; c++)
            {
                int src = row is null ? c * plane + hr * hw : c * hw, dst = o + c * w;
                for (int x = 0; x < w; x++)
                {
                    float a = from[src + x0[x]], b = from[src + x1[x]];
                    rows[dst + x] = a + (b - a) * fx[x];
                }
            }
        }
    }
}
