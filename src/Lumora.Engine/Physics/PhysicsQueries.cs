/*
 * Answers ray and sphere questions about the registered colliders by walking the Colliders list
 * from end to end. Each query passes over holes and colliders that Queryable refuses, then has the
 * collider compute its world shape into a local, so the shapes cached for the step are not used.
 * Bounds tests throw out far colliders cheaply where they are made, and Shapes gives the exact
 * answer.
 */
using System.Numerics;

namespace Lumora.Engine;

public static partial class Physics
{
    /// <summary>The nearest collider on the mask that the ray enters within the distance. Colliders are
    /// taken where they stand now, not where the last physics step left them.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
    {
        hit = default;
        // An infinite maxDistance passes and means no limit; a NaN one needs its own test because
        // NaN < 0 is false.
        if (!Rigidbody.IsFinite(ray.Origin) || !Rigidbody.IsFinite(ray.Direction) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float len = ray.Direction.Length();
        if (len < 1e-12f) return false;
        var d = ray.Direction / len;
        var o = ray.Origin;
        // A zero component of d turns into an infinity here, which RayHitsBox expects.
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        // Shrinks to each accepted hit, so boxes farther away than the nearest hit so far are
        // dropped before the exact test.
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c is null || !Queryable(c, layerMask)) continue;
            if (!c.Compute(out var s)) continue;
            if (!RayHitsBox(o, inv, s.Min, s.Max, best)) continue;
            if (!Shapes.Ray(in s, o, d, best, out float t, out var n)) continue;
            // Shapes.Ray already refuses t > best, so this settles ties: the collider earlier in
            // the list keeps the hit. A first hit at exactly maxDistance still counts.
            if (found && t >= best) continue;
            best = t;
            found = true;
            hit.Collider = c;
            hit.Distance = t;
            hit.Point = o + d * t;
            hit.Normal = n;
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Fills the caller's buffer with the colliders on the mask that touch the sphere; answers
    /// how many (at most the buffer's length).</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Rigidbody.IsFinite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        int count = 0;
        // Stops once the buffer is full, so a short buffer gets the first matches in list order,
        // not the nearest. Entries past the returned count keep their old contents.
        for (int i = 0; i < Colliders.Count && count < results.Length; i++)
        {
            var c = Colliders[i];
            if (c is null || !Queryable(c, layerMask)) continue;
            if (!c.Compute(out var s)) continue;
            // The point of the bounds nearest the centre; if even that lies beyond the radius, the
            // shape within cannot touch.
            var q = Vector3.Clamp(center, s.Min, s.Max);
            if (Vector3.DistanceSquared(q, center) > radius * radius) continue;
            if (!Shapes.SphereTouches(in s, center, radius)) continue;
            results[count++] = c;
        }
        return count;
    }

    /// <summary>Whether any collider on the mask touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.Everything)
    {
        if (!Rigidbody.IsFinite(center) || !float.IsFinite(radius) || radius < 0) return false;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c is null || !Queryable(c, layerMask)) continue;
            if (c.Compute(out var s) && Shapes.SphereTouches(in s, center, radius)) return true;
        }
        return false;
    }

    private static bool Queryable(Collider c, int mask) =>
        c._slot >= 0 && (QueriesHitTriggers || !c.IsTrigger) && Layers.InMask(c.GameObject.Layer, mask);

    private static bool RayHitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        // On each axis the ray is between the two faces from the smaller t to the larger. From x =
        // 0 along +X, faces at 2 and 4 give 2 to 4. The box is hit when the three spans share some
        // stretch that is neither wholly behind the origin nor past maxT.
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y; t2 = (max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z; t2 = (max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from a zero direction component on a slab edge falls through to the exact test
        return !(tmax < 0 || tmin > tmax || tmin > maxT);
    }
}
