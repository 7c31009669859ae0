using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>Which award rule <see cref="EmberManager.AwardAndRecord"/> pays by.</summary>
public enum EmberAward
{
    /// <summary>Score over 150 (Defence, Invaders, Tower).</summary>
    Score,
    /// <summary>Score over 3000 (Target).</summary>
    ScoreTarget,
    /// <summary>Share of lives kept times the embers on offer.</summary>
    Lives,
}
