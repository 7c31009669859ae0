using System.Numerics;
using Lumora.Engine;

namespace Lumora.Games.Tower;

/// <summary>A fill strip drawn in the world: a quad whose width follows the fill amount, growing from
/// its left end, tinted by its colour.</summary>
public sealed class FireworkTowerBar : Behaviour
{
    public MeshRenderer? fill;
    public float width = 1f;
    private float _amount = 1f;
    private Color _colour = Color.White;

    public float FillAmount
    {
        get => _amount;
        set
        {
            _amount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (fill is null) return;
            var t = fill.Transform;
            t.LocalScale = new Vector3(MathF.Max(1e-3f, _amount * width), t.LocalScale.Y, 1f);
            t.LocalPosition = new Vector3((_amount - 1f) * width * 0.5f, t.LocalPosition.Y, t.LocalPosition.Z);
        }
    }

    public Color Color
    {
        get => _colour;
        set
        {
            _colour = value;
            if (fill is null) return;
            fill.Color = value;
            fill.Emission = value * 0.85f;
        }
    }
}
