/*
 * Bursts a projectile that enters the trigger, unless it has already hit, and on a press clears
 * both the build manager's selection and the shop's choice.
 */
using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Tower;

/// <summary>A scenery piece: it stops projectiles, and a press on it cancels any selection.</summary>
public sealed class FireworkTowerObstacle : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var p = other.GetComponentInParent<FireworkTowerProjectile>();
        if (p is null || p.hitTrigger) return;
        // Without a blast radius, dropping the target first lets HitTarget show the burst but
        // damage nothing.
        if (p.explosionAOE <= 0f) p.target = null;
        p.HitTarget();
    }

    protected override void OnMouseDown()
    {
        var build = FireworkTowerBuildManager.instance;
        if (IsAlive(build))
        {
            build!.HideSelect();
            build.HideNodes();
        }
        var shop = FireworkTowerShop.instance;
        if (IsAlive(shop))
        {
            shop!.turretSelected = null;
            shop.UpdateTurretButtons();
        }
    }
}
