using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>What a drawn control needs from the pass: the backend, the screen height for flipping y,
/// pixels per layout unit and the alpha of the canvas groups above.</summary>
public sealed class UIDrawContext
{
    public IGraphics Graphics { get; internal set; } = new NullGraphics();
    public float ScreenHeight { get; internal set; }
    public float CanvasScale { get; internal set; } = 1f;
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>A bottom-left screen rectangle as the backend's top-left one.</summary>
    public RectF ToTopLeft(Rect r) => new(r.XMin, ScreenHeight - r.YMax, r.Width, r.Height);
}
