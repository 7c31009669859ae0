using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Content;

/// <summary>
/// The way back from the display scene while its own screen controls are not there: the scene
/// controller, the orientation control (which turns upright and loads the menu), the back key and a
/// small exit button in the corner.
/// </summary>
public static class MenuDisplayExit
{
    public static void Add()
    {
        var shell = new GameObject("DisplayShell");
        shell.AddComponent<SceneController>();
        var orientation = shell.AddComponent<OrientationManager>();
        var back = shell.AddComponent<AndroidBackButtonController>();
        var canvas = UIKit.NewCanvas("DisplayExitCanvas", 10);
        var exit = UIKit.IconButton(canvas.Transform, "ExitButton", MenuArt.Icon("back"), new Vector2(0, 1), new Vector2(50, -50), 64, MenuArt.Cyan);
        exit.OnClick.AddListener(orientation.ExitScene);
        back._exitButton = exit;
    }
}
