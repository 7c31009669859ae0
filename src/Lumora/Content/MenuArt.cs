/*
 * Paints sprites in code with SkiaSharp, so the menu and the game screens need no image files for
 * them. Callers read Sky, Logo or Spark or ask Icon for a kind; each passes a key, a size and a
 * drawing method to the one shared painter. The drawing methods use fixed coordinates for the size
 * given there, so a size and its method must change together. Glow, Burst and Star are the
 * building blocks for the larger pictures. WindowIcon goes round the painter and returns raw
 * pixels at the size the caller wants.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>
/// The menu's pictures, painted once at start-up: the night sky, the glowing logo, the soft spark used by
/// the ambient bursts, and white line icons that the buttons tint.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Pictures are told apart by key alone, so each needs its own. The "menu-" and "icon-"
    /// prefixes keep the icon kind "menu" clear of the menu's own pictures.
    /// </summary>
    private static readonly SpritePainter Painter = new();

    public static readonly Color Night = Color.FromBytes(8, 10, 30, 255);
    public static readonly Color Gold = Color.FromBytes(255, 200, 87, 255);
    public static readonly Color Pink = Color.FromBytes(255, 79, 154, 255);
    public static readonly Color Cyan = Color.FromBytes(79, 209, 255, 255);
    public static readonly Color Violet = Color.FromBytes(139, 92, 246, 255);
    public static readonly Color Mint = Color.FromBytes(74, 222, 128, 255);
    public static readonly Color Ember = Color.FromBytes(255, 122, 69, 255);

    /// <summary>
    /// The 960 by 540 here must match the constants in DrawSky, which lays out its stars and
    /// skyline by them.
    /// </summary>
    public static Sprite Sky => Painter.Get("menu-sky", 960, 540, DrawSky);
    public static Sprite Logo => Painter.Get("menu-logo", 1024, 320, DrawLogo);
    public static Sprite Spark => Painter.Get("menu-spark", 64, 64, DrawSpark);

    /// <summary>A white icon of the given kind on a transparent square.</summary>
    /// <summary>Paints the menu's pictures ahead of the menu (start-up does it while the window opens).</summary>
    public static void Prefetch()
    {
        // Reading the property is what paints the picture, so the result can be thrown away: the
        // painter keeps it for the next reader.
        _ = Sky;
        _ = Logo;
        _ = Spark;
        // Kinds not named here or by a game in MenuScene, such as "play" or "close", are painted
        // when first asked for.
        foreach (var kind in (string[])["menu", "sound-on", "sound-off", "display", "games", "apps", "quit", "back", "star"]) _ = Icon(kind);
        foreach (var g in MenuScene.Games) _ = Icon(g.Icon);
    }

    /// <summary>
    /// The kind is part of the key, so each gets its own picture. An unknown kind does not fail:
    /// DrawIcon draws a plain ring, which is then kept under that name. The icons are white so that
    /// a tint gives them their colour.
    /// </summary>
    public static Sprite Icon(string kind) => Painter.Get("icon-" + kind, 128, 128, c => DrawIcon(c, kind));

    private static SKColor Sk(Color c, float alpha = 1f) =>
        new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(Math.Clamp(c.a * alpha, 0, 1) * 255));

    // ---- sky ----

    private static void DrawSky(SKCanvas c)
    {
        const int w = 960, h = 540;
        using (var p = new SKPaint())
        {
            // Four colours from top to bottom with uneven stops: the near-black blue fills almost
            // half the height, and the purples crowd towards the horizon.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                [new SKColor(4, 5, 18), new SKColor(12, 14, 48), new SKColor(40, 22, 78), new SKColor(92, 38, 96)],
                [0f, 0.45f, 0.8f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, p);
        }
        // a soft violet haze over the horizon and a faint cyan one high up
        Glow(c, w * 0.5f, h * 1.05f, w * 0.75f, new SKColor(255, 90, 160, 70));
        // Drawn over the gradient but under the stars, so the haze does not dull them. The violet
        // one before it has its centre at y = 567, below the picture, so only its upper part
        // shows.
        Glow(c, w * 0.18f, h * 0.15f, w * 0.35f, new SKColor(60, 140, 255, 30));
        // A fixed seed paints the same sky each time. Stars and city draw from this one sequence,
        // so one more random call in the star loop also changes the skyline.
        var rng = new Random(7);
        using var star = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 260; i++)
        {
            // The power of 1.4 pulls stars towards the top: a draw of 0.5 becomes about 0.38 and
            // lands near y = 174, not 230. The factor 0.85 keeps them above y = 459.
            float x = (float)rng.NextDouble() * w, y = (float)Math.Pow(rng.NextDouble(), 1.4) * h * 0.85f;
            // Cubing makes big stars rare: a draw of 0.5 gives a radius of about 0.54, while the
            // largest come close to 1.85.
            float r = 0.35f + (float)Math.Pow(rng.NextDouble(), 3) * 1.5f;
            // Stars fade towards the horizon. At the top the opacity runs from 90 to 254, at y =
            // 459 only to about 114, so it stays within a byte.
            byte a = (byte)(90 + rng.Next(165) * (1 - y / h));
            star.Color = rng.Next(5) == 0 ? new SKColor(255, 220, 180, a) : new SKColor(220, 230, 255, a);
            c.DrawCircle(x, y, r, star);
        }
        // a city skyline along the bottom
        using var city = new SKPaint { Color = new SKColor(6, 6, 20), IsAntialias = true };
        using var window = new SKPaint { Color = new SKColor(255, 200, 110, 150) };
        float bx = 0;
        // Puts up houses from left to right until the width is filled. Each moves bx on by at
        // least 16, so the loop ends; the last house may run past the edge, where the canvas cuts
        // it off.
        while (bx < w)
        {
            float bw = 16 + rng.Next(30), bh = 14 + rng.Next(42);
            c.DrawRect(bx, h - bh, bw, bh, city);
            // Windows stand on a grid of 7 by 9 with a margin to walls, roof and ground, and one
            // in six is lit. The smallest house, 16 wide and 14 high, has room for a single
            // window.
            for (float wy = h - bh + 6; wy < h - 6; wy += 9)
                for (float wx = bx + 4; wx < bx + bw - 5; wx += 7)
                    if (rng.Next(6) == 0) c.DrawRect(wx, wy, 2.5f, 3, window);
            bx += bw + rng.Next(3);
        }
    }

    private static void Glow(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = new SKPaint();
        // Fades to the same colour at zero opacity exactly at the circle's rim, so the glow shows
        // no edge and does not darken on the way out.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [colour, colour.WithAlpha(0)], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r, p);
    }

    // ---- logo ----

    private static SKTypeface Bold() =>
        SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyleWeight.Bold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright) ?? SKTypeface.Default;

    private static void DrawLogo(SKCanvas c)
    {
        // Paints from back to front: wide glow, tight glow, then the sharp letters. Any other
        // order would blur over the lettering.
        const float w = 1024;
        using var tf = Bold();
        using var big = new SKFont(tf, 150) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var small = new SKFont(tf, 46) { Edging = SKFontEdging.Antialias, Subpixel = true };
        const string title = "Lumora";
        const string sub = "F I R E W O R K S";
        // Text is placed by its left end, so centring needs the measured width: a title 600 wide
        // starts at (1024 - 600) / 2 = 212. The width depends on the font found, so the bursts
        // below are placed from tx and tw, not at fixed spots.
        float tw = big.MeasureText(title), sw = small.MeasureText(sub);
        float tx = (w - tw) / 2, ty = 170, sx = (w - sw) / 2, sy = 250;

        // glow: the text blurred wide in pink, then tighter in gold
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 70, 150, 150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 22) })
            c.DrawText(title, tx, ty, big, glow);
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 190, 90, 200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7) })
            c.DrawText(title, tx, ty, big, glow);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // The gradient runs from y = 55 to 180, around the baseline at 170, so its whole range
            // falls on the letters.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, ty - 115), new SKPoint(0, ty + 10),
                [new SKColor(255, 252, 235), new SKColor(255, 214, 120), new SKColor(255, 120, 90)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            c.DrawText(title, tx, ty, big, fill);
        }
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(80, 200, 255, 180), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
            c.DrawText(sub, sx, sy, small, glow);
        using (var fill = new SKPaint { IsAntialias = true, Color = new SKColor(220, 245, 255) })
            c.DrawText(sub, sx, sy, small, fill);

        // sparks: a few starbursts around the word
        Burst(c, tx - 30, 70, 34, new SKColor(255, 200, 90), 12);
        Burst(c, tx + tw + 34, 60, 42, new SKColor(255, 90, 170), 14);
        Burst(c, tx + tw + 6, 220, 20, new SKColor(90, 210, 255), 10);
        Burst(c, tx - 4, 235, 16, new SKColor(180, 130, 255), 9);
        Star(c, tx + tw * 0.62f, 28, 10, new SKColor(255, 250, 220));
        Star(c, tx + 40, 284, 7, new SKColor(255, 230, 200));
        Star(c, tx + tw - 70, 290, 8, new SKColor(200, 240, 255));
    }

    /// <summary>The window's icon as square RGBA pixels: the logo's "L" in its warm gradient and glow on a
    /// night tile, with the logo's pink and cyan bursts.</summary>
    public static byte[] WindowIcon(int side)
    {
        // Four bytes a pixel in the order red, green, blue, alpha, with colours not multiplied by
        // alpha. The result holds side * side * 4 bytes, for example 16384 for a side of 64.
        using var bmp = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // What follows is drawn on a grid of 128 by 128, whatever the real size; a side of 64
            // scales it by 0.5.
            c.Scale(side / 128f);
            using (var tile = new SKPaint { IsAntialias = true })
            {
                tile.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 128),
                    [new SKColor(44, 30, 96), new SKColor(12, 10, 40)], SKShaderTileMode.Clamp);
                c.DrawRoundRect(new SKRect(4, 4, 124, 124), 26, 26, tile);
            }
            // The stroke is 3 wide and centred at 5.5, so it covers 4 to 7 and its outer rim meets
            // the tile's edge at 4.
            using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 200, 110, 200) })
                c.DrawRoundRect(new SKRect(5.5f, 5.5f, 122.5f, 122.5f), 25, 25, edge);
            // The bursts come before the letter, so the "L" lies over them; the small star is
            // drawn last and stays on top.
            Burst(c, 92, 34, 22, new SKColor(255, 90, 170), 12);
            Burst(c, 100, 96, 12, new SKColor(90, 210, 255), 9);
            using var tf = Bold();
            using var font = new SKFont(tf, 96) { Edging = SKFontEdging.Antialias };
            const float x = 22, y = 104;
            using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 70, 150, 170), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9) })
                c.DrawText("L", x, y, font, glow);
            using (var fill = new SKPaint { IsAntialias = true })
            {
                fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - 72), new SKPoint(0, y + 4),
                    [new SKColor(255, 252, 235), new SKColor(255, 214, 120), new SKColor(255, 120, 90)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
                c.DrawText("L", x, y, font, fill);
            }
            Star(c, 64, 22, 6, new SKColor(255, 250, 220));
        }
        // Copies the pixels out, because the bitmap and its memory are released when the method
        // returns. The canvas is already closed by then, so the drawing is complete.
        return bmp.GetPixelSpan().ToArray();
    }

    private static void Burst(SKCanvas c, float x, float y, float r, SKColor colour, int rays)
    {
        // The glow goes down first, so rays and dots stay sharp on top of it.
        Glow(c, x, y, r * 0.9f, colour.WithAlpha(90));
        using var p = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeWidth = 3f, Style = SKPaintStyle.Stroke };
        for (int i = 0; i < rays; i++)
        {
            // Spreads the rays evenly over the full circle. The extra 0.2 radians turn the burst a
            // little, so no first ray lies flat.
            double a = i * Math.PI * 2 / rays + 0.2;
            // Every second ray is shorter. A radius of 34 gives rays from 10.2 out to 34 or about
            // 24.5; with an odd count such as 9, the first and last rays are both long neighbours.
            float r0 = r * 0.3f, r1 = r * (i % 2 == 0 ? 1f : 0.72f);
            var p0 = new SKPoint(x + (float)Math.Cos(a) * r0, y + (float)Math.Sin(a) * r0);
            var p1 = new SKPoint(x + (float)Math.Cos(a) * r1, y + (float)Math.Sin(a) * r1);
            // Each ray needs its own gradient, since it runs along that ray from faint at the
            // inner end to full colour at the tip.
            p.Shader = SKShader.CreateLinearGradient(p0, p1, [colour.WithAlpha(40), colour], SKShaderTileMode.Clamp);
            c.DrawLine(p0, p1, p);
            p.Shader = null;
            using var dot = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 240) };
            c.DrawCircle(p1, 2.2f, dot);
        }
    }

    private static void Star(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        // The glow reaches 2.2 times the star's radius and must be drawn before it, or it would
        // veil the sparkle.
        Glow(c, x, y, r * 2.2f, colour.WithAlpha(110));
        using var p = new SKPaint { IsAntialias = true, Color = colour };
        SpritePainter.Sparkle(c, p, x, y, r);
    }

    // ---- spark ----

    private static void DrawSpark(SKCanvas c)
    {
        using var p = new SKPaint();
        // The gradient ends at 31 while the circle reaches 32, so the outermost pixel is fully
        // clear and the spark shows no rim. Most of the brightness sits in the inner fifth, and
        // white leaves the colour to the tint.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 31,
            [SKColors.White, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 0)],
            [0, 0.18f, 0.45f, 1], SKShaderTileMode.Clamp);
        c.DrawCircle(32, 32, 32, p);
    }

    // ---- icons ----

    private static void DrawIcon(SKCanvas c, string kind)
    {
        // Two paints serve all icons: s for lines, f for solid shapes. They are made anew for each
        // icon, so a case may change the line width without touching the next picture.
        using var s = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var f = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
        switch (kind)
        {
            case "display": // a firework burst over a rocket trail
                for (int i = 0; i < 10; i++)
                {
                    // Ten rays 36 degrees apart, from 16 to 40 around (64, 50); the first runs
                    // from x = 80 to 104.
                    double a = i * Math.PI / 5;
                    c.DrawLine(64 + (float)Math.Cos(a) * 16, 50 + (float)Math.Sin(a) * 16, 64 + (float)Math.Cos(a) * 40, 50 + (float)Math.Sin(a) * 40, s);
                }
                c.DrawCircle(64, 50, 8, f);
                // Round caps add half the line width to each end of a dash, so 6 on and 9 off
                // shows as about 12 drawn and 3 clear.
                s.StrokeWidth = 6; s.PathEffect = SKPathEffect.CreateDash([6, 9], 0);
                c.DrawLine(64, 122, 64, 98, s);
                s.PathEffect = null;
                break;
            case "games": // a game pad
                c.DrawRoundRect(14, 38, 100, 56, 28, 28, s);
                c.DrawLine(36, 66, 56, 66, s); c.DrawLine(46, 56, 46, 76, s);
                c.DrawCircle(82, 60, 6, f); c.DrawCircle(94, 72, 6, f);
                break;
            case "defence": // a meteor over a city
                c.DrawCircle(84, 36, 14, f);
                s.StrokeWidth = 7; c.DrawLine(70, 50, 40, 80, s); c.DrawLine(78, 56, 60, 74, s);
                c.DrawRect(14, 96, 20, 24, f); c.DrawRect(40, 84, 18, 36, f); c.DrawRect(64, 100, 22, 20, f); c.DrawRect(92, 90, 22, 30, f);
                break;
            case "invaders": // an alien invader
                using (var path = new SKPath())
                {
                    // The body is made of overlapping boxes in one path. They all run the same way
                    // round, so where they overlap the shape stays filled.
                    path.AddRect(new SKRect(34, 34, 94, 82));
                    path.AddRect(new SKRect(22, 50, 106, 74));
                    path.AddRect(new SKRect(22, 74, 34, 96));
                    path.AddRect(new SKRect(94, 74, 106, 96));
                    path.AddRect(new SKRect(44, 82, 58, 94));
                    path.AddRect(new SKRect(70, 82, 84, 94));
                    path.AddRect(new SKRect(40, 22, 50, 34));
                    path.AddRect(new SKRect(78, 22, 88, 34));
                    c.DrawPath(path, f);
                }
                // Clear removes pixels instead of painting them, so the eyes are real holes that
                // show what lies behind the icon. It has to come after the body.
                using (var hole = new SKPaint { BlendMode = SKBlendMode.Clear })
                {
                    c.DrawRect(46, 52, 10, 10, hole);
                    c.DrawRect(72, 52, 10, 10, hole);
                }
                break;
            case "target":
                c.DrawCircle(64, 64, 46, s);
                c.DrawCircle(64, 64, 26, s);
                c.DrawCircle(64, 64, 9, f);
                break;
            case "tower":
                using (var path = new SKPath())
                {
                    path.MoveTo(34, 118); path.LineTo(42, 50); path.LineTo(86, 50); path.LineTo(94, 118); path.Close();
                    c.DrawPath(path, f);
                }
                c.DrawRect(34, 30, 60, 22, f);
                using (var hole = new SKPaint { BlendMode = SKBlendMode.Clear })
                {
                    // Two notches cut from the top block at 46 to 56 and 72 to 82 leave three
                    // battlements, 12, 16 and 12 wide. The door is cut out in the same way.
                    c.DrawRect(46, 30, 10, 10, hole); c.DrawRect(72, 30, 10, 10, hole);
                    c.DrawRoundRect(56, 86, 16, 32, 8, 8, hole);
                }
                break;
            case "sound-on":
            case "sound-off":
                using (var path = new SKPath())
                {
                    path.MoveTo(20, 50); path.LineTo(42, 50); path.LineTo(68, 26); path.LineTo(68, 102); path.LineTo(42, 78); path.LineTo(20, 78); path.Close();
                    c.DrawPath(path, f);
                }
                // Both kinds share the loudspeaker above; only the waves or the cross differ.
                if (kind == "sound-on")
                {
                    // Starting at -50 and sweeping 100 degrees centres the arc on the right-hand
                    // side. Both ovals are centred on y = 64, level with the loudspeaker.
                    c.DrawArc(new SKRect(56, 42, 96, 86), -50, 100, false, s);
                    c.DrawArc(new SKRect(50, 24, 114, 104), -50, 100, false, s);
                }
                else
                {
                    c.DrawLine(82, 48, 112, 80, s);
                    c.DrawLine(112, 48, 82, 80, s);
                }
                break;
            case "menu":
                c.DrawLine(26, 38, 102, 38, s); c.DrawLine(26, 64, 102, 64, s); c.DrawLine(26, 90, 102, 90, s);
                break;
            case "share":
                c.DrawCircle(92, 32, 14, f); c.DrawCircle(36, 64, 14, f); c.DrawCircle(92, 96, 14, f);
                s.StrokeWidth = 7; c.DrawLine(36, 64, 92, 32, s); c.DrawLine(36, 64, 92, 96, s);
                break;
            case "star":
                using (var path = new SKPath())
                {
                    for (int i = 0; i < 10; i++)
                    {
                        // Starts straight up and steps 36 degrees, alternating between the radii
                        // 52 and 22 for tips and notches. The first point is (64, 16).
                        double a = -Math.PI / 2 + i * Math.PI / 5;
                        float r = i % 2 == 0 ? 52 : 22;
                        var pt = new SKPoint(64 + (float)Math.Cos(a) * r, 68 + (float)Math.Sin(a) * r);
                        if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
                    }
                    path.Close();
                    c.DrawPath(path, f);
                }
                break;
            case "apps":
                // i % 2 picks the column and i / 2 the row, so i = 3 lands at (68, 68) and ends at
                // 106, leaving the same margin of 22 on each side.
                for (int i = 0; i < 4; i++) c.DrawRoundRect(22 + (i % 2) * 46, 22 + (i / 2) * 46, 38, 38, 10, 10, f);
                break;
            case "privacy":
                using (var path = new SKPath())
                {
                    path.MoveTo(64, 14); path.LineTo(104, 30); path.LineTo(104, 62);
                    path.CubicTo(104, 90, 84, 106, 64, 116); path.CubicTo(44, 106, 24, 90, 24, 62);
                    path.LineTo(24, 30); path.Close();
                    c.DrawPath(path, s);
                }
                c.DrawLine(48, 64, 60, 78, s); c.DrawLine(60, 78, 82, 52, s);
                break;
            case "social-a": // a speech bubble
                c.DrawRoundRect(16, 20, 96, 70, 22, 22, s);
                using (var path = new SKPath())
                {
                    // The tail is left open: its two ends meet the bubble's lower edge near y =
                    // 90, and closing it would draw a second line there.
                    path.MoveTo(40, 88); path.LineTo(34, 112); path.LineTo(62, 90);
                    c.DrawPath(path, s);
                }
                break;
            case "social-b": // a heart
                using (var path = new SKPath())
                {
                    // The right half mirrors the left around x = 64, so 10 pairs with 118 and 46
                    // with 82. Change a point on both sides or the heart turns lopsided.
                    path.MoveTo(64, 110);
                    path.CubicTo(10, 74, 14, 22, 46, 24);
                    path.CubicTo(58, 25, 64, 36, 64, 42);
                    path.CubicTo(64, 36, 70, 25, 82, 24);
                    path.CubicTo(114, 22, 118, 74, 64, 110);
                    c.DrawPath(path, f);
                }
                break;
            case "quit": // a power symbol
                // From -60 the arc sweeps 300 degrees and leaves a gap of 60 at the top, where the
                // upright line passes through.
                c.DrawArc(new SKRect(22, 26, 106, 110), -60, 300, false, s);
                c.DrawLine(64, 16, 64, 62, s);
                break;
            case "back":
                c.DrawLine(30, 64, 98, 64, s); c.DrawLine(30, 64, 58, 36, s); c.DrawLine(30, 64, 58, 92, s);
                break;
            case "close":
                c.DrawLine(34, 34, 94, 94, s); c.DrawLine(94, 34, 34, 94, s);
                break;
            case "play":
                using (var path = new SKPath())
                {
                    path.MoveTo(42, 26); path.LineTo(104, 64); path.LineTo(42, 102); path.Close();
                    c.DrawPath(path, f);
                }
                break;
            default:
                // The ring for a kind that has no case above; a misspelt name shows up as this
                // plain circle, not as an error.
                c.DrawCircle(64, 64, 40, s);
                break;
        }
    }
}
