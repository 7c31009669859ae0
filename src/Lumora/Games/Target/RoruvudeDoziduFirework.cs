using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Target;

/// <summary>
/// A firework of the Target game: thrown on a ballistic arc that passes through the aimed point, it
/// turns along its flight and bursts in its colour where it first touches something, hitting the target
/// or special it touched.
/// </summary>
public sealed class RoruvudeDoziduFirework : Behaviour
{
    public Rigidbody? _rigidBody;
    public SphereCollider? _sphereCollider;
    public RoruvudeDoziduPlayer? _thrownByPlayer;
    public int _fireworkColourCode;
    public AudioClip? _destroySoundMiss;
    public Color _fireworkColour = Color.White;
    /// <summary>Speed of the throw, units a second along the straight line to the target.</summary>
    public float _timeDampner = 30f;
    public GameObject? _particleOnDestroyTemplate;

    /// <summary>A thrown firework that has touched nothing by then is removed (it left the field).</summary>
    public float _maxFlightSeconds = 8f;

    private bool _burst;
    private float _flight;
    private MeshRenderer[] _renderers = [];
    private ParticleEmitter[] _sparks = [];

    protected override void Awake()
    {
        _rigidBody = GetComponent<Rigidbody>();
        _sphereCollider = GetComponent<SphereCollider>();
        _renderers = GameObject.GetComponentsInChildren<MeshRenderer>(true);
        _sparks = GameObject.GetComponentsInChildren<ParticleEmitter>(true);
    }

    /// <summary>Starts a copy afresh (made or handed out again by its pool): not thrown, not burst.</summary>
    public void OnSpawn()
    {
        _burst = false;
        _flight = 0f;
        _thrownByPlayer = null;
    }

    /// <summary>Takes the colour code and colour, and shows the colour on the shell and its sparks.</summary>
    public void SetColour(int code, Color colour)
    {
        _fireworkColourCode = code;
        _fireworkColour = colour;
        for (int i = 0; i < _renderers.Length; i++)
        {
            _renderers[i].Color = colour * new Color(0.55f, 0.55f, 0.55f, 1f);
            _renderers[i].Emission = colour * new Color(0.45f, 0.45f, 0.45f, 1f);
        }
        for (int i = 0; i < _sparks.Length; i++) _sparks[i].StartColor = colour;
    }

    public void EnableCollider(bool enable)
    {
        if (_sphereCollider is not null) _sphereCollider.Enabled = enable;
    }

    public void SetBallisticVelocity(Vector3 target, Vector3 start)
    {
        if (_rigidBody is not null) _rigidBody.Velocity = GetVelocityToTarget(target, start);
    }

    /// <summary>The launch velocity that carries the firework from where it is through the target in
    /// |target − start| / <see cref="_timeDampner"/> seconds under the world's gravity.</summary>
    public Vector3 GetVelocityToTarget(Vector3 target, Vector3 start)
    {
        var p = Transform.Position;
        float g = Physics.Gravity.Length();
        var h = new Vector3(target.X - p.X, 0, target.Z - p.Z);
        float d = h.Length();
        float time = Vector3.Distance(target, start) / _timeDampner;
        if (time <= 1e-5f) return Vector3.Zero;
        float vy = (target.Y - p.Y) / time + time * g * 0.5f;
        float vh = d / time;
        if (d <= 1e-5f) return new Vector3(0, vy, 0);
        return new Vector3(h.X / d * vh, vy, h.Z / d * vh);
    }

    protected override void FixedUpdate()
    {
        if (_rigidBody is null || _rigidBody.IsKinematic) return;
        var v = _rigidBody.Velocity;
        if (v.Length() > 0.001f) Transform.Rotation = MathX.LookRotation(v, Vector3.UnitY);
        if (_thrownByPlayer is not null)
        {
            _flight += Time.DeltaTime;
            if (_flight > _maxFlightSeconds) ObjectPoolManager.Unspawn(GameObject);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // one burst per firework, even when it touches two things in one step
        if (_burst) return;
        _burst = true;
        CreateParticleEffect(collision.Point);
        var other = collision.GameObject;
        var target = other.GetComponentInParent<RoruvudeDoziduTarget>();
        if (target is not null) target.Die(_fireworkColourCode);
        else if (other.GetComponentInParent<RoruvudeDoziduSpecial>() is { } special) special.Die(_fireworkColourCode);
        else AudioManager.instance?.PlayClip(_destroySoundMiss);
        ObjectPoolManager.Unspawn(GameObject);
    }

    /// <summary>A burst in the firework's colour at the point.</summary>
    public void CreateParticleEffect(Vector3 point)
    {
        var ps = GamePools.Spawn(_particleOnDestroyTemplate, point);
        RoruvudeDoziduParticleEffect.Tint(ps, _fireworkColour);
    }
}
