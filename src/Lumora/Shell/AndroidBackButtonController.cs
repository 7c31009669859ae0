using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>The back key (Escape): closes the display screen's menu if it is open, otherwise performs a
/// click on the scene's exit button.</summary>
public sealed class AndroidBackButtonController : Behaviour
{
    /// <summary>The display screen, in the scene that has one.</summary>
    public UI? _ui;
    public Button? _exitButton;

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        if (IsAlive(_ui) && _ui!.CheckMenuState()) return;
        if (IsAlive(_exitButton)) _exitButton!.OnClick.Invoke();
    }
}
