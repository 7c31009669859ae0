/*
 * Scales Speed by Time.DeltaTime at each Update, so the turn rate ignores frame rate.
 */
using System.Numerics;
using Lumora.Engine;

namespace Lumora.Content;

/// <summary>Turns its object about Y.</summary>
public sealed class Spinner : Behaviour
{
    public float Speed = 45f;
    protected override void Update() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
}
