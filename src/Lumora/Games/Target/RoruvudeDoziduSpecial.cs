using System.Collections;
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

    private SphereCollider? _sphere;
    private int _shown = -1;
    private bool _hit;

    protected override void Awake()
    {
        _sphere = GetComponent<SphereCollider>();
        _currentScore = _targetScore;
    }

    protected override void Update()
    {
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
        CallAfter(2.5f, () => Destroy(GameObject));
    }

    public void Die(int code)
    {
        if (_hit) return;
        _hit = true;
        _stillAlive = false;
        var at = Transform.Position;
        if (_particleOnDestroyTemplate is not null) ps = Instantiate(_particleOnDestroyTemplate, at, System.Numerics.Quaternion.Identity);
        // the blast's ring lives on the burst, so it outlasts the special
        if (ps?.Transform.Find("BlastRing")?.GameObject.GetComponent<ParticleEmitter>() is { } ring) _blastRing = ring;
        _scoreText?.GameObject.SetActive(false);
        _particles?.GameObject.SetActive(false);
        if (_sphere is not null) _sphere.Enabled = false;
        StartRoutine(SpecialBlast(), nameof(SpecialBlast));
        AudioManager.instance?.PlayClip(_destroySound);
    }

    private IEnumerator SpecialBlast()
    {
        var wait = new WaitForSeconds(0.05f);
        while (_overlapSize < _maxOverlap)
        {
            blastSteps.Add(_overlapSize);
            int n = Physics.OverlapSphere(Transform.Position, _overlapSize, colliders, _layerMask);
            for (int i = 0; i < n; i++)
            {
                var target = colliders[i].GameObject.GetComponentInParent<RoruvudeDoziduTarget>();
                if (target is not null && IsAlive(target)) target.Die(BlastColour);
            }
            if (_blastRing is not null)
            {
                _blastRing.Shape.Radius = _overlapSize;
                _blastRing.Emit(48);
            }
            _overlapSize += 3f;
            yield return wait;
        }
        Destroy(GameObject);
    }
}
