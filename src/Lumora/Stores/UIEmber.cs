using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Stores;

/// <summary>The ember balance label: follows the unlock store's change event and, to catch any other
/// change, looks again every half second.</summary>
public sealed class UIEmber : Behaviour
{
    public const float RefreshSeconds = 0.5f;

    /// <summary>The text widget, set in the scene.</summary>
    public Text? _emberText;

    public float timer;

    // the value on show, so an unchanged balance makes no new string
    private int _shown;
    private bool _hasShown;

    protected override void OnEnable() => EffectsButtonsPersistence.EmberUpdated += UpdateEmberText;

    protected override void OnDisable() => EffectsButtonsPersistence.EmberUpdated -= UpdateEmberText;

    protected override void Start() => UpdateEmberText();

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer > RefreshSeconds)
        {
            UpdateEmberText();
            timer = 0f;
        }
    }

    public void UpdateEmberText()
    {
        if (_emberText is null) return;
        int value = EffectsButtonsPersistence._avilableEmbers;
        if (_hasShown && value == _shown) return;
        _emberText.Content = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _shown = value;
        _hasShown = true;
    }
}
