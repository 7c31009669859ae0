using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The app-wide stores and the award rules as a scene holds them: each on an object of its own,
/// so a copy in a later scene removes only itself. Every scene builder places them; the first scene's
/// copies become the live ones.</summary>
public static class StoreObjects
{
    public static void PlaceAppStores()
    {
        new GameObject(nameof(EffectsButtonsPersistence)).AddComponent<EffectsButtonsPersistence>();
        new GameObject(nameof(GamesPersistence)).AddComponent<GamesPersistence>();
        new GameObject(nameof(EmberPersistence)).AddComponent<EmberPersistence>();
        new GameObject(nameof(AdPersistence)).AddComponent<AdPersistence>();
        new GameObject(nameof(EmberManager)).AddComponent<EmberManager>();
    }
}
