using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;

namespace Lumora.Games.Invaders;

/// <summary>A shot of the ship: flies at the enemy rows and bursts on an enemy or a blockade piece.</summary>
public sealed class FireworkInvadersFirework : InvadersSpendable
{
    public float _shootSpeed = 4f;
    public GameObject? explosionObj;
    public AudioClip? destroySound;

    protected override void FixedUpdate() =>
        Transform.Position += Transform.Forward * (_shootSpeed * Time.DeltaTime);

    public override void HandleContact(GameObject other)
    {
        if (Spent) return;
        if (other.GetComponent<FireworkInvadersEnemy>() is null && other.GetComponent<FireworkInvadersBlockade>() is null) return;
        if (IsSpentFor(other, GameObject)) return;
        Spend(other);
        // the burst comes from the pool too: the same firework, without a new object per hit
        if (explosionObj is not null) ObjectPoolManager.Spawn(explosionObj, Transform.Position, explosionObj.Transform.Rotation);
        FireworkInvadersEnemy.Play(destroySound);
    }
}
