using System.Numerics;

namespace Lumora.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
}

internal enum ShapeKind : byte { Sphere, Box, Capsule }

/// <summary>A collider's shape placed in the world: a sphere (centre, radius), an oriented box (centre,
/// rotation, half sizes) or a capsule (segment A to B, radius), with its bounding box.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;
    public float Radius;
    public Vector3 A, B;
    public Vector3 Min, Max;
}

/// <summary>
/// A shape on an object for contacts, triggers and queries. It takes its object's layer and world
/// scale; <see cref="AttachedRigidbody"/> is the body on its object or the nearest parent.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Trigger colliders report overlaps and never push.</summary>
    public bool IsTrigger;
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center;

    internal int _slot = -1;
    internal int _serial;
    internal bool _sapListed;
    internal bool _valid;
    internal bool _badLogged;
    internal Rigidbody? _body;
    internal WorldShape _shape;

    /// <summary>The active body on this object or the nearest parent, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var list = t.GameObject.ComponentList;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is Rigidbody rb && !rb._destroyed) return rb;
            }
            return null;
        }
    }

    /// <summary>The world bounding box of the shape as it stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!Compute(out var s)) { var p = Transform.Position; return new Bounds(p, p); }
            return new Bounds(s.Min, s.Max);
        }
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (!Compute(out var s)) return Transform.Position;
        return Shapes.ClosestPoint(in s, point);
    }

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);

    internal override Component CloneForCopy()
    {
        var c = (Collider)base.CloneForCopy();
        c._slot = -1;
        c._serial = 0;
        c._sapListed = false;
        c._valid = false;
        c._badLogged = false;
        c._body = null;
        return c;
    }

    /// <summary>Places the shape in the world; false (with one log line) when its sizes or placement
    /// cannot be simulated, and the collider is left out until they can.</summary>
    internal bool Compute(out WorldShape s)
    {
        s = default;
        var t = Transform;
        var m = t.LocalToWorldMatrix;
        var scale = t.LossyScale;
        scale = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        s.Center = Vector3.Transform(Center, m);
        s.Rotation = t.Rotation;
        if (!Place(ref s, scale) || !Rigidbody.IsFinite(s.Center) || !Rigidbody.IsFinite(s.Min) || !Rigidbody.IsFinite(s.Max))
        {
            if (!_badLogged)
            {
                _badLogged = true;
                Log.Error($"{GetType().Name} on '{Name}': its size or position cannot be simulated; it takes no part in physics until mended");
            }
            return false;
        }
        _badLogged = false;
        return true;
    }

    /// <summary>Fills the shape's sizes and bounds from the world scale; false for sizes that are not positive and finite.</summary>
    private protected abstract bool Place(ref WorldShape s, Vector3 scale);

    private protected static bool Positive(float v) => float.IsFinite(v) && v > 0f;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    private protected override bool Place(ref WorldShape s, Vector3 scale)
    {
        if (!Positive(Radius)) return false;
        s.Kind = ShapeKind.Sphere;
        s.Radius = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (!Positive(s.Radius)) return false;
        var r = new Vector3(s.Radius);
        s.Min = s.Center - r;
        s.Max = s.Center + r;
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    private protected override bool Place(ref WorldShape s, Vector3 scale)
    {
        if (!Positive(Size.X) || !Positive(Size.Y) || !Positive(Size.Z)) return false;
        s.Kind = ShapeKind.Box;
        s.Half = Size * scale * 0.5f;
        if (!Positive(s.Half.X) || !Positive(s.Half.Y) || !Positive(s.Half.Z)) return false;
        // the box's reach along each world axis
        var m = Matrix4x4.CreateFromQuaternion(s.Rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * s.Half.X + MathF.Abs(m.M21) * s.Half.Y + MathF.Abs(m.M31) * s.Half.Z,
            MathF.Abs(m.M12) * s.Half.X + MathF.Abs(m.M22) * s.Half.Y + MathF.Abs(m.M32) * s.Half.Z,
            MathF.Abs(m.M13) * s.Half.X + MathF.Abs(m.M23) * s.Half.Y + MathF.Abs(m.M33) * s.Half.Z);
        s.Min = s.Center - e;
        s.Max = s.Center + e;
        return true;
    }
}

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
            case 0: along = scale.X; across = MathF.Max(scale.Y, scale.Z); axis = Vector3.UnitX; break;
            case 2: along = scale.Z; across = MathF.Max(scale.X, scale.Y); axis = Vector3.UnitZ; break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); axis = Vector3.UnitY; break;
        }
        s.Radius = Radius * across;
        if (!Positive(s.Radius)) return false;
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
