using System.Numerics;

namespace Lumora.Engine;

/// <summary>A rectangle in pixels; for 2D drawing the origin is the window's top-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public static readonly RectF Unit = new(0, 0, 1, 1);
}
