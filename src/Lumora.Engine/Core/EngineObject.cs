using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// Base of everything that lives in a scene: objects and their components. Destroyed objects stay
/// reachable from C# references, so callers test <see cref="IsAlive"/> rather than null.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";
    internal bool _destroyed;
    internal bool _destroyPending;

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    public bool IsDestroyed => _destroyed;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>Removes the object (or component) at the end of the frame.</summary>
    public static void Destroy(EngineObject? o) => World.QueueDestroy(o);

    /// <summary>Removes the object at once; for teardown code that cannot wait for the frame's end.</summary>
    public static void DestroyImmediate(EngineObject? o) => World.DestroyNow(o);

    /// <summary>Keeps the object's whole tree across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? o)
    {
        var go = o as GameObject ?? (o as Component)?.GameObject;
        if (go is null || go._destroyed) return;
        SceneManager.MoveToLasting(go);
    }

    public static GameObject Instantiate(GameObject original) => Cloner.Copy(original, null, null, null, false);
    public static GameObject Instantiate(GameObject original, Transform? parent) => Cloner.Copy(original, null, null, parent, false);
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays) => Cloner.Copy(original, null, null, parent, worldPositionStays);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) => Cloner.Copy(original, position, rotation, null, false);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent) => Cloner.Copy(original, position, rotation, parent, false);

    /// <summary>Copies the component's whole object and answers the same component on the copy.</summary>
    public static T Instantiate<T>(T original) where T : Component => Cloner.CopyComponent(original, null, null, null);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component => Cloner.CopyComponent(original, position, rotation, null);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Component => Cloner.CopyComponent(original, position, rotation, parent);
    public static T Instantiate<T>(T original, Transform? parent) where T : Component => Cloner.CopyComponent(original, null, null, parent);

    /// <summary>The first active-and-enabled component of type T in the live scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var go in SceneManager.EnumerateLiveObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        foreach (var go in SceneManager.EnumerateLiveObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && (includeInactive || c is not Behaviour b || b.Enabled)) result.Add(t);
        }
        return result;
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
