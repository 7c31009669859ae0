using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>
/// A scrolling view of a long content box: dragged by the pointer (with a glide after release) or turned
/// by the wheel, kept so the content never leaves the viewport's edges, and clipped to the viewport.
/// Normalised position 0 is the bottom (left) end of the content, 1 the top (right).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;

    public RectTransform? Content;
    /// <summary>The visible window; its own box when unset.</summary>
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public bool Inertia = true;
    /// <summary>Speed kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Layout units per wheel notch.</summary>
    public float ScrollSensitivity = 40f;
    public UIEvent<Vector2> OnValueChanged = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    protected override void OnEnable()
    {
        var v = ViewRect;
        if (v.GameObject.GetComponent<RectMask2D>() is null) v.GameObject.AddComponent<RectMask2D>();
    }

    protected override void OnDisable() { _dragging = false; _velocity = Vector2.Zero; }

    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = Vector2.Zero; }

    public void OnDrag(PointerEventData e)
    {
        if (Content is null) return;
        var d = ToUnits(e.Delta);
        MoveBy(d);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, Mask(d) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var w = e.ScrollDelta;
        // wheel up shows what is above: the content moves down
        var d = Vertical ? new Vector2(0, -w.Y) : new Vector2(w.Y, 0);
        if (Horizontal && Vertical && w.X != 0) d.X = w.X;
        _velocity = Vector2.Zero;
        MoveBy(d * ScrollSensitivity);
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        if (!_dragging && _velocity != Vector2.Zero)
        {
            float dt = Time.UnscaledDeltaTime;
            if (!Inertia) _velocity = Vector2.Zero;
            else
            {
                MoveBy(_velocity * dt);
                _velocity *= MathF.Pow(DecelerationRate, dt);
                if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            }
        }
        Clamp();
    }

    private Vector2 Mask(Vector2 d) => new(Horizontal ? d.X : 0, Vertical ? d.Y : 0);

    private Vector2 ToUnits(Vector2 pixels)
    {
        Content!.GetScreenFrame(out _, out var s);
        var ls = Content.LocalScale;
        float sx = s.X / (ls.X == 0 ? 1 : ls.X), sy = s.Y / (ls.Y == 0 ? 1 : ls.Y);
        return new Vector2(sx == 0 ? 0 : pixels.X / sx, sy == 0 ? 0 : pixels.Y / sy);
    }

    private void MoveBy(Vector2 units)
    {
        units = Mask(units);
        if (units == Vector2.Zero) return;
        Content!.AnchoredPosition += units;
        Clamp();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>How far the content must move (layout units) to sit inside the viewport's edges.</summary>
    private Vector2 Overshoot()
    {
        var view = ViewRect.ScreenRect;
        var content = Content!.ScreenRect;
        var px = Vector2.Zero;
        if (Horizontal)
        {
            if (content.Width <= view.Width) px.X = view.XMin - content.XMin;           // short: left edges meet
            else if (content.XMin > view.XMin) px.X = view.XMin - content.XMin;
            else if (content.XMax < view.XMax) px.X = view.XMax - content.XMax;
        }
        if (Vertical)
        {
            if (content.Height <= view.Height) px.Y = view.YMax - content.YMax;        // short: top edges meet
            else if (content.YMax < view.YMax) px.Y = view.YMax - content.YMax;
            else if (content.YMin > view.YMin) px.Y = view.YMin - content.YMin;
        }
        return ToUnits(px);
    }

    private void Clamp()
    {
        var o = Overshoot();
        if (MathF.Abs(o.X) < 1e-4f) o.X = 0;
        if (MathF.Abs(o.Y) < 1e-4f) o.Y = 0;
        if (o == Vector2.Zero) return;
        Content!.AnchoredPosition += o;
        if (o.X != 0) _velocity.X = 0;
        if (o.Y != 0) _velocity.Y = 0;
    }

    /// <summary>0..1 on each axis: 0 shows the bottom (left) end, 1 the top (right) end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var view = ViewRect.ScreenRect;
            var content = Content.ScreenRect;
            float fx = content.Width > view.Width ? (view.XMin - content.XMin) / (content.Width - view.Width) : 0;
            float fy = content.Height > view.Height ? (view.YMin - content.YMin) / (content.Height - view.Height) : 1;
            return new Vector2(Math.Clamp(fx, 0, 1), Math.Clamp(fy, 0, 1));
        }
        set
        {
            if (Content is null) return;
            var view = ViewRect.ScreenRect;
            var content = Content.ScreenRect;
            var px = Vector2.Zero;
            if (content.Width > view.Width) px.X = view.XMin - Math.Clamp(value.X, 0, 1) * (content.Width - view.Width) - content.XMin;
            if (content.Height > view.Height) px.Y = view.YMin - Math.Clamp(value.Y, 0, 1) * (content.Height - view.Height) - content.YMin;
            Content.AnchoredPosition += ToUnits(px);
            _velocity = Vector2.Zero;
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }
}
