/*
 * Runs a turret from placement to its return to the pool. OnSpawn resets the state and starts a
 * search that refreshes enemyTarget twice a second; Update turns the head towards that target and
 * starts a volley when fireCountdown runs out. FireworkTowerVolley does the firing and reads
 * muzzles, shot and aim back through IFireworkTowerShooter. TakeDamage drains the shield before
 * HP, and two chained routines refill the shield after a quiet spell. Upgrade and destruction end
 * in Die, which lets go of the health bar, shield object and panel before the object is pooled.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Audio;
using Lumora.Engine.Particles;
using Lumora.Shell;

namespace Lumora.Games.Tower;

/// <summary>
/// A turret on a build node: turns its head towards the nearest enemy in range and fires volleys of
/// firework rockets (or sprays flames); can carry a bought shield that absorbs hits and recharges; can be
/// upgraded, sold or destroyed.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the data model names a field and an operation (or two fields) alike")]
public sealed class FireworkTowerTurret : Behaviour, IFireworkTowerShooter
{
    public const string SellTrigger = "Sell";
    public const string BuildTrigger = "Build";
    public const int ShieldWaitSeconds = 5;

    public Transform? enemyTarget;
    public bool fireAudio;
    public float range = 15f;
    public int upgradeCost = 100;
    public int sellCost = 50;
    public int shieldCost = 50;
    public float HPtotal = 150f;
    public float HP;
    public FireworkTowerHealth? healthBar;
    public float shieldStrengthTotal = 100f;
    public float shieldStrength = 100f;
    public float shieldRegen = 1f;
    public GameObject? bulletObject;
    public float fireRate = 1f;
    public float fireCountdown;
    public int numberOfShots = 1;
    public float delayBetweenShots;
    public Transform[] fireNodes = [];
    public bool useFlames;
    public ParticleEmitter? flamesObject;
    public string enemyTag = FireworkTowerLevelController.EnemyTag;
    public Transform? turretRotate;
    public float turnSpeed = 5f;
    public GameObject? upgradeTurret;
    public GameObject? explosionObject;
    public GameObject? sellObject;
    public GameObject? shield;
    public GameObject? shieldObject;
    public bool shieldEnabled;
    public AudioClip? shootSound;
    public AudioClip? destroySound;
    public AudioClip? sellSound;
    public AudioClip? placeSound;
    public AudioSource? audioSource;
    public bool noUpgrades;
    public bool noShieldUI;
    public bool dead;
    public bool takingDamage;
    public bool shieldWait;
    public int shieldWaitCounter = ShieldWaitSeconds;

    /// <summary>Turrets in play, for the tanks' search.</summary>
    internal static readonly List<FireworkTowerTurret> Live = new();

    // the template's values, so every placement starts from them
    private bool _templateShieldEnabled;
    private float _templateShieldStrength;
    private float _templateFireCountdown;
    /// <summary>
    /// Set on the first spawn only. Play changes these fields (ShieldTurret enables the shield,
    /// hits lower its strength), so capturing again on a later placement would carry a bought or
    /// worn shield over.
    /// </summary>
    private bool _captured;

    private static readonly WaitForSeconds HalfSecond = new(0.5f);
    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds Quarter = new(0.25f);

    private Animator? Anim => GetComponent<Animator>();

    /// <summary>
    /// Nearest walks this list with foreach, so nothing called inside that loop may enable or
    /// disable a turret: changing the list during the walk throws.
    /// </summary>
    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    public void OnSpawn()
    {
        if (!_captured)
        {
            _captured = true;
            _templateShieldEnabled = shieldEnabled;
            _templateShieldStrength = shieldStrength;
            _templateFireCountdown = fireCountdown;
        }
        // a pooled turret placed again starts from the template
        StopAllRoutines();
        // Volleys are ticked from Update and are not routines, so StopAllRoutines leaves them
        // running; without this a volley from the last placement would go on firing from the new
        // spot.
        FireworkTowerVolley.StopAll(_volleys);
        shieldEnabled = _templateShieldEnabled;
        shieldStrength = _templateShieldStrength;
        fireCountdown = _templateFireCountdown;
        shieldWait = false;
        shieldWaitCounter = ShieldWaitSeconds;
        takingDamage = false;
        enemyTarget = null;
        if (useFlames)
        {
            // Must come before FlamesOff, which stops the sound through this field.
            audioSource = GetComponent<AudioSource>();
            if (audioSource is not null && IsAlive(AudioManager.instance) && AudioManager.instance!.audio is { } shared) audioSource.Mute = shared.Mute;
            FlamesOff();
        }
        dead = false;
        TowerFx.Play(placeSound);
        Anim?.SetTrigger(BuildTrigger);
        // TargetSearch waits half a second before its first look, so this call gives the turret a
        // target at once.
        UpdateTarget();
        StartRoutine(TargetSearch(), nameof(TargetSearch));
        // The full strength is whatever the restored template value is, so the bar's ratio starts
        // at 1; this must follow the restore above.
        shieldStrengthTotal = shieldStrength;
        // Holds back the first volley only: 3 shots with a 0.2 s delay add 0.6 s. Later reloads in
        // Update use fireRate alone.
        fireCountdown += delayBetweenShots * numberOfShots;
        HP = HPtotal;
        // Both flags are worked out again here because ShieldTurret sets noShieldUI once a shield
        // is bought, and the next placement must be able to offer one.
        noUpgrades = upgradeTurret is null;
        noShieldUI = shield is null;
    }

    public void SetHealthBar(FireworkTowerHealth? bar)
    {
        healthBar = bar;
        if (bar is not null) bar.Transform.Position = Transform.Position;
    }

    private IEnumerator TargetSearch()
    {
        while (true)
        {
            yield return HalfSecond;
            UpdateTarget();
        }
    }

    private static bool GameRunning => IsAlive(FireworkTowerGameManager.instance) && FireworkTowerGameManager.instance!.gameStarted;

    /// <summary>The nearest active object with the tag; a later one replaces the best only when strictly nearer.</summary>
    public static GameObject? Nearest(string tag, Vector3 from, out float distance)
    {
        GameObject? best = null;
        // With no candidate the result is null and the distance stays infinite, which fails any
        // finite range test.
        distance = float.PositiveInfinity;
        // the game's enemies and turrets are known without a walk over the scene
        if (tag == FireworkTowerLevelController.EnemyTag)
        {
            foreach (var e in FireworkTowerEnemy.Live) Consider(e.GameObject, tag, from, ref best, ref distance);
            return best;
        }
        if (tag == FireworkTowerLevelController.PlayerTag)
        {
            foreach (var t in Live) Consider(t.GameObject, tag, from, ref best, ref distance);
            return best;
        }
        foreach (var go in GameObject.FindGameObjectsWithTag(tag)) Consider(go, tag, from, ref best, ref distance);
        return best;
    }

    private static void Consider(GameObject go, string tag, Vector3 from, ref GameObject? best, ref float distance)
    {
        if (!go.ActiveInHierarchy || !go.CompareTag(tag)) return;
        float d = Vector3.Distance(from, go.Transform.Position);
        if (d < distance) { distance = d; best = go; }
    }

    public void UpdateTarget()
    {
        var best = Nearest(enemyTag, Transform.Position, out float d);
        // The range is inclusive. The target is also dropped when no game is running, which ends a
        // volley in progress at its next pass.
        if (best is not null && d <= range && GameRunning) { enemyTarget = best.Transform; return; }
        enemyTarget = null;
        if (useFlames) FlamesOff();
    }

    private void FlamesOff()
    {
        audioSource?.Stop();
        // Clearing the flag lets Update start the loop again for the next target.
        fireAudio = false;
        if (flamesObject is not null) flamesObject.RateOverTime = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Ticked before the target checks, whose early returns would otherwise freeze a volley
        // halfway through a pass when the target is lost.
        FireworkTowerVolley.TickAll(_volleys);
        if (fireCountdown > 0f) fireCountdown -= dt;
        if (enemyTarget is null) return;
        var enemy = enemyTarget.GameObject.GetComponent<FireworkTowerEnemy>();
        // Checked every frame because the search runs only twice a second and an enemy can die or
        // be deactivated in between. A target without a FireworkTowerEnemy component is still
        // accepted.
        if (!IsAlive(enemyTarget) || !enemyTarget.GameObject.ActiveInHierarchy || enemy is not null && enemy.dead)
        {
            enemyTarget = null;
            if (useFlames) FlamesOff();
            return;
        }
        if (turretRotate is not null)
        {
            // A near-zero offset has no direction to look along, so the rotation is then left
            // alone. Each frame covers a share of the remaining turn: 0.02 s at speed 5 gives a
            // tenth, and from 0.2 s up the clamp makes it the whole turn instead of overshooting.
            var to = enemyTarget.Position - turretRotate.Position;
            if (to.LengthSquared() > 1e-10f)
                turretRotate.Rotation = FireworkTowerEnemy.YawOnly(Quaternion.Slerp(turretRotate.Rotation, MathX.LookRotation(to, Vector3.UnitY), Math.Clamp(dt * turnSpeed, 0f, 1f)));
        }
        if (useFlames)
        {
            if (flamesObject is not null)
            {
                flamesObject.RateOverTime = 90f;
                if (!flamesObject.IsPlaying) flamesObject.Play();
            }
            // The flag makes the sound start once per burst; calling Play every frame would keep
            // restarting it.
            if (!fireAudio)
            {
                fireAudio = true;
                if (audioSource is not null) { audioSource.Loop = true; audioSource.Play(); }
            }
        }
        // Firing does not wait for the head to finish turning, nor for an earlier volley to end.
        if (fireCountdown <= 0f)
        {
            Shoot();
            // A rate of 2 gives 0.5 s between volley starts. A rate of 0 gives an infinite
            // countdown, so only one volley is fired.
            fireCountdown = 1f / fireRate;
        }
    }

    /// <summary>A volley: every pass fires from every muzzle, a gap after each shot; it ends after a pass
    /// once the target is gone.</summary>
    public void Shoot() => FireworkTowerVolley.Fire(_volleys, this, delayBetweenShots);

    /// <summary>
    /// Fire takes the first idle entry and adds another only when all are busy. Overlap is
    /// ordinary: 3 passes over 2 muzzles with a 0.2 s gap fire their last shot at 1.0 s, just when
    /// a turret with rate 1 starts its next volley.
    /// </summary>
    private readonly List<FireworkTowerVolley> _volleys = new(4);

    // two volley bodies of the copy's own, made with it: one can still run when the next begins
    protected override void Awake()
    {
        _volleys.Add(new FireworkTowerVolley());
        _volleys.Add(new FireworkTowerVolley());
    }

    Transform[] IFireworkTowerShooter.FireNodes => fireNodes;
    GameObject? IFireworkTowerShooter.Shot => bulletObject;
    AudioClip? IFireworkTowerShooter.ShotSound => shootSound;
    /// <summary>
    /// Read anew for each shot, so a running volley follows a change of target. If it turns null
    /// during a pass, the remaining muzzles still fire, with no target handed to their shots.
    /// </summary>
    Transform? IFireworkTowerShooter.Aim => enemyTarget;
    int IFireworkTowerShooter.Passes => numberOfShots;
    bool IFireworkTowerShooter.StopsWithoutAim => true;
    void IFireworkTowerShooter.Fired() => ShotsFired++;

    /// <summary>Shots made since placement (tests, the flame turret's puffs).</summary>
    public int ShotsFired;

    public void TakeDamage(float amount)
    {
        // Tells a running ShieldRecharge to quit at its next step; ShieldWait clears it.
        takingDamage = true;
        if (shieldEnabled && shieldStrength > 0f)
        {
            shieldStrength -= amount;
            healthBar?.AlterShield(shieldStrength / shieldStrengthTotal);
            if (shieldStrength <= 0f)
            {
                shieldObject?.SetActive(false);
                // Damage beyond the shield goes on to HP: strength 10 hit for 25 leaves -15, so 15
                // is passed on. Strength is zeroed before the nested call so that it skips the
                // shield branch.
                float rest = -shieldStrength;
                shieldStrength = 0f;
                if (rest > 0f) TakeDamage(rest);
            }
            // Only one wait runs at a time, and a further absorbed hit just refills its counter.
            // As the counter drops on whole-second steps, recharging begins between four and five
            // seconds after the last such hit.
            if (!shieldWait) StartRoutine(ShieldWait(), nameof(ShieldWait));
            else shieldWaitCounter = ShieldWaitSeconds;
            return;
        }
        // Several shots can land after the fatal one; without this each would set off another
        // explosion.
        if (dead) return;
        HP -= amount;
        healthBar?.damageBar(HP / HPtotal);
        if (HP <= 0f) DestroyTurret();
    }

    public IEnumerator ShieldWait()
    {
        shieldWait = true;
        shieldWaitCounter = ShieldWaitSeconds;
        while (shieldWaitCounter > 0)
        {
            yield return OneSecond;
            shieldWaitCounter--;
        }
        shieldWait = false;
        // Must be cleared before the recharge starts, as ShieldRecharge gives up when it finds the
        // flag set.
        takingDamage = false;
        StartRoutine(ShieldRecharge(), nameof(ShieldRecharge));
    }

    public IEnumerator ShieldRecharge()
    {
        while (shieldStrength < shieldStrengthTotal)
        {
            yield return Quarter;
            // Tested after the wait so that a hit during that quarter second stops the refill.
            // With a regen of 1 the shield gains 4 a second, so an empty one of 100 takes 25 s.
            if (takingDamage) yield break;
            shieldObject?.SetActive(true);
            shieldStrength = MathF.Min(shieldStrengthTotal, shieldStrength + shieldRegen);
            healthBar?.AlterShield(shieldStrength / shieldStrengthTotal);
        }
    }

    /// <summary>
    /// Takes no payment: UIFireworkTowerSelect checks the money beforehand and subtracts the price
    /// afterwards.
    /// </summary>
    public void UpgradeTurret(FireworkTowerNode node)
    {
        if (IsAlive(FireworkTowerLevelController.instance)) FireworkTowerLevelController.instance!.SpawnTurret(node, upgradeTurret);
        Die();
    }

    public void ShieldTurret(FireworkTowerNode node)
    {
        noShieldUI = true;
        shieldEnabled = true;
        // The shield already absorbs hits at this point; the prefab only adds its visible object,
        // so a missing one is no obstacle.
        if (shield is null) return;
        shieldObject = Instantiate(shield, Transform.Position, Transform.Rotation);
        shieldObject.Transform.SetParent(Transform);
    }

    /// <summary>
    /// The panel clears the node's turret before calling this, so taps are ignored while the sale
    /// animation plays. With an animator only the trigger is set here, and the turret stays out of
    /// the pool until Die is called.
    /// </summary>
    public void SellTurret()
    {
        TowerFx.Spawn(sellObject, Transform.Position, Transform.Rotation);
        var anim = Anim;
        if (anim is not null) anim.SetTrigger(SellTrigger);
        else Die();
        TowerFx.Play(sellSound);
    }

    public void DestroyTurret()
    {
        // Set first so that further hits stop in TakeDamage.
        dead = true;
        // The object goes back to the pool and may be placed elsewhere, so no node may keep
        // pointing at it.
        foreach (var node in FindObjectsOfType<FireworkTowerNode>(includeInactive: true))
            if (ReferenceEquals(node.turret, this)) node.turret = null;
        TowerFx.Spawn(explosionObject, Transform.Position, Transform.Rotation);
        Die();
        TowerFx.Play(destroySound);
    }

    public void Die()
    {
        if (healthBar is not null)
        {
            healthBar.Die();
            healthBar = null;
        }
        var anim = Anim;
        // A trigger not yet consumed would otherwise survive pooling and could play on the next
        // placement.
        anim?.ResetTrigger(SellTrigger);
        anim?.ResetTrigger(BuildTrigger);
        if (shieldObject is not null)
        {
            // It is a child of the turret, so left in place it would come back with the pooled
            // object.
            Destroy(shieldObject);
            shieldObject = null;
        }
        if (useFlames) FlamesOff();
        // a panel left open over a turret that is gone would offer to sell or upgrade nothing
        var build = FireworkTowerBuildManager.instance;
        if (IsAlive(build) && build!.SelectUI is { } panel && ReferenceEquals(panel.target, this))
        {
            panel.Hide();
            panel.target = null;
            if (ReferenceEquals(build.selectedTurret, this)) build.selectedTurret = null;
        }
        // Comes last because the pool may hand the object out again, so everything tied to this
        // placement must be released by now.
        ObjectPoolManager.Unspawn(GameObject);
    }

    /// <summary>A sold turret sinking away has left its node: its panel would offer nothing to act on.</summary>
    private bool OnANode()
    {
        foreach (var node in FindObjectsOfType<FireworkTowerNode>(includeInactive: true))
            if (ReferenceEquals(node.turret, this)) return true;
        return false;
    }

    /// <summary>A tap on the turret while a game runs opens its panel.</summary>
    protected override void OnMouseDown()
    {
        // The cheap flags are tested first, so the search through all nodes runs only for a living
        // turret in a running game.
        if (!GameRunning || dead || !OnANode()) return;
        var build = FireworkTowerBuildManager.instance;
        if (!IsAlive(build)) return;
        build!.SelectTurret(this, upgradeCost, sellCost, noUpgrades, shieldCost, noShieldUI);
        if (IsAlive(FireworkTowerShop.instance)) FireworkTowerShop.instance!.NullTurret();
    }
}
