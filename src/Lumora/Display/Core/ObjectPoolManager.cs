using System.Numerics;
using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>
/// The scene's pools: one per template, so play reuses copies instead of making and destroying them.
/// Inactive copies are parked under this object.
/// </summary>
public sealed class ObjectPoolManager : Behaviour
{
    public static ObjectPoolManager? instance;

    public List<Pool> poolList = new();

    protected override void Awake()
    {
        if (!IsLive(instance)) instance = this;
    }

    // a scene that goes away destroys its objects, so a live reference is a manager of a scene that is still there
    private static bool IsLive(ObjectPoolManager? m) => IsAlive(m);

    /// <summary>Makes a manager in the current scene when there is none.</summary>
    public static void Init()
    {
        if (IsLive(instance)) return;
        var go = new GameObject("ObjectPoolManager");
        var m = go.AddComponent<ObjectPoolManager>();
        // made while a scene is being built it has not woken yet
        instance = m;
    }

    public static GameObject? Spawn(GameObject? template) => Spawn(template, Vector3.Zero, Quaternion.Identity);

    public static GameObject? Spawn(GameObject? template, Vector3 position, Quaternion orientation)
    {
        if (template is null)
        {
            Log.Info("NullReferenceException: obj unspecified");
            return null;
        }
        Log.Info("Spawning object");
        int id = GetPoolID(template);
        if (id == -1) id = New(template, 2);
        var pools = instance!.poolList;
        if (id < 0 || id >= pools.Count) return null;
        return pools[id].Spawn(position, orientation);
    }

    /// <summary>The placement-node form: answers the copy's placement node.</summary>
    public static Transform? Spawn(Transform? template) => Spawn(template, Vector3.Zero, Quaternion.Identity);

    public static Transform? Spawn(Transform? template, Vector3 position, Quaternion orientation) =>
        Spawn(template is null ? null : template.GameObject, position, orientation)?.Transform;

    /// <summary>Hands a copy back to the pool that holds it as active; anything else is destroyed.</summary>
    public static void Unspawn(GameObject? obj)
    {
        if (obj is null) return;
        if (IsLive(instance))
        {
            var pools = instance!.poolList;
            for (int i = 0; i < pools.Count; i++)
                if (pools[i].Unspawn(obj)) return;
        }
        Destroy(obj);
    }

    public static void Unspawn(Transform? obj)
    {
        if (obj is null) return;
        Unspawn(obj.GameObject);
    }

    /// <summary>Makes sure a pool exists for the template and holds at least count copies; answers its id.</summary>
    public static int New(GameObject template, int count)
    {
        Init();
        int id = GetPoolID(template);
        var pools = instance!.poolList;
        if (id >= 0)
        {
            pools[id].MatchObjectCount(count);
            return id;
        }
        var pool = new Pool(template, template.Name);
        pool.MatchObjectCount(count);
        pools.Add(pool);
        return pools.Count - 1;
    }

    public static int New(Transform template, int count) => New(template.GameObject, count);

    public static int GetPoolID(GameObject? template)
    {
        if (!IsLive(instance) || template is null) return -1;
        var pools = instance!.poolList;
        for (int i = 0; i < pools.Count; i++)
            if (ReferenceEquals(pools[i].prefab, template)) return i;
        return -1;
    }

    public static int GetPoolID(Transform? template) => GetPoolID(template?.GameObject);

    public static void ClearAll()
    {
        if (!IsAlive(instance)) return;
        foreach (var p in instance!.poolList) p.Clear();
        instance.poolList = new List<Pool>();
    }

    /// <summary>The placement node under which inactive copies are parked.</summary>
    public static Transform GetOPMTransform()
    {
        Init();
        return instance!.Transform;
    }
}
