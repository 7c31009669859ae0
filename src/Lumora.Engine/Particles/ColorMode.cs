using System.Numerics;

namespace Lumora.Engine.Particles;

public enum ColorMode
{
    Constant,
    /// <summary>Each particle a random blend of the two colours.</summary>
    TwoColors,
    /// <summary>Each particle a random point of the gradient.</summary>
    RandomFromGradient,
}
