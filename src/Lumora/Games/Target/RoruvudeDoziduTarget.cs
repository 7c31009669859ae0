using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Target;

/// <summary>
/// A target: a colour and points that count down. Hit, it scores the points left (plus a bonus when the
/// firework had its colour) and bursts; run out, it costs a life and stays behind, inert.
/// </summary>
public sealed class RoruvudeDoziduTarget : Behaviour
{
    public int _targetScore = 100;
    public int _colourBonus = 50;
    public ParticleEmitter? _particles;
    public TextMesh? _scoreText;
    public GameObject? _particleOnDestroyTemplate;
    public GameObject? _pointsTemplate;
    public GameObject? _lostLifeTemplate;
    public GameObject? _correctColourParticleOnDestroy;
    public float _countdownSpeed = 16.5f;
    public AudioClip? _destroySound;
    public AudioClip? _destroySoundMatch;
    public GameObject? ps;
    public GameObject? points;
    public float _currentScore;
    public int _targetColour;
    public bool _stillAlive = true;

    /// <summary>The board the target is painted on (hidden when it runs out).</summary>
    public GameObject? _board;
    /// <summary>The board's rings, outside in: they glow in the target's colour, bright and dim by turns.</summary>
    public MeshRenderer[] _rings = [];
    /// <summary>Seconds an inert target stays before it removes itself (its light has died by then).</summary>
    public float _removeAfterRunOut = 2.5f;

    private SphereCollider? _sphere;
    private int _shown = -1;
    private bool _hit;
    private float _rate;
    private double _removeAt = double.MaxValue;

    protected override void Awake()
    {
        _sphere = GetComponent<SphereCollider>();
        _rate = _particles?.RateOverTime ?? 0f;
        _currentScore = _targetScore;
    }

    /// <summary>Starts a copy afresh, with a new colour: the spawner calls it on every copy it hands out.</summary>
    public void OnSpawn()
    {
        _currentScore = _targetScore;
        _stillAlive = true;
        _hit = false;
        _shown = -1;
        _removeAt = double.MaxValue;
        ps = null;
        points = null;
        if (_sphere is not null) _sphere.Enabled = true;
        _board?.SetActive(true);
        if (_particles is not null) _particles.RateOverTime = _rate;
        ShowPoints();
        var colours = RoruvudeDoziduColourController.instance;
        _targetColour = colours?.RandomColour() ?? 0;
        var colour = colours?.GetColour(_targetColour) ?? Color.White;
        if (_particles is not null) _particles.StartColor = colour;
        if (_scoreText is not null) _scoreText.Color = colour;
        for (int i = 0; i < _rings.Length; i++)
        {
            float k = i % 2 == 0 ? 0.9f : 0.06f;
            _rings[i].Emission = new Color(colour.r * k, colour.g * k, colour.b * k, 1f);
            _rings[i].Color = new Color(colour.r * k * 0.3f, colour.g * k * 0.3f, colour.b * k * 0.3f, 1f);
        }
    }

    protected override void Update()
    {
        if (!_stillAlive)
        {
            // an inert target leaves once its light has died (a clock, not a routine: nothing to allocate)
            if (Time.GameTimeD >= _removeAt) Remove();
            return;
        }
        _currentScore -= Time.DeltaTime * _countdownSpeed;
        ShowPoints();
        if (_currentScore <= 0) RunOut();
    }

    private void ShowPoints()
    {
        int n = RoruvudeDoziduNumbers.Shown(_currentScore);
        if (n == _shown || _scoreText is null) return;
        _shown = n;
        _scoreText.Text = RoruvudeDoziduNumbers.Text(n);
    }

    private void RunOut()
    {
        _stillAlive = false;
        if (_sphere is not null) _sphere.Enabled = false;
        if (_scoreText is not null) _scoreText.Text = "";
        if (_particles is not null) _particles.RateOverTime = 0f;
        UIRoruvudeDoziduPlay.instance?.TakeLife();
        GamePools.Spawn(_lostLifeTemplate, Transform.Position);
        _board?.SetActive(false);
        if (_removeAfterRunOut > 0) _removeAt = Time.GameTimeD + _removeAfterRunOut;
    }

    private void Remove() => ObjectPoolManager.Unspawn(GameObject);

    /// <summary>Hit by a firework (or a special's blast) of the colour code.</summary>
    public void Die(int code)
    {
        // a blast and a firework can reach the same target in one frame: it scores once
        if (_hit) return;
        _hit = true;
        var sound = AudioManager.instance;
        sound?.PlayClip(_destroySound);
        var at = Transform.Position;
        if (code == _targetColour)
        {
            ps = GamePools.Spawn(_correctColourParticleOnDestroy, at);
            _currentScore += _colourBonus;
            sound?.PlayClip(_destroySoundMatch);
        }
        else ps = GamePools.Spawn(_particleOnDestroyTemplate, at);
        points = GamePools.Spawn(_pointsTemplate, at);
        int scored = (int)_currentScore;
        UIRoruvudeDoziduPlay.instance?.UpdateScore(scored);
        var colour = RoruvudeDoziduColourController.instance?.GetColour(_targetColour) ?? Color.White;
        if (ps is not null && ps.Transform.ChildCount > 0)
        {
            var first = ps.Transform.GetChild(0).GameObject.GetComponent<ParticleEmitter>();
            if (first is not null) first.StartColor = colour;
        }
        var label = points?.GetComponentInChildren<TextMesh>(true);
        if (label is not null) label.Text = RoruvudeDoziduNumbers.Text(scored);
        Remove();
    }
}
