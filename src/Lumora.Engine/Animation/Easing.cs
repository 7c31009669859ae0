/*
 * Turns linear progress into eased progress with stateless formulas that run from 0 to 1.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside the range holds at the curve's ends.
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c3 = c1 + 1;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            // Dips below 0 before rising: t = 0.5 gives about -0.088.
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            // Overshoots 1 before settling: t = 0.5 gives about 1.088.
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.SmoothStep: return t * t * (3 - 2 * t);
            // Linear lands here, as does any undefined value.
            default: return t;
        }
    }
}
