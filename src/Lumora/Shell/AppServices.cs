using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Stores;

namespace Lumora.Shell;

/// <summary>
/// The app-wide services every scene brings: the stores and award rules, the shared sound player and the
/// advert manager. Every scene builder calls <see cref="Place"/> first, so a run started on any scene has
/// them all and its first start writes every save file; the first scene's copies stay for the whole run.
/// </summary>
public static class AppServices
{
    public static void Place()
    {
        StoreObjects.PlaceAppStores();
        if (!EngineObject.IsAlive(AdManager.control))
            new GameObject(nameof(AdManager)).AddComponent<AdManager>();
        if (!EngineObject.IsAlive(AudioManager.instance))
        {
            var sound = new GameObject(nameof(AudioManager));
            sound.AddComponent<AudioSource>().PlayOnAwake = false;
            sound.AddComponent<AudioManager>();
        }
    }
}
