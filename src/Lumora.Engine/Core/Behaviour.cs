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
    internal List<RoutineState>? _routines;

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
    /// <summary>A solid contact with another collider begins (at least one side has a rigid body).</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A trigger overlap with another collider begins.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A renderer on this object left the view of every camera.</summary>
    protected virtual void OnBecameInvisible() { }
    /// <summary>The pointer was pressed over this object's collider and over no screen control.</summary>
    protected virtual void OnMouseDown() { }

    // no method-group delegates here: one would be allocated on every call, and pooled objects are
    // enabled and disabled all through play
    private enum Callback { Awake, OnEnable, Start, OnDisable, OnDestroy }

    internal void CallAwake() => Guard(Callback.Awake);
    internal void CallOnEnable() => Guard(Callback.OnEnable);
    internal void CallStart() => Guard(Callback.Start);

    internal void CallUpdate()
    {
        if (World.ThrowCallbackExceptions) { Update(); return; }
        try { Update(); }
        catch (Exception e) { Log.Fault(e); }
    }

    internal void CallFixedUpdate()
    {
        if (World.ThrowCallbackExceptions) { FixedUpdate(); return; }
        try { FixedUpdate(); }
        catch (Exception e) { Log.Fault(e); }
    }

    internal void CallLateUpdate()
    {
        if (World.ThrowCallbackExceptions) { LateUpdate(); return; }
        try { LateUpdate(); }
        catch (Exception e) { Log.Fault(e); }
    }
    internal void CallCollisionEnter(Collision c)
    {
        if (World.ThrowCallbackExceptions) { OnCollisionEnter(c); return; }
        try { OnCollisionEnter(c); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    internal void CallTriggerEnter(Collider other)
    {
        if (World.ThrowCallbackExceptions) { OnTriggerEnter(other); return; }
        try { OnTriggerEnter(other); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    internal void CallBecameInvisible()
    {
        if (World.ThrowCallbackExceptions) { OnBecameInvisible(); return; }
        try { OnBecameInvisible(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    internal void CallMouseDown()
    {
        if (World.ThrowCallbackExceptions) { OnMouseDown(); return; }
        try { OnMouseDown(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    internal void CallOnDisable() => Guard(Callback.OnDisable);
    internal void CallOnDestroy() => Guard(Callback.OnDestroy);

    private void Guard(Callback call)
    {
        if (World.ThrowCallbackExceptions) { Invoke(call); return; }
        try { Invoke(call); }
        catch (Exception e) { Log.Fault(e); }
    }

    private void Invoke(Callback call)
    {
        switch (call)
        {
            case Callback.Awake: Awake(); break;
            case Callback.OnEnable: OnEnable(); break;
            case Callback.Start: Start(); break;
            case Callback.OnDisable: OnDisable(); break;
            case Callback.OnDestroy: OnDestroy(); break;
        }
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

    /// <summary>Starts a routine: it runs at once up to its first wait. Answers the empty handle (done
    /// at once) when the object is not active (a routine cannot run on an inactive object).</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
    {
        if (!CanStartRoutine()) { NotStarted(name ?? routine.GetType().Name); return default; }
        var s = World.Routines.Rent(this, name);
        s.Stack.Add(routine);
        return Begin(s);
    }

    /// <summary>Starts the parameterless routine method of that name; it can be stopped by name.</summary>
    public Routine StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Routine '{methodName}' not found on {GetType().Name}");
            return default;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!, methodName);
    }

    /// <summary>A routine that waits this many seconds of game time and then makes the call: stopped by
    /// its handle or name and ended by deactivation like any routine, and, unlike an iterator method,
    /// it makes no new objects once the routine storage has warmed up (pass a delegate kept in a field).</summary>
    public Routine CallAfter(float seconds, Action call, string? name = null)
    {
        if (!CanStartRoutine()) { NotStarted(name ?? nameof(CallAfter)); return default; }
        var s = World.Routines.Rent(this, name);
        s.Stack.Add((s.Delay ??= new DelayedCall()).Begin(seconds, call));
        return Begin(s);
    }

    private bool CanStartRoutine() => IsAlive(this) && _gameObject is not null && _gameObject.ActiveInHierarchy;

    private void NotStarted(string routine) => Log.Error($"Routine '{routine}' not started: '{Name}' is inactive");

    private Routine Begin(RoutineState s)
    {
        (_routines ??= new List<RoutineState>(2)).Add(s);
        var handle = new Routine(s);
        World.Routines.Advance(s);
        return handle;
    }

    public void StopRoutine(Routine routine)
    {
        if (routine.IsOwnedBy(this)) routine.Stop();
    }

    public void StopRoutine(string name)
    {
        if (_routines is null) return;
        // stopping removes the routine from the list: walk it from the end
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count && _routines[i].Name == name) _routines[i].Finish();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        // stopping removes the routine from the list: walk it from the end
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count) _routines[i].Finish();
        _routines.Clear();
    }

    internal void ForgetRoutine(RoutineState r) => _routines?.Remove(r);

    /// <summary>Makes the list of running routines now, with room for count: a pooled copy that starts a
    /// routine each time it is handed out then allocates nothing the first time either.</summary>
    protected void ReserveRoutines(int count)
    {
        _routines ??= new List<RoutineState>(count);
        if (_routines.Capacity < count) _routines.Capacity = count;
    }

    /// <summary>Which frame calls a behaviour type overrides, resolved once per type.</summary>
    internal sealed class Caps
    {
        private static readonly Dictionary<Type, Caps> Cache = new();
        public bool Update, FixedUpdate, LateUpdate;
        public bool CollisionEnter, TriggerEnter, BecameInvisible, MouseDown;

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
                    CollisionEnter = Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision)),
                    TriggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)),
                    BecameInvisible = Overrides(t, nameof(Behaviour.OnBecameInvisible)),
                    MouseDown = Overrides(t, nameof(Behaviour.OnMouseDown)),
                };
                Cache[t] = c;
                return c;
            }
        }

        private static bool Overrides(Type t, string name, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, args);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
