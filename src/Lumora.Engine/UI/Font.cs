using SkiaSharp;

namespace Lumora.Engine.UI;

/// <summary>
/// A TrueType font. Advances are measured unhinted at one base size and scaled, so a text's size in
/// layout units does not depend on the window; glyphs are rasterised at the final pixel size into one
/// atlas per size, so text stays crisp at any window size. The default fonts live as long as the
/// program; a font loaded from a file is disposed by whoever loaded it.
/// </summary>
public sealed class Font : IDisposable
{
    private const float BaseSize = 64f;
    private static Font? _default, _defaultBold;

    private readonly SKTypeface _typeface;
    private readonly SKFont _measure;
    private readonly bool _hasGlyphs;
    private readonly Dictionary<int, float> _advances = new();
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly float _ascent, _descent, _gap;
    private bool _disposed;

    public string Name { get; }
    /// <summary>The file it came from; null for the built-in fallback.</summary>
    public string? FilePath { get; }

    private Font(SKTypeface typeface, string name, string? path)
    {
        _typeface = typeface;
        Name = name;
        FilePath = path;
        _measure = new SKFont(typeface, BaseSize) { Subpixel = true, Hinting = SKFontHinting.None, LinearMetrics = true };
        _hasGlyphs = typeface.GlyphCount > 0;
        if (_hasGlyphs)
        {
            var m = _measure.Metrics;
            _ascent = -m.Ascent; _descent = m.Descent; _gap = MathF.Max(0, m.Leading);
            if (_ascent <= 0) _ascent = BaseSize * 0.8f;
            if (_descent <= 0) _descent = BaseSize * 0.2f;
        }
        else { _ascent = BaseSize * 0.8f; _descent = BaseSize * 0.2f; }
    }

    /// <summary>The system's sans-serif font (DejaVu Sans where installed), or the built-in typeface.</summary>
    public static Font Default => _default ??= LoadSystem(["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf"], SKFontStyle.Normal);
    public static Font DefaultBold => _defaultBold ??= LoadSystem(["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf"], SKFontStyle.Bold);

    public static Font FromFile(string path)
    {
        var tf = SKTypeface.FromFile(path) ?? throw new IOException($"not a font file: {path}");
        return new Font(tf, Path.GetFileNameWithoutExtension(path), path);
    }

    private static Font LoadSystem(string[] preferred, SKFontStyle style)
    {
        var file = FindFontFile(preferred);
        if (file is not null)
        {
            var tf = SKTypeface.FromFile(file);
            if (tf is not null && tf.GlyphCount > 0) return new Font(tf, Path.GetFileNameWithoutExtension(file), file);
        }
        var fallback = SKTypeface.FromFamilyName(null, style) ?? SKTypeface.Default;
        return new Font(fallback, "built-in", null);
    }

    /// <summary>Folders where fontconfig looks on Linux (and the user's own).</summary>
    public static IEnumerable<string> FontDirectories()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local/share/fonts");
            yield return Path.Combine(home, ".fonts");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) yield return Path.Combine(xdg, "fonts");
    }

    /// <summary>The first of the file names found under the font folders; else any TrueType file.</summary>
    public static string? FindFontFile(IReadOnlyList<string> names)
    {
        string? any = null;
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var dir in FontDirectories())
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories))
                {
                    found.TryAdd(Path.GetFileName(f), f);
                    any ??= f;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var n in names) if (found.TryGetValue(n, out var p)) return p;
        return any;
    }

    /// <summary>Whether real glyph outlines are available (false for an empty fallback typeface).</summary>
    public bool HasGlyphs => _hasGlyphs;

    public float Ascent(float size) => _ascent * size / BaseSize;
    public float Descent(float size) => _descent * size / BaseSize;
    public float LineHeight(float size) => (_ascent + _descent + _gap) * size / BaseSize;

    /// <summary>The advance of one character at the size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (!_advances.TryGetValue(codepoint, out var a))
        {
            a = _hasGlyphs ? _measure.MeasureText(char.ConvertFromUtf32(codepoint)) : BaseSize * 0.55f;
            _advances[codepoint] = a;
        }
        return a * size / BaseSize;
    }

    internal GlyphAtlas AtlasFor(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new GlyphAtlas(_typeface, pixelSize, _hasGlyphs, Name);
            _atlases[pixelSize] = atlas;
        }
        return atlas;
    }

    public override string ToString() => $"Font({Name})";

    /// <summary>Frees the Skia typeface and the atlases' fonts; the atlases' textures stay with their users.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var atlas in _atlases.Values) atlas.Dispose();
        _atlases.Clear();
        _measure.Dispose();
        _typeface.Dispose();
    }
}

/// <summary>One rasterised character: its place in the atlas and its offset from the pen on the baseline.</summary>
internal readonly record struct Glyph(int X, int Y, int Width, int Height, float OffsetX, float OffsetY);

/// <summary>White glyphs with coverage in alpha, packed in rows into one texture; grows taller when full.</summary>
internal sealed class GlyphAtlas : IDisposable
{
    private readonly SKFont? _font;
    private readonly SKPaint _paint = new() { Color = SKColors.White, IsAntialias = true };
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private int _penX = 1, _penY = 1, _rowH;

    public Texture2D Texture { get; }
    public int PixelSize { get; }

    public GlyphAtlas(SKTypeface typeface, int pixelSize, bool hasGlyphs, string name)
    {
        PixelSize = pixelSize;
        if (hasGlyphs) _font = new SKFont(typeface, pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };
        int side = pixelSize <= 24 ? 256 : pixelSize <= 64 ? 512 : 1024;
        Texture = new Texture2D(side, side) { Name = $"glyphs-{name}-{pixelSize}" };
    }

    public int GlyphCount => _glyphs.Count;

    public void Dispose()
    {
        _font?.Dispose();
        _paint.Dispose();
    }

    public Glyph Get(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        g = Rasterise(codepoint);
        _glyphs[codepoint] = g;
        return g;
    }

    private Glyph Rasterise(int codepoint)
    {
        if (_font is null || codepoint == ' ' || char.IsControl((char)Math.Min(codepoint, 0xFFFF)))
            return new Glyph(0, 0, 0, 0, 0, 0);
        var s = char.ConvertFromUtf32(codepoint);
        _font.MeasureText(s, out var bounds);
        if (bounds.Width <= 0 || bounds.Height <= 0) return new Glyph(0, 0, 0, 0, 0, 0);
        int left = (int)MathF.Floor(bounds.Left) - 1, top = (int)MathF.Floor(bounds.Top) - 1;
        int w = (int)MathF.Ceiling(bounds.Right) + 1 - left, h = (int)MathF.Ceiling(bounds.Bottom) + 1 - top;
        Reserve(w, h, out int x, out int y);
        using (var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul)))
        {
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.DrawText(s, -left, -top, _font, _paint);
            }
            var px = Texture.Pixels;
            int tw = Texture.Width, stride = bmp.RowBytes;
            var src = bmp.GetPixelSpan();
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    byte a = src[j * stride + i];
                    px[(y + j) * tw + x + i] = 0x00FFFFFFu | (uint)a << 24;
                }
        }
        Texture.Apply();
        return new Glyph(x, y, w, h, left, top);
    }

    private void Reserve(int w, int h, out int x, out int y)
    {
        if (_penX + w + 1 > Texture.Width) { _penX = 1; _penY += _rowH + 1; _rowH = 0; }
        while (_penY + h + 1 > Texture.Height) Grow();
        x = _penX; y = _penY;
        _penX += w + 1;
        _rowH = Math.Max(_rowH, h);
    }

    private void Grow()
    {
        var old = Texture.Pixels;
        int w = Texture.Width, h = Texture.Height;
        Texture.Resize(w, h * 2);
        Array.Copy(old, Texture.Pixels, old.Length);
    }
}
