using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Content;

/// <summary>
/// The two arrangements of a menu canvas: the sideways one it is built in, and an upright one for a
/// window taller than wide. The window's shape picks one whenever it changes.
/// </summary>
public sealed class MenuLayout : Behaviour
{
    /// <summary>The upright canvas is laid out for this size, as the sideways one is for <see cref="UIKit.Reference"/>.</summary>
    public static readonly Vector2 TallReference = new(720, 1280);

    /// <summary>One element's place in each arrangement: anchor (both corners), position and size.</summary>
    public sealed class Placement
    {
        public RectTransform? target;
        public Vector2 wideMin, wideMax, widePosition, wideSize;
        public Vector2 tallMin, tallMax, tallPosition, tallSize;
    }

    public CanvasScaler? _scaler;
    public List<Placement> _placements = new();
    public bool _isTall;

    /// <summary>Keeps the element's present place as its sideways one and gives its upright one.</summary>
    public MenuLayout TallAt(GameObject element, Vector2 anchor, Vector2 position, Vector2? size = null) =>
        Tall(element, anchor, anchor, position, size);

    /// <summary>The same with the upright anchor corners given apart (a box stretched along an edge).</summary>
    public MenuLayout Tall(GameObject element, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2? size = null)
    {
        var rt = (RectTransform)element.Transform;
        _placements.Add(new Placement
        {
            target = rt,
            wideMin = rt.AnchorMin, wideMax = rt.AnchorMax, widePosition = rt.AnchoredPosition, wideSize = rt.SizeDelta,
            tallMin = anchorMin, tallMax = anchorMax, tallPosition = position, tallSize = size ?? rt.SizeDelta,
        });
        return this;
    }

    protected override void OnEnable()
    {
        Screen.Resized += Apply;
        Apply();
    }

    protected override void OnDisable() => Screen.Resized -= Apply;

    /// <summary>Arranges the canvas for the window's present shape.</summary>
    public void Apply()
    {
        _isTall = Screen.Height > Screen.Width;
        if (IsAlive(_scaler))
        {
            // the whole reference area stays inside the window, whatever its proportions
            var reference = _isTall ? TallReference : UIKit.Reference;
            _scaler!.ReferenceResolution = reference;
            _scaler.MatchWidthOrHeight = Screen.Width * reference.Y < reference.X * Screen.Height ? 0f : 1f;
        }
        for (int i = 0; i < _placements.Count; i++)
        {
            var p = _placements[i];
            if (!IsAlive(p.target)) continue;
            var rt = p.target!;
            rt.SetAnchors(_isTall ? p.tallMin : p.wideMin, _isTall ? p.tallMax : p.wideMax);
            // size before position: a resize moves a box whose pivot is off its centre
            rt.SizeDelta = _isTall ? p.tallSize : p.wideSize;
            rt.AnchoredPosition = _isTall ? p.tallPosition : p.widePosition;
        }
    }
}
