using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Invaders;

/// <summary>An enemy laser: flies towards the player and vanishes on the ship, a blockade piece or a boundary tagged "Node".</summary>
public sealed class FireworkInvadersLaser : InvadersSpendable
{
    public const string NodeTag = "Node";

    public float _shootSpeed = 2.5f;

    protected override void FixedUpdate() =>
        Transform.Position -= Transform.Forward * (_shootSpeed * Time.DeltaTime);

    public override void HandleContact(GameObject other)
    {
        if (Spent) return;
        if (other.GetComponent<FireworkInvadersFriendly>() is not null
            || (other.GetComponent<FireworkInvadersBlockade>() is not null && !IsSpentFor(other, GameObject))
            || other.CompareTag(NodeTag))
            Spend(other);
    }
}
