using System.Collections;
using System.Reflection;

namespace Lumora.Engine;

/// <summary>
/// A component the engine calls: created (Awake), enabled, started before its first frame, every
/// frame, every physics step, late in the frame, disabled and destroyed. Routines run on it.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledLive;       // OnEnable has run and OnDisable not since
    internal bool _startQueued;
    internal readonly Caps _caps;
    internal List<Routine>? _routines;

    protected Behaviour() => _caps = Caps.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy of a running scene.</summary>
    public bool IsActiveAndEnabled => _enabledLive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Guard(Awake);
    internal void CallOnEnable() => Guard(OnEnable);
    internal void CallStart() => Guard(Start);
    // the per-frame calls avoid Guard: a method-group delegate would be allocated on every call
    internal void CallUpdate()
    {
        if (World.ThrowCallbackExceptions) { Update(); return; }
        try { Update(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    internal void CallFixedUpdate()
    {
        if (World.ThrowCallbackExceptions) { FixedUpdate(); return; }
        try { FixedUpdate(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    internal void CallLateUpdate()
    {
        if (World.ThrowCallbackExceptions) { LateUpdate(); return; }
        try { LateUpdate(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }
    internal void CallOnDisable() => Guard(OnDisable);
    internal void CallOnDestroy() => Guard(OnDestroy);

    private void Guard(Action call)
    {
        if (World.ThrowCallbackExceptions) { call(); return; }
        try { call(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    internal override Component CloneForCopy()
    {
        var b = (Behaviour)base.CloneForCopy();
        b._awoken = b._started = b._enabledLive = b._startQueued = false;
        b._routines = null;
        b._enabledIndex = -1;
        return b;
    }

    internal int _enabledIndex = -1;

    // ---- routines ----

    /// <summary>Starts a routine: it runs at once up to its first wait. Answers null when the object is
    /// not active (a routine cannot run on an inactive object).</summary>
    public Routine? StartRoutine(IEnumerator routine, string? name = null)
    {
        if (!IsAlive(this) || _gameObject is null || !_gameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine '{name ?? routine.GetType().Name}' not started: '{Name}' is inactive");
            return null;
        }
        var r = new Routine(this, routine, name);
        (_routines ??= new List<Routine>(2)).Add(r);
        World.Routines.Advance(r);
        return r;
    }

    /// <summary>Starts the parameterless routine method of that name; it can be stopped by name.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Routine '{methodName}' not found on {GetType().Name}");
            return null;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopRoutine(string name)
    {
        if (_routines is null) return;
        // stopping removes the routine from the list: walk it from the end
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count && _routines[i].Name == name) _routines[i].Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        // stopping removes the routine from the list: walk it from the end
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count) _routines[i].Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    /// <summary>Which frame calls a behaviour type overrides, resolved once per type.</summary>
    internal sealed class Caps
    {
        private static readonly Dictionary<Type, Caps> Cache = new();
        public bool Update, FixedUpdate, LateUpdate;

        public static Caps For(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var c)) return c;
                c = new Caps
                {
                    Update = Overrides(t, nameof(Behaviour.Update)),
                    FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                    LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                };
                Cache[t] = c;
                return c;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
