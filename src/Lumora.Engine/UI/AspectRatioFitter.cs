/*
 * Resizes the object's RectTransform to a width ÷ height ratio whenever Apply is called. Two modes
 * derive one side from the other; the parent modes stretch the anchors over the parent, then set
 * size and position relative to it. Values are written only when they differ noticeably, so
 * repeated calls settle.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Keeps its box at a width ÷ height ratio: from its own width or height, or fitted inside (or
/// around) the parent box and centred in it.</summary>
public sealed class AspectRatioFitter : Behaviour
{
    public AspectMode AspectMode;
    private float _aspectRatio = 1f;

    public float AspectRatio
    {
        get => _aspectRatio;
        // Zero, negative, infinite or NaN values leave the last ratio in place, so Apply can
        // divide by it.
        set => _aspectRatio = float.IsFinite(value) && value > 0 ? value : _aspectRatio;
    }

    internal void Apply()
    {
        if (Transform is not RectTransform rt || AspectMode == AspectMode.None) return;
        float ratio = _aspectRatio;
        var size = rt.Size;
        switch (AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                SetIfChanged(rt, Axis.Vertical, size.X / ratio, size.Y);
                break;
            case AspectMode.HeightControlsWidth:
                SetIfChanged(rt, Axis.Horizontal, size.Y * ratio, size.X);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (rt.Parent is not RectTransform p) return;
                var ps = p.Size;
                if (ps.X <= 0 || ps.Y <= 0) return;
                float w = ps.X, h = ps.X / ratio;
                bool tooTall = h > ps.Y;
                // With a 200 by 100 parent and ratio 1, full width makes the height 200: fitting
                // takes 100 by 100, enveloping keeps 200 by 200.
                if (AspectMode == AspectMode.FitInParent ? tooTall : !tooTall) { h = ps.Y; w = ps.Y * ratio; }
                var want = new Vector2(w - ps.X, h - ps.Y);
                if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One) rt.SetAnchors(Vector2.Zero, Vector2.One);
                // centred in the parent whatever the pivot
                var pos = want * (rt.Pivot - new Vector2(0.5f, 0.5f));
                // For want.X -100 and pivot 0, x is 50, leaving 50 free on both sides.
                if (Vector2.DistanceSquared(rt.AnchoredPosition, pos) > 1e-8f) rt.AnchoredPosition = pos;
                if (Vector2.DistanceSquared(rt.SizeDelta, want) > 1e-8f) rt.SizeDelta = want;
                break;
        }
    }

    private static void SetIfChanged(RectTransform rt, Axis axis, float v, float cur)
    {
        if (MathF.Abs(v - cur) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, v);
    }
}
