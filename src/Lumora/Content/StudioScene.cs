using System.Numerics;
using Lumora.Cameras;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Content;

/// <summary>
/// The Studio: for now a plain camera view (the first or last camera, switched with its button) over the
/// menu's night sky, with the back button and the back key to the menu.
/// </summary>
public static class StudioScene
{
    public const string Name = "Studio";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        AppServices.Place();
        var shell = new GameObject("SceneShell");
        var controller = shell.AddComponent<SceneController>();
        var back = shell.AddComponent<AndroidBackButtonController>();
        new GameObject("MenuSky").AddComponent<MenuSky>().fireworks = false;

        var canvas = UIKit.NewCanvas("StudioCanvas", 0);
        var root = canvas.Transform;
        var frame = UIKit.Stretched(root, "CameraFrame", 40, 40, 40, 110);
        var parent = UIKit.Node(frame.Transform, "ImageParent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 570));
        var picture = UIKit.Stretched(parent.Transform, "CameraImage");
        var image = picture.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var fitter = picture.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        var cams = shell.AddComponent<DeviceCameraController>();
        cams.image = image;
        cams.imageParent = (RectTransform)parent.Transform;
        cams.imageFitter = fitter;

        var none = UIKit.Label(frame.Transform, "NoCamera", "No camera found", 30, UIKit.TextDim);
        none.GameObject.AddComponent<NoCameraLabel>().cameras = cams;

        var exit = UIKit.NewButton(root, "BackButton", "Back", new Vector2(0, 1), new Vector2(110, -60), new Vector2(170, 60),
            MenuArt.Cyan, MenuArt.Icon("back"), 22);
        exit.OnClick.AddListener(() => controller.LoadScene("Menu"));
        back._exitButton = exit;
        var title = UIKit.Label(root, "Title", "Studio", 34, UIKit.TextBright, bold: true);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(400, 60));
        var sw = UIKit.IconButton(root, "SwitchCameraButton", CameraArt.Icon("switch"), new Vector2(1, 1), new Vector2(-60, -60), 72, MenuArt.Cyan);
        sw.OnClick.AddListener(cams.SwitchCamera);
    }

    /// <summary>Says so when there is no camera to show.</summary>
    private sealed class NoCameraLabel : Behaviour
    {
        public DeviceCameraController? cameras;

        protected override void Update() => GameObject.GetComponent<Text>()!.Enabled = cameras is { camAvailable: false };
    }
}
