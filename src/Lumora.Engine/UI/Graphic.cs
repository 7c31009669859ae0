using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>A drawn screen control (image, raw image, text). One per object.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Pointer ray casts stop here.</summary>
    public bool RaycastTarget = true;
    /// <summary>Hover/press tint from the control that uses this graphic.</summary>
    internal Color _stateTint = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' has no RectTransform");

    /// <summary>Alpha of the colour.</summary>
    public float Alpha { get => Color.a; set => Color = Color.WithAlpha(value); }

    public virtual float PreferredWidth => 0;
    public virtual float PreferredHeight => 0;

    /// <summary>The colour drawn this frame: colour × state tint × group alpha.</summary>
    protected Color DrawColor(UIDrawContext ctx)
    {
        var c = Color * _stateTint;
        c.a *= ctx.GroupAlpha;
        return c;
    }

    /// <summary>Draws into the screen rectangle (pixels, bottom-left origin); scale is pixels per unit (signed).</summary>
    protected internal abstract void Draw(UIDrawContext ctx, Rect screenRect, Vector2 scale, Outline? outline);
}
