using Lumora.Engine;

namespace Lumora.Shell;

/// <summary>A panel of the menu scene; the derived panels keep their own <c>instance</c>.</summary>
public class UIMenu : Behaviour
{
    public static UIMenu? instance;

    protected override void Awake()
    {
        if (GetType() == typeof(UIMenu)) instance = this;
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);

    /// <summary>Back to the home layout: no top bar, the main buttons and the logo.</summary>
    public void OnButtonClickReturn()
    {
        if (IsAlive(UIMenuTopBar.instance)) UIMenuTopBar.instance!.Hide();
        if (IsAlive(UIMainMenuButtons.instance)) UIMainMenuButtons.instance!.Show();
        if (IsAlive(UILogoPane.instance)) UILogoPane.instance!.Show();
    }

    public void InitialiseMenu()
    {
        if (IsAlive(UIMenuTopBar.instance)) UIMenuTopBar.instance!.Hide();
    }
}
