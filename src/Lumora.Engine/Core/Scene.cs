/*
 * Holds the ordered list of parentless objects from which a scene's whole object tree is reached.
 * Transform adds, removes and reorders entries as objects gain or lose a parent, and CollectAll
 * walks down from the roots, listing a parent before its children.
 */
namespace Lumora.Engine;

/// <summary>A set of root objects. Only live scenes (the active one and the lasting one) run.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    /// <summary>Running: its objects get their calls.</summary>
    public bool IsLive { get; internal set; }
    public bool IsLoaded { get; internal set; }

    internal Scene(string name) => Name = name;

    public int RootCount => _roots.Count;
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
    internal void MoveRoot(GameObject go, int index)
    {
        // An object that isn't a root here stays out. The clamp uses the count after removal, so
        // with three roots an index of 9 becomes 2, the last place.
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void CollectAll(List<GameObject> into)
    {
        foreach (var r in _roots) Collect(r.Transform, into);
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        into.Add(t.GameObject);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    public override string ToString() => $"Scene({Name})";
}
