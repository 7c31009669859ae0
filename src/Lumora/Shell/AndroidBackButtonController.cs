using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Shell;

/// <summary>The back key (Escape) closes the innermost open thing first: an advert card, then the main
/// menu's rating prompt, side menu or game cards, then the display screen's panels and its menu; only with
/// nothing open does it perform a click on the scene's exit button.</summary>
public sealed class AndroidBackButtonController : Behaviour
{
    /// <summary>The display screen, in the scene that has one.</summary>
    public UI? _ui;
    /// <summary>The main menu's button panel, in the menu scene.</summary>
    public UIMainMenuButtons? _menu;
    public Button? _exitButton;
    /// <summary>The Studio, in its scene: its open panel closes first.</summary>
    public Lumora.Studio.StudioController? _studio;

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        if (HouseAdvert.CloseOnBack()) return;
        if (IsAlive(_menu) && _menu!.CloseInnermost()) return;
        if (IsAlive(_ui) && (_ui!.CloseInnermostPanel() || _ui.CheckMenuState())) return;
        if (IsAlive(_studio) && _studio!.CloseInnermost()) return;
        if (IsAlive(_exitButton)) _exitButton!.OnClick.Invoke();
    }
}
