namespace Lumora.Engine;

/// <summary>Scene builders registered by name; one active scene at a time, plus the lasting scene.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new();
    private static Scene _lasting = NewLasting();
    private static Scene? _active;
    private static Scene? _building;
    private static string? _pendingLoad;
    private static SceneLoadOperation? _background;

    /// <summary>Raised after a scene has become the active one.</summary>
    public static event Action<Scene>? SceneLoaded;

    private static Scene NewLasting() => new("DontDestroyOnLoad") { IsLive = true, IsLoaded = true };

    public static Scene? ActiveScene => _active;
    public static Scene LastingScene => _lasting;

    public static void Register(string name, Action builder) => Builders[name] = builder;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => Builders.Keys;

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name)) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered"); return; }
        AbandonBackground();
        _pendingLoad = name;
    }

    /// <summary>Builds the scene now but holds it until the operation allows activation; the switch then
    /// happens at the end of a frame. Another load first abandons it.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!Builders.ContainsKey(name)) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered"); return null; }
        AbandonBackground();
        _pendingLoad = null;
        var op = new SceneLoadOperation(name);
        op.Built = Build(name);
        _background = op;
        return op;
    }

    /// <summary>Makes the named scene active at once (hosts and tests start with it).</summary>
    public static Scene LoadSceneNow(string name)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"scene '{name}' is not registered");
        AbandonBackground();
        _pendingLoad = null;
        var s = Build(name);
        Activate(s);
        return s;
    }

    /// <summary>An empty active scene, for tests and tools that build their own objects.</summary>
    public static Scene CreateEmptyActive(string name = "Test")
    {
        AbandonBackground();
        var s = new Scene(name) { IsLoaded = true };
        Activate(s);
        return s;
    }

    internal static Scene? SceneForNewObjects() => _building ?? _active ?? (_active = CreateImplicit());

    private static Scene CreateImplicit()
    {
        var s = new Scene("Untitled") { IsLive = true, IsLoaded = true };
        return s;
    }

    private static Scene Build(string name)
    {
        var scene = new Scene(name);
        var prev = _building;
        _building = scene;
        try { Builders[name](); }
        finally { _building = prev; }
        scene.IsLoaded = true;
        return scene;
    }

    private static void Activate(Scene next)
    {
        var old = _active;
        if (old is not null && old != next) World.UnloadScene(old);
        _active = next;
        next.IsLive = true;
        World.AwakenScene(next);
        SceneLoaded?.Invoke(next);
    }

    private static void AbandonBackground()
    {
        if (_background is null) return;
        _background.IsAbandoned = true;
        if (_background.Built is not null) World.DiscardScene(_background.Built);
        _background = null;
    }

    /// <summary>End of frame: a pending load or an allowed background load takes over.</summary>
    internal static void ProcessPending()
    {
        if (_pendingLoad is not null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            Activate(Build(name));
            return;
        }
        if (_background is { AllowSceneActivation: true } op && op.Built is not null)
        {
            _background = null;
            Activate(op.Built);
            op.IsDone = true;
        }
    }

    internal static void MoveToLasting(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root != go) go.Transform.SetParent(null, true);
        if (go._scene == _lasting) return;
        World.MoveToScene(go, _lasting);
    }

    /// <summary>Every object of the live scenes, depth first (snapshot).</summary>
    internal static List<GameObject> EnumerateLiveObjects()
    {
        var list = new List<GameObject>();
        if (_active is { IsLive: true }) _active.CollectAll(list);
        _lasting.CollectAll(list);
        return list;
    }

    internal static void Reset()
    {
        _building = null;
        _pendingLoad = null;
        _background = null;
        if (_active is not null) World.UnloadScene(_active);
        World.UnloadScene(_lasting);
        _active = null;
        _lasting = NewLasting();
        SceneLoaded = null;
    }

    /// <summary>Forgets every registered builder (tests).</summary>
    public static void ClearRegistry() => Builders.Clear();
}
