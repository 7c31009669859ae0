/*
 * Places a capsule in the world as a segment A to B with a radius, both taken from the scaled
 * sizes, and bounds it by the segment's ends grown by that radius.
 */
using System.Numerics;

namespace Lumora.Engine;

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    /// <summary>End to end, caps included.</summary>
    public float Height = 2f;
    /// <summary>The local axis it lies along: 0 x, 1 y, 2 z.</summary>
    public int Direction = 1;

    private protected override bool Place(ref WorldShape s, Vector3 scale)
    {
        if (!Positive(Radius) || !float.IsFinite(Height) || Height < 0f || Direction is < 0 or > 2) return false;
        s.Kind = ShapeKind.Capsule;
        float along, across;
        Vector3 axis;
        switch (Direction)
        {
            // Length follows the scale of the capsule's own axis, thickness the larger of the
            // other two, so the section stays round under uneven scale.
            case 0: along = scale.X; across = MathF.Max(scale.Y, scale.Z); axis = Vector3.UnitX; break;
            case 2: along = scale.Z; across = MathF.Max(scale.X, scale.Y); axis = Vector3.UnitZ; break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); axis = Vector3.UnitY; break;
        }
        s.Radius = Radius * across;
        if (!Positive(s.Radius)) return false;
        // Height includes the caps: 2 with radius 0.5 leaves 0.5 each way. A height below the
        // diameter gives 0, a sphere.
        float half = MathF.Max(0f, Height * along * 0.5f - s.Radius);
        var d = Vector3.Transform(axis, s.Rotation) * half;
        s.A = s.Center - d;
        s.B = s.Center + d;
        var r = new Vector3(s.Radius);
        s.Min = Vector3.Min(s.A, s.B) - r;
        s.Max = Vector3.Max(s.A, s.B) + r;
        return true;
    }
}
