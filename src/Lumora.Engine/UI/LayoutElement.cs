using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Overrides the sizes a layout group reads from the object; negative values are unset.
/// IgnoreLayout takes the object out of its parent group.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout;
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}
