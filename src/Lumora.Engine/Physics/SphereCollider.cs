/*
 * Sizes a sphere in world space and its bounding box, reading the centre already in the shape;
 * false means the radius failed the check.
 */
using System.Numerics;

namespace Lumora.Engine;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    private protected override bool Place(ref WorldShape s, Vector3 scale)
    {
        if (!Positive(Radius)) return false;
        s.Kind = ShapeKind.Sphere;
        // The largest axis wins: radius 0.5 at scale (1, 2, 3) gives 1.5.
        s.Radius = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (!Positive(s.Radius)) return false;
        var r = new Vector3(s.Radius);
        s.Min = s.Center - r;
        s.Max = s.Center + r;
        return true;
    }
}
