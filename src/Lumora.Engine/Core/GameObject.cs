namespace Lumora.Engine;

/// <summary>
/// A scene object: a transform, components, name, tag, render layer and an active flag.
/// Made with no parent it joins the scene being built or the active scene; templates belong to no scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    internal Scene? _scene;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _liveActive;          // active in hierarchy of a running scene
    private string _tag = "Untagged";

    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public Scene? Scene => _scene;
    public bool IsTemplate => _scene is null;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public GameObject(string name = "GameObject") : this(name, null, null, false) { }

    public GameObject(string name, Transform? parent) : this(name, parent, null, false) { }

    /// <summary>Objects made since start (benchmarks check that steady play makes none).</summary>
    public static long TotalCreated => Interlocked.Read(ref _created);
    private static long _created;

    internal GameObject(string name, Transform? parent, Transform? transform, bool template)
    {
        Interlocked.Increment(ref _created);
        Name = name;
        Transform = transform ?? parent?.NewChildTransform() ?? new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        if (parent is not null)
        {
            _scene = parent.GameObject._scene;
            Transform.SetParentInternal(parent, -1);
        }
        else
        {
            _scene = template ? null : SceneManager.SceneForNewObjects();
            _scene?.AddRoot(this);
        }
        World.RefreshActive(this);
    }

    /// <summary>A new root object outside every scene, to build a template from.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, null, true);

    internal static GameObject CreateWithTransform(string name, Transform transform, Transform? parent, Scene? scene)
    {
        var go = new GameObject(name, parent, transform, scene is null && parent is null);
        if (parent is null && scene is not null && go._scene != scene)
        {
            go._scene?.RemoveRoot(go);
            go._scene = scene;
            scene.AddRoot(go);
            World.RefreshActive(go);
        }
        return go;
    }

    internal bool IsLive => _scene is not null && _scene.IsLive;

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf) return false;
        var p = Transform.Parent;
        return p is null ? _scene is not null : p.GameObject._activeInHierarchy;
    }

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    public bool CompareTag(string tag) => _tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type) => AddComponentInstance((Component)Activator.CreateInstance(type)!);

    internal Component AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(this);
        ComponentList.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c._destroyed) result.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>The first T on this object or its descendants (depth first, sibling order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(result);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(includeInactive, result);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(includeInactive, l);
        return l.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Sends a named notice to this object and its active descendants; components with a
    /// parameterless method of that name run it, the rest ignore it.</summary>
    public void SendNotice(string notice) => Notices.Broadcast(this, notice);

    /// <summary>Sends the notice to this object's own components only.</summary>
    public void SendNoticeToSelf(string notice) => Notices.SendToObject(this, notice);

    // ---- lookups ----

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in SceneManager.EnumerateLiveObjects())
            if (go._activeInHierarchy && go._tag == tag) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var l = new List<GameObject>();
        foreach (var go in SceneManager.EnumerateLiveObjects())
            if (go._activeInHierarchy && go._tag == tag) l.Add(go);
        return l.ToArray();
    }

    /// <summary>The first active object of that name in the live scenes.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in SceneManager.EnumerateLiveObjects())
            if (go._activeInHierarchy && go.Name == name) return go;
        return null;
    }
}
