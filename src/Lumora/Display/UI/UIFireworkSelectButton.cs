using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Display.UI;

/// <summary>One firework's button in a section list: its icon, lock look, selected look and press; the
/// mouse over it shows the firework's name.</summary>
public sealed class UIFireworkSelectButton : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Said when a firework of the snake section is picked: it draws while the pointer is held.</summary>
    public const string DragToDraw = "Drag to draw";

    private static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Shown on fireworks that take a colour.</summary>
    public GameObject? _hasColour;
    /// <summary>The padlock badge.</summary>
    public GameObject? _isLocked;
    public Color _defaultColour = Color.White;
    public Color _selectedColour = Color.White;
    public Color _lockedColour = Color.White;
    public Color _outlineColour = Color.White;
    public FireworkObjectManager? _myFirework;

    /// <summary>The button's tinted plate (its outline marks the selection).</summary>
    public Image? _background;
    /// <summary>The firework's icon.</summary>
    public Image? _image;
    /// <summary>The cost on the padlock badge.</summary>
    public Text? _costText;
    /// <summary>The launcher (the scene's live one when unset).</summary>
    public FireworkController? _fireworkController;

    /// <summary>Drawn for fireworks that have no icon of their own.</summary>
    public static Sprite? FallbackIcon;

    private FireworkController? Launcher =>
        IsAlive(_fireworkController) ? _fireworkController : IsAlive(FireworkController.instance) ? FireworkController.instance : null;

    /// <summary>The firework's own icon, or the shared fallback.</summary>
    public static Sprite? IconOf(FireworkObjectManager? firework) =>
        (firework is not null && IsAlive(firework) ? firework._fireworkIcon : null) ?? FallbackIcon;

    public void SetMyFirework(GameObject template)
    {
        _myFirework = template.GetComponent<FireworkObjectManager>();
        if (IsAlive(_image)) _image!.Sprite = IconOf(_myFirework);
        if (IsAlive(_costText) && _myFirework is not null)
            _costText!.Content = _myFirework._unlockCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Unlocked fireworks look unlocked; locked ones show the padlock and the locked tint.</summary>
    public void CheckState()
    {
        if (_myFirework is null || !_myFirework.GetLockedState())
        {
            UnlockButton();
            return;
        }
        if (IsAlive(_isLocked)) _isLocked!.SetActive(true);
        if (IsAlive(_hasColour)) _hasColour!.SetActive(false);
        if (IsAlive(_background)) _background!.Color = _lockedColour;
        if (IsAlive(_image)) _image!.Color = new Color(1, 1, 1, 0.45f);
    }

    public void UnlockButton()
    {
        if (IsAlive(_isLocked)) _isLocked!.SetActive(false);
        SetDefaultColour(true);
        if (IsAlive(_image)) _image!.Color = Color.White;
        bool takesColour = _myFirework is not null && (_myFirework.HasColour() || _myFirework._isRandomType);
        if (IsAlive(_hasColour)) _hasColour!.SetActive(takesColour);
        if (_myFirework is not null) _myFirework._isLocked = false;
    }

    /// <summary>true: the idle look; false: the selected look with its outline.</summary>
    public void SetDefaultColour(bool defaultColour)
    {
        var outline = IsAlive(_background) ? _background!.GetComponent<Outline>() : null;
        if (IsAlive(_background)) _background!.Color = defaultColour ? _defaultColour : _selectedColour;
        if (outline is not null) outline.EffectColor = defaultColour ? Transparent : _outlineColour;
    }

    /// <summary>Locked: opens the unlock panel. Otherwise selects this firework, or deselects it when it was selected.</summary>
    public void OnButtonClick()
    {
        var launcher = Launcher;
        if (launcher is null || _myFirework is null) return;
        if (_myFirework.GetLockedState())
        {
            launcher.UnlockFirework(_myFirework, this);
            return;
        }
        launcher.SelectType();
        launcher.SetCurrentFirework(_myFirework.GameObject);
        bool selected = launcher.ButtonSelected(this);
        SetDefaultColour(!selected);
        if (selected && FireworkController._fireWorkType == FireWorkType.Snake) Lumora.Shell.Toast.Show(DragToDraw);
    }

    /// <summary>The name, and what a locked one costs.</summary>
    public string TipText()
    {
        var name = FireworkNames.Of(_myFirework);
        if (_myFirework is null || !_myFirework.GetLockedState()) return name;
        return name + " (locked: " + _myFirework._unlockCost.ToString(System.Globalization.CultureInfo.InvariantCulture) + " embers)";
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (Transform is RectTransform rt) Lumora.Shell.HoverTip.Show(this, TipText(), rt.ScreenRect);
    }

    public void OnPointerExit(PointerEventData e) => Lumora.Shell.HoverTip.Hide(this);

    protected override void OnDisable() => Lumora.Shell.HoverTip.Hide(this);

    public bool SetRandomToggle()
    {
        if (_myFirework is null) return false;
        _myFirework._randomiseEnabled = !_myFirework._randomiseEnabled;
        return _myFirework._randomiseEnabled;
    }

    public void PlayPreview()
    {
        if (_myFirework is not null) Launcher?.PreviewFirework(_myFirework.GameObject);
    }
}
