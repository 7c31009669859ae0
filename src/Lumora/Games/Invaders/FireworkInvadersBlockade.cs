using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Invaders;

/// <summary>A blockade piece: knocked out by anything that touches it.</summary>
public sealed class FireworkInvadersBlockade : Behaviour
{
    public GameObject? explosionObj;
    public AudioClip? destroySound;

    protected override void OnCollisionEnter(Collision collision) => HandleContact(collision.GameObject);

    protected override void OnTriggerEnter(Collider other) => HandleContact(other.GameObject);

    public bool Spent => _spent;
    /// <summary>What it met when it was spent: that contact still counts for the other side.</summary>
    public GameObject? SpentBy => _spentBy;
    private bool _spent;
    private GameObject? _spentBy;

    protected override void Update()
    {
        if (!_spent) return;
        _spent = false;
        _spentBy = null;
        GameObject.SetActive(false);
    }

    public void HandleContact(GameObject other)
    {
        if (_spent || InvadersContacts.IsSpentFor(other, GameObject)) return;
        // a copy from the pool: the same burst without a new object each time
        if (explosionObj is not null) ObjectPoolManager.Spawn(explosionObj, Transform.Position, explosionObj.Transform.Rotation);
        FireworkInvadersEnemy.Play(destroySound);
        // knocked out once the contact has reached the other side too
        _spent = true;
        _spentBy = other;
    }
}
