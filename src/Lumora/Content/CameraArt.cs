/*
 * Draws the icons of the camera controls with SkiaSharp on a canvas of 128 by 128. Icon paints a
 * bare white glyph; Face paints a disc and a ring and sets the same glyph, shrunk and in the
 * accent colour, in the middle. Both ask one SpritePainter for the sprite under a key made of a
 * prefix and the kind, and hand it a callback that leads to Draw.
 */
using Lumora.Engine.UI;
using SkiaSharp;

namespace Lumora.Content;

/// <summary>White line icons of the camera controls (camera on and off, switch, AR, gallery, filters,
/// turning, done), painted once and tinted by their buttons.</summary>
public static class CameraArt
{
    /// <summary>
    /// Shared by Icon and Face, so their keys must not meet: "cam-" and "cam-face-" stay apart as
    /// long as no kind given to Icon begins with "face-".
    /// </summary>
    private static readonly SpritePainter Painter = new();

    public static Sprite Icon(string kind) => Painter.Get("cam-" + kind, 128, 128, c => Draw(c, kind, SKColors.White));

    /// <summary>A whole round button face: a dark glass disc, a ring and the glyph in the accent colour (for
    /// buttons whose one image changes with their state).</summary>
    public static Sprite Face(string kind, Engine.Color accent) => Painter.Get("cam-face-" + kind, 128, 128, c =>
    {
        // The casts cut off the fraction and do not clamp, so the accent's components have to lie
        // between 0 and 1; 0.5 becomes 127.
        var tint = new SKColor((byte)(accent.r * 255), (byte)(accent.g * 255), (byte)(accent.b * 255));
        using (var disc = new SKPaint { IsAntialias = true, Color = new SKColor(15, 18, 46, 200) }) c.DrawCircle(64, 64, 62, disc);
        // A stroke 3 wide at radius 61 covers 59.5 to 62.5, so it hides the disc's edge at 62 and
        // still fits the 64 from centre to border.
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = tint.WithAlpha(205) }) c.DrawCircle(64, 64, 61, ring);
        c.Save();
        // Shrinks the glyph about the centre so that it sits well inside the ring: an edge at x =
        // 16 lands on 64 - 48 * 0.55 = 37.6, and the stroke of 8 becomes 4.4.
        c.Scale(0.55f, 0.55f, 64, 64);
        Draw(c, kind, tint);
        c.Restore();
    });

    /// <summary>
    /// Coordinates are those of the 128 canvas with its centre at 64, 64. The paints and the path
    /// are made afresh for one call, so a case may change the stroke width or fill the path without
    /// touching another icon.
    /// </summary>
    private static void Draw(SKCanvas c, string kind, SKColor colour)
    {
        using var s = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var f = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Fill };
        using var path = new SKPath();
        switch (kind)
        {
            case "camera":
            case "camera-off":
                c.DrawRoundRect(new SKRect(16, 40, 112, 104), 12, 12, s);
                path.MoveTo(44, 40); path.LineTo(52, 26); path.LineTo(76, 26); path.LineTo(84, 40);
                c.DrawPath(path, s);
                c.DrawCircle(64, 72, 18, s);
                // The off icon is the on icon with a slash drawn last, over it, so a change to the
                // camera's shape reaches both.
                if (kind == "camera-off") c.DrawLine(18, 114, 110, 18, s);
                break;
            case "shutter": // a lens ring round a bright centre
                c.DrawCircle(64, 64, 44, s);
                c.DrawCircle(64, 64, 28, f);
                break;
            case "record": // a video camera with a dot on its body
                c.DrawRoundRect(new SKRect(14, 38, 86, 94), 12, 12, s);
                path.MoveTo(86, 58); path.LineTo(114, 42); path.LineTo(114, 90); path.LineTo(86, 74); path.Close();
                c.DrawPath(path, s);
                c.DrawCircle(50, 66, 11, f);
                break;
            case "switch": // two arrows chasing round a lens
                // Skia measures angles clockwise from the right, so the arcs run from 200 to 340
                // and from 20 to 160 degrees. The gaps of 40 degrees at the right and left leave
                // room for the arrow heads at the arcs' clockwise ends.
                c.DrawArc(new SKRect(26, 26, 102, 102), 200, 140, false, s);
                c.DrawArc(new SKRect(26, 26, 102, 102), 20, 140, false, s);
                c.DrawLine(96, 46, 102, 62, s); c.DrawLine(102, 62, 86, 60, s);
                c.DrawLine(32, 82, 26, 66, s); c.DrawLine(26, 66, 42, 68, s);
                c.DrawCircle(64, 64, 10, f);
                break;
            case "ar":
            case "ar-off": // a cube seen from a corner
                path.MoveTo(64, 16); path.LineTo(106, 40); path.LineTo(106, 88); path.LineTo(64, 112);
                path.LineTo(22, 88); path.LineTo(22, 40); path.Close();
                c.DrawPath(path, s);
                c.DrawLine(22, 40, 64, 64, s); c.DrawLine(106, 40, 64, 64, s); c.DrawLine(64, 64, 64, 112, s);
                if (kind == "ar-off") c.DrawLine(14, 116, 114, 12, s);
                break;
            case "gallery": // a framed picture of hills under a moon
                c.DrawRoundRect(new SKRect(16, 24, 112, 104), 10, 10, s);
                path.MoveTo(20, 96); path.LineTo(50, 62); path.LineTo(70, 82); path.LineTo(84, 68); path.LineTo(108, 96);
                c.DrawPath(path, s);
                c.DrawCircle(84, 46, 9, f);
                break;
            case "filters": // three overlapping lenses
                s.StrokeWidth = 7;
                c.DrawCircle(50, 50, 26, s); c.DrawCircle(78, 50, 26, s); c.DrawCircle(64, 78, 26, s);
                break;
            case "rotate-left":
            case "rotate-right":
            {
                bool left = kind == "rotate-left";
                c.Save();
                // Only the left turn is drawn; the right one is its mirror image about x = 64,
                // where the arrow tip at 22 moves to 106.
                if (!left) c.Scale(-1, 1, 64, 64);
                c.DrawArc(new SKRect(28, 28, 100, 100), 200, 250, false, s);
                path.MoveTo(22, 40); path.LineTo(34, 62); path.LineTo(50, 44); path.Close();
                c.DrawPath(path, f);
                c.Restore();
                break;
            }
            case "done": // a tick
                s.StrokeWidth = 12;
                path.MoveTo(26, 66); path.LineTo(52, 92); path.LineTo(102, 36);
                c.DrawPath(path, s);
                break;
            case "folder":
                path.MoveTo(16, 36); path.LineTo(50, 36); path.LineTo(60, 46); path.LineTo(112, 46); path.LineTo(112, 100); path.LineTo(16, 100); path.Close();
                c.DrawPath(path, s);
                break;
            default:
                // An unknown kind gives a plain ring instead of an exception, so a misspelt name
                // shows up only on screen.
                c.DrawCircle(64, 64, 40, s);
                break;
        }
    }
}
