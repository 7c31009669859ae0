using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>One pointer's state as the handlers see it. Positions are screen pixels from the bottom-left.</summary>
public sealed class PointerEventData
{
    /// <summary>The finger id of the touch; -1 for the mouse.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The top-most control under the pointer.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that took the press (its down handler), if any.</summary>
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }

    internal GameObject? ClickTarget;
    internal GameObject? EnterTarget;
    internal bool Down;
    internal int PressFrame = -1;
    internal bool PressedOverControl;

    internal void Clear()
    {
        Delta = ScrollDelta = Vector2.Zero;
        PointerCurrentRaycast = PointerPress = PointerDrag = ClickTarget = null;
        Dragging = EligibleForClick = Down = PressedOverControl = false;
    }
}
