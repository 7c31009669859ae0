using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>A picture for screen controls: part of a texture (pixels, top-left origin) with optional
/// borders (left, bottom, right, top, in pixels) that stay unscaled when the image is sliced.</summary>
public sealed class Sprite
{
    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector4 Border { get; }
    public string Name { get; set; } = "";

    private Sprite(Texture2D texture, RectF rect, Vector4 border) { Texture = texture; Rect = rect; Border = border; }

    public static Sprite Create(Texture2D texture, RectF? rect = null, Vector4 border = default) =>
        new(texture, rect ?? new RectF(0, 0, texture.Width, texture.Height), border) { Name = texture.Name };

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>The part as texture coordinates (0..1, v down).</summary>
    public RectF Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
