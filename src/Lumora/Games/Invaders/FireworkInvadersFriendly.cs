using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;

namespace Lumora.Games.Invaders;

/// <summary>The player's ship: slides along the near edge of the field, fires fireworks, shields a hit
/// while lives are left and explodes when they run out.</summary>
public sealed class FireworkInvadersFriendly : Behaviour
{
    public float movementSpeed = 1f;
    public GameObject? fireworkObj;
    public ParticleEmitter? shield;
    public GameObject? explosionObj;
    public AudioClip? shootSound;
    public AudioClip? shieldSound;
    public AudioClip? destroySound;

    private static FireworkInvadersGameControl? Control =>
        IsAlive(FireworkInvadersGameControl.instance) ? FireworkInvadersGameControl.instance : null;

    public void MoveLeft()
    {
        var control = Control;
        if (control is null || !control.gameStarted) return;
        var p = Transform.Position;
        if (p.X <= -control.movementConstraints) return;
        p.X -= movementSpeed * Time.DeltaTime;
        Transform.Position = p;
    }

    public void MoveRight()
    {
        var control = Control;
        if (control is null || !control.gameStarted) return;
        var p = Transform.Position;
        if (p.X >= control.movementConstraints) return;
        p.X += movementSpeed * Time.DeltaTime;
        Transform.Position = p;
    }

    /// <summary>One shot from the ship's position; the tap control decides whether play allows it.</summary>
    public void ShootFirework()
    {
        if (fireworkObj is null) return;
        ObjectPoolManager.Spawn(fireworkObj, Transform.Position, fireworkObj.Transform.LocalRotation);
        FireworkInvadersEnemy.Play(shootSound);
    }

    protected override void OnCollisionEnter(Collision collision) => HandleContact(collision.GameObject);

    protected override void OnTriggerEnter(Collider other) => HandleContact(other.GameObject);

    public void HandleContact(GameObject other)
    {
        var control = Control;
        // once the level has ended the field is over: a late laser neither hurts nor ends it again
        if (control is null || !control.gameStarted || InvadersSpendable.IsSpentFor(other, GameObject)) return;
        control.TakeLife(other.GetComponent<FireworkInvadersEnemy>() is not null ? 3 : 1);
        if (control.lives <= 0) Destroyed();
        else
        {
            shield?.Play();
            FireworkInvadersEnemy.Play(shieldSound);
        }
        control.IsGameOver();
    }

    /// <summary>The ship is lost: it goes, leaving its explosion.</summary>
    public void Destroyed()
    {
        var position = Transform.Position;
        ObjectPoolManager.Unspawn(GameObject);
        if (explosionObj is not null) ObjectPoolManager.Spawn(explosionObj, position, explosionObj.Transform.Rotation);
        FireworkInvadersEnemy.Play(destroySound);
    }
}
