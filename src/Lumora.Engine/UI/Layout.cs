/*
 * Measures and places UI boxes. LayoutUtility answers how large a box wants to be, asking its
 * layout element first, then its group or its graphic; groups ask the same question of their
 * children, so measuring recurses down the tree. Arrange then writes anchors, sizes and positions
 * through PlaceChild. The two fitters work the other way and resize their own box, from its
 * content or from a ratio. Axes are numbered 0 for width and 1 for height, and most writes are
 * skipped when the value is already right.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Space inside a box's edges, in layout units.</summary>
[DataRecord]
public sealed class RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group reads from the object; negative values are unset.
/// IgnoreLayout takes the object out of its parent group.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout;
    /// <summary>
    /// For minimum and flexible sizes unset reads as 0; an unset preferred size falls back to the
    /// measured content.
    /// </summary>
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}

/// <summary>Preferred, minimum and flexible sizes of layout boxes, from their layout element, group, text or image.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Takes an enabled element's preferred size if set, else measures the content; the minimum is
    /// a floor in both cases.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var go = rt.GameObject;
        var le = go.GetComponent<LayoutElement>();
        float min = 0;
        if (le is not null && le.Enabled)
        {
            float p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            min = MathF.Max(0, axis == 0 ? le.MinWidth : le.MinHeight);
            // Zero counts as set, so it hides the content's size. A preferred 50 with a minimum of
            // 80 gives 80.
            if (p >= 0) return MathF.Max(p, min);
        }
        float v = 0;
        var group = go.GetComponent<LayoutGroup>();
        // An enabled group hides the graphic on the same object, so a panel's background sprite
        // doesn't affect the size its children ask for.
        if (group is not null && group.Enabled) v = MathF.Max(v, group.CalculatePreferred(axis));
        else
        {
            var g = go.GetComponent<Graphic>();
            if (g is not null && g.Enabled) v = MathF.Max(v, axis == 0 ? g.PreferredWidth : g.PreferredHeight);
        }
        return MathF.Max(v, min);
    }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is null || !le.Enabled) return 0;
        return MathF.Max(0, axis == 0 ? le.MinWidth : le.MinHeight);
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le is null || !le.Enabled) return 0;
        return MathF.Max(0, axis == 0 ? le.FlexibleWidth : le.FlexibleHeight);
    }

    /// <summary>Active children with a layout box that take part in a group.</summary>
    internal static void CollectLayoutChildren(Transform t, List<RectTransform> into)
    {
        into.Clear();
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            var le = c.GameObject.GetComponent<LayoutElement>();
            // A disabled element loses its say, so its object is laid out again even with
            // IgnoreLayout set.
            if (le is not null && le.Enabled && le.IgnoreLayout) continue;
            into.Add(c);
        }
    }

    /// <summary>
    /// Reads the anchor as a cell of a three by three table, row by row from the top left: value 5
    /// is column 2, row 1, giving (1, 0.5). It relies on the enum's values keeping that order.
    /// </summary>
    internal static Vector2 AlignmentFactors(TextAnchor a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);

    /// <summary>Places a child by its top-left corner inside the parent box (offsets from the parent's top-left).</summary>
    internal static void PlaceChild(RectTransform child, float x, float y, float w, float h)
    {
        var pivot = child.Pivot;
        // Moves from the top-left corner to the pivot and flips y, which runs up here: x 10, y 20,
        // size 100 by 40 and a central pivot give (60, -40).
        var pos = new Vector2(x + w * pivot.X, -(y + h * (1 - pivot.Y)));
        var topLeft = new Vector2(0, 1);
        // With both anchors on one point SizeDelta is the size itself. Each value is compared
        // before writing, so a settled child isn't written again on every frame.
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft) child.SetAnchors(topLeft, topLeft);
        var size = new Vector2(w, h);
        if (child.SizeDelta != size) child.SizeDelta = size;
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }
}

/// <summary>Base of the groups that place their active children.</summary>
public abstract class LayoutGroup : Behaviour
{
    /// <summary>
    /// Scratch list, refilled at the start of each measure or arrange, so its content must not be
    /// relied on between calls. Measuring a nested group fills that group's own list and leaves
    /// this one intact while it is being walked.
    /// </summary>
    protected readonly List<RectTransform> Children = new(8);

    public RectOffset Padding = new();
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Throws an InvalidCastException if the object has a plain transform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The size the group's content asks for along the axis (0 width, 1 height).</summary>
    public abstract float CalculatePreferred(int axis);

    /// <summary>Places the children; the layout pass calls it every frame.</summary>
    public abstract void Arrange();
}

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

    /// <summary>
    /// Must be 0 or 1, since Arrange finds the cross axis as 1 - main.
    /// </summary>
    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private static float Current(RectTransform c, int axis) => axis == 0 ? c.Size.X : c.Size.Y;

    private float ChildSize(RectTransform c, int axis) => Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : Current(c, axis);

    /// <summary>
    /// Sums the children and gaps along the main axis and takes the largest child across it.
    /// Children of 30 and 50 with spacing 10 and padding 5 on each side ask for 100 along a row.
    /// </summary>
    public override float CalculatePreferred(int axis)
    {
        LayoutUtility.CollectLayoutChildren(Transform, Children);
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float v = 0;
        if (axis == MainAxis)
        {
            for (int i = 0; i < Children.Count; i++) v += ChildSize(Children[i], axis);
            if (Children.Count > 1) v += Spacing * (Children.Count - 1);
        }
        else
            for (int i = 0; i < Children.Count; i++) v = MathF.Max(v, ChildSize(Children[i], axis));
        return v + pad;
    }

    /// <summary>
    /// Works in three steps: measure the children along the main axis, share out free space by
    /// weight, then walk along placing each child. Uncontrolled children keep their current size.
    /// </summary>
    public override void Arrange()
    {
        LayoutUtility.CollectLayoutChildren(Transform, Children);
        int n = Children.Count;
        if (n == 0) return;
        // Reversing in place does no lasting harm, because the list is collected afresh on each
        // call.
        if (ReverseArrangement) Children.Reverse();
        int main = MainAxis, cross = 1 - main;
        var size = RectTransform.Size;
        float innerMain = (main == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float innerCross = (cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        var align = LayoutUtility.AlignmentFactors(ChildAlignment);
        float alignMain = main == 0 ? align.X : align.Y, alignCross = cross == 0 ? align.X : align.Y;

        // Starts with the gaps alone; the loop adds the children.
        float total = Spacing * (n - 1), flexSum = 0;
        // Short lists stay on the stack to spare a heap allocation per call; the limit keeps long
        // ones from exhausting it.
        Span<float> sizes = n <= 128 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            sizes[i] = ChildSize(Children[i], main);
            total += sizes[i];
            // Force expand gives each child a weight of at least 1, so children without a flexible
            // size share too.
            if (Controls(main)) flexSum += Expands(main) ? MathF.Max(1, LayoutUtility.GetFlexibleSize(Children[i], main)) : LayoutUtility.GetFlexibleSize(Children[i], main);
        }
        // Space is only ever added: when the children are too long they keep their sizes and
        // overflow.
        if (Controls(main) && flexSum > 0 && total < innerMain)
        {
            float extra = innerMain - total;
            for (int i = 0; i < n; i++)
            {
                // The weights must match those summed above, or the shares wouldn't add up to the
                // free space. Inner 300, sizes 50 and 100, spacing 10 leave 140; weights 1 and 3
                // add 35 and 105, giving 85 and 205.
                float f = Expands(main) ? MathF.Max(1, LayoutUtility.GetFlexibleSize(Children[i], main)) : LayoutUtility.GetFlexibleSize(Children[i], main);
                sizes[i] += extra * f / flexSum;
            }
            // Nothing is left over now, so the alignment below has no effect.
            total = innerMain;
        }
        // The floor of 0 makes overflowing content start at the padding edge whatever the
        // alignment.
        float pos = (main == 0 ? Padding.Left : Padding.Top) + MathF.Max(0, innerMain - total) * alignMain;
        float crossStart = cross == 0 ? Padding.Left : Padding.Top;
        for (int i = 0; i < n; i++)
        {
            var c = Children[i];
            float cs;
            if (Controls(cross))
            {
                float pref = LayoutUtility.GetPreferredSize(c, cross);
                bool full = Expands(cross) || LayoutUtility.GetFlexibleSize(c, cross) > 0;
                // The minimum is applied last and may exceed the box: inner 100, preferred 150 and
                // minimum 120 give 100, then 120.
                cs = full ? innerCross : MathF.Min(pref, innerCross);
                cs = MathF.Max(cs, LayoutUtility.GetMinSize(c, cross));
            }
            else cs = Current(c, cross);
            // Unlike the main axis this can go negative, so a centred child that is 20 too large
            // sticks out by 10 on each side.
            float co = crossStart + (innerCross - cs) * alignCross;
            if (main == 0) LayoutUtility.PlaceChild(c, pos, co, sizes[i], cs);
            else LayoutUtility.PlaceChild(c, co, pos, cs, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 0; }
/// <summary>
/// PlaceChild measures y downwards from the top, so the first child ends up highest.
/// </summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 1; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public Axis StartAxis = Axis.Horizontal;
    public GridConstraint Constraint;
    public int ConstraintCount = 2;

    /// <summary>
    /// Fixed modes need only the child count; the flexible mode fits as many cells as the box's
    /// current size allows along the start axis, then rounds the other count up.
    /// </summary>
    private void Shape(int n, out int cols, out int rows)
    {
        if (n == 0) { cols = rows = 0; return; }
        // A count of zero or less acts as 1, which keeps the divisions below valid.
        int cc = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Min(cc, n); rows = (n + cc - 1) / cc; return;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(cc, n); cols = (n + cc - 1) / cc; return;
        }
        var size = RectTransform.Size;
        if (StartAxis == Axis.Horizontal)
        {
            float inner = size.X - Padding.Horizontal;
            cols = Math.Clamp((int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)), 1, n);
            rows = (n + cols - 1) / cols;
        }
        else
        {
            float inner = size.Y - Padding.Vertical;
            // Height 210 with cells of 100 and spacing 10 gives 220 / 110 = 2 rows. The clamp
            // keeps one row even in a box smaller than a cell.
            rows = Math.Clamp((int)MathF.Floor((inner + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)), 1, n);
            cols = (n + rows - 1) / rows;
        }
    }

    public override float CalculatePreferred(int axis)
    {
        LayoutUtility.CollectLayoutChildren(Transform, Children);
        int n = Children.Count;
        int cols, rows;
        // Along the start axis the current size can't be used, as it is what is being asked for.
        // Five children round the root up and ask for 3 cells; the other axis goes through Shape.
        if (Constraint == GridConstraint.Flexible && axis == (int)StartAxis)
        {
            // a flexible grid asks for a square-ish block along its start axis
            int k = (int)MathF.Ceiling(MathF.Sqrt(n));
            cols = rows = k;
        }
        else Shape(n, out cols, out rows);
        if (axis == 0) return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    public override void Arrange()
    {
        LayoutUtility.CollectLayoutChildren(Transform, Children);
        int n = Children.Count;
        if (n == 0) return;
        Shape(n, out int cols, out int rows);
        var size = RectTransform.Size;
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X, blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var align = LayoutUtility.AlignmentFactors(ChildAlignment);
        // Free space is split by the alignment factor; a block larger than the box makes it
        // negative, so a centred one overflows both sides evenly.
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * align.X;
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * align.Y;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            // The remainder runs along the start axis and the quotient counts finished lines: with
            // 2 rows filled by column, child 3 is at row 1, column 1.
            if (StartAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            LayoutUtility.PlaceChild(Children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>
/// MinSize reads only the layout element, so a box without an enabled one shrinks to 0.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own box to the preferred (or minimum) size of its content.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit, VerticalFit;

    internal void Apply()
    {
        if (Transform is not RectTransform rt) return;
        // Width goes first because the preferred height may depend on it, as in a flexible grid
        // that counts columns from its current width.
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float v = mode == FitMode.PreferredSize ? LayoutUtility.GetPreferredSize(rt, axis) : LayoutUtility.GetMinSize(rt, axis);
        float cur = axis == 0 ? rt.Size.X : rt.Size.Y;
        // The tolerance keeps rounding noise from causing a write on each call.
        if (MathF.Abs(cur - v) > 1e-4f) rt.SetSizeWithCurrentAnchors((Axis)axis, v);
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its box at a width ÷ height ratio: from its own width or height, or fitted inside (or
/// around) the parent box and centred in it.</summary>
public sealed class AspectRatioFitter : Behaviour
{
    public AspectMode AspectMode;
    private float _aspectRatio = 1f;

    public float AspectRatio
    {
        get => _aspectRatio;
        // Zero, negative, infinite and NaN values are ignored and the last good ratio stays, so
        // Apply can divide by it.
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
                // A parent without area leaves the box untouched.
                if (ps.X <= 0 || ps.Y <= 0) return;
                float w = ps.X, h = ps.X / ratio;
                bool tooTall = h > ps.Y;
                // Starts from the parent's full width and switches to its full height if that
                // suits the mode. A 400 by 200 parent with ratio 1 gives a height of 400, too
                // tall: fitting takes 200 by 200, enveloping keeps 400 by 400.
                if (AspectMode == AspectMode.FitInParent ? tooTall : !tooTall) { h = ps.Y; w = ps.Y * ratio; }
                // The anchors span the parent, so SizeDelta holds the difference from its size,
                // here (-200, 0) for the fitted case.
                var want = new Vector2(w - ps.X, h - ps.Y);
                if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One) rt.SetAnchors(Vector2.Zero, Vector2.One);
                // centred in the parent whatever the pivot
                var pos = want * (rt.Pivot - new Vector2(0.5f, 0.5f));
                // For that case a pivot at (0, 0) gives (100, 0), which leaves 100 free on either
                // side.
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
