using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Content.Fireworks;

/// <summary>
/// The catalogue's button pictures, drawn once at start-up: a small night-sky tile with the firework's
/// look on it (a burst's stars and streaks, a glyph, a shape, a flag), light added like sparks.
/// </summary>
public sealed class IconCanvas
{
    public const int Size = 96;
    private readonly Vector3[] _px = new Vector3[Size * Size];

    public IconCanvas()
    {
        // a deep blue tile, lighter toward the bottom like a lit horizon
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float t = y / (float)Size;
                _px[y * Size + x] = new Vector3(0.02f + 0.03f * t, 0.03f + 0.04f * t, 0.09f + 0.08f * t);
            }
    }

    /// <summary>A soft dot; coordinates in 0..1 of the tile, y down; radius in pixels.</summary>
    public void Dot(Vector2 at, float radius, Color c, float strength = 1f)
    {
        float cx = at.X * Size, cy = at.Y * Size;
        float reach = radius * 2.2f;
        int x0 = Math.Max(0, (int)(cx - reach)), x1 = Math.Min(Size - 1, (int)(cx + reach));
        int y0 = Math.Max(0, (int)(cy - reach)), y1 = Math.Min(Size - 1, (int)(cy + reach));
        var col = new Vector3(c.r, c.g, c.b) * strength;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d2 = (dx * dx + dy * dy) / (radius * radius);
                float core = MathF.Max(0, 1 - d2);
                float halo = MathF.Exp(-d2 * 0.8f) * 0.25f;
                _px[y * Size + x] += col * (core * core + halo);
            }
    }

    /// <summary>A fading streak of dots from a to b (a bright, b dark).</summary>
    public void Streak(Vector2 a, Vector2 b, float radius, Color c, float strength = 0.6f)
    {
        float len = Vector2.Distance(a, b) * Size;
        int n = Math.Max(2, (int)(len / MathF.Max(0.6f, radius * 0.8f)));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            Dot(Vector2.Lerp(a, b, t), radius * (1 - 0.5f * t), c, strength * (1 - t) * 0.6f);
        }
    }

    /// <summary>A point picture fitted into the tile.</summary>
    public void Picture(PointPicture pic, Color tint, float fill = 0.8f, float dot = 1.6f)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pic.Points) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        float s = fill / MathF.Max(1e-3f, MathF.Max(maxX - minX, maxY - minY));
        float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        for (int i = 0; i < pic.Points.Length; i++)
        {
            var p = pic.Points[i];
            var c = pic.Colours is { } cs ? cs[i] : tint;
            Dot(new Vector2(0.5f + (p.X - cx) * s, 0.5f - (p.Y - cy) * s), dot, c, 0.9f);
        }
    }

    /// <summary>A round burst of arms: stars at the tips, streaks back to the centre, drooping with droop.</summary>
    public void Burst(Vector2 centre, float radius, int arms, Color c, float streak = 0.5f, float droop = 0f, float dot = 2f, float turn = 0f)
    {
        for (int k = 0; k < arms; k++)
        {
            float a = turn + k * MathF.Tau / arms;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tip = centre + dir * radius + new Vector2(0, droop * radius);
            if (streak > 0) Streak(tip, Vector2.Lerp(tip, centre + dir * radius * 0.15f, streak), dot * 0.7f, c);
            Dot(tip, dot, c);
        }
        Dot(centre, dot * 1.8f, new Color(1f, 0.95f, 0.85f), 0.35f);
    }

    /// <summary>A sprite of the picture with rounded transparent corners.</summary>
    public Sprite ToSprite(string name) => Sprite.Create(ToTexture(name));

    /// <summary>An icon painted when it is first shown: the catalogue has hundreds, and a section's are
    /// seen only once its tab opens.</summary>
    public static Sprite Lazy(string name, Action<IconCanvas> draw) => Sprite.CreateLazy(Size, Size, name, () =>
    {
        var c = new IconCanvas();
        draw(c);
        return c.ToTexture(name);
    });

    private Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Size, Size) { Name = name };
        const float r = 14f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float qx = MathF.Max(0, MathF.Abs(x + 0.5f - Size / 2f) - (Size / 2f - r));
                float qy = MathF.Max(0, MathF.Abs(y + 0.5f - Size / 2f) - (Size / 2f - r));
                float alpha = Math.Clamp(r - MathF.Sqrt(qx * qx + qy * qy) + 0.5f, 0f, 1f);
                var v = _px[y * Size + x];
                // hot light turns white, like the sparks on screen
                float mx = MathF.Max(v.X, MathF.Max(v.Y, v.Z));
                if (mx > 1) v += new Vector3((mx - 1) * 0.4f);
                tex.SetPixel(x, y, new Color(MathF.Min(1, v.X), MathF.Min(1, v.Y), MathF.Min(1, v.Z), alpha));
            }
        tex.Apply();
        return tex;
    }
}
