using System.Collections;
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Invaders;

/// <summary>
/// An enemy ship of the formation (or, with <see cref="bonus"/> set, a bonus ship): drifts sideways,
/// turns and steps towards the player at the edges, fires lasers at the level's rate, and on a hit by
/// a player's firework scores, speeds up the formation and leaves the field.
/// </summary>
public sealed class FireworkInvadersEnemy : InvadersSpendable
{
    public Vector3 moveDir;
    public int killPoints;
    public int bonusKillPoints;
    public float addToSpeed = 1.085f;
    public bool bonus;
    public GameObject? laserObj;
    public GameObject? explosionObj;
    public AudioClip? shootSound;
    public AudioClip? destroySound;
    public bool startFiring;
    public WaitForSeconds? waitToShoot;
    public float timeToMove = 1f;

    // steps towards the player run side by side; finished ones are used again
    private List<StepRoutine> _steps = new(4);

    private static FireworkInvadersGameControl? Control =>
        IsAlive(FireworkInvadersGameControl.instance) ? FireworkInvadersGameControl.instance : null;

    protected override void Awake() => waitToShoot ??= new WaitForSeconds(0.1f);

    // a copy gets its own wait and its own steps, not the template's
    protected override void AfterCopy(Component original)
    {
        base.AfterCopy(original);
        waitToShoot = new WaitForSeconds(0.1f);
        _steps = new List<StepRoutine>(4);
    }

    protected override void OnDisable()
    {
        // retiring ends the firing routine and any step
        startFiring = false;
        foreach (var s in _steps) s.Running = false;
    }

    protected override void Update()
    {
        if (LeaveIfSpent()) return;
        var control = Control;
        if (bonus || control is null || !control.gameStarted) return;
        float edge = control.movementConstraints;
        var t = Transform;
        if (t.Position.X <= -edge)
        {
            moveDir.X = 1;
            MoveToPosition(t.Position.Z - control.enemyMoveForwardDistance);
        }
        if (t.Position.X >= edge)
        {
            moveDir.X = -1;
            MoveToPosition(t.Position.Z - control.enemyMoveForwardDistance);
        }
        t.Position += moveDir * ((control.enemyMovementSpeed + control.currentLevel / 25) * Time.DeltaTime);
        if (!startFiring)
        {
            startFiring = true;
            StartRoutine(ShootLaser());
        }
        if (t.Position.Z <= control.invasionLine) control.Invaded();
    }

    /// <summary>Starts a step that blends the ship's z to the given value over <see cref="timeToMove"/>.</summary>
    public Routine MoveToPosition(float z)
    {
        StepRoutine? step = null;
        foreach (var s in _steps)
            if (!s.Running) { step = s; break; }
        if (step is null) { step = new StepRoutine(this); _steps.Add(step); }
        step.Begin(z);
        var routine = StartRoutine(step);
        if (!routine.IsStarted) step.Running = false;
        return routine;
    }

    public IEnumerator ShootLaser()
    {
        while (true)
        {
            var control = Control;
            if (control is null || !control.gameStarted) { startFiring = false; yield break; }
            int r = Rng.Range(0, 499);
            if ((control.enemyShootAmount + 4f * control.currentLevel) / control.aliensAlive > r) Fire();
            yield return waitToShoot;
        }
    }

    private void Fire()
    {
        if (laserObj is null)
        {
            Log.Error("laserObj == null from " + Name);
            return;
        }
        // lasers are taken from the pool: the same shot, without a new object each time
        ObjectPoolManager.Spawn(laserObj, Transform.Position, laserObj.Transform.LocalRotation);
        Play(shootSound);
    }

    /// <summary>The enemy's answer to a contact: only a player's firework counts, and only in play.</summary>
    public override void HandleContact(GameObject other)
    {
        if (Spent || other.GetComponent<FireworkInvadersFirework>() is null || IsSpentFor(other, GameObject)) return;
        var control = Control;
        // a shot still in flight after the level ended changes nothing
        if (control is null || !control.gameStarted) return;
        moveDir.X = 1;
        if (explosionObj is not null) ObjectPoolManager.Spawn(explosionObj, Transform.Position, explosionObj.Transform.Rotation);
        control.UpdateMovementSpeed(addToSpeed);
        Play(destroySound);
        if (!CompareTag(FireworkInvadersGameControl.EnemyTag))
        {
            control.UpdateScore(bonusKillPoints);
            KillBonus();
        }
        else
        {
            control.UpdateScore(killPoints);
            control.KillAlien();
        }
        startFiring = false;
        Spend(other);
    }

    public void KillBonus() => Control?.KillBonusEnemies();

    public void Unspawn() => ObjectPoolManager.Unspawn(GameObject);

    internal static void Play(AudioClip? clip)
    {
        if (clip is not null && IsAlive(AudioManager.instance)) AudioManager.instance!.PlayClip(clip);
    }

    /// <summary>One step towards the player, kept and started again so turning allocates nothing.</summary>
    private sealed class StepRoutine(FireworkInvadersEnemy owner) : IEnumerator
    {
        private float _target, _t;
        public bool Running;

        public void Begin(float z)
        {
            _target = z;
            _t = 0;
            Running = true;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (!Running || !IsAlive(owner) || _t >= 1f) { Running = false; return false; }
            _t += Time.DeltaTime / owner.timeToMove;
            var p = owner.Transform.Position;
            p.Z = p.Z + (_target - p.Z) * Math.Clamp(_t, 0f, 1f);
            owner.Transform.Position = p;
            return true;
        }

        public void Reset() => _t = 0;
    }
}
