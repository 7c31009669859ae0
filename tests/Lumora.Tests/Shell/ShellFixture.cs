using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

using UI = Lumora.Display.UI.UI;

/// <summary>A fresh run for the shell: the app's scenes registered, the shell's statics reset, no
/// cameras, permissions granted, the window wide.</summary>
public abstract class ShellTest : AppTest
{
    protected ShellTest()
    {
        Screen.SetSize(1280, 720);
        Permissions.Reset();
        Permissions.DenyAll = false;
        DeviceOrientation.Reset();
        AdManager.ResetRun();
        AudioManager.mute = false;
        SoundSwitch.Reset();
        ShareSheet.Reset();
        RateController.ClearListeners();
        Ads = new HouseAdvertService();
        Advertisement.Service = Ads;
        UIMainMenuButtons.CameraCount = () => 0;
        // no test opens a browser or fills the desktop's clipboard
        Application.SystemOpen = _ => true;
        Clipboard.SystemCopy = _ => false;
        Scenes.RegisterAll();
    }

    protected readonly HouseAdvertService Ads;

    protected static string ActiveScene => SceneManager.ActiveScene?.Name ?? "";

    /// <summary>Steps whole seconds of game time at 60 frames a second.</summary>
    protected static void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    protected static void Press(string name)
    {
        Assert.True(EventSystem.PressByName(name), $"no active control named {name}");
        Frames(1);
    }

    /// <summary>One frame with the back key going down.</summary>
    protected static void BackKey()
    {
        Input.SetKeyForTest(Key.Escape, true, true);
        Frames(1);
        Input.SetKeyForTest(Key.Escape, false, false);
    }

    protected static Scene LoadMenu()
    {
        var s = SceneManager.LoadSceneNow("Menu");
        Frames(2);
        return s;
    }

    /// <summary>The real display scene, tutorial already seen; its screen and orientation control have not
    /// had their first frame yet.</summary>
    protected static (UI ui, OrientationManager orientation) LoadDisplay()
    {
        Preferences.SetInt(UI.TutorialShownKey, 1);
        SceneManager.LoadSceneNow("Display");
        return (UI.instance!, EngineObject.FindObjectOfType<OrientationManager>()!);
    }

    protected static UIMainMenuButtons Menu => UIMainMenuButtons.instance ?? throw new InvalidOperationException("no menu");

    protected static bool RatePromptShown =>
        EngineObject.IsAlive(UIMainMenuButtons.instance) && Menu.Transform.Find("RatePrompt")!.GameObject.ActiveSelf;

    protected override void Dispose(bool disposing)
    {
        Permissions.Reset();
        DeviceOrientation.Reset();
        AdManager.ResetRun();
        AudioManager.mute = false;
        SoundSwitch.Reset();
        UIMainMenuButtons.CameraCount = UIMainMenuButtons.CountVideoDevices;
        Advertisement.Service = new HouseAdvertService();
        base.Dispose(disposing);
    }
}
