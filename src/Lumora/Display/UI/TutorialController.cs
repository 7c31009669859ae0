using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Stores;

namespace Lumora.Display.UI;

/// <summary>Shows the tutorial on the first visit only (or every time in test mode).</summary>
public sealed class TutorialController : Behaviour
{
    /// <summary>Show the tutorial every time and never mark it as shown.</summary>
    public bool _testMode;
    public UI? _ui;

    protected override void Start()
    {
        var ui = IsAlive(_ui) ? _ui : GetComponent<UI>();
        if (ui is null) return;
        ui.SetTutorial(FirstStep());
    }

    /// <summary>The step to show at start: 1 on a first visit, else −1 (1 in test mode).</summary>
    public int FirstStep()
    {
        var store = EffectsButtonsPersistence.control;
        bool earned = IsAlive(store) && store!._earnedEmbers != 0;
        if (earned || Preferences.GetInt(UI.TutorialShownKey) == 1) return _testMode ? 1 : -1;
        if (!_testMode) Preferences.SetInt(UI.TutorialShownKey, 1);
        return 1;
    }
}
