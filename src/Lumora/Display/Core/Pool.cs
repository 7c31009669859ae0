using System.Numerics;
using Lumora.Engine;

namespace Lumora.Display.Core;

/// <summary>
/// The copies of one template: inactive ones parked under the pool manager, oldest first, and the
/// ones out in the scene.
/// </summary>
public sealed class Pool
{
    public GameObject? prefab;
    public string name;
    public List<GameObject> inactiveList = new();
    public List<GameObject> activeList = new();
    public int cap = 1000;

    public Pool(GameObject? template, string templateName)
    {
        prefab = template;
        name = templateName;
    }

    /// <summary>The oldest inactive copy, or a new one when none is left; null when no copy can be made.</summary>
    public GameObject? Spawn(Vector3 position, Quaternion orientation)
    {
        GameObject? copy = null;
        while (inactiveList.Count > 0 && copy is null)
        {
            var first = inactiveList[0];
            inactiveList.RemoveAt(0);
            // a parked copy can only vanish with its parent; skip the dead ones rather than hand them out
            if (EngineObject.IsAlive(first)) copy = first;
        }
        if (copy is not null)
        {
            var t = copy.Transform;
            t.SetParent(null);
            t.SetPositionAndRotation(position, orientation);
            copy.SetActive(true);
        }
        else
        {
            copy = MakeCopy(position, orientation);
            if (copy is null) return null;
            copy.SetActive(true);
        }
        activeList.Add(copy);
        return copy;
    }

    /// <summary>Takes the copy back when it is one of this pool's active copies.</summary>
    public bool Unspawn(GameObject? obj)
    {
        if (obj is null) return false;
        int index = activeList.IndexOf(obj);
        if (index < 0) return false;
        obj.SetActive(false);
        if (EngineObject.IsAlive(obj)) obj.Transform.SetParent(ObjectPoolManager.GetOPMTransform());
        activeList.RemoveAt(index);
        inactiveList.Add(obj);
        return true;
    }

    /// <summary>Pre-makes inactive copies until the pool holds count of them; nothing above the cap.</summary>
    public void MatchObjectCount(int count)
    {
        if (count > cap) return;
        int missing = count - GetTotalObjectCount();
        var park = missing > 0 ? ObjectPoolManager.GetOPMTransform() : null;
        for (int i = 0; i < missing; i++)
        {
            var copy = MakeCopy(null, null);
            if (copy is null) return;
            copy.SetActive(false);
            copy.Transform.SetParent(park);
            inactiveList.Add(copy);
        }
    }

    public int GetTotalObjectCount() => inactiveList.Count + activeList.Count;

    /// <summary>Destroys every copy that still exists and forgets them all.</summary>
    public void Clear()
    {
        foreach (var o in inactiveList) if (EngineObject.IsAlive(o)) EngineObject.Destroy(o);
        foreach (var o in activeList) if (EngineObject.IsAlive(o)) EngineObject.Destroy(o);
        inactiveList.Clear();
        activeList.Clear();
    }

    private GameObject? MakeCopy(Vector3? position, Quaternion? orientation)
    {
        if (!EngineObject.IsAlive(prefab))
        {
            Log.Error("prefab " + name + " is null");
            return null;
        }
        try
        {
            return position is { } p
                ? EngineObject.Instantiate(prefab!, p, orientation ?? Quaternion.Identity)
                : EngineObject.Instantiate(prefab!);
        }
        catch (OutOfMemoryException)
        {
            Log.Error("Out of memory");
            return null;
        }
    }
}
