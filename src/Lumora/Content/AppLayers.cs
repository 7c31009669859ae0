/*
 * Gives the app's two render layers their numbers and, through Define, registers a name with the
 * engine for both.
 */
using Lumora.Engine;

namespace Lumora.Content;

/// <summary>The app's render layers.</summary>
public static class AppLayers
{
    public const int Launch = Display.Core.FireworkObjectManager.LaunchLayer;
    public const int Background = 9;

    public static void Define()
    {
        Layers.Define(Launch, "Launch");
        Layers.Define(Background, "Background");
    }
}
