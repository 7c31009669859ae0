using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// The layout box of a screen control. Its rectangle follows the parent's rectangle through the anchors
/// (fractions of the parent), the pivot (fraction of its own box), the anchored position (pivot offset
/// from the anchor point) and the size delta (size beyond the anchors' span). The transform's local
/// position is kept equal to the pivot's place in the parent box, so world positions of controls under a
/// root canvas are screen pixels from the bottom-left; writing the local position moves the anchored
/// position the same way. Sibling order is draw order.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _syncedLocal;
    internal Canvas? _rootOf; // set when this box is a canvas's own box

    /// <summary>A new object with a layout box, in the scene being built or the active one (or under parent).</summary>
    public static GameObject NewObject(string name, Transform? parent = null)
    {
        if (parent is not null) return GameObject.CreateWithTransform(name, new RectTransform(), parent, null);
        return GameObject.CreateWithTransform(name, new RectTransform(), null, SceneManager.SceneForNewObjects());
    }

    /// <summary>A template root with a layout box (outside every scene).</summary>
    public static GameObject NewTemplate(string name) => GameObject.CreateWithTransform(name, new RectTransform(), null, null);

    protected internal override Transform NewChildTransform() => new RectTransform();

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => _pivot; set { PullLocal(); _pivot = value; LayoutChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { PullLocal(); _sizeDelta = value; LayoutChanged(); } }

    public Vector2 AnchoredPosition
    {
        get { PullLocal(); return _anchoredPosition; }
        set { _anchoredPosition = value; SyncLocal(); }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { PullLocal(); _anchorMin = min; _anchorMax = max; LayoutChanged(); }

    /// <summary>Anchored to a point of the parent, with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        LayoutChanged();
    }

    /// <summary>Stretched over the parent, inset by the margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        LayoutChanged();
    }

    /// <summary>The box relative to the pivot, in this box's own units.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (_rootOf is { } c && c.IsRootCanvas) return c.RootSize;
            return ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        PullLocal();
        int i = (int)axis;
        var span = ParentSize * (_anchorMax - _anchorMin);
        if (i == 0) _sizeDelta.X = size - span.X; else _sizeDelta.Y = size - span.Y;
        LayoutChanged();
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>Where the anchors put the pivot in the parent box when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var ps = p.Size;
        var pmin = -p._pivot * ps;
        var amin = pmin + ps * _anchorMin;
        var amax = pmin + ps * _anchorMax;
        return amin + (amax - amin) * _pivot;
    }

    /// <summary>The pivot's place in the parent box (parent pivot at the origin).</summary>
    internal Vector2 LocalPivotPosition()
    {
        PullLocal();
        return AnchorReference() + _anchoredPosition;
    }

    /// <summary>Takes a local position written from outside as a move of the anchored position.</summary>
    private void PullLocal()
    {
        if (_rootOf is { } c && c.IsRootCanvas) return;
        var lp = LocalPosition;
        if (lp.X != _syncedLocal.X || lp.Y != _syncedLocal.Y)
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
            _syncedLocal = new Vector2(lp.X, lp.Y);
        }
    }

    internal void SyncLocal()
    {
        if (_rootOf is { } c && c.IsRootCanvas) { c.SyncRootTransform(); return; }
        var p = AnchorReference() + _anchoredPosition;
        _syncedLocal = p;
        var lp = LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) LocalPosition = new Vector3(p.X, p.Y, lp.Z);
    }

    /// <summary>Size, pivot or anchors changed: the children's anchor references move too.</summary>
    private void LayoutChanged()
    {
        SyncLocal();
        SyncChildren(this);
    }

    internal static void SyncChildren(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is RectTransform c)
            {
                c.PullLocal();
                c.SyncLocal();
                SyncChildren(c);
            }
    }

    protected override void OnParentChanged()
    {
        // SetParent(p, false) keeps the local layout values; with world position kept the local
        // position written by the move becomes the new anchored position.
        var lp = LocalPosition;
        if (lp.X != _syncedLocal.X || lp.Y != _syncedLocal.Y) _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        SyncLocal();
        SyncChildren(this);
    }

    /// <summary>Origin (pivot) and scale of this box on the screen, in pixels from the bottom-left.</summary>
    public void GetScreenFrame(out Vector2 origin, out Vector2 scale)
    {
        if (_rootOf is { } c && c.IsRootCanvas)
        {
            origin = Canvas.RootScreenOrigin;
            float s = c.ScaleFactor;
            scale = new Vector2(s, s);
            return;
        }
        if (Parent is RectTransform p)
        {
            p.GetScreenFrame(out var po, out var ps);
            ChildFrame(po, ps, out origin, out scale);
            return;
        }
        var wp = Position;
        var ls = LossyScale;
        origin = new Vector2(wp.X, wp.Y);
        scale = new Vector2(ls.X, ls.Y);
    }

    internal void ChildFrame(Vector2 parentOrigin, Vector2 parentScale, out Vector2 origin, out Vector2 scale)
    {
        origin = parentOrigin + parentScale * LocalPivotPosition();
        var ls = LocalScale;
        scale = parentScale * new Vector2(ls.X, ls.Y);
    }

    /// <summary>The box on the screen in pixels from the bottom-left (y up).</summary>
    public Rect ScreenRect
    {
        get
        {
            GetScreenFrame(out var o, out var s);
            return ScreenRectOf(Rect, o, s);
        }
    }

    internal static Rect ScreenRectOf(Rect r, Vector2 origin, Vector2 scale)
    {
        var a = origin + scale * r.Min;
        var b = origin + scale * r.Max;
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = ScreenRect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }
}
