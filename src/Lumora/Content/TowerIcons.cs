/*
 * Draws the tower game's icons in code on a 128 by 128 canvas and keeps each finished sprite for
 * reuse. Every property passes a key and a drawing routine to Icon, which runs the routine only
 * when the key is not cached yet. The routines receive the canvas, a stroke paint and a fill
 * paint, both white so that a tint can give any colour.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using Lumora.Games.Tower;
using Lumora.Shell;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>The game's small white icons, tinted where they are used.</summary>
public static class TowerIcons
{
    public static Sprite Coin => Icon("coin", (c, s, f) => { c.DrawCircle(64, 64, 44, s); c.DrawCircle(64, 64, 22, f); });
    public static Sprite Heart => Icon("heart", (c, s, f) =>
    {
        using var p = new SKPath();
        // The two curves mirror each other about x = 64: control points 10 and 18 on the left
        // answer 118 and 110 on the right.
        p.MoveTo(64, 108); p.CubicTo(10, 70, 18, 22, 64, 42); p.CubicTo(110, 22, 118, 70, 64, 108); p.Close();
        c.DrawPath(p, f);
    });
    public static Sprite Flag => Icon("flag", (c, s, f) =>
    {
        c.DrawLine(36, 20, 36, 112, s);
        using var p = new SKPath();
        p.MoveTo(40, 22); p.LineTo(104, 40); p.LineTo(40, 62); p.Close();
        c.DrawPath(p, f);
    });
    public static Sprite Padlock => Icon("padlock", (c, s, f) =>
    {
        c.DrawRoundRect(26, 58, 76, 56, 10, 10, f);
        // The half circle ends at y 51, so the two short lines below carry the shackle down into
        // the body, which starts at 58.
        c.DrawArc(new SKRect(38, 18, 90, 84), 180, 180, false, s);
        c.DrawLine(38, 52, 38, 62, s); c.DrawLine(90, 52, 90, 62, s);
    });
    public static Sprite Trophy => Icon("trophy", (c, s, f) =>
    {
        using var p = new SKPath();
        p.MoveTo(34, 22); p.LineTo(94, 22); p.LineTo(88, 62); p.QuadTo(64, 86, 40, 62); p.Close();
        c.DrawPath(p, f);
        c.DrawRect(56, 74, 16, 22, f); c.DrawRoundRect(38, 94, 52, 14, 4, 4, f);
        // Angles run clockwise from the right, so 90 to 270 draws the left handle and 270 to 450
        // the right one.
        c.DrawArc(new SKRect(16, 26, 46, 60), 90, 180, false, s); c.DrawArc(new SKRect(82, 26, 112, 60), 270, 180, false, s);
    });
    public static Sprite Seeker => Icon("seeker", (c, s, f) =>
    {
        using var p = new SKPath();
        p.MoveTo(64, 12); p.QuadTo(86, 34, 80, 84); p.LineTo(48, 84); p.QuadTo(42, 34, 64, 12); p.Close();
        c.DrawPath(p, f);
        // Thinning the stroke here affects no other icon, since Icon makes new paints for each
        // drawing.
        s.StrokeWidth = 7; c.DrawLine(56, 96, 50, 116, s); c.DrawLine(72, 96, 78, 116, s); c.DrawLine(64, 96, 64, 120, s);
    });
    public static Sprite Flamer => Icon("flamer", (c, s, f) =>
    {
        using var p = new SKPath();
        p.MoveTo(64, 14); p.CubicTo(104, 54, 100, 112, 64, 114); p.CubicTo(28, 112, 26, 70, 50, 50); p.CubicTo(52, 70, 60, 74, 64, 70); p.CubicTo(54, 48, 62, 30, 64, 14); p.Close();
        c.DrawPath(p, f);
    });
    public static Sprite Boomer => Icon("boomer", (c, s, f) =>
    {
        c.DrawCircle(58, 72, 36, f);
        s.StrokeWidth = 7; c.DrawLine(82, 46, 98, 30, s);
        for (int i = 0; i < 6; i++)
        {
            // Six sparks, 60 degrees apart, run from radius 6 to 16 around the fuse's tip at (104,
            // 24).
            double a = i * Math.PI / 3;
            c.DrawLine(104 + (float)Math.Cos(a) * 6, 24 + (float)Math.Sin(a) * 6, 104 + (float)Math.Cos(a) * 16, 24 + (float)Math.Sin(a) * 16, s);
        }
    });
    public static Sprite Slow => Icon("slow", (c, s, f) =>
    {
        for (int i = 0; i < 3; i++)
        {
            // Each line crosses the centre, so three of them 60 degrees apart give six arms.
            double a = i * Math.PI / 3;
            float dx = (float)Math.Cos(a) * 48, dy = (float)Math.Sin(a) * 48;
            c.DrawLine(64 - dx, 64 - dy, 64 + dx, 64 + dy, s);
        }
        c.DrawCircle(64, 64, 12, f);
    });

    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>
    /// The key alone identifies an icon. Reusing one for a different drawing would return the first
    /// sprite.
    /// </summary>
    private static Sprite Icon(string key, Action<SKCanvas, SKPaint, SKPaint> draw)
    {
        // The lock also covers the painting, so two threads asking for the same new icon cannot
        // both draw it.
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var sprite)) return sprite;
            sprite = SpritePainter.Paint("tower-" + key, 128, 128, c =>
            {
                using var s = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
                using var f = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
                draw(c, s, f);
            });
            Cache[key] = sprite;
            return sprite;
        }
    }
}
