using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// A body the physics step moves: gravity, forces and its velocity are integrated on every fixed step
/// and its transform follows. A kinematic body is moved by its transform only and still makes contacts.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    internal Vector3 _force;        // accelerations gathered for the next step
    internal Vector3 _kick;         // velocity changes gathered for the next step
    internal int _slot = -1;
    internal bool _badLogged;

    /// <summary>World units per second; may be set at any time.</summary>
    public Vector3 Velocity;
    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity;
    public bool UseGravity = true;
    public bool IsKinematic;
    public RigidbodyConstraints Constraints;
    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag;
    public float AngularDrag = 0.05f;

    /// <summary>Kilograms; values that are not positive and finite are refused with a log line.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"Rigidbody '{Name}': mass {value} is not a positive number; keeping {_mass}");
                return;
            }
            _mass = value;
        }
    }

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            Log.Error($"Rigidbody '{Name}': force {force} is not a finite vector; ignored");
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: _force += force / _mass; break;
            case ForceMode.Acceleration: _force += force; break;
            case ForceMode.Impulse: _kick += force / _mass; break;
            case ForceMode.VelocityChange: _kick += force; break;
        }
    }

    /// <summary>Moves the body to the point at once (contacts are found on the next step).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable()
    {
        Physics.Unregister(this);
        _force = _kick = Vector3.Zero;
    }

    internal override Component CloneForCopy()
    {
        var b = (Rigidbody)base.CloneForCopy();
        b._slot = -1;
        b._badLogged = false;
        return b;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A body that cannot be pushed: kinematic, or fixed in place on every axis.</summary>
    internal bool Immovable => IsKinematic || (Constraints & RigidbodyConstraints.FreezePosition) == RigidbodyConstraints.FreezePosition;

    internal Vector3 FreezeMask => new(
        (Constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (Constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (Constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    internal Vector3 FreezeRotationMask => new(
        (Constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (Constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (Constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

    /// <summary>One fixed step of the body's motion.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var t = Transform;
        if (IsKinematic) { _force = _kick = Vector3.Zero; return; }
        var p = t.Position;
        if (!IsFinite(Velocity) || !IsFinite(AngularVelocity) || !IsFinite(p))
        {
            if (!_badLogged)
            {
                _badLogged = true;
                Log.Error($"Rigidbody '{Name}': position {p} or velocity {Velocity} is not finite; the body is held still");
            }
            if (!IsFinite(Velocity)) Velocity = Vector3.Zero;
            if (!IsFinite(AngularVelocity)) AngularVelocity = Vector3.Zero;
            _force = _kick = Vector3.Zero;
            if (!IsFinite(p)) return;
        }
        else _badLogged = false;

        var v0 = Velocity + _kick;
        var v = v0;
        if (UseGravity) v += gravity * dt;
        v += _force * dt;
        _force = _kick = Vector3.Zero;
        if (Drag > 0f && float.IsFinite(Drag)) v *= 1f / (1f + Drag * dt);
        if (Constraints != RigidbodyConstraints.None) { v *= FreezeMask; v0 *= FreezeMask; }
        Velocity = v;
        // the mean of the velocities over the step: a thrown body follows its parabola exactly
        var move = (v0 + v) * (0.5f * dt);
        if (move != Vector3.Zero) t.Position = p + move;

        var w = AngularVelocity;
        if (AngularDrag > 0f && float.IsFinite(AngularDrag)) w *= 1f / (1f + AngularDrag * dt);
        if (Constraints != RigidbodyConstraints.None) w *= FreezeRotationMask;
        AngularVelocity = w;
        float angle = w.Length() * dt;
        if (angle > 1e-9f)
        {
            var turn = Quaternion.CreateFromAxisAngle(w / (angle / dt), angle);
            t.Rotation = Quaternion.Normalize(turn * t.Rotation);
        }
    }
}
