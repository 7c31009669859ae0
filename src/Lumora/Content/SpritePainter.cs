using Lumora.Engine;
using Lumora.Engine.UI;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>Paints screen sprites with SkiaSharp at start-up and keeps each one by its key.</summary>
internal sealed class SpritePainter
{
    private readonly Dictionary<string, Sprite> _cache = new();

    /// <summary>The sprite of that key, painted on first use (start-up paints some on another thread).</summary>
    public Sprite Get(string key, int width, int height, Action<SKCanvas> draw)
    {
        lock (_cache)
        {
            if (!_cache.TryGetValue(key, out var s)) _cache[key] = s = Paint(key, width, height, draw);
            return s;
        }
    }

    public static Sprite Paint(string name, int width, int height, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        var tex = new Texture2D(width, height) { Name = name };
        var px = bmp.GetPixelSpan();
        for (int i = 0; i < width * height; i++)
            tex.Pixels[i] = (uint)(px[i * 4] | px[i * 4 + 1] << 8 | px[i * 4 + 2] << 16 | px[i * 4 + 3] << 24);
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>A four-pointed sparkle with curved sides, centred on (x, y).</summary>
    public static void Sparkle(SKCanvas c, SKPaint paint, float x, float y, float r)
    {
        using var path = new SKPath();
        path.MoveTo(x, y - r);
        path.QuadTo(x, y, x + r, y);
        path.QuadTo(x, y, x, y + r);
        path.QuadTo(x, y, x - r, y);
        path.QuadTo(x, y, x, y - r);
        path.Close();
        c.DrawPath(path, paint);
    }
}
