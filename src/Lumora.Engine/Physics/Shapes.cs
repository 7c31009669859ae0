/*
 * Holds the geometry behind contacts and queries, working on world shapes without changing them.
 * Overlap picks a pair test by the two kinds, and most of these come down to two balls or a ball
 * and a box, with a capsule standing as a ball at the right point of its segment. Box pairs use
 * separating axes. Ray does the same choice for ray casts, and ClosestPoint serves the sphere
 * queries. Rotations must be unit quaternions and ray directions must have length one.
 */
using System.Numerics;

namespace Lumora.Engine;

/// <summary>Where two shapes touch: the normal points from the first shape to the second.</summary>
internal struct Contact
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>
    /// How far the shapes must part along Normal to only just touch; zero still counts as touching.
    /// </summary>
    public float Depth;
}

/// <summary>Exact tests between spheres, oriented boxes and capsules, and ray casts against each.</summary>
internal static class Shapes
{
    /// <summary>
    /// Compared with plain lengths in some tests and squared lengths in others: in SegmentSegment
    /// it treats segments up to 0.001 long as points.
    /// </summary>
    private const float Eps = 1e-6f;

    /// <summary>
    /// A point inside the shape comes back unchanged, which makes its distance zero. The division
    /// by l is reached only when l is greater than the radius.
    /// </summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - s.Center;
                float l = d.Length();
                return l <= s.Radius ? p : s.Center + d * (s.Radius / l);
            }
            case ShapeKind.Box:
                return BoxClosest(in s, p, out _);
            default:
            {
                // A capsule is all points within the radius of its segment, so this is the sphere
                // case around the nearest segment point.
                var c = SegmentClosest(s.A, s.B, p);
                var d = p - c;
                float l = d.Length();
                return l <= s.Radius ? p : c + d * (s.Radius / l);
            }
        }
    }

    /// <summary>The point of the box nearest p; inside tells whether p lies within the box.</summary>
    public static Vector3 BoxClosest(in WorldShape s, Vector3 p, out bool inside)
    {
        // For a unit quaternion the conjugate is the inverse, so this brings p into the box's own
        // axes, where the box is a plain range of plus or minus Half.
        var inv = Quaternion.Conjugate(s.Rotation);
        var local = Vector3.Transform(p - s.Center, inv);
        var c = Vector3.Clamp(local, -s.Half, s.Half);
        // Clamping changes nothing exactly when the point is within the range, so a point on a
        // face counts as inside.
        inside = c == local;
        return s.Center + Vector3.Transform(c, s.Rotation);
    }

    public static Vector3 SegmentClosest(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment with almost no length is treated as the point a, which avoids dividing by
        // nearly zero.
        if (len2 < Eps * Eps) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Nearest points of two segments.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments shrunk to points are handled apart, because the general formulas divide by a
        // and e.
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // For parallel segments denom falls to zero and many pairs are equally near, so
                // the start of the first segment is taken.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t falls outside the second segment it is moved to the end there, and s must
                // be found anew for that end. For (0,0,0)-(2,0,0) and (3,1,0)-(3,4,0), s clamps to
                // 1, t comes out as -1/3 and becomes 0, and s is again 1: the points are (2,0,0)
                // and (3,1,0).
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Whether a sphere touches the shape (queries).</summary>
    public static bool SphereTouches(in WorldShape s, Vector3 center, float radius)
    {
        var q = ClosestPoint(in s, center);
        return Vector3.DistanceSquared(q, center) <= radius * radius;
    }

    // ---- pairs ----

    public static bool Overlap(in WorldShape a, in WorldShape b, out Contact c)
    {
        c = default;
        // Where the box is the first shape, the ball tests run with the roles swapped and the true
        // flag turns the normal back to point from first to second. The default arm takes the one
        // pair not listed, box with box.
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere): return Balls(a.Center, a.Radius, b.Center, b.Radius, out c);
            case (ShapeKind.Sphere, ShapeKind.Box): return BallBox(a.Center, a.Radius, in b, false, out c);
            case (ShapeKind.Box, ShapeKind.Sphere): return BallBox(b.Center, b.Radius, in a, true, out c);
            case (ShapeKind.Sphere, ShapeKind.Capsule): return Balls(a.Center, a.Radius, SegmentClosest(b.A, b.B, a.Center), b.Radius, out c);
            case (ShapeKind.Capsule, ShapeKind.Sphere): return Balls(SegmentClosest(a.A, a.B, b.Center), a.Radius, b.Center, b.Radius, out c);
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                SegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
                return Balls(ca, a.Radius, cb, b.Radius, out c);
            case (ShapeKind.Capsule, ShapeKind.Box): return CapsuleBox(in a, in b, false, out c);
            case (ShapeKind.Box, ShapeKind.Capsule): return CapsuleBox(in b, in a, true, out c);
            default: return BoxBox(in a, in b, out c);
        }
    }

    /// <summary>
    /// Two balls of radius 1 with centres 1.5 apart give depth 0.5 and a point 0.75 from pa, the
    /// middle of the overlap.
    /// </summary>
    private static bool Balls(Vector3 pa, float ra, Vector3 pb, float rb, out Contact c)
    {
        c = default;
        var d = pb - pa;
        float l2 = d.LengthSquared(), r = ra + rb;
        if (l2 > r * r) return false;
        float l = MathF.Sqrt(l2);
        // Centres that coincide give no direction, so up is used to keep the normal at unit
        // length.
        c.Normal = l > Eps ? d / l : Vector3.UnitY;
        c.Depth = r - l;
        c.Point = pa + c.Normal * (ra - c.Depth * 0.5f);
        return true;
    }

    private static bool BallBox(Vector3 p, float r, in WorldShape box, bool boxFirst, out Contact c)
    {
        c = default;
        var q = BoxClosest(in box, p, out bool inside);
        Vector3 n; float depth;
        if (!inside)
        {
            var d = q - p;
            float l2 = d.LengthSquared();
            if (l2 > r * r) return false;
            float l = MathF.Sqrt(l2);
            n = l > Eps ? d / l : Vector3.UnitY;  // sphere towards box
            depth = r - l;
        }
        else
        {
            // centre inside: leave through the nearest face
            var local = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
            // The distance from the centre to the nearer face on each axis; the smallest is the
            // shortest way out.
            var gap = box.Half - Vector3.Abs(local);
            Vector3 axis;
            // The depth adds r because the whole ball must leave, not just its centre. With Half
            // 1, local x 0.8 and r 0.5, the gap is 0.2 and the depth 0.7. Ties go to X, then Y,
            // and a centre at zero leaves by the positive face.
            if (gap.X <= gap.Y && gap.X <= gap.Z) { axis = new Vector3(MathF.Sign(local.X) >= 0 ? 1 : -1, 0, 0); depth = gap.X + r; }
            else if (gap.Y <= gap.Z) { axis = new Vector3(0, MathF.Sign(local.Y) >= 0 ? 1 : -1, 0); depth = gap.Y + r; }
            else { axis = new Vector3(0, 0, MathF.Sign(local.Z) >= 0 ? 1 : -1); depth = gap.Z + r; }
            // The ball leaves along axis, so the normal from ball to box is its opposite. The
            // contact point then lands on the face, depth - r away from the centre.
            n = -Vector3.Transform(axis, box.Rotation);
            q = p - n * (depth - r);
        }
        c.Normal = boxFirst ? -n : n;
        c.Depth = depth;
        c.Point = q;
        return true;
    }

    private static bool CapsuleBox(in WorldShape cap, in WorldShape box, bool boxFirst, out Contact c)
    {
        // nearest points of a segment and a convex box by alternating projections
        var p = SegmentClosest(cap.A, cap.B, box.Center);
        // Each round goes to the box point nearest p and back to the segment point nearest that,
        // so the gap never grows. Four rounds fix the cost, and the ball test then runs at the p
        // reached.
        for (int i = 0; i < 4; i++)
        {
            var q = BoxClosest(in box, p, out _);
            p = SegmentClosest(cap.A, cap.B, q);
        }
        return BallBox(p, cap.Radius, in box, boxFirst, out c);
    }

    /// <summary>
    /// Two boxes are apart exactly when some axis separates them, and it is enough to try the three
    /// face directions of each box and the nine cross products of their edges. If none does, the
    /// axis with the least overlap gives the normal and depth.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out Contact c)
    {
        c = default;
        var ra = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var rb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        Span<Vector3> ax = stackalloc Vector3[6];
        // The matrix rows are the box's rotated X, Y and Z axes; 0 to 2 belong to a and 3 to 5 to
        // b, an order Axis depends on.
        ax[0] = new Vector3(ra.M11, ra.M12, ra.M13); ax[1] = new Vector3(ra.M21, ra.M22, ra.M23); ax[2] = new Vector3(ra.M31, ra.M32, ra.M33);
        ax[3] = new Vector3(rb.M11, rb.M12, rb.M13); ax[4] = new Vector3(rb.M21, rb.M22, rb.M23); ax[5] = new Vector3(rb.M31, rb.M32, rb.M33);
        var t = b.Center - a.Center;
        float best = float.MaxValue;
        var bestAxis = Vector3.UnitY;
        for (int i = 0; i < 6; i++)
            if (!Axis(ax[i], in a, in b, ax, t, ref best, ref bestAxis)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
            {
                var l = Vector3.Cross(ax[i], ax[j]);
                float len2 = l.LengthSquared();
                // Edges that are nearly parallel give a cross product too short to have a
                // direction, and the face axes already cover that case.
                if (len2 < 1e-8f) continue;
                // The axis is brought to unit length so its overlap is a real distance that can be
                // compared with the others.
                if (!Axis(l / MathF.Sqrt(len2), in a, in b, ax, t, ref best, ref bestAxis)) return false;
            }
        c.Normal = bestAxis;
        c.Depth = best;
        // Takes the point of b nearest a's centre, then the point of a nearest that, and reports
        // the middle of the two.
        var pa = BoxClosest(in b, a.Center, out _);
        var pb = BoxClosest(in a, pa, out _);
        c.Point = (pa + pb) * 0.5f;
        return true;
    }

    private static bool Axis(Vector3 l, in WorldShape a, in WorldShape b, Span<Vector3> ax, Vector3 t, ref float best, ref Vector3 bestAxis)
    {
        // The half width of each box as seen along l. Aligned boxes of Half 1 with centres 1.5
        // apart on X give 1 + 1 - 1.5 = 0.5 overlap on that axis.
        float pa = MathF.Abs(Vector3.Dot(ax[0], l)) * a.Half.X + MathF.Abs(Vector3.Dot(ax[1], l)) * a.Half.Y + MathF.Abs(Vector3.Dot(ax[2], l)) * a.Half.Z;
        float pb = MathF.Abs(Vector3.Dot(ax[3], l)) * b.Half.X + MathF.Abs(Vector3.Dot(ax[4], l)) * b.Half.Y + MathF.Abs(Vector3.Dot(ax[5], l)) * b.Half.Z;
        float dist = Vector3.Dot(t, l);
        float overlap = pa + pb - MathF.Abs(dist);
        if (overlap < 0) return false;
        // The small margin lets an earlier axis win a near tie, so face directions, which are
        // tried first, are preferred to edge pairs and the normal does not flip on rounding.
        if (overlap < best - 1e-6f)
        {
            best = overlap;
            // Turned to point from a to b, as Contact requires.
            bestAxis = dist < 0 ? -l : l;
        }
        return true;
    }

    // ---- rays ----

    /// <summary>Distance along the unit direction to where the ray enters the shape; rays starting
    /// inside a shape do not hit it.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float max, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (!RaySphere(s.Center, s.Radius, o, d, out dist)) return false;
                normal = Vector3.Normalize(o + d * dist - s.Center);
                break;
            case ShapeKind.Box:
                if (!RayBox(in s, o, d, out dist, out normal)) return false;
                break;
            default:
                if (!RayCapsule(in s, o, d, out dist, out normal)) return false;
                break;
        }
        // The tests for each kind ignore max, so the limit is applied here; a hit at exactly max
        // counts.
        return dist <= max;
    }

    /// <summary>
    /// Solves for the nearer crossing, with d of unit length so the squared term drops out. From 5
    /// away, straight at a ball of radius 1: b = -5, cc = 24, disc = 1, so t = 5 - 1 = 4.
    /// </summary>
    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        t = 0;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        // An origin exactly on the surface counts as inside too.
        if (cc <= 0) return false;          // starts inside
        if (b > 0) return false;            // points away
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var inv = Quaternion.Conjugate(s.Rotation);
        var lo = Vector3.Transform(o - s.Center, inv);
        var ld = Vector3.Transform(d, inv);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            // A ray parallel to this pair of faces misses if it starts outside them; otherwise the
            // axis sets no limit, and the division by di is avoided.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // The ray enters by the low face, with normal -1, unless it travels the negative way
            // and the two distances are swapped. From x = -3 along +X with Half 1, t1 is 2, t2 is
            // 4 and the normal is -X.
            float sg = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1; }
            // The latest entry over the three axes is where the ray gets into the box, so its axis
            // and side give the normal.
            if (t1 > tmin) { tmin = t1; axis = i; sign = sg; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0) return false;  // starts inside, or behind
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, s.Rotation);
        return true;
    }

    /// <summary>
    /// The surface is a ball at each end and a tube between them; the nearest of their entries is
    /// the hit.
    /// </summary>
    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var axis = s.B - s.A;
        float len = axis.Length();
        var c0 = SegmentClosest(s.A, s.B, o);
        if (Vector3.DistanceSquared(c0, o) <= s.Radius * s.Radius) return false;  // starts inside
        float best = float.PositiveInfinity;
        if (RaySphere(s.A, s.Radius, o, d, out float ta) && ta < best) best = ta;
        if (RaySphere(s.B, s.Radius, o, d, out float tb) && tb < best) best = tb;
        if (len > Eps)
        {
            var u = axis / len;
            var m = o - s.A;
            // Removing the part along the axis turns the tube into a circle problem. dp is in
            // general shorter than one, so unlike in RaySphere the factor a stays in the formula.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float a = dp.LengthSquared(), b = Vector3.Dot(mp, dp), c = mp.LengthSquared() - s.Radius * s.Radius;
            // A ray along the axis never crosses the side of the tube, which leaves the hit to the
            // end balls.
            if (a > 1e-12f)
            {
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    if (tc >= 0)
                    {
                        float along = Vector3.Dot(m + d * tc, u);
                        // The formula is for an endless tube, so a crossing beyond either end of
                        // the segment is refused.
                        if (along >= 0 && along <= len && tc < best) best = tc;
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = o + d * t;
        // Measured from the nearest segment point, which gives the right direction on the tube and
        // on both ends alike.
        normal = Vector3.Normalize(p - SegmentClosest(s.A, s.B, p));
        return true;
    }
}
