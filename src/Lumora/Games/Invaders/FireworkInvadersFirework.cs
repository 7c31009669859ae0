using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;

namespace Lumora.Games.Invaders;

/// <summary>A shot of the ship: flies at the enemy rows and bursts on an enemy or a blockade piece.</summary>
public sealed class FireworkInvadersFirework : Behaviour
{
    public float _shootSpeed = 4f;
    public GameObject? explosionObj;
    public AudioClip? destroySound;

    /// <summary>Burst and leaving once this physics dispatch is over.</summary>
    public bool Spent => _spent;
    /// <summary>What it met when it was spent: that contact still counts for the other side.</summary>
    public GameObject? SpentBy => _spentBy;
    private bool _spent;
    private GameObject? _spentBy;

    protected override void FixedUpdate() =>
        Transform.Position += Transform.Forward * (_shootSpeed * Time.DeltaTime);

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
        if (other.GetComponent<FireworkInvadersEnemy>() is null && other.GetComponent<FireworkInvadersBlockade>() is null) return;
        if (InvadersContacts.IsSpentFor(other, GameObject)) return;
        // the enemy or piece must still see this contact: the engine drops a pair once a side leaves in its handler
        _spent = true;
        _spentBy = other;
        // the burst comes from the pool too: the same firework, without a new object per hit
        if (explosionObj is not null) ObjectPoolManager.Spawn(explosionObj, Transform.Position, explosionObj.Transform.Rotation);
        FireworkInvadersEnemy.Play(destroySound);
    }
}
