using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>An outline around the graphic on the same object: text and sprites are drawn four times
/// offset in the effect colour underneath; plain and rounded panels get a grown border.</summary>
public sealed class Outline : Behaviour
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    /// <summary>Offset in layout units.</summary>
    public Vector2 EffectDistance = new(1, -1);
    public bool UseGraphicAlpha = true;
}
