using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Tower;

/// <summary>
/// An enemy walking its path from the first waypoint to the last: shot down it pays money and score,
/// through to the end it costs a life. A tank also turns its head towards the nearest turret in range
/// and fires volleys at it.
/// </summary>
public sealed class FireworkTowerEnemy : Behaviour, IFireworkTowerShooter
{
    public Vector3 direction;
    public Transform? moveTarget;
    public int wavepointIndex;
    public float slowSpeed;
    public Quaternion lookRotation = Quaternion.Identity;
    public Transform? enemyTarget;
    public bool dead;
    public float movementSpeed = 10f;
    public float turnSpeed = 50f;
    public float HPTotal;
    public float HP = 5f;
    public int killReward = 25;
    public int scoreValue;
    public FireworkTowerHealth? healthBar;
    public GameObject? explosionObject;
    public GameObject? baseExplosion;
    public FireworkTowerWaypoints? wayPointsObject;
    public bool isTank;
    public GameObject? bulletObject;
    public float fireRate = 1f;
    public float fireCountdown;
    public int numberOfShots = 1;
    public float delayBetweenShots;
    public Transform[] fireNodes = [];
    public float range = 15f;
    public string enemyTag = FireworkTowerLevelController.PlayerTag;
    public Transform? turretRotate;
    public float turretTurnSpeed = 5f;
    public AudioClip? destroySound;
    public AudioClip? destroyBaseSound;
    public AudioClip? shootSound;
    public Routine? target;

    /// <summary>The body that turns to face the way it walks (the object itself when unset).</summary>
    public Transform? body;

    /// <summary>Enemies in play, for the turrets' search.</summary>
    internal static readonly List<FireworkTowerEnemy> Live = new();

    private bool _firstActivation = true;

    protected override void OnDisable() => Live.Remove(this);

    protected override void OnEnable()
    {
        Live.Add(this);
        if (_firstActivation)
        {
            _firstActivation = false;
            if (wayPointsObject is not null && wayPointsObject.wayPoints.Length > 0) moveTarget = wayPointsObject.wayPoints[0];
        }
    }

    public void OnSpawn()
    {
        enemyTarget = null;
        dead = false;
        slowSpeed = 0f;
        ShotsFired = 0;
        FireworkTowerVolley.StopAll(_volleys);
        // a tank looks for a turret now and every half second (a clock, not a routine made per spawn)
        _nextSearch = isTank ? Time.GameTimeD : double.MaxValue;
    }

    private double _nextSearch = double.MaxValue;
    private readonly List<FireworkTowerVolley> _volleys = new(4);

    // two volley bodies of the copy's own, made with it: one can still run when the next begins
    protected override void Awake()
    {
        _volleys.Add(new FireworkTowerVolley());
        _volleys.Add(new FireworkTowerVolley());
    }

    public void SetWayPoints(FireworkTowerWaypoints path)
    {
        wavepointIndex = 0;
        wayPointsObject = path;
        moveTarget = path.wayPoints.Length > 0 ? path.wayPoints[0] : null;
    }

    public void SetHealthBar(FireworkTowerHealth? bar)
    {
        healthBar = bar;
        if (bar is not null) bar.Transform.Position = Transform.Position;
        HPTotal = HP;
        bar?.damageBar(1f);
    }

    private static bool GameRunning => IsAlive(FireworkTowerGameManager.instance) && FireworkTowerGameManager.instance!.gameStarted;

    protected override void Update()
    {
        if (dead || !GameRunning || moveTarget is null) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        direction = moveTarget.Position - t.Position;
        float len = direction.Length();
        var unit = len > 1e-5f ? direction / len : Vector3.Zero;
        t.Translate(unit * ((movementSpeed - slowSpeed) * dt), worldSpace: true);
        if (direction.LengthSquared() >= 1e-10f)
        {
            lookRotation = MathX.LookRotation(direction, Vector3.UnitY);
            var face = body ?? t;
            face.Rotation = YawOnly(Quaternion.Slerp(face.Rotation, lookRotation, Math.Clamp(dt * turnSpeed, 0f, 1f)));
        }
        if (healthBar is not null) healthBar.Transform.Position = t.Position;
        if (slowSpeed > 0f) slowSpeed -= 0.5f * dt;
        if (Vector3.Distance(t.Position, moveTarget.Position) <= 0.3f)
        {
            var points = wayPointsObject?.wayPoints ?? [];
            if (wavepointIndex >= points.Length - 1) { EndPath(); return; }
            wavepointIndex++;
            moveTarget = points[wavepointIndex];
        }
        if (!isTank) return;
        FireworkTowerVolley.TickAll(_volleys);
        if (Time.GameTimeD >= _nextSearch)
        {
            _nextSearch = Time.GameTimeD + SearchSeconds;
            SearchTarget();
        }
        if (fireCountdown > 0f) fireCountdown -= dt;
        if (enemyTarget is null || !IsAlive(enemyTarget)) return;
        if (turretRotate is not null)
        {
            var to = enemyTarget.Position - turretRotate.Position;
            if (to.LengthSquared() > 1e-10f)
                turretRotate.Rotation = YawOnly(Quaternion.Slerp(turretRotate.Rotation, MathX.LookRotation(to, Vector3.UnitY), Math.Clamp(dt * turretTurnSpeed, 0f, 1f)));
        }
        if (fireCountdown <= 0f)
        {
            Shoot();
            fireCountdown = 1f / fireRate;
        }
    }

    /// <summary>Only the turn about the vertical axis of a rotation.</summary>
    public static Quaternion YawOnly(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0;
        if (f.LengthSquared() < 1e-10f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }

    /// <summary>Seconds between a tank's searches for a turret.</summary>
    public const float SearchSeconds = 0.5f;

    /// <summary>A tank's search: the nearest turret in range, or none.</summary>
    public void SearchTarget()
    {
        enemyTarget = null;
        var best = FireworkTowerTurret.Nearest(enemyTag, Transform.Position, out float d);
        if (best is not null && d <= range && GameRunning) enemyTarget = best.Transform;
    }

    /// <summary>A tank's volley at its turret: every pass fires from every muzzle, a gap after each shot.</summary>
    public void Shoot() => FireworkTowerVolley.Fire(_volleys, this, delayBetweenShots);

    Transform[] IFireworkTowerShooter.FireNodes => fireNodes;
    GameObject? IFireworkTowerShooter.Shot => bulletObject;
    AudioClip? IFireworkTowerShooter.ShotSound => shootSound;
    Transform? IFireworkTowerShooter.Aim => enemyTarget;
    int IFireworkTowerShooter.Passes => numberOfShots;
    bool IFireworkTowerShooter.StopsWithoutAim => false;
    void IFireworkTowerShooter.Fired() => ShotsFired++;

    /// <summary>A tank's shells since it was spawned (tests).</summary>
    public int ShotsFired;

    public void TakeDamage(float amount)
    {
        if (dead) return;
        HPTotal -= amount;
        healthBar?.damageBar(HPTotal / HP);
        if (HPTotal <= 0f) ShotDown();
    }

    private void ShotDown()
    {
        var t = Transform;
        TowerFx.Spawn(explosionObject, t.Position, t.Rotation);
        TowerFx.Play(destroySound);
        if (IsAlive(FireworkTowerGameManager.instance)) FireworkTowerGameManager.instance!.score += scoreValue;
        FireworkTowerLevelController.money += killReward;
        if (IsAlive(UIFireworkTowerPlay.instance)) UIFireworkTowerPlay.instance!.SetMoneyText(FireworkTowerLevelController.money);
        if (IsAlive(FireworkTowerShop.instance)) FireworkTowerShop.instance!.UpdateTurretButtons();
        Die();
    }

    public bool CheckDead() => dead;

    public void EndPath()
    {
        var fx = baseExplosion;
        TowerFx.Spawn(fx, Transform.Position, fx is null ? Quaternion.Identity : fx.Transform.Rotation);
        if (IsAlive(FireworkTowerGameManager.instance)) FireworkTowerGameManager.instance!.SubtractLives(1);
        Die();
        TowerFx.Play(destroyBaseSound);
    }

    public void Die()
    {
        if (dead) return;
        dead = true;
        if (healthBar is not null)
        {
            healthBar.Die();
            healthBar = null;
        }
        HPTotal = HP;
        _nextSearch = double.MaxValue;
        if (target is { } r) StopRoutine(r);
        target = null;
        ObjectPoolManager.Unspawn(GameObject);
    }
}
