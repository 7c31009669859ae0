using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Defence;

/// <summary>The player's firework: glides a fixed share of the remaining way to its target each frame
/// and bursts on the first meteor it touches.</summary>
public sealed class VezidiriDurivirFirework : Behaviour
{
    public Vector3 targetPosition;
    public float fracDist = 0.03f;
    public GameObject? explosionObj;
    public AudioClip? launchSound;
    public AudioClip? destroySound;

    private bool _spent;

    // the first creation only; copies reused from the pool keep what they have
    protected override void Awake() => Transform.Rotation = MathX.FromEuler(0, 0, -15);

    protected override void Update()
    {
        // a paused game stands still
        if (Time.FrameDeltaTime <= 0) return;
        var p = Transform.Position;
        Transform.Position = p + Math.Clamp(fracDist, 0f, 1f) * (targetPosition - p);
    }

    public void SetRoruvudeDozidu(Vector3 value)
    {
        targetPosition = value;
        var player = AudioManager.instance;
        if (IsAlive(player)) player!.PlayClip(launchSound);
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other.GameObject);

    protected override void OnCollisionEnter(Collision collision) => Contact(collision.GameObject);

    /// <summary>Bursts on a meteor; the meteor takes the hit in its own contact call. The firework goes
    /// back to its pool at the next physics step rather than at once: the physics drops a contact whose
    /// side switched off, and the meteor's call may come second.</summary>
    public void Contact(GameObject other)
    {
        if (_spent || other.GetComponentInParent<VezidiriDurivirMeteor>() is null || !GameObject.ActiveInHierarchy) return;
        _spent = true;
        if (explosionObj is not null) ObjectPoolManager.Spawn(explosionObj, Transform.Position, explosionObj.Transform.Rotation);
        var player = AudioManager.instance;
        if (IsAlive(player)) player!.PlayClip(destroySound);
    }

    protected override void OnEnable() => _spent = false;

    protected override void FixedUpdate()
    {
        if (!_spent) return;
        _spent = false;
        ObjectPoolManager.Unspawn(GameObject);
    }
}
