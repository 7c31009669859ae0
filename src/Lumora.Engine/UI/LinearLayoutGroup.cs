/*
 * Measures and places children along a main axis that the subclass chooses through MainAxis,
 * treating the other axis as the cross axis. CalculatePreferred adds sizes and spacing on the main
 * axis and takes the largest child on the cross axis. Arrange measures the main axis, shares out
 * free space, then walks the children with a running position and hands each box to PlaceChild.
 * Both methods refill the inherited Children list, so its content is valid only within one call.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Children in a row (horizontal) or a column (vertical, top to bottom), with spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>Children get their preferred size along this axis (else their size is kept).</summary>
    public bool ChildControlWidth, ChildControlHeight;
    /// <summary>Controlled children share the free space (main axis) or take the full size (cross axis).</summary>
    public bool ChildForceExpandWidth, ChildForceExpandHeight;
    /// <summary>Last child first.</summary>
    public bool ReverseArrangement;

    protected abstract Axis MainAxis { get; }

    private bool Controls(Axis axis) => axis == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;
    private bool Expands(Axis axis) => axis == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;

    private static float Current(RectTransform c, Axis axis) => axis == Axis.Horizontal ? c.Size.X : c.Size.Y;

    /// <summary>
    /// An uncontrolled axis reports the child's present size, so Arrange writes that same size
    /// back.
    /// </summary>
    private float ChildSize(RectTransform c, Axis axis) => Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : Current(c, axis);

    public override float CalculatePreferred(Axis axis)
    {
        LayoutUtility.CollectLayoutChildren(Transform, Children);
        float pad = axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        float v = 0;
        if (axis == MainAxis)
        {
            for (int i = 0; i < Children.Count; i++) v += ChildSize(Children[i], axis);
            // Spacing lies only between children, so three children add two gaps and an empty
            // group asks for its padding alone.
            if (Children.Count > 1) v += Spacing * (Children.Count - 1);
        }
        else
            for (int i = 0; i < Children.Count; i++) v = MathF.Max(v, ChildSize(Children[i], axis));
        return v + pad;
    }

    public override void Arrange()
    {
        LayoutUtility.CollectLayoutChildren(Transform, Children);
        int n = Children.Count;
        if (n == 0) return;
        // Reversing after collection changes only this list; sibling order, and with it draw
        // order, stays as it was.
        if (ReverseArrangement) Children.Reverse();
        Axis main = MainAxis, cross = main == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal;
        var size = RectTransform.Size;
        float innerMain = (main == Axis.Horizontal ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float innerCross = (cross == Axis.Horizontal ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        var align = LayoutUtility.AlignmentFactors(ChildAlignment);
        float alignMain = main == Axis.Horizontal ? align.X : align.Y, alignCross = cross == Axis.Horizontal ? align.X : align.Y;

        float total = Spacing * (n - 1), flexSum = 0;
        // Small groups keep their sizes on the stack to avoid a heap allocation on each layout
        // pass; the limit of 128 bounds stack use.
        Span<float> sizes = n <= 128 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            sizes[i] = ChildSize(Children[i], main);
            total += sizes[i];
            // Force expand gives each child a weight of at least 1, so children without a flexible
            // size still grow. The loop below must use the same weights, or the shares would not
            // add up to the free space.
            if (Controls(main)) flexSum += Expands(main) ? MathF.Max(1, LayoutUtility.GetFlexibleSize(Children[i], main)) : LayoutUtility.GetFlexibleSize(Children[i], main);
        }
        // Sizes only grow here: when the children already fill or exceed the box they keep their
        // measured sizes. The flexSum test also prevents a division by zero.
        if (Controls(main) && flexSum > 0 && total < innerMain)
        {
            float extra = innerMain - total;
            for (int i = 0; i < n; i++)
            {
                float f = Expands(main) ? MathF.Max(1, LayoutUtility.GetFlexibleSize(Children[i], main)) : LayoutUtility.GetFlexibleSize(Children[i], main);
                // With 100 units free and weights 1 and 3, the children gain 25 and 75.
                sizes[i] += extra * f / flexSum;
            }
            total = innerMain;
        }
        // Overflowing children start at the padding edge whatever the alignment, and run past the
        // far end.
        float pos = (main == Axis.Horizontal ? Padding.Left : Padding.Top) + MathF.Max(0, innerMain - total) * alignMain;
        float crossStart = cross == Axis.Horizontal ? Padding.Left : Padding.Top;
        for (int i = 0; i < n; i++)
        {
            var c = Children[i];
            float cs;
            if (Controls(cross))
            {
                float pref = LayoutUtility.GetPreferredSize(c, cross);
                bool full = Expands(cross) || LayoutUtility.GetFlexibleSize(c, cross) > 0;
                cs = full ? innerCross : MathF.Min(pref, innerCross);
                // The minimum is applied last, so it can push a child beyond the inner cross size.
                cs = MathF.Max(cs, LayoutUtility.GetMinSize(c, cross));
            }
            else cs = Current(c, cross);
            // A child larger than the inner size gets a negative offset: 120 in 100, centred,
            // starts 10 before the padding edge.
            float co = crossStart + (innerCross - cs) * alignCross;
            if (main == Axis.Horizontal) LayoutUtility.PlaceChild(c, pos, co, sizes[i], cs);
            else LayoutUtility.PlaceChild(c, co, pos, cs, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }
}
