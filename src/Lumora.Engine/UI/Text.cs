/*
 * Measures, wraps and draws a string as lines of glyphs. The height, line count, best fit and
 * drawing code goes through Layout, which fills the shared _lines list and skips the work when its
 * inputs have not changed. Because that list is shared, a caller must lay out with its own size
 * and width just before reading it. Draw settles the size first, lays out, picks a glyph atlas for
 * the resulting pixel size and lets DrawLines place the glyphs, for the outline copies before the
 * text itself.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// A label. Sizes are layout units; the preferred width is the widest line without wrapping, the preferred
/// height the height of the lines wrapped at the box's width. Line breaks are kept; long lines wrap at
/// spaces when wrapping is on. Best fit picks the largest size from MinSize to MaxSize that fits the box.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private readonly List<Line> _lines = new(2);
    private LayoutKey _key;
    private bool _laidOut;
    private float _layoutSize;

    public Font? Font;
    public FontStyle FontStyle;
    public int FontSize = 14;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Wrap long lines at the box's width (else they overflow).</summary>
    public bool Wrap = true;
    public float LineSpacing = 1f;
    public bool BestFit;
    public int MinSize = 10;
    public int MaxSize = 40;

    /// <summary>
    /// Start and Length index into _content instead of holding a copy, so a line is meaningful only
    /// for the text it was laid out from. Width is in layout units.
    /// </summary>
    private readonly record struct Line(int Start, int Length, float Width);
    /// <summary>
    /// Everything line breaking depends on, compared by value. A new input that affects the breaks
    /// must be added here, or Layout will keep stale lines.
    /// </summary>
    private readonly record struct LayoutKey(string Content, Font Font, float Size, float Width, bool Wrap, float Spacing);

    /// <summary>
    /// Null becomes the empty string, so the other members read its length unchecked. Nothing is
    /// laid out here; the next Layout sees a different key.
    /// </summary>
    public string Content { get => _content; set => _content = value ?? ""; }

    public void SetText(string value) => Content = value;

    public Font ResolvedFont => Font ?? (FontStyle == FontStyle.Bold ? Font.DefaultBold : Font.Default);

    /// <summary>The widest line at the font size, no wrapping.</summary>
    public override float PreferredWidth
    {
        get
        {
            var font = ResolvedFont;
            float best = 0, w = 0;
            var s = _content;
            for (int i = 0; i < s.Length; i++)
            {
                char ch = s[i];
                if (ch == '\n') { best = MathF.Max(best, w); w = 0; continue; }
                if (ch == '\r') continue;
                int cp = ch;
                // A surrogate pair is measured as one code point, and the extra step skips its
                // second half.
                if (char.IsHighSurrogate(ch) && i + 1 < s.Length) { cp = char.ConvertToUtf32(ch, s[i + 1]); i++; }
                w += font.Advance(cp, FontSize);
            }
            return MathF.Max(best, w);
        }
    }

    /// <summary>The lines wrapped at the box's width, at the font size.</summary>
    public override float PreferredHeight
    {
        get
        {
            var font = ResolvedFont;
            // An infinite width makes the overflow test in Layout never succeed, so only line
            // breaks in the text split it.
            float width = Wrap && Transform is RectTransform rt ? rt.Size.X : float.PositiveInfinity;
            Layout(font, FontSize, width);
            return BlockHeight(font, FontSize, _lines.Count);
        }
    }

    /// <summary>The size drawn: the font size, or the best fit for the box.</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!BestFit || Transform is not RectTransform rt) return FontSize;
            var box = rt.Size;
            var font = ResolvedFont;
            // The clamps keep the range valid even if MinSize is below 1 or above MaxSize. When no
            // size fits, the smallest is returned.
            int lo = Math.Max(1, MinSize), hi = Math.Max(lo, MaxSize), best = lo;
            while (lo <= hi)
            {
                // Binary search, relying on smaller sizes fitting whenever a larger one does. From
                // 10 to 40 it tries 25 first; if that fits, 33 is next, otherwise 17.
                int mid = (lo + hi) / 2;
                if (Fits(font, mid, box)) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            return best;
        }
    }

    private bool Fits(Font font, float size, Vector2 box)
    {
        Layout(font, size, Wrap ? box.X : float.PositiveInfinity);
        if (BlockHeight(font, size, _lines.Count) > box.Y + 0.01f) return false;
        // With wrapping off, this is what rejects a line too long for the box.
        for (int i = 0; i < _lines.Count; i++) if (_lines[i].Width > box.X + 0.01f) return false;
        return true;
    }

    /// <summary>
    /// Line spacing applies only between baselines: three lines take one ascent, one descent and
    /// two spaced line heights.
    /// </summary>
    private float BlockHeight(Font font, float size, int lines) =>
        lines == 0 ? 0 : font.Ascent(size) + font.Descent(size) + (lines - 1) * font.LineHeight(size) * LineSpacing;

    /// <summary>Number of lines at the box's width (after the last draw or measure).</summary>
    public int LineCount
    {
        get
        {
            float width = Wrap && Transform is RectTransform rt ? rt.Size.X : float.PositiveInfinity;
            // EffectiveFontSize is evaluated before Layout runs, so the sizes best fit tries
            // cannot replace the lines counted below.
            Layout(ResolvedFont, EffectiveFontSize, width);
            return _lines.Count;
        }
    }

    private void Layout(Font font, float size, float width)
    {
        var key = new LayoutKey(_content, font, size, width, Wrap, LineSpacing);
        if (_laidOut && key.Equals(_key)) return;
        _key = key;
        _laidOut = true;
        _layoutSize = size;
        _lines.Clear();
        var s = _content;
        if (s.Length == 0) return;
        int lineStart = 0, lastSpace = -1;
        float w = 0, widthAtSpace = 0;
        // Runs one step past the end so the last line is closed by the same branch as a line
        // break. "a\n" therefore gives two lines, the second empty.
        for (int i = 0; i <= s.Length; i++)
        {
            if (i == s.Length || s[i] == '\n')
            {
                _lines.Add(new Line(lineStart, i - lineStart, w));
                lineStart = i + 1; w = 0; lastSpace = -1;
                continue;
            }
            char ch = s[i];
            if (ch == '\r') continue;
            float a = font.Advance(ch, size);
            // The width is taken before the space is added, so a line broken here does not count
            // it.
            if (ch == ' ') { lastSpace = i; widthAtSpace = w; }
            // Requiring a character already on the line guarantees progress in a box narrower than
            // one glyph. Spaces never start a wrap; they may hang past the edge.
            if (Wrap && w + a > width + 0.01f && i > lineStart && ch != ' ')
            {
                if (lastSpace > lineStart)
                {
                    _lines.Add(new Line(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    // The part of the word already passed moves to the new line. With advances of
                    // 10 and width 50, "abc defg" overflows at "e": the first line is "abc", 30
                    // wide, and w restarts at 10 for "d".
                    w = Measure(font, size, s, lineStart, i);
                }
                else
                {
                    // With no space to break at, the word is split before the current character.
                    _lines.Add(new Line(lineStart, i - lineStart, w));
                    lineStart = i; w = 0;
                }
                lastSpace = -1;
            }
            w += a;
        }
    }

    private static float Measure(Font font, float size, string s, int from, int to)
    {
        float w = 0;
        for (int i = from; i < to; i++) if (s[i] != '\r') w += font.Advance(s[i], size);
        return w;
    }

    protected internal override void Draw(UIDrawContext ctx, Rect screenRect, Vector2 scale, Outline? outline)
    {
        if (_content.Length == 0) return;
        var color = DrawColor(ctx);
        if (color.a <= 0) return;
        var font = ResolvedFont;
        float size = EffectiveFontSize;
        float unitsW = Transform is RectTransform rt ? rt.Size.X : screenRect.Width;
        Layout(font, size, Wrap ? unitsW : float.PositiveInfinity);
        float k = MathF.Abs(scale.Y);
        if (k <= 0) return;
        int pixelSize = (int)MathF.Round(size * k);
        if (pixelSize < 1) return;
        var atlas = font.AtlasFor(pixelSize);
        // Atlases are requested in whole pixel sizes, and this factor makes up the rounding: size
        // 14 at scale 1.55 is 21.7 pixels, so the 22 pixel atlas is drawn at about 0.986.
        float glyphScale = size * k / pixelSize;

        if (outline is not null && outline.IsActiveAndEnabled)
        {
            var oc = outline.EffectColor;
            if (outline.UseGraphicAlpha) oc.a *= color.a; else oc.a *= ctx.GroupAlpha;
            if (oc.a > 0)
            {
                float dx = MathF.Abs(outline.EffectDistance.X * k), dy = MathF.Abs(outline.EffectDistance.Y * k);
                // The two low bits of i choose the signs, giving one copy at each diagonal offset.
                for (int i = 0; i < 4; i++)
                    DrawLines(ctx, font, atlas, size, k, glyphScale, screenRect, new Vector2((i & 1) == 0 ? -dx : dx, (i & 2) == 0 ? -dy : dy), oc);
            }
        }
        DrawLines(ctx, font, atlas, size, k, glyphScale, screenRect, Vector2.Zero, color);
    }

    private void DrawLines(UIDrawContext ctx, Font font, GlyphAtlas atlas, float size, float k, float glyphScale, Rect r, Vector2 offset, Color color)
    {
        var g = ctx.Graphics;
        var tex = atlas.Texture;
        // Alignment values run row by row, three to a row: 5 gives column 2 and row 1, the right
        // edge at middle height.
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float blockH = BlockHeight(font, size, _lines.Count) * k;
        float lineH = font.LineHeight(size) * LineSpacing * k;
        // top of the block in top-left pixels
        float boxTop = ctx.ScreenHeight - r.YMax;
        float top = row switch { 0 => boxTop, 1 => boxTop + (r.Height - blockH) * 0.5f, _ => boxTop + r.Height - blockH };
        float baseline = top + font.Ascent(size) * k;
        var s = _content;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float lw = line.Width * k;
            float x = col switch { 0 => r.XMin, 1 => r.XMin + (r.Width - lw) * 0.5f, _ => r.XMax - lw };
            float pen = MathF.Round(x + offset.X);
            float by = MathF.Round(baseline + li * lineH + offset.Y);
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end; i++)
            {
                char ch = s[i];
                if (ch == '\r') continue;
                int cp = ch;
                if (char.IsHighSurrogate(ch) && i + 1 < end) { cp = char.ConvertToUtf32(ch, s[i + 1]); i++; }
                var gl = atlas.Get(cp);
                if (gl.Width > 0)
                {
                    var src = new RectF((float)gl.X / tex.Width, (float)gl.Y / tex.Height, (float)gl.Width / tex.Width, (float)gl.Height / tex.Height);
                    // Only the drawn position is rounded; pen keeps its fraction, so rounding
                    // errors do not add up along the line.
                    var dest = new RectF(MathF.Round(pen + gl.OffsetX * glyphScale), by + gl.OffsetY * glyphScale, gl.Width * glyphScale, gl.Height * glyphScale);
                    g.DrawTexture(tex, src, dest, color, BlendMode.Alpha);
                }
                pen += font.Advance(cp, size) * k;
            }
        }
    }

    /// <summary>The size the lines were last laid out at (for tests of best fit).</summary>
    internal float LayoutSize => _layoutSize;
}
