/*
 * Tests the UI layout: anchors and pivots, canvas scaling, layout groups and size fitters. The
 * tests build a tree of RectTransforms under a canvas, change the screen, a parent or a layout
 * setting, and compare the resulting boxes with figures worked out by hand. ScreenRect counts from
 * the bottom-left of the screen with y upwards. Rectangles that follow from anchors are read
 * straight away, but what groups and fitters arrange is read after Canvas.ForceUpdateCanvases.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace Lumora.Engine.Tests.UI;

public class LayoutTests : UITest
{
    /// <summary>
    /// Compares with an absolute tolerance, because scaled coordinates pick up rounding errors;
    /// tests on large scaled values pass a looser one.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1000, 500)]
    public void Anchors_and_pivot_place_boxes_relative_to_the_screen(int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = PixelCanvas();
        // top-right corner, 10 in from the right and 20 down from the top
        var corner = (RectTransform)new GameObject("corner", canvas.Transform).Transform;
        // With no pivot given, the box is pivoted at its anchor point. Here that is its top-right
        // corner, so on 800 wide the left edge is 800 - 10 - 100 = 690, and on 600 high the bottom
        // is 600 - 20 - 50 = 530.
        corner.Place(new Vector2(1, 1), new Vector2(-10, -20), new Vector2(100, 50));
        var r = corner.ScreenRect;
        Near(w - 110, r.XMin); Near(h - 70, r.YMin); Near(100, r.Width); Near(50, r.Height);

        // centred pivot at the parent's centre
        var mid = (RectTransform)new GameObject("mid", canvas.Transform).Transform;
        mid.Place(new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(40, 20));
        Near(w / 2f + 30 - 20, mid.ScreenRect.XMin);
        Near(h / 2f - 10, mid.ScreenRect.YMin);

        // stretched with margins follows the screen size
        var bar = (RectTransform)new GameObject("bar", canvas.Transform).Transform;
        // Margins are taken off the parent's size: 5 + 15 from the width and 100 from the height.
        bar.Stretch(left: 5, bottom: 0, right: 15, top: 100);
        Near(w - 20, bar.Size.X); Near(h - 100, bar.Size.Y);
        Near(5, bar.ScreenRect.XMin); Near(h - 100, bar.ScreenRect.YMax);

        // after the layout pass world positions of controls are screen pixels of their pivot
        Canvas.ForceUpdateCanvases();
        // Position is the pivot, here the box's top-right corner, so the size of the box does not
        // enter.
        Near(w - 10, corner.Position.X); Near(h - 20, corner.Position.Y);
    }

    /// <summary>
    /// The offset from the bottom-right anchor is the stored value, so a resize moves the box on
    /// screen, to x = 1150, while AnchoredPosition stays exactly equal.
    /// </summary>
    [Fact]
    public void A_box_keeps_its_anchored_position_when_the_screen_is_resized()
    {
        var canvas = PixelCanvas();
        var box = (RectTransform)new GameObject("box", canvas.Transform).Transform;
        box.Place(new Vector2(1, 0), new Vector2(-50, 10), new Vector2(20, 20));
        Frames(1);
        Screen.SetSize(1200, 700);
        Frames(1);
        Assert.Equal(new Vector2(-50, 10), box.AnchoredPosition);
        Near(1200 - 50, box.Position.X);
    }

    [Fact]
    public void Reparenting_keeps_local_layout_values_and_sibling_order_is_kept()
    {
        var canvas = PixelCanvas();
        var left = Box("left", canvas.Transform, 0, 0, 200, 600);
        var right = Box("right", canvas.Transform, 400, 0, 400, 600);
        var item = (RectTransform)new GameObject("item", left).Transform;
        // The anchor is the middle of the parent's top edge and the pivot is the box's centre, so
        // the centre lies at half the parent's width and 30 below its top.
        item.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(50, 20), new Vector2(0.5f, 0.5f));
        Near(100, item.ScreenRect.Center.X);

        // Passing false keeps the local values rather than the place on screen. The centre
        // therefore moves to 400 + 400 / 2 = 600 across and 600 - 30 = 570 up.
        item.SetParent(right, false);
        Assert.Equal(new Vector2(0, -30), item.AnchoredPosition);
        Assert.Equal(new Vector2(50, 20), item.SizeDelta);
        Near(600, item.ScreenRect.Center.X);
        Near(570, item.ScreenRect.Center.Y);

        var other = new GameObject("other", right);
        item.SetAsFirstSibling();
        Assert.Same(item, right.GetChild(0));
        Assert.Same(other.Transform, right.GetChild(1));
    }

    [Fact]
    public void Writing_the_local_position_moves_the_anchored_position()
    {
        var canvas = PixelCanvas();
        var parent = Box("parent", canvas.Transform, 100, 100, 200, 200);
        var handle = (RectTransform)new GameObject("handle", parent).Transform;
        handle.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(20, 20), new Vector2(0.5f, 0.5f));
        // the parent's pivot is its bottom-left, so the handle's local position is the centre plus offset
        Assert.Equal(new Vector3(110, 110, 0), handle.LocalPosition);
        // The anchor is at (100, 100) inside the parent, so the local position (50, 60) becomes
        // the offset (-50, -40). On screen the parent's own 100 is added, which gives 150 across.
        handle.LocalPosition = new Vector3(50, 60, 0);
        Assert.Equal(new Vector2(-50, -40), handle.AnchoredPosition);
        Near(150, handle.ScreenRect.Center.X);
    }

    /// <summary>
    /// The scale is the width ratio to the power 1 - match, times the height ratio to the power
    /// match. The rows give √(2.4 · 1.8) ≈ 2.08, then 1350 / 600 = 2.25 from height alone, and 1080
    /// / 800 = 1.35 from width alone.
    /// </summary>
    [Theory]
    // width-or-height match, screen, reference 800 × 600
    [InlineData(0.5f, 1920, 1080)]
    [InlineData(1f, 1080, 1350)]
    [InlineData(0f, 1080, 1350)]
    public void Canvas_scaler_blends_width_and_height_ratios_in_log_space(float match, int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = Canvas.Create("c", new Vector2(800, 600), match);
        double expected = Math.Pow(w / 800.0, 1 - match) * Math.Pow(h / 600.0, match);
        Near((float)expected, canvas.ScaleFactor, 1e-4f);
        // The canvas measures the screen divided by the scale: in the last row 1080 / 1.35 = 800
        // by 1350 / 1.35 = 1000 units.
        Near(w / (float)expected, canvas.RectTransform.Size.X, 1e-2f);
        Near(h / (float)expected, canvas.RectTransform.Size.Y, 1e-2f);
        // a full-screen box still covers the screen in pixels
        var full = (RectTransform)new GameObject("full", canvas.Transform).Transform;
        full.Stretch();
        Near(w, full.ScreenRect.Width, 1e-2f);
        Near(h, full.ScreenRect.Height, 1e-2f);
    }

    /// <summary>
    /// The new match must show at the next read of ScaleFactor, with no frame or forced update in
    /// between.
    /// </summary>
    [Fact]
    public void Changing_the_match_at_run_time_changes_the_scale()
    {
        Screen.SetSize(1080, 1350);
        var canvas = Canvas.Create("c", new Vector2(800, 600), 0);
        Near(1.35f, canvas.ScaleFactor);
        canvas.Scaler!.MatchWidthOrHeight = 1;
        Near(2.25f, canvas.ScaleFactor);
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var canvas = PixelCanvas();
        var list = Box("list", canvas.Transform, 0, 0, 300, 600);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The values are left, right and top padding, then bottom.
        group.Padding = new RectOffset(5, 5, 10, 0);
        group.Spacing = 8;
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++) items[i] = Box("i" + i, list, 0, 0, 100, 40);
        var hidden = Box("hidden", list, 0, 0, 100, 40);
        hidden.GameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        for (int i = 0; i < 3; i++)
        {
            // Each step down is a height of 40 plus a spacing of 8, so the tops are at 590, 542
            // and 494.
            Near(600 - 10 - i * 48, items[i].ScreenRect.YMax);
            Near(5, items[i].ScreenRect.XMin);
            Near(40, items[i].ScreenRect.Height);
        }

        group.ChildAlignment = TextAnchor.UpperCenter;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        Canvas.ForceUpdateCanvases();
        // With the width controlled and expanded, a child fills what the padding leaves: 300 - 5 -
        // 5 = 290 in place of its own 100.
        Near(290, items[1].ScreenRect.Width);
        Near(5, items[1].ScreenRect.XMin);
    }

    /// <summary>
    /// The children start 1 wide, so the widths 50 and 70 can come from their LayoutElement alone.
    /// Together with the spacing they take 130, which right alignment places from 270 to 400.
    /// Height is not controlled, so it stays 30 and is centred at (100 - 30) / 2 = 35.
    /// </summary>
    [Fact]
    public void Horizontal_group_sizes_controlled_children_from_their_preferred_sizes_and_aligns_them()
    {
        var canvas = PixelCanvas();
        var row = Box("row", canvas.Transform, 0, 0, 400, 100);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.Spacing = 10;
        group.ChildAlignment = TextAnchor.MiddleRight;
        var a = Box("a", row, 0, 0, 1, 30);
        a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        var b = Box("b", row, 0, 0, 1, 30);
        b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 70;
        Canvas.ForceUpdateCanvases();
        Near(50, a.Size.X); Near(70, b.Size.X);
        Near(400 - 70 - 10 - 50, a.ScreenRect.XMin);
        Near(400, b.ScreenRect.XMax);
        Near(35, a.ScreenRect.YMin); // middle of 100 for a 30 high child
        Near(50 + 10 + 70, group.CalculatePreferred(Axis.Horizontal));
    }

    [Fact]
    public void Grid_fills_rows_of_cells_and_a_fitter_sizes_the_content()
    {
        var canvas = PixelCanvas();
        var grid = Box("grid", canvas.Transform, 0, 600, 300, 10);
        // With the pivot at the top-left, the fitter's change of height extends the box downwards
        // and the top stays at 600, which the cell positions below rely on.
        grid.Pivot = new Vector2(0, 1);
        grid.AnchoredPosition = new Vector2(0, 600);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        var fit = grid.GameObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        var cells = new RectTransform[5];
        for (int i = 0; i < 5; i++) cells[i] = Box("c" + i, grid, 0, 0, 1, 1);
        Canvas.ForceUpdateCanvases();
        // Five cells in two columns need three rows, the last half empty: 3 · 40 + 2 · 5 = 130
        // replaces the initial height of 10.
        Near(3 * 40 + 2 * 5, grid.Size.Y);
        // Cells fill a row from the left before starting the next: cell 1 begins at 50 + 10 = 60,
        // cell 2 opens the second row 45 lower, and cell 4 opens the third.
        Near(60, cells[1].ScreenRect.XMin);
        Near(600 - 45, cells[2].ScreenRect.YMax);
        Near(0, cells[4].ScreenRect.XMin);
        Near(50, cells[3].ScreenRect.Width);
    }

    /// <summary>
    /// The ratio is width over height, in a 400 × 300 parent. Fitting 2 is limited by width, 400 ×
    /// 200; enveloping 2 must cover the height, so it grows to 600 × 300 and overhangs the sides;
    /// fitting 0.5 is limited by height, 150 × 300.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 400, 200)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 600, 300)]
    [InlineData(AspectMode.FitInParent, 0.5f, 150, 300)]
    public void Aspect_keeper_fits_inside_or_around_the_parent(AspectMode mode, float ratio, float w, float h)
    {
        var canvas = PixelCanvas();
        var parent = Box("parent", canvas.Transform, 0, 0, 400, 300);
        var pic = Box("pic", parent, 0, 0, 10, 10);
        var fitter = pic.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = mode;
        fitter.AspectRatio = ratio;
        Canvas.ForceUpdateCanvases();
        Near(w, pic.Size.X); Near(h, pic.Size.Y);
        // The picture was placed in the parent's corner, so the fitter must centre it as well as
        // size it.
        Near(200, pic.ScreenRect.Center.X); Near(150, pic.ScreenRect.Center.Y);
    }
}
