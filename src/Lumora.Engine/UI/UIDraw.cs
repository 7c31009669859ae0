using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Shared drawing helpers: nine-slice, soft rounded panels, radial fills.</summary>
public static class UIDraw
{
    private const int RoundRadius = 64, RoundFlat = 8, RoundSize = RoundRadius * 2 + RoundFlat;
    private static Texture2D? _round;
    private static readonly Vector2[] FanPoints = new Vector2[24];
    private static readonly Vector2[] FanUvs = new Vector2[24];
    private static readonly Vector2[] Perimeter = new Vector2[8];

    /// <summary>A white rounded square with soft (anti-aliased) corners, for nine-slicing.</summary>
    public static Texture2D RoundedTexture => _round ??= MakeRound();

    private static Texture2D MakeRound()
    {
        var t = new Texture2D(RoundSize, RoundSize) { Name = "ui-rounded" };
        for (int y = 0; y < RoundSize; y++)
            for (int x = 0; x < RoundSize; x++)
            {
                float cx = Math.Clamp(x + 0.5f, RoundRadius, RoundRadius + RoundFlat);
                float cy = Math.Clamp(y + 0.5f, RoundRadius, RoundRadius + RoundFlat);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Math.Clamp(RoundRadius - d + 0.5f, 0f, 1f);
                t.Pixels[y * RoundSize + x] = 0x00FFFFFFu | (uint)(a * 255 + 0.5f) << 24;
            }
        t.Apply();
        return t;
    }

    /// <summary>Flips texture coordinates for a mirrored (negative) scale.</summary>
    internal static RectF Mirror(RectF uv, Vector2 scale)
    {
        if (scale.X < 0) uv = new RectF(uv.X + uv.Width, uv.Y, -uv.Width, uv.Height);
        if (scale.Y < 0) uv = new RectF(uv.X, uv.Y + uv.Height, uv.Width, -uv.Height);
        return uv;
    }

    public static void RoundedRect(IGraphics g, RectF dest, float radiusPx, Color color)
    {
        float r = MathF.Min(radiusPx, MathF.Min(dest.Width, dest.Height) * 0.5f);
        var border = new Vector4(RoundRadius, RoundRadius, RoundRadius, RoundRadius);
        NineSlice(g, RoundedTexture, RectF.Unit, border, new Vector4(r, r, r, r), dest, color);
    }

    /// <summary>Nine parts: the corners keep their size on screen (borderPx: left, bottom, right, top),
    /// the edges stretch along one axis and the middle along both.</summary>
    public static void NineSlice(IGraphics g, Texture2D tex, RectF uv, Vector4 texBorder, Vector4 borderPx, RectF dest, Color color)
    {
        float l = borderPx.X, b = borderPx.Y, r = borderPx.Z, t = borderPx.W;
        // shrink the borders when the box is smaller than them
        float sx = l + r > dest.Width && l + r > 0 ? dest.Width / (l + r) : 1f;
        float sy = t + b > dest.Height && t + b > 0 ? dest.Height / (t + b) : 1f;
        l *= sx; r *= sx; t *= sy; b *= sy;
        float ul = texBorder.X / tex.Width, ub = texBorder.Y / tex.Height, ur = texBorder.Z / tex.Width, ut = texBorder.W / tex.Height;
        Span<float> xs = [dest.X, dest.X + l, dest.Right - r, dest.Right];
        Span<float> ys = [dest.Y, dest.Y + t, dest.Bottom - b, dest.Bottom];
        Span<float> us = [uv.X, uv.X + ul, uv.X + uv.Width - ur, uv.X + uv.Width];
        Span<float> vs = [uv.Y, uv.Y + ut, uv.Y + uv.Height - ub, uv.Y + uv.Height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
                if (w <= 0.001f || h <= 0.001f) continue;
                g.DrawTexture(tex, new RectF(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]),
                    new RectF(xs[i], ys[j], w, h), color, BlendMode.Alpha);
            }
    }

    /// <summary>A pie of the box from the origin side, as triangles from the centre (exact at the corners).</summary>
    internal static void RadialFill(UIDrawContext ctx, Texture2D? tex, RectF uv, Rect r, float fill, int origin, bool clockwise, Color color)
    {
        if (fill >= 0.9999f)
        {
            if (tex is null) ctx.Graphics.DrawRect(ctx.ToTopLeft(r), color);
            else ctx.Graphics.DrawTexture(tex, uv, ctx.ToTopLeft(r), color, BlendMode.Alpha);
            return;
        }
        // angles in the y-up plane: bottom −90°, right 0°, top 90°, left 180°
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f } * MathX.Deg2Rad;
        float sweep = fill * MathF.PI * 2 * (clockwise ? -1 : 1);
        var c = r.Center;
        int n = 0;
        Perimeter[n++] = Edge(r, start);
        // the box corners inside the sweep, in sweep order
        for (int k = 0; k < 4; k++)
        {
            float a = CornerAngle(r, k, start, clockwise);
            float rel = clockwise ? start - a : a - start;
            if (rel > 0 && rel < MathF.Abs(sweep)) Perimeter[n++] = Edge(r, a);
        }
        Perimeter[n++] = Edge(r, start + sweep);
        int m = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            Put(ref m, c, r, uv, ctx);
            Put(ref m, Perimeter[i], r, uv, ctx);
            Put(ref m, Perimeter[i + 1], r, uv, ctx);
        }
        ctx.Graphics.DrawTriangles(tex, FanPoints.AsSpan(0, m), FanUvs.AsSpan(0, m), color);
    }

    private static void Put(ref int m, Vector2 p, Rect r, RectF uv, UIDrawContext ctx)
    {
        float fx = (p.X - r.XMin) / r.Width, fy = (r.YMax - p.Y) / r.Height;
        FanPoints[m] = new Vector2(p.X, ctx.ScreenHeight - p.Y);
        FanUvs[m] = new Vector2(uv.X + uv.Width * fx, uv.Y + uv.Height * fy);
        m++;
    }

    /// <summary>The k-th box corner (0..3) met going round from start.</summary>
    private static float CornerAngle(Rect r, int k, float start, bool clockwise)
    {
        var c = r.Center;
        Span<float> corners =
        [
            MathF.Atan2(r.YMax - c.Y, r.XMax - c.X), MathF.Atan2(r.YMax - c.Y, r.XMin - c.X),
            MathF.Atan2(r.YMin - c.Y, r.XMin - c.X), MathF.Atan2(r.YMin - c.Y, r.XMax - c.X),
        ];
        // order the corners by their distance from start in the sweep direction
        Span<float> rel = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float d = clockwise ? start - corners[i] : corners[i] - start;
            d %= MathF.PI * 2; if (d < 0) d += MathF.PI * 2;
            rel[i] = d;
        }
        for (int pass = 0; pass < 4; pass++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
            {
                if (rel[i] < 0) continue;
                if (best < 0 || rel[i] < rel[best]) best = i;
            }
            if (pass == k) return clockwise ? start - rel[best] : start + rel[best];
            rel[best] = -1;
        }
        return start;
    }

    /// <summary>Where the ray from the box centre at the angle meets the box edge.</summary>
    private static Vector2 Edge(Rect r, float angle)
    {
        var c = r.Center;
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hx / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hy / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
