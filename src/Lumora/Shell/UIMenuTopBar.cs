/*
 * Hides the bar and restores the main buttons, or loads a scene by name.
 */
using Lumora.Engine;

namespace Lumora.Shell;

/// <summary>The top bar.</summary>
public sealed class UIMenuTopBar : UIMenu
{
    public static new UIMenuTopBar? instance;

    protected override void Awake() => instance = this;

    /// <summary>
    /// Leaves the logo pane alone; calls through a UIMenu reference still run the base version.
    /// </summary>
    public new void OnButtonClickReturn()
    {
        Hide();
        if (IsAlive(UIMainMenuButtons.instance)) UIMainMenuButtons.instance!.Show();
    }

    public void OnButtonClickLoadGame(string _gameToLoad) => SceneController.Load(_gameToLoad);
}
