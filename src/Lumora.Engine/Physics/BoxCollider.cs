/*
 * Places a box in the world by scaling its half sizes and wrapping the turned box in a
 * world-aligned one for the bounds.
 */
using System.Numerics;

namespace Lumora.Engine;

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    private protected override bool Place(ref WorldShape s, Vector3 scale)
    {
        if (!Positive(Size.X) || !Positive(Size.Y) || !Positive(Size.Z)) return false;
        s.Kind = ShapeKind.Box;
        s.Half = Size * scale * 0.5f;
        // Checked again after scaling, since a zero scale turns a valid Size into a flat box.
        if (!Positive(s.Half.X) || !Positive(s.Half.Y) || !Positive(s.Half.Z)) return false;
        // the box's reach along each world axis
        var m = Matrix4x4.CreateFromQuaternion(s.Rotation);
        // Half sizes of 1 turned 45 degrees about z reach 0.707 + 0.707 = 1.414 along x.
        var e = new Vector3(
            MathF.Abs(m.M11) * s.Half.X + MathF.Abs(m.M21) * s.Half.Y + MathF.Abs(m.M31) * s.Half.Z,
            MathF.Abs(m.M12) * s.Half.X + MathF.Abs(m.M22) * s.Half.Y + MathF.Abs(m.M32) * s.Half.Z,
            MathF.Abs(m.M13) * s.Half.X + MathF.Abs(m.M23) * s.Half.Y + MathF.Abs(m.M33) * s.Half.Z);
        s.Min = s.Center - e;
        s.Max = s.Center + e;
        return true;
    }
}
