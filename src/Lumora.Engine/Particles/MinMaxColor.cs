using System.Numerics;

namespace Lumora.Engine.Particles;

/// <summary>A start colour: one colour, a random blend of two, or a random pick from a gradient.</summary>
[DataRecord]
public struct MinMaxColor
{
    public ColorMode Mode;
    public Color Min, Max;
    public ParticleGradient? Gradient;

    public MinMaxColor(Color c) { Mode = ColorMode.Constant; Min = Max = c; Gradient = null; }
    public MinMaxColor(Color a, Color b) { Mode = ColorMode.TwoColors; Min = a; Max = b; Gradient = null; }
    public MinMaxColor(ParticleGradient g) { Mode = ColorMode.RandomFromGradient; Min = Max = Color.White; Gradient = g; }

    public static implicit operator MinMaxColor(Color c) => new(c);

    /// <summary>The constant colour (the first colour of a range).</summary>
    public readonly Color Color => Min;

    public readonly Color Evaluate(float t) => Mode switch
    {
        ColorMode.TwoColors => Color.Lerp(Min, Max, t),
        ColorMode.RandomFromGradient when Gradient is not null => Gradient.Evaluate(t),
        _ => Min,
    };

    /// <summary>The colour in the middle of the range, used for flashes and previews.</summary>
    public readonly Color Average => Evaluate(0.5f);
}
