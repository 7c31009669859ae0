/*
 * Moves a pooled shot towards its target and applies damage on arrival. OnSpawn clears the last
 * flight's state, TargetEnemy then sets the aim, and Update steps closer until HitTarget ends the
 * flight. A shot whose target is missing or inactive goes back to the pool without a burst.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;

namespace Lumora.Games.Tower;

/// <summary>
/// A firework rocket (or a tank's shell) flying to its target: a seeker follows the target, any other
/// flies to a marker left where the target was. On arrival it bursts, damages what it hit and, with a
/// blast radius, every enemy around.
/// </summary>
public sealed class FireworkTowerProjectile : Behaviour
{
    public Transform? target;
    public bool seeker;
    public bool slowMaker;
    public float moveSpeed = 70f;
    public GameObject? impactEffect;
    public GameObject? targetPosition;
    public float explosionAOE;
    public float damageInflicted = 1f;
    public bool enemyShoot;
    public bool hitTrigger;
    public AudioClip? destroySound;

    public const float TankSlow = 5f;
    public const float EnemySlow = 8f;

    /// <summary>
    /// Shared by all shots, so a blast considers at most 64 colliders.
    /// </summary>
    private static readonly Collider[] Blast = new Collider[64];

    /// <summary>
    /// Must run before TargetEnemy, as it clears the target. A reused shot with hitTrigger still
    /// set would neither move nor burst.
    /// </summary>
    public void OnSpawn()
    {
        target = null;
        hitTrigger = false;
    }

    public void TargetEnemy(Transform? aim)
    {
        if (aim is null) return;
        if (!seeker)
        {
            var marker = TowerFx.Spawn(targetPosition, aim.Position, aim.Rotation);
            // With no marker the target stays null, and the next Update removes the shot.
            if (marker is null) return;
            aim = marker.Transform;
        }
        target = aim;
        var d = aim.Position - Transform.Position;
        // Turns about the vertical axis only: an offset of (1, 0, 0) gives 90 degrees. An aim
        // straight above or below has no heading, so the rotation is kept.
        if (new Vector2(d.X, d.Z).LengthSquared() > 1e-10f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }

    private bool TargetGone => target is null || !IsAlive(target) || !target.GameObject.ActiveInHierarchy;

    protected override void Update()
    {
        if (TargetGone)
        {
            Remove();
            return;
        }
        if (hitTrigger) return;
        var to = target!.Position - Transform.Position;
        float step = moveSpeed * Time.DeltaTime;
        float dist = to.Length();
        // Arrival is tested before moving so the shot can't overshoot: at speed 70 and a 0.02 s
        // frame, anything within 1.4 units counts. It also keeps a zero distance out of the
        // division below.
        if (dist <= step)
        {
            HitTarget();
            return;
        }
        Transform.Translate(to / dist * step, worldSpace: true);
    }

    private void Remove() => ObjectPoolManager.Unspawn(GameObject);

    /// <summary>
    /// Reached from Update and from obstacles; hitTrigger lets only the first call through.
    /// </summary>
    public void HitTarget()
    {
        if (hitTrigger) return;
        hitTrigger = true;
        var t = Transform;
        TowerFx.Spawn(impactEffect, t.Position, t.Rotation);
        var at = t.Position;
        var aim = target;
        Remove();
        TowerFx.Play(destroySound);
        if (explosionAOE > 0f) Explode(at);
        // Checked again because the blast may have put the target out of play. One still active
        // takes this damage on top of the blast's.
        if (aim is not null && !TargetGone) Damage(aim);
        // a marker has done its work once the shot arrives
        if (!seeker && aim is not null && aim.GameObject.GetComponent<FireworkTowerMarker>() is not null) ObjectPoolManager.Unspawn(aim.GameObject);
    }

    private void Explode(Vector3 at)
    {
        int n = Physics.OverlapSphere(at, explosionAOE, Blast);
        for (int i = 0; i < n; i++)
        {
            var c = Blast[i];
            // Emptied so the static array doesn't keep a collider referenced after the blast.
            Blast[i] = null!;
            if (IsAlive(c) && c.GameObject.CompareTag(FireworkTowerLevelController.EnemyTag)) Damage(c.Transform);
        }
    }

    private void Damage(Transform hit)
    {
        if (enemyShoot)
        {
            hit.GameObject.GetComponent<FireworkTowerTurret>()?.TakeDamage(damageInflicted);
            return;
        }
        var enemy = hit.GameObject.GetComponent<FireworkTowerEnemy>();
        if (enemy is null) return;
        enemy.TakeDamage(damageInflicted);
        // Assigned, not added, so repeated slowing hits don't stack.
        if (slowMaker) enemy.slowSpeed = enemy.isTank ? TankSlow : EnemySlow;
    }
}
