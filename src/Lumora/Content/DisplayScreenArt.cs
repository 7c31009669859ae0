/*
 * Paints the screen's sprites with Skia vector calls on small square canvases. Each public member
 * asks one shared SpritePainter for a sprite by key and size and hands it the method that draws
 * it. DrawIcon holds the glyphs, chosen by a kind string and drawn in white on a 128 by 128 grid.
 * Face reuses them: DrawFace renders the icon to a bitmap of its own, recolours it and sets it on
 * a dark disc.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>
/// The display screen's pictures, painted once: white line icons the buttons tint, the frosted tab plate,
/// the colour wheel and swatch disc, the padlock and ember badges, and the firework icon used for a
/// firework that has none of its own.
/// </summary>
public static class DisplayScreenArt
{
    private static readonly SpritePainter Painter = new();

    /// <summary>
    /// Icon kinds share the "ds-" prefix with the fixed sprites below, so a new kind must not be
    /// called tab, wheel, disc, fallback or ring, whose keys are taken.
    /// </summary>
    public static Sprite Icon(string kind) => Painter.Get("ds-" + kind, 128, 128, c => DrawIcon(c, kind));
    public static Sprite TabPlate => Painter.Get("ds-tab", 96, 96, DrawTabPlate);
    public static Sprite ColourWheel => Painter.Get("ds-wheel", 128, 128, DrawWheel);
    public static Sprite Disc => Painter.Get("ds-disc", 128, 128, DrawDisc);
    public static Sprite FallbackFirework => Painter.Get("ds-fallback", 128, 128, DrawFallback);
    /// <summary>A whole round button face: a dark glass disc with a glyph.</summary>
    public static Sprite Face(string kind, SKColor glyph) => Painter.Get("ds-face-" + kind, 128, 128, c => DrawFace(c, kind, glyph));
    public static Sprite Ring => Painter.Get("ds-ring", 128, 128, DrawRing);

    private static void DrawTabPlate(SKCanvas c)
    {
        // The inset of 3 leaves room for the rim: its 2.5 stroke is centred on this edge and
        // reaches 1.25 beyond it, still inside the 96 canvas.
        var r = new SKRect(3, 3, 93, 93);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // Only the alpha changes, from 70 at the top to 28 at the bottom, so the plate stays
            // see-through and looks lit from above.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 96),
                [new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 28)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 22, 22, fill);
        }
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = new SKColor(255, 255, 255, 120) };
        c.DrawRoundRect(r, 22, 22, rim);
    }

    private static void DrawWheel(SKCanvas c)
    {
        // The first and last colours are the same, so the sweep closes without a seam. Nine
        // entries make eight steps of 45 degrees each.
        SKColor[] hues =
        [
            new(255, 70, 70), new(255, 170, 50), new(255, 235, 80), new(90, 230, 110),
            new(70, 200, 255), new(100, 110, 255), new(200, 90, 255), new(255, 90, 180), new(255, 70, 70),
        ];
        // A stroke of 26 on radius 44 covers radii 31 to 57. With the white core ending at 14, a
        // transparent gap from 14 to 31 remains between them.
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 26 };
        p.Shader = SKShader.CreateSweepGradient(new SKPoint(64, 64), hues);
        c.DrawCircle(64, 64, 44, p);
        using var core = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(64, 64, 14, core);
    }

    private static void DrawDisc(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(64, 64, 54, p);
        using var shine = new SKPaint { IsAntialias = true };
        // The gradient's centre lies up and left of the disc's, which gives the highlight its
        // side; beyond radius 40 Clamp holds the light grey. The shaded circle is 4 smaller in
        // radius than the white one, which leaves a white edge.
        shine.Shader = SKShader.CreateRadialGradient(new SKPoint(48, 44), 40,
            [new SKColor(255, 255, 255, 255), new SKColor(235, 235, 235, 255)], SKShaderTileMode.Clamp);
        c.DrawCircle(64, 64, 50, shine);
    }

    private static void DrawFace(SKCanvas c, string kind, SKColor glyph)
    {
        using (var disc = new SKPaint { IsAntialias = true, Color = new SKColor(18, 20, 52, 215) })
            c.DrawCircle(64, 64, 60, disc);
        // Radius 59 with a stroke of 3 puts the rim at 57.5 to 60.5, over the edge of the disc.
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = glyph.WithAlpha(200) })
            c.DrawCircle(64, 64, 59, rim);
        // The glyph gets its own bitmap because DrawIcon paints in fixed colours; drawn straight
        // onto the face, it could not be recoloured as a whole.
        using var bmp = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var inner = new SKCanvas(bmp))
        {
            // Pixels outside the icon must have zero alpha, since the tint below takes its shape
            // from the alpha alone.
            inner.Clear(SKColors.Transparent);
            DrawIcon(inner, kind);
        }
        // SrcIn keeps the icon's alpha and replaces its colour with the glyph colour, so even the
        // red stroke of "random-off" comes out in that colour.
        using var tint = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(glyph, SKBlendMode.SrcIn) };
        // The 128 bitmap shrinks to 68, centred on 64, so a stroke of 8 becomes 4.25. The corners
        // of the square lie about 48 from the centre, which keeps the whole glyph inside the rim.
        c.DrawBitmap(bmp, new SKRect(30, 30, 98, 98), tint);
    }

    private static void DrawRing(SKCanvas c)
    {
        // The stroke covers radii 51 to 61, so the ring stays clear of the canvas edge at 64.
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = SKColors.White };
        c.DrawCircle(64, 64, 56, p);
    }

    private static void DrawFallback(SKCanvas c)
    {
        using (var glow = new SKPaint())
        {
            // The alpha falls to 0 at radius 60, the radius of the circle drawn, so the glow ends
            // without a visible edge.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 60,
                [new SKColor(255, 200, 120, 150), new SKColor(255, 90, 160, 0)], SKShaderTileMode.Clamp);
            c.DrawCircle(64, 64, 60, glow);
        }
        using var ray = new SKPaint { IsAntialias = true, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        for (int i = 0; i < 16; i++)
        {
            // Sixteen rays stand 22.5 degrees apart, even ones reaching 50 and odd ones 38. The
            // colours repeat every three rays; as 16 is not a multiple of 3, rays 15 and 0 are
            // neighbours of the same colour.
            double a = i * Math.PI / 8;
            float r0 = 12, r1 = i % 2 == 0 ? 50 : 38;
            ray.Color = i % 3 == 0 ? new SKColor(255, 220, 120) : i % 3 == 1 ? new SKColor(255, 110, 170) : new SKColor(120, 210, 255);
            c.DrawLine(64 + (float)Math.Cos(a) * r0, 64 + (float)Math.Sin(a) * r0, 64 + (float)Math.Cos(a) * r1, 64 + (float)Math.Sin(a) * r1, ray);
        }
        // Radius 8 stays just inside the rays, whose round caps begin at 12 - 2.5 = 9.5.
        using var dot = new SKPaint { IsAntialias = true, Color = new SKColor(255, 250, 230) };
        c.DrawCircle(64, 64, 8, dot);
    }

    /// <summary>
    /// Draws one white glyph for the kind, matched exactly and case-sensitively. Both Icon and
    /// DrawFace come here, so a change to a glyph shows on plain icons and on round faces.
    /// </summary>
    private static void DrawIcon(SKCanvas c, string kind)
    {
        // The paints are created for each call, so a case may change the stroke width without
        // affecting other icons.
        using var s = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var f = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
        using var path = new SKPath();
        switch (kind)
        {
            case "fireworks": // a burst
                for (int i = 0; i < 12; i++)
                {
                    // Twelve rays stand 30 degrees apart, alternating between 46 and 34 in length
                    // from the centre. They start at 14 to leave a gap around the centre dot.
                    double a = i * Math.PI / 6;
                    float r1 = i % 2 == 0 ? 46 : 34;
                    c.DrawLine(64 + (float)Math.Cos(a) * 14, 64 + (float)Math.Sin(a) * 14, 64 + (float)Math.Cos(a) * r1, 64 + (float)Math.Sin(a) * r1, s);
                }
                c.DrawCircle(64, 64, 7, f);
                break;
            case "letters":
                // The family lookup can return null when the font is not installed; the default
                // typeface then takes its place.
                using (var tf = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyleWeight.Bold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright) ?? SKTypeface.Default)
                using (var font = new SKFont(tf, 88) { Edging = SKFontEdging.Antialias })
                {
                    // The text is centred by its measured width, so another typeface still sits in
                    // the middle; 94 is the baseline and not the top of the letters.
                    float w = font.MeasureText("Aa");
                    c.DrawText("Aa", 64 - w / 2, 94, font, f);
                }
                break;
            case "shapes": // a heart
                // The two curves mirror each other about x = 64 (control points 14 and 114, 20 and
                // 108 each add up to 128); keep those sums when reshaping the heart.
                path.MoveTo(64, 104);
                path.CubicTo(14, 70, 20, 22, 64, 44);
                path.CubicTo(108, 22, 114, 70, 64, 104);
                path.Close();
                c.DrawPath(path, f);
                break;
            case "flags":
                // The pole's stroke of 8 around x = 30 ends at x = 34, exactly where the cloth
                // begins.
                c.DrawLine(30, 20, 30, 110, s);
                path.MoveTo(34, 24); path.CubicTo(60, 12, 76, 40, 104, 26); path.LineTo(104, 74);
                path.CubicTo(76, 88, 60, 60, 34, 72); path.Close();
                c.DrawPath(path, f);
                break;
            case "seasons": // a snowflake
                for (int i = 0; i < 6; i++)
                {
                    double a = i * Math.PI / 3;
                    float cx = (float)Math.Cos(a), sy = (float)Math.Sin(a);
                    c.DrawLine(64, 64, 64 + cx * 48, 64 + sy * 48, s);
                    // Each arm carries two barbs, starting at 30 of its 48 and turned 0.7 radians
                    // to either side. For i = 0 the arm ends at (112, 64) and the barbs run from
                    // (94, 64) to about (104.7, 64 ± 9).
                    float bx = 64 + cx * 30, by = 64 + sy * 30;
                    double a1 = a + 0.7, a2 = a - 0.7;
                    c.DrawLine(bx, by, bx + (float)Math.Cos(a1) * 14, by + (float)Math.Sin(a1) * 14, s);
                    c.DrawLine(bx, by, bx + (float)Math.Cos(a2) * 14, by + (float)Math.Sin(a2) * 14, s);
                }
                break;
            case "snake":
                path.MoveTo(18, 92); path.CubicTo(40, 40, 58, 110, 76, 64); path.CubicTo(88, 32, 100, 36, 108, 40);
                s.StrokeWidth = 12;
                c.DrawPath(path, s);
                // The head sits on the curve's end point; its radius of 9 is more than half the
                // body's stroke of 12, so it stands out.
                c.DrawCircle(108, 40, 9, f);
                break;
            case "effects": // sparkles
                SpritePainter.Sparkle(c, f, 52, 60, 34);
                SpritePainter.Sparkle(c, f, 96, 32, 16);
                SpritePainter.Sparkle(c, f, 94, 94, 13);
                break;
            case "lock":
                c.DrawRoundRect(new SKRect(26, 56, 102, 112), 12, 12, f);
                s.StrokeWidth = 11;
                // Starting at 180 with a sweep of 180 draws the upper half of the oval, from (38,
                // 47) over the top to (90, 47). The two lines carry it down to 58, which is 2
                // inside the body, so no gap shows.
                c.DrawArc(new SKRect(38, 18, 90, 76), 180, 180, false, s);
                c.DrawLine(38, 47, 38, 58, s); c.DrawLine(90, 47, 90, 58, s);
                break;
            case "unlock":
                c.DrawRoundRect(new SKRect(26, 56, 102, 112), 12, 12, f);
                s.StrokeWidth = 11;
                // The same arc as in "lock", moved 14 right and 6 up. Only the right end gets a
                // leg, so the left end stops at y = 41, above the body's top at 56, and the lock
                // reads as open.
                c.DrawArc(new SKRect(52, 12, 104, 70), 180, 180, false, s);
                c.DrawLine(104, 41, 104, 52, s);
                break;
            case "ember": // a flame
                path.MoveTo(64, 12);
                path.CubicTo(84, 40, 104, 56, 100, 82);
                path.CubicTo(96, 104, 80, 116, 64, 116);
                path.CubicTo(48, 116, 30, 104, 28, 82);
                // The outline turns inward here: the left side rises to a small tip at (46, 40)
                // and dips to (60, 62) before the last curve returns to the starting point.
                path.CubicTo(26, 64, 40, 54, 46, 40);
                path.CubicTo(50, 56, 56, 60, 60, 62);
                path.CubicTo(60, 44, 58, 30, 64, 12);
                path.Close();
                c.DrawPath(path, f);
                break;
            case "random-on":
            case "random-off": // two crossing arrows
                // The second curve is the first one mirrored about y = 64 (38 and 90 swapped), so
                // the two cross in the middle, and the arrowheads meet the ends at x = 100.
                path.MoveTo(18, 38); path.CubicTo(60, 38, 68, 90, 100, 90);
                c.DrawPath(path, s);
                using (var p2 = new SKPath())
                {
                    p2.MoveTo(18, 90); p2.CubicTo(60, 90, 68, 38, 100, 38);
                    c.DrawPath(p2, s);
                }
                c.DrawLine(100, 90, 86, 76, s); c.DrawLine(100, 90, 86, 104, s);
                c.DrawLine(100, 38, 86, 24, s); c.DrawLine(100, 38, 86, 52, s);
                if (kind == "random-off")
                {
                    using var cut = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round, Color = new SKColor(255, 90, 90) };
                    // Drawn last so that the stroke lies over both arrows.
                    c.DrawLine(22, 112, 108, 16, cut);
                }
                break;
            case "delay": // an hourglass
            case "delay-cancel":
                c.DrawLine(32, 18, 96, 18, s); c.DrawLine(32, 110, 96, 110, s);
                path.MoveTo(38, 20); path.LineTo(90, 20); path.LineTo(64, 64); path.Close();
                // The two kinds swap fill and outline: "delay" has a hollow top and a full bottom,
                // "delay-cancel" a full top and a hollow bottom.
                c.DrawPath(path, kind == "delay" ? s : f);
                using (var p2 = new SKPath())
                {
                    p2.MoveTo(64, 64); p2.LineTo(90, 108); p2.LineTo(38, 108); p2.Close();
                    c.DrawPath(p2, kind == "delay" ? f : s);
                }
                break;
            case "launch": // a rocket
                path.MoveTo(64, 10); path.CubicTo(88, 30, 90, 62, 82, 88); path.LineTo(46, 88); path.CubicTo(38, 62, 40, 30, 64, 10); path.Close();
                c.DrawPath(path, f);
                using (var p2 = new SKPath())
                {
                    // Both fins are closed contours in one path, mirrored about x = 64, so a
                    // single draw fills them.
                    p2.MoveTo(46, 66); p2.LineTo(26, 92); p2.LineTo(46, 88); p2.Close();
                    p2.MoveTo(82, 66); p2.LineTo(102, 92); p2.LineTo(82, 88); p2.Close();
                    c.DrawPath(p2, f);
                }
                c.DrawLine(56, 100, 52, 118, s); c.DrawLine(72, 100, 76, 118, s);
                break;
            case "preview": // an eye
                // A quadratic curve only goes halfway to its control point: with ends at y = 64
                // and controls at 8 and 120, the lids reach 36 and 92. The pupil, from 48 to 80,
                // fits between them.
                path.MoveTo(12, 64); path.QuadTo(64, 8, 116, 64); path.QuadTo(64, 120, 12, 64); path.Close();
                c.DrawPath(path, s);
                c.DrawCircle(64, 64, 16, f);
                break;
            case "menu": // three dots
                c.DrawCircle(30, 64, 11, f); c.DrawCircle(64, 64, 11, f); c.DrawCircle(98, 64, 11, f);
                break;
            default:
                // An unknown kind draws an open circle instead of throwing, so a misspelt name
                // shows up on screen as a plain ring.
                c.DrawCircle(64, 64, 40, s);
                break;
        }
    }
}
