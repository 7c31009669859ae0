using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Games;

/// <summary>
/// The games' copies come from the scene's pools (<see cref="ObjectPoolManager"/>): handed out and taken
/// back, so play makes no new objects once the pools hold enough. Filling a pool ahead of play also sizes
/// the pool's lists, which would otherwise grow in the middle of play (each copy's particle buffers are
/// made with the copy).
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
    }
}
