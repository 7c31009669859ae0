/*
 * Resizes the object's box on each axis to the size LayoutUtility reports; CanvasSystem calls
 * Apply on children before parents.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Sizes its own box to the preferred (or minimum) size of its content.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit, VerticalFit;

    internal void Apply()
    {
        if (Transform is not RectTransform rt) return;
        Fit(rt, Axis.Horizontal, HorizontalFit);
        Fit(rt, Axis.Vertical, VerticalFit);
    }

    private static void Fit(RectTransform rt, Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float v = mode == FitMode.PreferredSize ? LayoutUtility.GetPreferredSize(rt, axis) : LayoutUtility.GetMinSize(rt, axis);
        float cur = axis == Axis.Horizontal ? rt.Size.X : rt.Size.Y;
        // Differences up to 0.0001 units are ignored, so a box that already fits is not written
        // again.
        if (MathF.Abs(cur - v) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, v);
    }
}
