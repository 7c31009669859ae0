using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>A picture for screen controls: part of a texture (pixels, top-left origin) with optional
/// borders (left, bottom, right, top, in pixels) that stay unscaled when the image is sliced.</summary>
public sealed class Sprite
{
    private Texture2D? _texture;
    private Func<Texture2D>? _paint;
    private readonly int _textureWidth, _textureHeight;

    /// <summary>The picture; a sprite made with <see cref="CreateLazy"/> paints it here on first use.</summary>
    public Texture2D Texture => _texture ??= Paint();
    public RectF Rect { get; }
    public Vector4 Border { get; }
    public string Name { get; set; } = "";

    private Sprite(Texture2D? texture, int width, int height, RectF rect, Vector4 border)
    {
        _texture = texture;
        _textureWidth = width;
        _textureHeight = height;
        Rect = rect;
        Border = border;
    }

    public static Sprite Create(Texture2D texture, RectF? rect = null, Vector4 border = default) =>
        new(texture, texture.Width, texture.Height, rect ?? new RectF(0, 0, texture.Width, texture.Height), border) { Name = texture.Name };

    /// <summary>A whole picture of a known size painted the first time it is drawn or read: a long list of
    /// pictures, most of them on screens not open yet, then costs nothing at start-up.</summary>
    public static Sprite CreateLazy(int width, int height, string name, Func<Texture2D> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new(null, width, height, new RectF(0, 0, width, height), default) { Name = name, _paint = paint };
    }

    /// <summary>True once the picture exists (always for a sprite of a texture).</summary>
    public bool IsPainted => _texture is not null;

    private Texture2D Paint()
    {
        var t = _paint!();
        if (t.Width != _textureWidth || t.Height != _textureHeight)
            throw new InvalidOperationException($"sprite {Name}: painted {t.Width}x{t.Height}, promised {_textureWidth}x{_textureHeight}");
        _paint = null;
        return t;
    }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>The part as texture coordinates (0..1, v down).</summary>
    public RectF Uv => new(Rect.X / _textureWidth, Rect.Y / _textureHeight, Rect.Width / _textureWidth, Rect.Height / _textureHeight);
}
