using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Display.UI;

/// <summary>A section tab: the catalogue section it opens.</summary>
public sealed class UISections : Behaviour
{
    public FireWorkType _fireworkType;

    public FireWorkType GetFireworkType() => _fireworkType;
}
