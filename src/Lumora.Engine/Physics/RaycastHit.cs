/*
 * Carries the result of Physics.Raycast; the object, body and transform are read through Collider,
 * so use them only after a hit.
 */
using System.Numerics;

namespace Lumora.Engine;

/// <summary>A ray cast's nearest hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
}
