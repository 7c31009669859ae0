/*
 * Builds star pictures by appending 2D points to a list and handing it to Normalise, which centres
 * and scales them into a PointPicture. Curve samples a function into a polyline and Polyline
 * spaces the stars along it; Circle, Arc and Line are thin wrappers over these two, Fill lays a
 * grid instead, and Text walks glyph contours itself. Coloured motifs keep a second list in which
 * entry i is the colour of point i, so each batch of points must be followed by the same number of
 * colours before Normalise runs. Coordinates have y upwards. The only state kept between calls is
 * the loaded typeface.
 */
using System.Numerics;
using Lumora.Engine;
using SkiaSharp;

namespace Lumora.Content.Fireworks;

/// <summary>
/// Point pictures of letters, shapes, flags and season motifs. Outlines are sampled at an even spacing
/// so a picture reads the same at any size; letters come from the system font's outlines.
/// </summary>
public static class PointArt
{
    /// <summary>Star spacing along outlines, in picture units (one unit is the picture's height).</summary>
    public const float Spacing = 0.045f;

    // ---- building blocks ----

    /// <summary>Points along a closed or open polyline, evenly spaced.</summary>
    public static void Polyline(List<Vector2> into, ReadOnlySpan<Vector2> pts, bool closed, float spacing = Spacing)
    {
        int n = pts.Length;
        if (n == 0) return;
        // The distance walked since the last star, carried over corners so that the spacing does
        // not restart at each segment. With spacing 0.045, a segment 0.1 long gets stars at 0.045
        // and 0.09 and leaves a carry of 0.01, so the next segment's first star stands 0.035 along
        // it.
        float carry = 0f;
        // A closed outline has one more segment, from the last point back to the first, which the
        // modulo below provides.
        int segs = closed ? n : n - 1;
        into.Add(pts[0]);
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            float len = Vector2.Distance(a, b);
            float d = spacing - carry;
            // A segment shorter than d gets no star and only adds its length to the carry. A
            // zero-length one never reaches the division, because d is still above zero.
            while (d <= len)
            {
                into.Add(Vector2.Lerp(a, b, d / len));
                d += spacing;
            }
            carry = len - (d - spacing);
        }
        // Walking round a closed outline can end almost on its first star, and two stars there
        // would show as a bright spot. The test uses pts[0] and not into[0], since the list may
        // already hold other outlines.
        if (closed && into.Count > 1 && Vector2.Distance(into[^1], pts[0]) < spacing * 0.5f) into.RemoveAt(into.Count - 1);
    }

    /// <summary>Points along a curve given as a function of t in [0, 1], evenly spaced by arc length.</summary>
    public static void Curve(List<Vector2> into, Func<float, Vector2> f, bool closed, int samples = 400, float spacing = Spacing)
    {
        // A closed curve leaves out t = 1, which would repeat t = 0, and lets Polyline draw the
        // closing segment; an open one needs that sample to reach its end. With 400 samples that
        // makes 400 points or 401.
        var pts = new Vector2[samples + (closed ? 0 : 1)];
        for (int i = 0; i < pts.Length; i++) pts[i] = f(i / (float)samples);
        Polyline(into, pts, closed, spacing);
    }

    /// <summary>
    /// Runs anticlockwise from the rightmost point. A radius of 0.5 at the default spacing gives 70
    /// stars.
    /// </summary>
    public static void Circle(List<Vector2> into, Vector2 c, float r, float spacing = Spacing) =>
        Curve(into, t => c + new Vector2(MathF.Cos(t * MathF.Tau), MathF.Sin(t * MathF.Tau)) * r, true, 200, spacing);

    /// <summary>
    /// Degrees count anticlockwise from the right, so 200 to 340 passes through 270, the bottom,
    /// and draws a smile. Swapping the two ends draws the same arc from the other side.
    /// </summary>
    public static void Arc(List<Vector2> into, Vector2 c, float r, float fromDeg, float toDeg, float spacing = Spacing) =>
        Curve(into, t =>
        {
            float a = (fromDeg + (toDeg - fromDeg) * t) * MathX.Deg2Rad;
            return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }, false, 100, spacing);

    /// <summary>
    /// A star always stands at a, but one stands at b only if the length is a whole number of
    /// spacings; otherwise the last star falls short by less than one spacing. Put the end that
    /// must be marked first.
    /// </summary>
    public static void Line(List<Vector2> into, Vector2 a, Vector2 b, float spacing = Spacing) =>
        Polyline(into, [a, b], false, spacing);

    /// <summary>Fills a region given by an inside test with a grid of points (flags, filled motifs).</summary>
    public static void Fill(List<Vector2> into, List<Color>? colours, float width, float height, int columns,
        Func<float, float, Color?> colourAt)
    {
        // Rows follow from the columns so that the cells come out about square: 30 columns on a
        // 1.5 by 1 area give 20 rows. A very flat area still gets one row.
        int rows = Math.Max(1, (int)MathF.Round(columns * height / width));
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                // Stars sit at cell centres, half a cell in from the edges. v runs down from the
                // top, so it is flipped when the point is added.
                float u = (i + 0.5f) / columns, v = (j + 0.5f) / rows;
                var c = colourAt(u, v);
                // An empty cell adds neither a point nor a colour, which keeps the two lists in
                // step.
                if (c is null) continue;
                into.Add(new Vector2((u - 0.5f) * width, (0.5f - v) * height));
                colours?.Add(c.Value);
            }
    }

    /// <summary>Centres the points and scales them to one unit of height (or of width, if wider than maxAspect).</summary>
    public static PointPicture Normalise(List<Vector2> pts, List<Color>? colours = null, float maxAspect = 1.6f)
    {
        // Without points the bounds below would stay at their extreme starting values.
        if (pts.Count == 0) return new PointPicture();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        float w = maxX - minX, h = maxY - minY;
        // The larger of the height and width / maxAspect becomes one unit. Points 3 wide and 1
        // high with maxAspect 1.6 are scaled by 1 / 1.875, to 1.6 wide and 0.53 high. The floor of
        // 1e-4 avoids dividing by zero when all points coincide.
        float s = 1f / MathF.Max(1e-4f, MathF.Max(h, w / maxAspect));
        var c = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        var outPts = new Vector3[pts.Count];
        for (int i = 0; i < pts.Count; i++) { var q = (pts[i] - c) * s; outPts[i] = new Vector3(q.X, q.Y, 0); }
        return new PointPicture { Points = outPts, Colours = colours?.ToArray() };
    }

    // ---- letters and digits ----

    private static SKTypeface? _typeface;

    /// <summary>
    /// Loaded on first use and then kept, so the font folders are searched once and not for each
    /// letter.
    /// </summary>
    private static SKTypeface Typeface => _typeface ??= LoadTypeface();

    /// <summary>
    /// The folder counts before the name: any listed font in the first folder wins over a
    /// better-placed name in the next. If no file gives a usable face, the system's bold sans-serif
    /// is asked for, then the library's default.
    /// </summary>
    private static SKTypeface LoadTypeface()
    {
        string[] names = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf"];
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") })
        {
            // Enumerating a folder that does not exist would throw.
            if (!Directory.Exists(dir)) continue;
            foreach (var name in names)
            {
                var file = Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories).FirstOrDefault();
                if (file is null) continue;
                var tf = SKTypeface.FromFile(file);
                // A file can open and still hold no glyphs, so the search goes on until a face has
                // some.
                if (tf is not null && tf.GlyphCount > 0) return tf;
            }
        }
        return SKTypeface.FromFamilyName("sans-serif", SKFontStyle.Bold) ?? SKTypeface.Default;
    }

    /// <summary>A text as the outlines of its glyphs; height 1 is the height of a capital.</summary>
    public static PointPicture Text(string text, float spacing = Spacing * 0.9f)
    {
        // The size of 100 cancels out, as every length below is divided by the height of the
        // text's bounds.
        using var font = new SKFont(Typeface, 100f);
        using var path = font.GetTextPath(text, new SKPoint(0, 0));
        var bounds = path.Bounds;
        var pts = new List<Vector2>();
        // A text without ink, such as a space, has no height to divide by and ends as an empty
        // picture.
        if (bounds.Height > 0)
        {
            float unit = bounds.Height;
            using var measure = new SKPathMeasure(path, false);
            // The measure already stands on the first contour when created, hence the loop that
            // tests at its end. Each contour, such as the outside of an A and its hole, is spaced
            // on its own.
            do
            {
                float len = measure.Length;
                // Rounding to a whole number of steps spreads the stars evenly round a contour
                // with no odd gap at the end: 5.2 units at 0.0405 gives 128 steps. At least three
                // keep a tiny contour, such as a dot, visible.
                int n = Math.Max(3, (int)MathF.Round(len / unit / spacing));
                // i stops before n because the position at the full length is the start again on a
                // closed contour. The y is negated as font outlines have y downwards.
                for (int i = 0; i < n; i++)
                    if (measure.GetPosition(i * len / n, out var p)) pts.Add(new Vector2(p.X / unit, -p.Y / unit));
            } while (measure.NextContour());
        }
        // A wide limit lets a word or a year keep its full height until it is over four times as
        // wide as high.
        return Normalise(pts, null, 4f);
    }

    // ---- shapes ----

    public static Vector2 HeartPoint(float t)
    {
        // t = 0 is the notch between the lobes, at y = 5/32, and t = 0.5 is the point at the
        // bottom, at y = −17/32; x spans −0.5 to 0.5. Shamrock relies on t = 0.5 being the point.
        float a = t * MathF.Tau;
        float x = 16 * MathF.Pow(MathF.Sin(a), 3);
        float y = 13 * MathF.Cos(a) - 5 * MathF.Cos(2 * a) - 2 * MathF.Cos(3 * a) - MathF.Cos(4 * a);
        return new Vector2(x, y) / 32f;
    }

    public static PointPicture Heart()
    {
        var p = new List<Vector2>();
        Curve(p, HeartPoint, true);
        return Normalise(p);
    }

    /// <summary>
    /// Corners alternate between radius 0.5 and 0.5 * inner, starting with a tip at turnDeg (90 is
    /// straight up). Five tips make ten corners, 36 degrees apart. Only corners are returned; the
    /// caller draws the edges.
    /// </summary>
    public static Vector2[] StarOutline(int tips, float inner, float turnDeg = 90f)
    {
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = turnDeg * MathX.Deg2Rad + i * MathF.PI / tips;
            float r = i % 2 == 0 ? 0.5f : 0.5f * inner;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    public static PointPicture Star()
    {
        var p = new List<Vector2>();
        Polyline(p, StarOutline(5, 0.42f), true);
        return Normalise(p);
    }

    public static PointPicture Smiley()
    {
        var p = new List<Vector2>();
        Circle(p, Vector2.Zero, 0.5f);
        // Small circles need a closer spacing to look round: each eye gets 11 stars instead of 8.
        Circle(p, new Vector2(-0.17f, 0.14f), 0.055f, Spacing * 0.7f);
        Circle(p, new Vector2(0.17f, 0.14f), 0.055f, Spacing * 0.7f);
        Arc(p, new Vector2(0, 0.02f), 0.3f, 200, 340);
        return Normalise(p);
    }

    public static PointPicture Ring()
    {
        var p = new List<Vector2>();
        Circle(p, Vector2.Zero, 0.5f, Spacing * 0.8f);
        return Normalise(p);
    }

    public static PointPicture Spiral()
    {
        var p = new List<Vector2>();
        // 3.2 turns while the radius grows by 0.46 leave about 0.14 between neighbouring windings,
        // some three star spacings, so the lines stay apart. The extra samples keep the chords
        // short over the longer curve.
        Curve(p, t => { float a = t * 3.2f * MathF.Tau; float r = 0.04f + 0.46f * t; return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r; }, false, 800);
        return Normalise(p);
    }

    public static PointPicture Butterfly()
    {
        var p = new List<Vector2>();
        // The angle makes six full turns, and the slow fifth-power term shifts the radius from one
        // turn to the next, so the wings appear as several nested lines. 3000 samples leave 500
        // for each turn; far fewer would cut the tight loops.
        Curve(p, t =>
        {
            float a = t * 12f * MathF.PI;
            float r = MathF.Exp(MathF.Cos(a)) - 2 * MathF.Cos(4 * a) - MathF.Pow(MathF.Sin(a / 12f), 5);
            return new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r) * 0.12f;
        }, false, 3000, Spacing * 1.1f);
        return Normalise(p);
    }

    public static PointPicture RingOfRings()
    {
        var p = new List<Vector2>();
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6;
            // Six centres at radius 0.34 stand 0.34 apart, and rings 0.28 across therefore leave a
            // gap of 0.06 between them.
            Circle(p, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.34f, 0.14f, Spacing * 0.8f);
        }
        return Normalise(p);
    }

    public static PointPicture Flower()
    {
        var p = new List<Vector2>();
        // The radius swings between 0.1 and 0.5 five times a turn, one petal each; the middle
        // circle of 0.08 just fits inside the smallest radius.
        Curve(p, t => { float a = t * MathF.Tau; float r = 0.3f + 0.2f * MathF.Cos(5 * a); return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r; }, true, 600);
        Circle(p, Vector2.Zero, 0.08f, Spacing * 0.7f);
        return Normalise(p);
    }

    /// <summary>
    /// The first corner stands at turnDeg. 90 points a triangle upwards, while a square needs 45 to
    /// rest on a flat side.
    /// </summary>
    public static PointPicture Polygon(int sides, float turnDeg = 90f)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = turnDeg * MathX.Deg2Rad + i * MathF.Tau / sides;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
        }
        var p = new List<Vector2>();
        Polyline(p, pts, true);
        return Normalise(p);
    }

    public static PointPicture Infinity()
    {
        var p = new List<Vector2>();
        Curve(p, t => { float a = t * MathF.Tau; float d = 1 + MathF.Sin(a) * MathF.Sin(a); return new Vector2(MathF.Cos(a) / d, MathF.Sin(a) * MathF.Cos(a) / d) * 0.5f; }, true, 600);
        // The curve is 1 wide and about 0.35 high, so the width limits the scale. The wider limit
        // of 2.2 makes it about 0.78 high, where the default 1.6 would leave it at 0.57.
        return Normalise(p, null, 2.2f);
    }

    public static PointPicture Moon()
    {
        var p = new List<Vector2>();
        // Both arcs bulge to the left: the outer passes through x = −0.5 and the inner through x =
        // −0.2, which makes a crescent 0.3 thick in the middle and open to the right.
        Arc(p, Vector2.Zero, 0.5f, 60, 300);
        Arc(p, new Vector2(0.2f, 0), 0.4f, 118, 242);
        return Normalise(p);
    }

    public static PointPicture Lightning()
    {
        var p = new List<Vector2>();
        Polyline(p, [new(0.1f, 0.5f), new(-0.2f, 0f), new(0.02f, 0f), new(-0.12f, -0.5f), new(0.22f, 0.08f), new(0f, 0.08f), new(0.25f, 0.5f)], true);
        return Normalise(p);
    }

    public static PointPicture Planet()
    {
        var p = new List<Vector2>();
        Circle(p, Vector2.Zero, 0.3f);
        // A flat ellipse turned by −0.35 radians, about 20 degrees, so its right end dips. Its
        // whole outline is drawn, also where it crosses the disc.
        Curve(p, t => { float a = t * MathF.Tau; var q = new Vector2(MathF.Cos(a) * 0.55f, MathF.Sin(a) * 0.14f); float r = -0.35f; return new Vector2(q.X * MathF.Cos(r) - q.Y * MathF.Sin(r), q.X * MathF.Sin(r) + q.Y * MathF.Cos(r)); }, true, 400);
        return Normalise(p);
    }

    public static PointPicture Diamond()
    {
        var p = new List<Vector2>();
        Polyline(p, [new(0, -0.5f), new(0.42f, 0.12f), new(0.26f, 0.3f), new(-0.26f, 0.3f), new(-0.42f, 0.12f)], true);
        Line(p, new(-0.42f, 0.12f), new(0.42f, 0.12f));
        Line(p, new(-0.1f, 0.12f), new(0, -0.5f));
        Line(p, new(0.1f, 0.12f), new(0, -0.5f));
        return Normalise(p);
    }

    // ---- season motifs, in their own colours ----

    public static PointPicture Snowflake()
    {
        var p = new List<Vector2>();
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6 + MathF.PI / 2;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Line(p, Vector2.Zero, dir * 0.5f);
            foreach (float at in new[] { 0.22f, 0.36f })
            {
                var root = dir * at;
                for (int s = -1; s <= 1; s += 2)
                {
                    // Side twigs leave the arm at 60 degrees to either side and get shorter
                    // outwards: 0.18 long at 0.22 and 0.096 at 0.36.
                    float b = a + s * MathF.PI / 3;
                    Line(p, root, root + new Vector2(MathF.Cos(b), MathF.Sin(b)) * (0.52f - at) * 0.6f);
                }
            }
        }
        return Normalise(p);
    }

    public static PointPicture ChristmasTree()
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        var green = new Color(0.2f, 1f, 0.3f);
        var start = p.Count;
        Polyline(p, [new(0, 0.5f), new(0.18f, 0.22f), new(0.08f, 0.22f), new(0.3f, -0.08f), new(0.12f, -0.08f), new(0.4f, -0.36f),
            new(0.06f, -0.36f), new(0.06f, -0.5f), new(-0.06f, -0.5f), new(-0.06f, -0.36f), new(-0.4f, -0.36f), new(-0.12f, -0.08f),
            new(-0.3f, -0.08f), new(-0.08f, 0.22f), new(-0.18f, 0.22f)], true);
        // Colour goes by height: the lowest branches end at −0.36, so whatever lies under −0.37 is
        // trunk. This must run before the baubles and the star are added, as they bring their own
        // colours.
        for (int i = start; i < p.Count; i++) c.Add(p[i].Y < -0.37f ? new Color(1f, 0.55f, 0.2f) : green);
        // baubles and the star on top
        Vector2[] baubles = [new(-0.12f, 0.08f), new(0.1f, -0.02f), new(-0.18f, -0.24f), new(0.2f, -0.26f), new(0f, -0.18f), new(0.02f, 0.2f)];
        Color[] bc = [new(1f, 0.2f, 0.2f), new(1f, 0.85f, 0.2f), new(0.3f, 0.6f, 1f), new(1f, 0.3f, 0.8f), new(1f, 0.2f, 0.2f), new(1f, 0.85f, 0.2f)];
        for (int i = 0; i < baubles.Length; i++) { p.Add(baubles[i]); c.Add(bc[i]); }
        start = p.Count;
        // Only the ten corners are placed, since at this size an edge is about one star spacing
        // long. The star reaches y = 0.64, so Normalise shrinks the whole tree to about 0.88 of
        // the size drawn here.
        foreach (var q in StarOutline(5, 0.45f)) p.Add(new Vector2(0, 0.56f) + q * 0.16f);
        for (int i = start; i < p.Count; i++) c.Add(new Color(1f, 0.9f, 0.3f));
        return Normalise(p, c);
    }

    public static PointPicture Pumpkin()
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        var orange = new Color(1f, 0.5f, 0.08f);
        int s = p.Count;
        // The radius dips by up to 8% six times a turn, leaving ribs between the dips; the factors
        // 1.2 and 0.85 then squash the round into a pumpkin's width.
        Curve(p, t => { float a = t * MathF.Tau; float r = 0.5f * (1 - 0.08f * MathF.Abs(MathF.Cos(3 * a))); return new Vector2(MathF.Cos(a) * r * 1.2f, MathF.Sin(a) * r * 0.85f); }, true, 500);
        // eyes and grin
        Polyline(p, [new(-0.32f, 0.1f), new(-0.12f, 0.1f), new(-0.22f, 0.25f)], true, Spacing * 0.8f);
        Polyline(p, [new(0.12f, 0.1f), new(0.32f, 0.1f), new(0.22f, 0.25f)], true, Spacing * 0.8f);
        Polyline(p, [new(-0.38f, -0.08f), new(-0.2f, -0.14f), new(-0.12f, -0.06f), new(0f, -0.14f), new(0.12f, -0.06f), new(0.2f, -0.14f), new(0.38f, -0.08f), new(0.2f, -0.3f), new(-0.2f, -0.3f)], true, Spacing * 0.8f);
        // Body, eyes and grin share one colour and are coloured in one go; s then moves on so that
        // the stem's loop touches only its own points.
        for (int i = s; i < p.Count; i++) c.Add(orange);
        s = p.Count;
        Line(p, new(0, 0.42f), new(0.06f, 0.58f), Spacing * 0.7f);
        for (int i = s; i < p.Count; i++) c.Add(new Color(0.3f, 0.9f, 0.2f));
        return Normalise(p, c);
    }

    /// <summary>Three heart-shaped leaves, their points meeting at the centre and their lobes outwards,
    /// on a curved stem between the two lower leaves.</summary>
    public static PointPicture Shamrock()
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        // the heart's point, where each leaf meets the others
        float tip = -HeartPoint(0.5f).Y;
        for (int k = 0; k < 3; k++)
        {
            // The first leaf points up and the others to 210 and 330 degrees, leaving the space
            // straight below for the stem.
            float a = MathF.PI / 2 + k * MathF.Tau / 3;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            Curve(p, t =>
            {
                var heart = HeartPoint(t);
                // Adding tip (17/32) moves the heart's point to zero, and the extra 0.05 keeps the
                // leaves a little off the centre so their points do not pile up. The heart's
                // height runs along dir and its width along side.
                return (dir * (heart.Y + tip + 0.05f) + side * heart.X) * 0.42f;
            }, true, 200);
        }
        int leaves = p.Count;
        Curve(p, t => new Vector2(0.03f + 0.12f * t * t, -0.06f - 0.42f * t), false, 50);
        for (int i = 0; i < p.Count; i++) c.Add(i < leaves ? new Color(0.25f, 1f, 0.35f) : new Color(0.35f, 0.85f, 0.25f));
        return Normalise(p, c);
    }

    /// <summary>Half the width of an egg one unit high at a height y in [−0.5, 0.5]: an oval a little
    /// narrower towards its top, smooth all round.</summary>
    public static float EggHalfWidth(float y)
    {
        // Clamping keeps the root's argument from going negative, so heights beyond the egg give a
        // width of zero. At y = 0.25 the half width is about 0.30 and at y = −0.25 about 0.34.
        float s = Math.Clamp(y / 0.5f, -1f, 1f);
        return 0.37f * MathF.Sqrt(1f - s * s) * (1f - 0.13f * s);
    }

    public static PointPicture EasterEgg()
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        Color[] bands = [new(1f, 0.45f, 0.75f), new(1f, 0.9f, 0.3f), new(0.4f, 0.8f, 1f), new(0.6f, 1f, 0.5f), new(0.8f, 0.5f, 1f)];
        Color BandAt(float x, float y)
        {
            // A triangle wave from 0 to 0.06 that repeats every 1/6 unit makes the band edges
            // zigzag. The remainder is taken twice because C# gives a negative one for negative x,
            // which would break the pattern on the left half.
            float zig = MathF.Abs(((x * 12f) % 2f + 2f) % 2f - 1f) * 0.06f;
            // Five bands of 0.2 each, counted from the bottom. At y = 0.5 the product is 5 or
            // more, which the clamp brings back to the last band.
            return bands[Math.Clamp((int)((y + zig + 0.5f) * 5), 0, 4)];
        }
        // the shell's outline as one smooth curve, then its painted bands inside it
        Curve(p, t =>
        {
            // x = ±EggHalfWidth(y) along y = sin a / 2
            float a = t * MathF.Tau;
            // The numbers 0.37 and 0.13 are those of EggHalfWidth and must change together with
            // it, or the filled bands would no longer follow the outline. Stepping by angle also
            // keeps the samples close at the top and bottom, where the width changes fastest.
            return new Vector2(0.37f * MathF.Cos(a) * (1f - 0.13f * MathF.Sin(a)), 0.5f * MathF.Sin(a));
        }, true, 400);
        // The outline is coloured before Fill, which appends the colours of its own points.
        for (int i = 0; i < p.Count; i++) c.Add(BandAt(p[i].X, p[i].Y));
        const float inset = Spacing * 1.1f;
        Fill(p, c, 0.8f, 1f, 15, (u, v) =>
        {
            // Repeats the placing that Fill does, so 0.8 and the height of 1 must match the
            // arguments above. Cells within the inset of the shell are dropped to keep the outline
            // readable.
            float x = (u - 0.5f) * 0.8f, y = 0.5f - v;
            if (MathF.Abs(y) > 0.5f - inset || MathF.Abs(x) > EggHalfWidth(y) - inset) return null;
            return BandAt(x, y);
        });
        return Normalise(p, c);
    }

    public static PointPicture Sun()
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        Circle(p, Vector2.Zero, 0.22f);
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.Tau / 12;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Rays start 0.08 outside the disc, and every second one is shorter.
            Line(p, d * 0.3f, d * (k % 2 == 0 ? 0.5f : 0.42f));
        }
        for (int i = 0; i < p.Count; i++) c.Add(new Color(1f, 0.8f, 0.2f));
        return Normalise(p, c);
    }

    public static PointPicture Bell()
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        Curve(p, t =>
        {
            // the bell's side from the bottom rim up and over the crown, mirrored
            float s = t * 2 - 1;
            // y stays at −0.35 for every s, so this curve is the straight bottom rim from x =
            // −0.42 to 0.42.
            float y = -0.35f + (1 - s * s) * 0.0f;
            float x = s * 0.42f;
            return new Vector2(x, y);
        }, false, 40);
        Curve(p, t =>
        {
            float a = MathF.PI * t;
            float x = -0.42f * MathF.Cos(a);
            float h = MathF.Sin(a);
            // The dome rises from the rim's left end to y = 0.4 at half way. The line below
            // narrows x to 0.55 of its width as h nears 1, which gives the flare at the rim.
            float y = -0.35f + 0.75f * MathF.Pow(h, 0.7f) * (0.6f + 0.4f * MathF.Sin(a));
            return new Vector2(x * (0.55f + 0.45f * (1 - h)), y);
        }, false, 200);
        Circle(p, new Vector2(0, -0.44f), 0.07f, Spacing * 0.7f);
        for (int i = 0; i < p.Count; i++) c.Add(new Color(1f, 0.82f, 0.3f));
        return Normalise(p, c);
    }

    public static PointPicture CandyCane()
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        var path = new List<Vector2>();
        Line(path, new(0.12f, -0.5f), new(0.12f, 0.2f), Spacing * 0.6f);
        Arc(path, new(-0.04f, 0.2f), 0.16f, 0, 180, Spacing * 0.6f);
        // Stripes are three stars long, about 0.08, and are counted by index over stem and hook
        // together, so the pattern runs on across the join. The arc starts exactly where the
        // stem's line ends.
        for (int i = 0; i < path.Count; i++) { p.Add(path[i]); c.Add((i / 3) % 2 == 0 ? new Color(1f, 0.15f, 0.2f) : Color.White); }
        return Normalise(p, c);
    }

    public static PointPicture Gift()
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        int s = p.Count;
        Polyline(p, [new(-0.4f, -0.5f), new(0.4f, -0.5f), new(0.4f, 0.15f), new(-0.4f, 0.15f)], true);
        for (int i = s; i < p.Count; i++) c.Add(new Color(0.3f, 0.6f, 1f));
        s = p.Count;
        Line(p, new(0, -0.5f), new(0, 0.15f));
        Line(p, new(-0.4f, -0.17f), new(0.4f, -0.17f));
        // The two loops of the bow touch at x = 0, just above the lid at 0.15. They share the
        // ribbon's colour and so belong to its batch.
        Curve(p, t => { float a = t * MathF.Tau; return new Vector2(-0.13f + MathF.Cos(a) * 0.13f, 0.27f + MathF.Sin(a) * 0.1f); }, true, 80);
        Curve(p, t => { float a = t * MathF.Tau; return new Vector2(0.13f + MathF.Cos(a) * 0.13f, 0.27f + MathF.Sin(a) * 0.1f); }, true, 80);
        for (int i = s; i < p.Count; i++) c.Add(new Color(1f, 0.25f, 0.3f));
        return Normalise(p, c);
    }

    // ---- flags ----

    /// <summary>A flag as a grid of stars coloured by the flag's pattern at each cell (u right, v down, 0..1).</summary>
    public static PointPicture Flag(Func<float, float, Color> pattern, float aspect = 1.5f, int columns = 30)
    {
        var p = new List<Vector2>();
        var c = new List<Color>();
        // The pattern returns a colour for each cell, so none is left out: the defaults give 30 by
        // 20, or 600 stars. Raising columns raises the count with its square.
        Fill(p, c, aspect, 1f, columns, (u, v) => pattern(u, v));
        // The limit of 2.2 lets long flags keep their full height, so flags of different aspect
        // stand equally high.
        return Normalise(p, c, 2.2f);
    }
}
