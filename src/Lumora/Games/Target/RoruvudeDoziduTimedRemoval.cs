using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Games.Target;

/// <summary>
/// Removes its object a set time after it starts, drifting it upward and fading its world text on the way
/// (the points displays, the lost-life markers and the bursts of the Target game clean up after themselves).
/// </summary>
public sealed class RoruvudeDoziduTimedRemoval : Behaviour
{
    public float _lifetime = 3f;
    /// <summary>World units a second the object rises.</summary>
    public float _rise;
    /// <summary>Share of the lifetime after which the text starts to fade.</summary>
    public float _fadeFrom = 0.55f;
    /// <summary>Scale at the start, easing to 1 (a small pop).</summary>
    public float _popFrom = 1f;

    private float _age;
    private TextMesh? _text;
    private float _textAlpha = 1f;
    private Vector3 _scale = Vector3.One;

    protected override void Awake()
    {
        _text = GameObject.GetComponentInChildren<TextMesh>(true);
        if (_text is not null) _textAlpha = _text.Color.a;
        _scale = Transform.LocalScale;
    }

    // a copy handed out again by its pool starts its life over
    protected override void OnEnable()
    {
        _age = 0f;
        Transform.LocalScale = _popFrom != 1f ? _scale * _popFrom : _scale;
        if (_text is null) return;
        var c = _text.Color;
        c.a = _textAlpha;
        _text.Color = c;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (_rise != 0) Transform.Position += new Vector3(0, _rise * dt, 0);
        float t = _lifetime > 0 ? _age / _lifetime : 1f;
        if (_popFrom != 1f)
        {
            float p = MathF.Min(1f, _age / 0.18f);
            Transform.LocalScale = _scale * (_popFrom + (1f - _popFrom) * p);
        }
        if (_text is not null && t > _fadeFrom)
        {
            var c = _text.Color;
            c.a = _textAlpha * MathF.Max(0f, 1f - (t - _fadeFrom) / MathF.Max(0.01f, 1f - _fadeFrom));
            _text.Color = c;
        }
        if (_age >= _lifetime) ObjectPoolManager.Unspawn(GameObject);
    }
}
