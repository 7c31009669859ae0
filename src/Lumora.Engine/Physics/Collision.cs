using System.Numerics;

namespace Lumora.Engine;

/// <summary>The other side of a contact as a handler sees it. The engine reuses one instance: read it
/// inside the handler and do not keep it.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody { get; internal set; }
    public Transform Transform => Collider.Transform;
    /// <summary>The first contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>The contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>The speed at which the two sides met.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
