using Lumora.Engine;
using Lumora.Shell;

namespace Lumora.Content;

/// <summary>Every scene of the app, registered by name.</summary>
public static class Scenes
{
    /// <summary>The window tests' own scene; the app knows it only when the tests start it.</summary>
    public const string TestScene = "Smoke";
    public const string TestScenesVariable = "LUMORA_TEST_SCENES";

    /// <summary>The scenes a player can start on.</summary>
    public static IReadOnlyList<string> Names => SceneController.SceneNames;

    private static bool TestScenes => Environment.GetEnvironmentVariable(TestScenesVariable) == "1";

    public static bool IsKnown(string name) =>
        Array.IndexOf(SceneController.SceneNames, name) >= 0 || (name == TestScene && TestScenes);

    /// <summary>What the first scene's building would wait for, done while the window opens: the settings
    /// read, the fonts loaded and, for the menu, its pictures painted.</summary>
    public static Action Prefetch(string firstScene) => () =>
    {
        _ = AppSettings.Current;
        _ = Engine.UI.Font.DefaultBold;
        _ = Engine.UI.Font.Default;
        if (firstScene == MenuScene.Name) MenuArt.Prefetch();
    };

    public static void RegisterAll()
    {
        AppLayers.Define();
        Engine.Device.CameraSystem.FrontFacingNames = AppSettings.Current.FrontCameraNames();
        Toast.FollowStorageFaults();
        if (TestScenes) SceneManager.Register(TestScene, SmokeScene.Build);
        MenuScene.Register();
        // the display scene brings its own screen: exit button, back key and orientation control
        SceneManager.Register(DisplayScene.Name, DisplayScene.Build);
        InvadersScene.Register();
        DefenceScene.Register();
        TowerScene.Register();
        RoruvudeDoziduScene.Register();
        StudioScene.Register();
        // scenes whose content is still to come
        for (int i = 0; i < MenuScene.Games.Length; i++)
        {
            var g = MenuScene.Games[i];
            MenuComingSoonScene.RegisterIfMissing(SceneController.SceneNames[3 + i], g.Title, g.Icon, g.Colour);
        }
    }
}
