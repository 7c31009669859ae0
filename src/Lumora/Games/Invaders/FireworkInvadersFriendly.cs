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
        if (control is null || !control.gameStarted || InvadersContacts.IsSpentFor(other, GameObject)) return;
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

/// <summary>Keeps the camera at its first-frame offset from its target, following smoothly.</summary>
public sealed class FireworkInvadersCamera : Behaviour
{
    public static FireworkInvadersCamera? instance;

    public GameObject? target;
    public float smoothing = 5f;
    public Vector3 offset;
    private bool _hasTarget;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (target is null)
        {
            var ship = FindObjectOfType<FireworkInvadersFriendly>();
            if (ship is not null) target = ship.GameObject;
        }
        _hasTarget = target is not null;
        if (_hasTarget) offset = Transform.Position - target!.Transform.Position;
    }

    protected override void LateUpdate()
    {
        if (!_hasTarget || !IsAlive(target)) return;
        var p = Transform.Position;
        Transform.Position = p + (target!.Transform.Position + offset - p) * Math.Clamp(smoothing * Time.DeltaTime, 0f, 1f);
    }
}
