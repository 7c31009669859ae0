using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Base of the groups that place their active children.</summary>
public abstract class LayoutGroup : Behaviour
{
    protected readonly List<RectTransform> Children = new(8);

    public RectOffset Padding = new();
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The size the group's content asks for along the axis.</summary>
    public abstract float CalculatePreferred(Axis axis);

    /// <summary>Places the children; the layout pass calls it every frame.</summary>
    public abstract void Arrange();
}
