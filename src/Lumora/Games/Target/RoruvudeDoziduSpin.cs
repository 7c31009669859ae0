using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Target;

/// <summary>Turns its object slowly about the view axis and swells it a little, so a special catches the eye.</summary>
public sealed class RoruvudeDoziduSpin : Behaviour
{
    public float _degreesPerSecond = 40f;
    public float _pulse = 0.06f;
    private float _t;
    private Vector3 _scale;

    protected override void Start() => _scale = Transform.LocalScale;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Transform.LocalRotation = MathX.FromEuler(0, 0, _t * _degreesPerSecond);
        Transform.LocalScale = _scale * (1f + _pulse * MathF.Sin(_t * 5f));
    }
}
