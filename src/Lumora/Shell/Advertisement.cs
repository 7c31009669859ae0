/*
 * Static front for adverts that passes Initialize and Show on to the current Service. Initialize
 * also records the game id, and IsInitialized only tests whether that id is set.
 */
using System.Collections;
using Lumora.Engine;
using Lumora.Stores;

namespace Lumora.Shell;

/// <summary>The advert service the app talks to; the desktop's is the house advert.</summary>
public static class Advertisement
{
    /// <summary>
    /// Initialize reaches only the service that is set when it is called.
    /// </summary>
    public static IAdvertService Service { get; set; } = new HouseAdvertService();

    public static string? GameId { get; private set; }
    public static bool TestMode { get; private set; }
    public static bool IsInitialized => GameId is not null;

    public static void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        Service.Initialize(gameId, testMode);
    }

    public static void Show(string placementId) => Service.Show(placementId);
    public static bool IsShowing => Service.IsShowing;
}
