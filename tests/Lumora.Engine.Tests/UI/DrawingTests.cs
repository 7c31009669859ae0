/*
 * Tests what the UI draws and how text is measured. The tests lay out controls on a canvas, let
 * CanvasSystem.Draw send them to a RecordingGraphics, and inspect the recorded rectangles,
 * colours, texture parts and triangles. Records pile up over successive draws, so a test that
 * draws again clears them first unless it wants the total. Layout counts y upwards from the
 * bottom, while recorded rectangles count pixels downwards from the top.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace Lumora.Engine.Tests.UI;

public class DrawingTests : UITest
{
    /// <summary>
    /// The default width of 1000 leaves short texts on one line, so wrapping matters just where a
    /// test passes a narrower box.
    /// </summary>
    private static Text Label(Transform parent, string content, float width = 1000, int size = 20)
    {
        var rt = Box("label", parent, 0, 0, width, 200);
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = size;
        t.Content = content;
        return t;
    }

    /// <summary>
    /// Advance must be proportional to the font size: doubling 10 to 20 doubles the width of the
    /// same letter.
    /// </summary>
    [Fact]
    public void The_system_font_is_found_and_has_glyphs()
    {
        var f = Font.Default;
        Assert.True(f.HasGlyphs);
        Assert.True(f.Advance('W', 20) > f.Advance('i', 20));
        Assert.Equal(2 * f.Advance('a', 10), f.Advance('a', 20), 3);
    }

    /// <summary>
    /// Preferred width is in canvas units. Going to 1920 × 1080 changes the canvas scale to √(2.4 ·
    /// 1.8) ≈ 2.08, yet the width must stay exactly equal, or layouts would shift with the window.
    /// </summary>
    [Fact]
    public void Preferred_width_grows_with_the_text_and_is_stable_across_frames_and_window_sizes()
    {
        var canvas = Canvas.Create("c", new Vector2(800, 600), 0.5f);
        var t = Label(canvas.Transform, "Level 1");
        float w1 = t.PreferredWidth;
        Assert.True(w1 > 20);
        t.Content = "Level 1 complete";
        float w2 = t.PreferredWidth;
        Assert.True(w2 > w1 + 20);
        Frames(3);
        Assert.Equal(w2, t.PreferredWidth);
        Screen.SetSize(1920, 1080);
        Frames(1);
        Assert.Equal(w2, t.PreferredWidth);
        // size doubles, width doubles
        t.FontSize = 40;
        Assert.Equal(2 * w2, t.PreferredWidth, 2);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_raises_the_preferred_height()
    {
        var canvas = PixelCanvas();
        var t = Label(canvas.Transform, "one two three four five six seven", width: 80);
        // One line is ascent plus descent, with no extra gap, as the unwrapped check below
        // confirms.
        float oneLine = Font.Default.Ascent(20) + Font.Default.Descent(20);
        Assert.True(t.LineCount >= 3);
        Assert.True(t.PreferredHeight > 2 * oneLine);
        t.Wrap = false;
        Assert.Equal(1, t.LineCount);
        Assert.Equal(oneLine, t.PreferredHeight, 3);
        // A line break in the text still splits it when wrapping is off.
        t.Content = "a\nb";
        Assert.Equal(2, t.LineCount);
    }

    /// <summary>
    /// Checks the result from both sides: the text fits at the chosen size s, and at s + 1 it
    /// breaks the width of 100 or the height of 40.
    /// </summary>
    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_the_box()
    {
        var canvas = PixelCanvas();
        var t = Label(canvas.Transform, "Game Over", width: 100, size: 14);
        ((RectTransform)t.Transform).SizeDelta = new Vector2(100, 40);
        t.BestFit = true; t.MinSize = 8; t.MaxSize = 60; t.Wrap = false;
        float s = t.EffectiveFontSize;
        // The upper bound is 59 although MaxSize is 60, so that s + 1 is still an allowed size and
        // the box, not the maximum, must be what stopped the search.
        Assert.InRange(s, 8, 59);
        var f = t.ResolvedFont;
        float w = 0;
        foreach (var ch in "Game Over") w += f.Advance(ch, s);
        Assert.True(w <= 100);
        float w1 = 0;
        foreach (var ch in "Game Over") w1 += f.Advance(ch, s + 1);
        Assert.True(w1 > 100 || f.Ascent(s + 1) + f.Descent(s + 1) > 40);
    }

    [Fact]
    public void Text_is_drawn_from_a_glyph_atlas_rasterised_at_the_pixel_size()
    {
        // 1600 × 1200 against the reference 800 × 600 gives scale 2, so font size 20 is rasterised
        // at 40 pixels, the number expected in the atlas name.
        Screen.SetSize(1600, 1200);
        var canvas = Canvas.Create("c", new Vector2(800, 600), 0.5f); // two pixels per unit
        var t = Label(canvas.Transform, "Hi!", size: 20);
        t.Color = Color.Yellow;
        var g = new RecordingGraphics();
        CanvasSystem.Draw(g);
        var glyphs = g.Calls.Where(c => c.Kind == "tex").ToList();
        Assert.Equal(3, glyphs.Count);
        Assert.All(glyphs, c => Assert.Equal(Color.Yellow, c.Color));
        var atlas = glyphs[0].Texture!;
        Assert.Contains("-40", atlas.Name);
        // the glyph's part of the atlas has coverage
        var src = glyphs[0].Src;
        // Src is given as fractions of the atlas, so it is multiplied by the atlas size to get
        // pixels.
        int x0 = (int)(src.X * atlas.Width), y0 = (int)(src.Y * atlas.Height);
        int covered = 0;
        for (int y = y0; y < y0 + (int)(src.Height * atlas.Height); y++)
            for (int x = x0; x < x0 + (int)(src.Width * atlas.Width); x++)
                if (atlas.GetPixel(x, y).a > 0.5f) covered++;
        Assert.True(covered > 20);
        // glyphs sit on whole pixels, left to right
        Assert.Equal(MathF.Round(glyphs[0].Rect.X), glyphs[0].Rect.X);
        Assert.True(glyphs[1].Rect.X > glyphs[0].Rect.X);
    }

    /// <summary>
    /// Size and Uv must be answerable without running the painter, so layout does not trigger
    /// painting.
    /// </summary>
    [Fact]
    public void A_lazy_sprite_is_painted_once_when_first_drawn_and_must_keep_its_promised_size()
    {
        var canvas = PixelCanvas();
        var img = ImageBox("icon", canvas.Transform, 10, 10, 64, 64);
        int painted = 0;
        var lazy = Sprite.CreateLazy(8, 4, "icon", () => { painted++; return new Texture2D(8, 4); });
        img.Sprite = lazy;
        Assert.Equal(new RectF(0, 0, 1, 1), lazy.Uv);
        Assert.Equal(new Vector2(8, 4), lazy.Size);
        Assert.False(lazy.IsPainted);
        Assert.Equal(0, painted);

        // Two draws give two calls but one run of the painter, so the painted texture is kept.
        var g = new RecordingGraphics();
        CanvasSystem.Draw(g);
        CanvasSystem.Draw(g);
        Assert.True(lazy.IsPainted);
        Assert.Equal(1, painted);
        Assert.Equal(2, g.Calls.Count);

        // The painter returns 4 × 4 where 8 × 8 was promised; the mismatch surfaces when Texture
        // is first read, not at creation.
        var wrong = Sprite.CreateLazy(8, 8, "wrong", () => new Texture2D(4, 4));
        Assert.Throws<InvalidOperationException>(() => wrong.Texture);
    }

    [Fact]
    public void Images_draw_in_top_left_pixels_with_tint_group_alpha_and_fill()
    {
        var canvas = PixelCanvas();
        var img = ImageBox("panel", canvas.Transform, 100, 100, 200, 50);
        img.Color = new Color(1, 0, 0, 1);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var g = new RecordingGraphics();
        CanvasSystem.Draw(g);
        var call = Assert.Single(g.Calls);
        // The box spans 100 to 150 from the bottom of a 600 high screen, so its top edge is at 600
        // - 150 = 450 counted from the top.
        Assert.Equal(new RectF(100, 600 - 150, 200, 50), call.Rect);
        Assert.Equal(0.5f, call.Color.a, 3);

        var tex = new Texture2D(4, 4);
        img.Sprite = Sprite.Create(tex);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        // A quarter fill narrows both the rectangle, 200 to 50, and the part of the texture used,
        // 1 to 0.25, so the picture is cut off and not squeezed.
        img.FillAmount = 0.25f;
        g.Calls.Clear();
        CanvasSystem.Draw(g);
        call = Assert.Single(g.Calls);
        Assert.Equal(new RectF(100, 450, 50, 50), call.Rect);
        Assert.Equal(0.25f, call.Src.Width, 4);

        // A radial fill is recorded as triangles, not as a textured rectangle.
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.5f;
        g.Calls.Clear();
        CanvasSystem.Draw(g);
        var tris = Assert.Single(g.Triangles);
        // half a pie from the bottom, clockwise: the left half of the box
        Assert.All(tris, p => Assert.InRange(p.X, 100f, 200.001f));
        // The cross product of two sides is twice a triangle's area. The total must be 5000, the
        // area of the left half, 100 × 50, to which the check above confines the corners.
        float area = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = tris[i]; var b = tris[i + 1]; var c = tris[i + 2];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(200 * 50 / 2f, area, 1);

        // At zero alpha nothing may be sent to the backend, not even transparent shapes.
        group.Alpha = 0;
        g.Calls.Clear(); g.Triangles.Clear();
        CanvasSystem.Draw(g);
        Assert.Empty(g.Calls);
        Assert.Empty(g.Triangles);
    }

    /// <summary>
    /// The top canvas is created first, so creation order would give widths 10, 20; sort order must
    /// give 20, 10.
    /// </summary>
    [Fact]
    public void Canvases_draw_in_sort_order_and_hover_tints_the_button()
    {
        var top = PixelCanvas("top", sortOrder: 2);
        var bottom = PixelCanvas("bottom", sortOrder: 1);
        var a = ImageBox("a", top.Transform, 0, 0, 10, 10);
        var b = ImageBox("b", bottom.Transform, 0, 0, 20, 20);
        var g = new RecordingGraphics();
        CanvasSystem.Draw(g);
        Assert.Equal([20f, 10f], g.Calls.Select(c => c.Rect.Width));

        var button = b.GameObject.AddComponent<Button>();
        // The mouse counts from the top, so y = 590 is 10 above the bottom. At x = 15 it misses
        // the 10 wide box of the top canvas and hits the 20 wide one below.
        var raw = new RawInput { MousePixel = new Vector2(15, 590) };
        Engine.Input.Update(raw);
        // Hover is picked up while stepping, and ten steps of 1/60 s give the tint time to match
        // the highlight colour to three decimals.
        Frames(10);
        Assert.True(button.IsHovered);
        g.Calls.Clear();
        CanvasSystem.Draw(g);
        // The first call belongs to the button, because its canvas has the lower sort order.
        Assert.Equal(button.HighlightedColor.r, g.Calls[0].Color.r, 3);
        _ = a;
    }
}
