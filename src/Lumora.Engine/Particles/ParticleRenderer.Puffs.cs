namespace Lumora.Engine.Particles;

/// <summary>Soft puffs (smoke, haze): wide soft discs drawn as halos alone, lit by the glow of the
/// stars around them as the last splat left it in the bloom grid (a frame late, which nobody sees).</summary>
public sealed partial class ParticleRenderer
{
    /// <summary>Largest puff radius, in pixels at full resolution: a puff in front of the camera must
    /// not cost a frame.</summary>
    private const float MaxPuffRadius = 120f;

    private void ProjectPuff(ref int d, float sx, float sy, float r, float cr, float cg, float cb, float scatter)
    {
        r = MathF.Min(r, MaxPuffRadius * ResolutionScaleClamped);
        if (r < 2f) return;
        if (sx + r < 0 || sx - r > _width || sy + r < 0 || sy - r > _height) return;
        if (scatter > 0)
        {
            GlowAt(_view, sx, sy, out float gr, out float gg, out float gb);
            cr += gr * scatter; cg += gg * scatter; cb += gb * scatter;
        }
        if (cr + cg + cb < 1f / 512f) return;
        _dx[d] = sx; _dy[d] = sy; _dr[d] = -1f; _dh[d] = r;
        _dcr[d] = cr; _dcg[d] = cg; _dcb[d] = cb; _dg[d] = 1f;
        d++;
    }

    /// <summary>The finished glow of the view's last splat at a pixel (bilinear between cell centres;
    /// rows it did not light hold none).</summary>
    private static void GlowAt(View view, float x, float y, out float r, out float g, out float b)
    {
        r = g = b = 0;
        int bw = view.BloomW, bh = view.BloomH, plane = bw * bh;
        if (bw == 0) return;
        float fx = x * (1f / BloomCell) - 0.5f, fy = y * (1f / BloomCell) - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        var grid = view.BloomGrid;
        var lit = view.BloomRowLit;
        for (int j = 0; j < 2; j++)
        {
            int row = iy + j;
            if ((uint)row >= (uint)bh || !lit[row]) continue;
            float wy = j == 0 ? 1 - ay : ay;
            for (int i = 0; i < 2; i++)
            {
                int col = Math.Clamp(ix + i, 0, bw - 1);
                float v = wy * (i == 0 ? 1 - ax : ax);
                int o = row * bw + col;
                r += v * grid[o]; g += v * grid[o + plane]; b += v * grid[o + 2 * plane];
            }
        }
    }
}
