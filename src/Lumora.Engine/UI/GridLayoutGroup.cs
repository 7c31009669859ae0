/*
 * Places children in equal cells and reports the size such a block needs. CalculatePreferred and
 * Arrange both refill the shared child list first, then use Shape to turn the child count into
 * columns and rows. A flexible grid derives its shape from the box's current size, so that size
 * must be settled before the cross axis is measured or the children are placed.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Children in cells of one size, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public Axis StartAxis = Axis.Horizontal;
    public GridConstraint Constraint;
    public int ConstraintCount = 2;

    private void Shape(int n, out int cols, out int rows)
    {
        // Leaving early on zero also keeps Math.Clamp below from getting a maximum smaller than
        // its minimum, which throws.
        if (n == 0) { cols = rows = 0; return; }
        int cc = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                // Rounds rows up so a part-filled last row counts: 5 children in 2 columns give 3
                // rows.
                cols = Math.Min(cc, n); rows = (n + cc - 1) / cc; return;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(cc, n); cols = (n + cc - 1) / cc; return;
        }
        var size = RectTransform.Size;
        if (StartAxis == Axis.Horizontal)
        {
            float inner = size.X - Padding.Horizontal;
            // One spacing is added to the width because n cells have only n - 1 gaps: width 320,
            // cell 100, spacing 10 gives 330 / 110 = 3 columns. The 0.001 keeps an exact fit from
            // rounding down.
            cols = Math.Clamp((int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)), 1, n);
            rows = (n + cols - 1) / cols;
        }
        else
        {
            float inner = size.Y - Padding.Vertical;
            rows = Math.Clamp((int)MathF.Floor((inner + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)), 1, n);
            cols = (n + rows - 1) / rows;
        }
    }

    public override float CalculatePreferred(Axis axis)
    {
        LayoutUtility.CollectLayoutChildren(Transform, Children);
        int n = Children.Count;
        int cols, rows;
        if (Constraint == GridConstraint.Flexible && axis == StartAxis)
        {
            // a flexible grid asks for a square-ish block along its start axis
            int k = (int)MathF.Ceiling(MathF.Sqrt(n));
            cols = rows = k;
        }
        else Shape(n, out cols, out rows);
        // Math.Max stops an empty grid from subtracting a spacing; it asks for its padding alone.
        if (axis == Axis.Horizontal) return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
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
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * align.X;
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * align.Y;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            // With 3 columns, child 4 lands in column 1, row 1.
            if (StartAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            LayoutUtility.PlaceChild(Children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
