/*
 * Turns a kind name into a 128 by 128 sprite drawn in white on a clear canvas. Icon asks the
 * shared SpritePainter for the kind's key, and the painter calls Draw back when that key has no
 * sprite yet, so later requests return the cached one. Draw chooses shapes in a switch and works
 * with one round-ended stroke paint and one fill paint, both made anew for each call.
 */
using Lumora.Engine.UI;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>The Studio's tool icons: white line art on transparency, tinted by the buttons.</summary>
public static class StudioArt
{
    /// <summary>
    /// One painter for the whole class, so its cache outlives any scene; its Get locks, which lets
    /// icons be asked for from more than one thread.
    /// </summary>
    private static readonly SpritePainter Painter = new();

    /// <summary>
    /// The prefixed key serves both as the cache key and as the texture's Name. The lambda runs on
    /// a cache miss, so a changed drawing does not show for a kind that is already cached.
    /// </summary>
    public static Sprite Icon(string kind) => Painter.Get("studio-" + kind, 128, 128, c => Draw(c, kind));

    /// <summary>
    /// Coordinates are pixels with y pointing down, and a kind has to stay within 0 to 128 or it is
    /// cut off at the edge.
    /// </summary>
    private static void Draw(SKCanvas c, string kind)
    {
        // Some cases below change this paint's width or cap; that is harmless to other icons
        // because the paint lives for one call.
        using var s = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var f = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
        using var path = new SKPath();
        switch (kind)
        {
            case "play":
                path.MoveTo(40, 24); path.LineTo(104, 64); path.LineTo(40, 104); path.Close();
                c.DrawPath(path, f);
                break;
            case "pause":
                c.DrawRoundRect(new SKRect(32, 24, 56, 104), 6, 6, f);
                c.DrawRoundRect(new SKRect(72, 24, 96, 104), 6, 6, f);
                break;
            case "start": // back to the start
                c.DrawRoundRect(new SKRect(26, 26, 40, 102), 4, 4, f);
                path.MoveTo(104, 26); path.LineTo(46, 64); path.LineTo(104, 102); path.Close();
                c.DrawPath(path, f);
                break;
            case "loop": // two arrows round
                // Skia's angles run clockwise from the right, so the arcs cover 200 to 350 and 20
                // to 170 degrees, leaving 30-degree gaps at the right and left for the arrowheads.
                c.DrawArc(new SKRect(22, 30, 106, 98), 200, 150, false, s);
                c.DrawArc(new SKRect(22, 30, 106, 98), 20, 150, false, s);
                path.MoveTo(98, 30); path.LineTo(108, 54); path.LineTo(84, 52); path.Close();
                // The first head turned half round the centre: each point is 128 minus the
                // other's, as (98, 30) gives (30, 98).
                path.MoveTo(30, 98); path.LineTo(20, 74); path.LineTo(44, 76); path.Close();
                c.DrawPath(path, f);
                break;
            case "undo":
            case "redo":
                // Mirrors the canvas so x becomes 128 - x: the arrow tip at 18 lands on 110. It
                // must come before the drawing, since it affects later calls.
                if (kind == "redo") { c.Translate(128, 0); c.Scale(-1, 1); }
                path.MoveTo(40, 50); path.LineTo(84, 50); path.CubicTo(112, 50, 112, 100, 84, 100); path.LineTo(56, 100);
                c.DrawPath(path, s);
                // The head needs its own path because the shaft is stroked while the head is
                // filled.
                using (var head = new SKPath())
                {
                    head.MoveTo(18, 50); head.LineTo(46, 26); head.LineTo(46, 74); head.Close();
                    c.DrawPath(head, f);
                }
                break;
            case "copy":
                c.DrawRoundRect(new SKRect(24, 24, 82, 82), 10, 10, s);
                c.DrawRoundRect(new SKRect(48, 48, 106, 106), 10, 10, f);
                break;
            case "paste": // a clipboard
                c.DrawRoundRect(new SKRect(28, 26, 100, 112), 10, 10, s);
                c.DrawRoundRect(new SKRect(46, 14, 82, 38), 6, 6, f);
                c.DrawLine(46, 64, 82, 64, s); c.DrawLine(46, 88, 72, 88, s);
                break;
            case "delete": // a bin
                c.DrawLine(24, 34, 104, 34, s);
                c.DrawLine(52, 20, 76, 20, s);
                // Left open on purpose of shape: without Close no line is stroked across the top,
                // under the lid.
                path.MoveTo(34, 42); path.LineTo(40, 110); path.LineTo(88, 110); path.LineTo(94, 42);
                c.DrawPath(path, s);
                c.DrawLine(56, 56, 56, 94, s); c.DrawLine(72, 56, 72, 94, s);
                break;
            case "save": // a floppy disc
                path.MoveTo(22, 22); path.LineTo(90, 22); path.LineTo(106, 38); path.LineTo(106, 106); path.LineTo(22, 106); path.Close();
                c.DrawPath(path, s);
                c.DrawRect(new SKRect(40, 22, 84, 46), f);
                c.DrawRoundRect(new SKRect(38, 66, 90, 106), 4, 4, f);
                break;
            case "shows": // a folder
                path.MoveTo(18, 34); path.LineTo(52, 34); path.LineTo(62, 46); path.LineTo(110, 46); path.LineTo(110, 100); path.LineTo(18, 100); path.Close();
                c.DrawPath(path, f);
                break;
            case "new": // a page with a plus
                c.DrawRoundRect(new SKRect(28, 16, 100, 112), 10, 10, s);
                c.DrawLine(64, 44, 64, 88, s); c.DrawLine(42, 66, 86, 66, s);
                break;
            case "music": // two quavers
                c.DrawCircle(40, 94, 15, f); c.DrawCircle(92, 82, 15, f);
                c.DrawLine(52, 92, 52, 30, s); c.DrawLine(104, 80, 104, 20, s);
                // Thickens the beam after the stems have been drawn at 10.
                s.StrokeWidth = 14;
                c.DrawLine(52, 30, 104, 20, s);
                break;
            case "auto": // a wand with sparkles
                s.StrokeWidth = 12;
                c.DrawLine(24, 106, 78, 52, s);
                SpritePainter.Sparkle(c, f, 90, 38, 24);
                SpritePainter.Sparkle(c, f, 46, 30, 12);
                SpritePainter.Sparkle(c, f, 104, 88, 11);
                break;
            case "export": // a film strip with an arrow out
                c.DrawRoundRect(new SKRect(18, 32, 88, 96), 8, 8, s);
                // Three holes along each edge, 20 apart: x runs 28 to 38, 48 to 58 and 68 to 78.
                for (int i = 0; i < 3; i++) { c.DrawRect(new SKRect(28 + i * 20, 40, 38 + i * 20, 48), f); c.DrawRect(new SKRect(28 + i * 20, 80, 38 + i * 20, 88), f); }
                path.MoveTo(88, 50); path.LineTo(116, 64); path.LineTo(88, 78); path.Close();
                c.DrawPath(path, f);
                break;
            case "zoom-in":
            case "zoom-out":
                c.DrawCircle(54, 54, 32, s);
                s.StrokeWidth = 14;
                c.DrawLine(78, 78, 108, 108, s);
                s.StrokeWidth = 9;
                c.DrawLine(40, 54, 68, 54, s);
                if (kind == "zoom-in") c.DrawLine(54, 40, 54, 68, s);
                break;
            case "magnet": // snapping
                s.StrokeWidth = 20;
                // Flat ends stop the legs at y 28; round caps would add 10 more and show through
                // the half-transparent tips.
                s.StrokeCap = SKStrokeCap.Butt;
                c.DrawArc(new SKRect(30, 30, 98, 98), 0, 180, false, s);
                c.DrawLine(30, 64, 30, 28, s); c.DrawLine(98, 64, 98, 28, s);
                using (var tip = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150), Style = SKPaintStyle.Fill })
                {
                    c.DrawRect(new SKRect(20, 18, 40, 32), tip); c.DrawRect(new SKRect(88, 18, 108, 32), tip);
                }
                break;
            case "sky": // hills under a moon
                c.DrawCircle(88, 38, 16, f);
                path.MoveTo(10, 104); path.CubicTo(30, 60, 50, 60, 66, 84); path.CubicTo(80, 66, 100, 62, 118, 104); path.Close();
                c.DrawPath(path, f);
                break;
            case "stop":
                c.DrawRoundRect(new SKRect(30, 30, 98, 98), 10, 10, f);
                break;
            // An unknown or null kind gets a plain ring instead of an exception, and that ring is
            // cached under its key too.
            default:
                c.DrawCircle(64, 64, 40, s);
                break;
        }
    }
}
