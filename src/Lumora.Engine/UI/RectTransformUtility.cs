using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Conversions between screen pixels (bottom-left origin) and layout boxes.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the box's own units, relative to its pivot. False when the box has no size on screen.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        rect.GetScreenFrame(out var o, out var s);
        if (MathF.Abs(s.X) < 1e-12f || MathF.Abs(s.Y) < 1e-12f) { localPoint = Vector2.Zero; return false; }
        localPoint = (screenPoint - o) / s;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ScreenRect.Contains(screenPoint);
}
