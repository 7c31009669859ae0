using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Content;

/// <summary>
/// Stands in for a scene whose content is not built yet: its name, "Coming soon" and a way back to the
/// menu (the back button and the back key).
/// </summary>
public static class MenuComingSoonScene
{
    /// <summary>Registers the stand-in for the name unless the real scene is registered.</summary>
    public static void RegisterIfMissing(string sceneName, string title, string icon, Color accent)
    {
        if (SceneManager.IsRegistered(sceneName)) return;
        SceneManager.Register(sceneName, () => Build(title, icon, accent));
    }

    public static void Build(string title, string icon, Color accent)
    {
        AppServices.Place();
        var shell = new GameObject("SceneShell");
        var controller = shell.AddComponent<SceneController>();
        var back = shell.AddComponent<AndroidBackButtonController>();
        new GameObject("MenuSky").AddComponent<MenuSky>().fireworks = false;

        var canvas = UIKit.NewCanvas("ComingSoonCanvas", 0);
        var root = canvas.Transform;
        var card = UIKit.Node(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(640, 420));
        UIKit.Panel(card, new Color(0.07f, 0.07f, 0.2f, 0.9f), 40, accent.WithAlpha(0.9f), 3f).RaycastTarget = false;
        var badge = UIKit.Node(card.Transform, "Badge", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(130, 130));
        UIKit.Panel(badge, accent.WithAlpha(0.16f), 65).RaycastTarget = false;
        UIKit.Picture(badge.Transform, "Icon", MenuArt.Icon(icon), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), accent);
        var name = UIKit.Label(card.Transform, "Title", title, 44, UIKit.TextBright, bold: true);
        ((RectTransform)name.Transform).Stretch(20, 150, 20, 190);
        var soon = UIKit.Label(card.Transform, "ComingSoon", "Coming soon", 30, accent);
        ((RectTransform)soon.Transform).Stretch(20, 100, 20, 260);

        var button = UIKit.NewButton(root, "BackButton", "Back", new Vector2(0, 1), new Vector2(110, -60), new Vector2(170, 60),
            MenuArt.Cyan, MenuArt.Icon("back"), 22);
        button.OnClick.AddListener(() => controller.LoadScene("Menu"));
        back._exitButton = button;
    }
}
