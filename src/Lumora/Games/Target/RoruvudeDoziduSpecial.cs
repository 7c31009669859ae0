using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Target;

/// <summary>
/// A special: hit, it bursts into a blast that grows from 4 to 28 units in 0.45 seconds and destroys
/// every target it reaches (each scoring its points, a colour match only for colour 6). It scores
/// nothing itself, and running out costs nothing.
/// </summary>
public sealed class RoruvudeDoziduSpecial : Behaviour
{
    /// <summary>The colour code the blast hits with.</summary>
    public const int BlastColour = 6;

    public int _targetScore = 100;
    public ParticleEmitter? _particles;
    public TextMesh? _scoreText;
    public GameObject? _particleOnDestroyTemplate;
    public AudioClip? _destroySound;
    public float _countdownSpeed = 16.5f;
    public Collider[] colliders = new Collider[64];
    public GameObject? ps;
    public float _currentScore;
    public bool _stillAlive = true;
    public float _overlapSize = 4f;
    public readonly float _maxOverlap = 30f;
    public readonly int _layerMask = 0x4000;

    /// <summary>The ring of sparks that shows the blast's reach at each step (the burst's own, when it has one).</summary>
    public ParticleEmitter? _blastRing;
    /// <summary>Radius of the blast at each of its steps so far (tests read it).</summary>
    public readonly List<float> blastSteps = new();

    /// <summary>Seconds between the blast's steps.</summary>
    public const float BlastStepSeconds = 0.05f;

    private SphereCollider? _sphere;
    private int _shown = -1;
    private bool _hit;
    private float _startOverlap;
    private float _rate;
    private double _removeAt = double.MaxValue;
    private double _nextStep = double.MaxValue;

    protected override void Awake()
    {
        _sphere = GetComponent<SphereCollider>();
        _startOverlap = _overlapSize;
        // the blast's steps are kept without the list growing in play
        if (blastSteps.Capacity < 16) blastSteps.Capacity = 16;
        _rate = _particles?.RateOverTime ?? 0f;
        OnSpawn();
    }

    /// <summary>Starts a copy afresh: made or handed out again by its pool.</summary>
    public void OnSpawn()
    {
        _currentScore = _targetScore;
        _stillAlive = true;
        _hit = false;
        _shown = -1;
        _overlapSize = _startOverlap;
        _removeAt = _nextStep = double.MaxValue;
        _blastRing = null;
        ps = null;
        blastSteps.Clear();
        if (_sphere is not null) _sphere.Enabled = true;
        _scoreText?.GameObject.SetActive(true);
        if (_particles is not null)
        {
            _particles.GameObject.SetActive(true);
            _particles.RateOverTime = _rate;
        }
    }

    private void Remove() => ObjectPoolManager.Unspawn(GameObject);

    public const string BlastRingName = "BlastRing";

    /// <summary>The burst's ring of sparks, a child by name (a walk over the children: a path search makes strings).</summary>
    private static ParticleEmitter? RingOf(GameObject? burst)
    {
        if (burst is null) return null;
        var t = burst.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.Name == BlastRingName) return child.GetComponent<ParticleEmitter>();
        }
        return null;
    }

    protected override void Update()
    {
        // the blast's steps and the leaving go by the game clock (no routine, nothing allocated)
        if (Time.GameTimeD >= _nextStep) BlastStep();
        else if (Time.GameTimeD >= _removeAt) Remove();
        if (!_stillAlive) return;
        _currentScore -= Time.DeltaTime * _countdownSpeed;
        int n = RoruvudeDoziduNumbers.Shown(_currentScore);
        if (n != _shown && _scoreText is not null)
        {
            _shown = n;
            _scoreText.Text = RoruvudeDoziduNumbers.Text(n);
        }
        if (_currentScore > 0) return;
        _stillAlive = false;
        if (_sphere is not null) _sphere.Enabled = false;
        _scoreText?.GameObject.SetActive(false);
        if (_particles is not null) _particles.RateOverTime = 0f;
        _removeAt = Time.GameTimeD + 2.5;
    }

    public void Die(int code)
    {
        if (_hit) return;
        _hit = true;
        _stillAlive = false;
        _removeAt = double.MaxValue;
        var at = Transform.Position;
        ps = GamePools.Spawn(_particleOnDestroyTemplate, at);
        // the blast's ring lives on the burst, so it outlasts the special
        if (RingOf(ps) is { } ring) _blastRing = ring;
        _scoreText?.GameObject.SetActive(false);
        _particles?.GameObject.SetActive(false);
        if (_sphere is not null) _sphere.Enabled = false;
        AudioManager.instance?.PlayClip(_destroySound);
        BlastStep();
    }

    /// <summary>One step of the blast: every target within the radius is hit, the ring shows the reach, and
    /// the radius grows by 3 until it reaches the greatest; then the special is gone.</summary>
    private void BlastStep()
    {
        if (_overlapSize >= _maxOverlap)
        {
            _nextStep = double.MaxValue;
            Remove();
            return;
        }
        blastSteps.Add(_overlapSize);
        int n = Physics.OverlapSphere(Transform.Position, _overlapSize, colliders, _layerMask);
        for (int i = 0; i < n; i++)
        {
            var target = colliders[i].GameObject.GetComponentInParent<RoruvudeDoziduTarget>();
            colliders[i] = null!;
            if (target is not null && IsAlive(target)) target.Die(BlastColour);
        }
        if (_blastRing is not null)
        {
            _blastRing.Shape.Radius = _overlapSize;
            _blastRing.Emit(48);
        }
        _overlapSize += 3f;
        _nextStep = Time.GameTimeD + BlastStepSeconds;
    }
}
