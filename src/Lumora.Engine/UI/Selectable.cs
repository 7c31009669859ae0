namespace Lumora.Engine.UI;

/// <summary>
/// A control the pointer can use. Its target graphic (the graphic on the same object unless set) is
/// tinted while the pointer hovers or presses it, and greyed while not interactable. Controls inside a
/// canvas group that is not interactable are not interactable either.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _targetResolved;
    private Color _tint = Color.White, _fadeFrom = Color.White, _fadeTo = Color.White;
    private float _fade = 1f;
    protected bool _hovered, _pressed;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Color DisabledColor = new(0.7f, 0.7f, 0.7f, 0.5f);
    /// <summary>Seconds to blend between tints (real time).</summary>
    public float FadeDuration = 0.08f;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' has no RectTransform");

    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetResolved) { _targetGraphic ??= GetComponent<Graphic>(); _targetResolved = true; }
            return _targetGraphic;
        }
        set { _targetGraphic = value; _targetResolved = true; }
    }

    public bool IsPressed => _pressed;
    public bool IsHovered => _hovered;

    /// <summary>Interactable, active and enabled, and allowed by the canvas groups above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    private Color WantedTint()
    {
        if (!IsInteractable()) return DisabledColor;
        if (_pressed) return PressedColor;
        if (_hovered) return HighlightedColor;
        return NormalColor;
    }

    protected override void OnEnable()
    {
        _tint = _fadeFrom = _fadeTo = WantedTint();
        _fade = 1f;
        ApplyTint();
    }

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        _tint = _fadeFrom = _fadeTo = NormalColor;
        _fade = 1f;
        ApplyTint();
    }

    protected override void LateUpdate()
    {
        var want = WantedTint();
        if (want != _fadeTo) { _fadeFrom = _tint; _fadeTo = want; _fade = 0; }
        if (_fade >= 1f && _tint == want) return;
        _fade = FadeDuration <= 0 ? 1f : MathF.Min(1f, _fade + Time.UnscaledDeltaTime / FadeDuration);
        _tint = Color.Lerp(_fadeFrom, _fadeTo, _fade);
        ApplyTint();
    }

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is not null && IsAlive(g)) g._stateTint = _tint;
    }

    public virtual void OnPointerEnter(PointerEventData e) => _hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => _hovered = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) _pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => _pressed = false;
}
