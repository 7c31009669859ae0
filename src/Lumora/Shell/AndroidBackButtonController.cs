using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>The back key (Escape): closes the display screen's menu if it is open, otherwise performs a
/// click on the scene's exit button.</summary>
public sealed class AndroidBackButtonController : Behaviour
{
    /// <summary>The display screen, in the scene that has one.</summary>
    public IDisplayScreen? _ui;
    public Button? _exitButton;

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        if (_ui is not null && (_ui is not EngineObject screen || IsAlive(screen)) && _ui.CheckMenuState()) return;
        if (IsAlive(_exitButton)) _exitButton!.OnClick.Invoke();
    }
}
