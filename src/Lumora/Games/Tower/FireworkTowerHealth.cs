/*
 * Drives the fill and colour of a pooled health bar and an optional shield bar from fractions,
 * where 1 is full. The level controller sends OnSpawn after taking a bar from the pool, damageBar
 * and AlterShield then reveal it as values drop, and Die hands it back.
 */
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Games.Tower;

/// <summary>The bar floating over an enemy or a turret: health, and for shielded turrets the shield.
/// Hidden until the first damage.</summary>
public sealed class FireworkTowerHealth : Behaviour
{
    public FireworkTowerBar? healthBar;
    public GameObject? showBar;
    public GameObject? showShield;
    public FireworkTowerBar? shieldBar;

    public static readonly Color Full = new(0f, 1f, 0f, 1f);

    public void OnSpawn() => ResetBar();

    public void ResetBar()
    {
        showShield?.SetActive(false);
        showBar?.SetActive(false);
        if (healthBar is not null) { healthBar.FillAmount = 1f; healthBar.Color = Full; }
        if (shieldBar is not null) shieldBar.FillAmount = 1f;
    }

    /// <summary>
    /// Fades from green towards red as health falls: 0.5 gives red 1 and green 0.5, an orange.
    /// </summary>
    public static Color HealthColour(float f) => new(1.5f - f, f, 0f, 1f);

    public void damageBar(float f)
    {
        if (f < 1f && showBar is not null && !showBar.ActiveSelf) showBar.SetActive(true);
        if (healthBar is null) return;
        healthBar.FillAmount = f;
        healthBar.Color = HealthColour(f);
    }

    public void AlterShield(float f)
    {
        if (showShield is not null && !showShield.ActiveSelf) showShield.SetActive(true);
        // A hidden bar here has shown no damage, so health is painted full.
        if (showBar is not null && !showBar.ActiveSelf)
        {
            showBar.SetActive(true);
            if (healthBar is not null) { healthBar.FillAmount = 1f; healthBar.Color = Full; }
        }
        if (shieldBar is not null) shieldBar.FillAmount = f;
        // Only exactly 1 hides the shield; the whole bar goes too, unless health is below full.
        if (f == 1f)
        {
            showShield?.SetActive(false);
            if (healthBar is not null && healthBar.FillAmount == 1f) showBar?.SetActive(false);
        }
    }

    public void Die()
    {
        ResetBar();
        ObjectPoolManager.Unspawn(GameObject);
    }
}
