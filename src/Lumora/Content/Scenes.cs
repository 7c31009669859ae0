using Lumora.Engine;

namespace Lumora.Content;

/// <summary>Every scene of the app, registered by name.</summary>
public static class Scenes
{
    private static readonly string[] Known = ["Menu", "Smoke", DisplayScene.Name];

    public static IReadOnlyList<string> Names => Known;
    public static bool IsKnown(string name) => Array.IndexOf(Known, name) >= 0;

    public static void RegisterAll()
    {
        AppLayers.Define();
        SceneManager.Register("Smoke", SmokeScene.Build);
        DisplayScene.Register();
        // the smoke scene stands in for the menu until the menu exists
        SceneManager.Register("Menu", SmokeScene.Build);
    }
}

/// <summary>The app's render layers.</summary>
public static class AppLayers
{
    public const int Launch = 8;
    public const int Background = 9;

    public static void Define()
    {
        Layers.Define(Launch, "Launch");
        Layers.Define(Background, "Background");
    }
}
