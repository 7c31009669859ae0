namespace Lumora.Engine.UI;

/// <summary>An on/off switch: a click flips IsOn (unless its group keeps it on); the graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (its component is enabled only then).</summary>
    public Graphic? Graphic;
    public UIEvent<bool> OnValueChanged = new();

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is not null && IsAlive(Graphic)) Graphic.Enabled = _isOn;
    }

    protected override void Awake() => ShowGraphic();

    /// <summary>Performs a click: flips the value, unless it is on and its group does not allow all off.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        if (_isOn && _group is not null && !_group.AllowSwitchOff) return true;
        IsOn = !_isOn;
        return true;
    }

    public void OnPointerClick(PointerEventData e) => Press();
}
