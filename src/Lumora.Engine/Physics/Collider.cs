using System.Numerics;

namespace Lumora.Engine;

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
