using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Invaders;

/// <summary>An enemy laser: flies towards the player and vanishes on the ship, a blockade piece or a boundary tagged "Node".</summary>
public sealed class FireworkInvadersLaser : Behaviour
{
    public const string NodeTag = "Node";

    public float _shootSpeed = 2.5f;

    public bool Spent => _spent;
    /// <summary>What it met when it was spent: that contact still counts for the other side.</summary>
    public GameObject? SpentBy => _spentBy;
    private bool _spent;
    private GameObject? _spentBy;

    protected override void FixedUpdate() =>
        Transform.Position -= Transform.Forward * (_shootSpeed * Time.DeltaTime);

    protected override void Update()
    {
        if (!_spent) return;
        _spent = false;
        _spentBy = null;
        ObjectPoolManager.Unspawn(GameObject);
    }

    protected override void OnCollisionEnter(Collision collision) => HandleContact(collision.GameObject);

    protected override void OnTriggerEnter(Collider other) => HandleContact(other.GameObject);

    public void HandleContact(GameObject other)
    {
        if (_spent) return;
        if (other.GetComponent<FireworkInvadersFriendly>() is not null
            || (other.GetComponent<FireworkInvadersBlockade>() is not null && !InvadersContacts.IsSpentFor(other, GameObject))
            || other.CompareTag(NodeTag))
        {
            _spent = true;
            _spentBy = other;
        }
    }
}
