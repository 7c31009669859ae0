using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Particles;

namespace Lumora.Games;

/// <summary>
/// The games' copies come from the scene's pools (<see cref="ObjectPoolManager"/>): handed out and taken
/// back, so play makes no new objects once the pools hold enough. Filling a pool ahead of play also makes
/// each copy's particle buffers and sizes the pool's lists, which would otherwise happen in the middle of
/// play the first time a copy is used.
/// </summary>
public static class GamePools
{
    /// <summary>A copy of the template at the point, unturned; null without a template.</summary>
    public static GameObject? Spawn(GameObject? template, Vector3 at) =>
        template is null ? null : ObjectPoolManager.Spawn(template, at, Quaternion.Identity);

    /// <summary>Makes sure the template's pool holds at least count copies, each ready to play.</summary>
    public static void Warm(GameObject? template, int count)
    {
        if (template is null || count <= 0) return;
        int id = ObjectPoolManager.New(template, count);
        var pool = ObjectPoolManager.instance!.poolList[id];
        // the list of copies out in play holds them all without growing
        int total = pool.GetTotalObjectCount();
        if (pool.activeList.Capacity < total) pool.activeList.Capacity = total;
        var copies = pool.inactiveList;
        for (int i = 0; i < copies.Count; i++)
        {
            // an emitter makes its buffer at its first spark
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
