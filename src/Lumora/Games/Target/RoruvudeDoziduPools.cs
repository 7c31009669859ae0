using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Games.Target;

/// <summary>
/// The Target game's copies come from the scene's pools: targets, specials, fireworks, bursts, points
/// displays and lost-life markers are handed out and taken back, so a game in play makes no new objects
/// once the pools hold enough (they are filled when a game starts).
/// </summary>
public static class RoruvudeDoziduPools
{
    /// <summary>A copy of the template at the point, unturned; null without a template.</summary>
    public static GameObject? Spawn(GameObject? template, Vector3 at) =>
        template is null ? null : ObjectPoolManager.Spawn(template, at, Quaternion.Identity);

    /// <summary>Makes sure the template's pool holds at least count copies, each with its particle
    /// buffers made (an emitter makes its buffer at its first spark otherwise, in the middle of play).</summary>
    public static void Warm(GameObject? template, int count)
    {
        if (template is null) return;
        int id = ObjectPoolManager.New(template, count);
        var pool = ObjectPoolManager.instance!.poolList[id];
        // the list of copies out in play holds them all without growing
        if (pool.activeList.Capacity < pool.GetTotalObjectCount()) pool.activeList.Capacity = pool.GetTotalObjectCount();
        var copies = pool.inactiveList;
        for (int i = 0; i < copies.Count; i++)
        {
            var emitters = copies[i].GetComponentsInChildren<ParticleEmitter>(true);
            for (int e = 0; e < emitters.Length; e++)
            {
                if (emitters[e].ParticleCount > 0) continue;
                emitters[e].Emit(1);
                emitters[e].Clear();
            }
        }
    }
}
