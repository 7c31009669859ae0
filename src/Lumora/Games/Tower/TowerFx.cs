using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Shell;

namespace Lumora.Games.Tower;

/// <summary>Effects, shots and sounds of the Tower game: copies come from the pools (the effects hand
/// themselves back), sounds go through the shared sound player.</summary>
public static class TowerFx
{
    public static GameObject? Spawn(GameObject? template, Vector3 position, Quaternion rotation)
    {
        if (template is null) return null;
        var go = ObjectPoolManager.Spawn(template, position, rotation);
        go?.SendNotice(FireworkTowerLevelController.OnSpawnNotice);
        return go;
    }

    public static void Play(AudioClip? clip)
    {
        if (clip is not null && EngineObject.IsAlive(AudioManager.instance)) AudioManager.instance!.PlayClip(clip);
    }
}
