/*
 * Leaves the logo panel by hiding it and showing the main button panel if that is alive, or loads
 * a game scene by name.
 */
using Lumora.Engine;

namespace Lumora.Shell;

/// <summary>The logo panel.</summary>
public sealed class UILogoPane : UIMenu
{
    public static new UILogoPane? instance;

    protected override void Awake() => instance = this;

    public new void OnButtonClickReturn()
    {
        Hide();
        if (IsAlive(UIMainMenuButtons.instance)) UIMainMenuButtons.instance!.Show();
    }

    public void OnButtonClickLoadGame(string _gameToLoad) => SceneController.Load(_gameToLoad);
}
