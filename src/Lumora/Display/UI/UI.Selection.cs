using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Display.UI;

/// <summary>Colours, the random toggle and delayed mode.</summary>
public sealed partial class UI
{
    private static readonly Color DelayOnTint = new(0.9f, 0.1f, 0.15f, 1f);

    /// <summary>The tint shown on the colour buttons.</summary>
    public Color currentColour = Color.White;
    public Sprite? _randomSprite;
    public Sprite? _colourSprite;
    public ColourPicker? _colourPicker;
    public GameObject[] _colours = [];
    public Image[] _randomToggle = [];
    public Sprite? _randomOn;
    public Sprite? _randomOff;
    public Image? _delayFireworksButtonImage;
    public Sprite? _delaySprite;
    public Sprite? _cancelDelay;
    public GameObject? _launchDelayedFireworksButton;

    private ColourPicker? Picker =>
        IsAlive(_colourPicker) ? _colourPicker : Launcher?._colourPicker is { } p && IsAlive(p) ? p : null;

    /// <summary>A colour button or swatch was pressed; −1 means random colours.</summary>
    public void OnButtonDownChooseColour(int UserSelect)
    {
        var picker = Picker;
        if (picker is null) return;
        picker.SelectColour(UserSelect);
        Sprite? icon;
        if (picker._fireworkColourRandom)
        {
            currentColour = Color.White;
            icon = _randomSprite;
        }
        else
        {
            currentColour = picker._fireworkColour;
            icon = _colourSprite;
        }
        for (int i = 0; i < _coloursSection.Length; i++)
        {
            if (!IsAlive(_coloursSection[i])) continue;
            var image = ColourButtonImage(_coloursSection[i]);
            if (image is null) continue;
            image.Sprite = icon;
            image.Color = currentColour;
        }
    }

    /// <summary>The icon image of a colour button: a child named "Icon", else its own image.</summary>
    private static Image? ColourButtonImage(GameObject button)
    {
        var icon = button.Transform.Find("Icon");
        return icon?.GameObject.GetComponent<Image>() ?? button.GetComponent<Image>();
    }

    /// <summary>Opens or closes the swatches.</summary>
    public void SelectColours()
    {
        for (int i = 0; i < _colours.Length; i++)
            if (IsAlive(_colours[i])) _colours[i].SetActive(!_colours[i].ActiveSelf);
    }

    /// <summary>The colour button: lowers a raised list and opens or closes the swatches.</summary>
    public void OnButtonDownColourButton()
    {
        bool open = false;
        for (int i = 0; i < _colours.Length && !open; i++) open = IsAlive(_colours[i]) && _colours[i].ActiveSelf;
        if (GetBool(MenuUpParameter)) MenuDown();
        if (open) HideColours();
        else SelectColours();
    }

    public void HideColours()
    {
        for (int i = 0; i < _colours.Length; i++)
            if (IsAlive(_colours[i])) _colours[i].SetActive(false);
    }

    /// <summary>Shows the random toggle in that state, for the sections that draw at random only.</summary>
    public void SetRandomToggle(bool randomSetting, bool isAvailable)
    {
        bool show = isAvailable && _typeSelected is FireWorkType.Fireworks or FireWorkType.Letters or FireWorkType.Shapes;
        for (int i = 0; i < _randomToggle.Length; i++)
        {
            var image = _randomToggle[i];
            if (!IsAlive(image)) continue;
            if (show) image.Sprite = randomSetting ? _randomOn : _randomOff;
            image.GameObject.SetActive(show);
        }
    }

    /// <summary>The random toggle's press: the launcher flips the selected firework's part in random draws.</summary>
    public void OnButtonDownRandomToggle() => Launcher?.SetRandomToggle();

    /// <summary>Delayed mode on or off; off discards the queue.</summary>
    public void SetDelayedFireworks()
    {
        var launcher = Launcher;
        if (launcher is null) return;
        if (launcher._delayFirework)
        {
            launcher._delayFirework = false;
            SetDelayButton(Color.White, _delaySprite);
            if (IsAlive(_launchDelayedFireworksButton)) _launchDelayedFireworksButton!.SetActive(false);
            launcher.ClearDelayedFireworks();
        }
        else
        {
            launcher._delayFirework = true;
            SetDelayButton(DelayOnTint, _cancelDelay);
            if (IsAlive(_launchDelayedFireworksButton)) _launchDelayedFireworksButton!.SetActive(true);
        }
    }

    private void SetDelayButton(Color tint, Sprite? icon)
    {
        if (!IsAlive(_delayFireworksButtonImage)) return;
        _delayFireworksButtonImage!.Color = tint;
        _delayFireworksButtonImage.Sprite = icon;
    }

    public void TriggerDelayedFireworks() => Launcher?.LaunchDelayedFireworks();
}
