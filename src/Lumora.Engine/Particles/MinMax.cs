using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>A float that is a constant or a random value drawn in [Min, Max] for each particle.</summary>
public struct MinMax
{
    public float Min, Max;

    public MinMax(float constant) { Min = Max = constant; }
    public MinMax(float min, float max) { Min = min; Max = max; }

    public static implicit operator MinMax(float constant) => new(constant);

    public readonly bool IsConstant => Min == Max;
    public readonly float Mid => (Min + Max) * 0.5f;
    /// <summary>The larger end, whatever order the two were given in.</summary>
    public readonly float Largest => MathF.Max(Min, Max);
    public readonly float Lerp(float t) => Min + (Max - Min) * t;
    public override readonly string ToString() => IsConstant ? $"{Min}" : $"[{Min}, {Max}]";
}
