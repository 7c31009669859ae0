/*
 * Drives components by keeping one shared list of live behaviours and walking it several times per
 * frame. Behaviours enter and leave it only through EnableNow and DisableNow, which are reached
 * when a component is added, its enabled flag changes, its object's activity changes or it is
 * destroyed. Step consumes that list together with the start and destroy queues, so a callback may
 * enable, disable or queue objects while a pass is running. That works because slots keep their
 * index until Compact runs at the very end of the frame.
 */
namespace Lumora.Engine;

/// <summary>
/// The main loop and the lifecycle of components. One frame (<see cref="Step(float)"/>): pending starts,
/// fixed physics steps accumulated from frame time, frame updates, routines, late updates, the emitters'
/// step (beside the drawing), drawing, end-of-frame routines, removals, scene switch.
/// </summary>
public static class World
{
    internal static readonly RoutineScheduler Routines = new();
    /// <summary>
    /// A behaviour's _enabledIndex is its slot here; a slot turns null when its behaviour is
    /// disabled mid-frame.
    /// </summary>
    private static readonly List<Behaviour?> Enabled = new(256);
    private static readonly List<Behaviour> StartQueue = new(64);
    private static readonly List<EngineObject> DestroyQueue = new(64);
    private static readonly List<GameObject> Scratch = new(64);
    private static bool _enabledHoles;
    /// <summary>
    /// Scaled seconds not yet consumed by fixed steps, carried from frame to frame.
    /// </summary>
    private static double _fixedAccumulator;

    /// <summary>Longest frame the clocks accept; a longer one is cut so physics cannot spiral.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Tests want exceptions from components; a running app logs them and goes on.</summary>
    public static bool ThrowCallbackExceptions { get; set; }

    /// <summary>Physics simulation, run on every fixed step after the components' physics calls.</summary>
    public static event Action? PhysicsStep;
    /// <summary>Drawing, after late updates and before end-of-frame routines.</summary>
    public static event Action? Render;
    /// <summary>Raised by <see cref="Reset"/> so engine services drop their state.</summary>
    public static event Action? Resetting;
    /// <summary>Start of each frame, before any component runs (input, audio and other services).</summary>
    public static event Action? FrameStarting;

    /// <summary>
    /// Skips the null slots, because the list's own Count includes holes until Compact has run.
    /// </summary>
    public static int EnabledBehaviourCount { get { int n = 0; foreach (var b in Enabled) if (b is not null) n++; return n; } }
    public static int PendingRoutineCount => Routines.Pending;

    public static void Step(float dt) => Step(dt, dt);

    /// <summary>
    /// Only dt is clamped and scaled; realDt reaches the unscaled clocks untouched. With the
    /// default maximum, a 0.5 s frame moves game time by a third of a second at time scale 1, but
    /// real time by 0.5 s.
    /// </summary>
    public static void Step(float dt, float realDt)
    {
        if (dt < 0) dt = 0;
        dt = MathF.Min(dt, MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = realDt;
        Time.RealTimeD += realDt;
        float scaled = dt * Time.TimeScale;
        Time.FrameDeltaTime = scaled;
        FrameStarting?.Invoke();

        // Must come before the passes below, since each of them skips a behaviour whose _started
        // is still false.
        RunStarts();

        _fixedAccumulator += scaled;
        double step = Time.FixedDeltaTime;
        // The 1e-7 margin lets a sum that rounding left just short of a step still count as one,
        // and the clamp below removes the tiny negative rest. With a step of 0.02, an accumulator
        // of 0.05 gives two steps and carries 0.01.
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            if (_fixedAccumulator < 0) _fixedAccumulator = 0;
            Time.FixedTimeD += step;
            Time.FixedStepCount++;
            Time.InFixedStep = true;
            try
            {
                // The count is fixed before the pass: a behaviour re-enabled by a callback is
                // appended past n and waits for the next pass, while one disabled becomes a null
                // slot and is skipped.
                int n = Enabled.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = Enabled[i];
                    if (b is not null && b._caps.FixedUpdate && b._started && b._enabledLive) b.CallFixedUpdate();
                }
                PhysicsStep?.Invoke();
                Routines.RunFixed();
            }
            finally { Time.InFixedStep = false; }
        }

        // Advances after the fixed steps, so during them and during starts GameTimeD still holds
        // the previous frame's value.
        Time.GameTimeD += scaled;

        int count = Enabled.Count;
        for (int i = 0; i < count; i++)
        {
            var b = Enabled[i];
            if (b is not null && b._caps.Update && b._started && b._enabledLive) b.CallUpdate();
        }
        Routines.RunFrame();
        // Counted again so that an already started behaviour enabled during updates or routines
        // gets its late update in this same frame.
        count = Enabled.Count;
        for (int i = 0; i < count; i++)
        {
            var b = Enabled[i];
            if (b is not null && b._caps.LateUpdate && b._started && b._enabledLive) b.CallLateUpdate();
        }
        // after the updates and late updates: what scripts emitted or moved this frame is stepped with it,
        // on the step threads while the scene is drawn; the first reader of an emitter waits for it
        Particles.ParticleEmitter.BeginStep(Time.DeltaTime);
        // The finally block completes the emitters' step even if a drawing handler throws, so it
        // is not left open when objects are removed below.
        try { Render?.Invoke(); }
        finally { Particles.ParticleEmitter.CompleteStep(); }
        Routines.RunEndOfFrame();
        FlushDestroyed();
        SceneManager.ProcessPending();
        // The second flush takes what the scene switch itself queued, so those objects do not last
        // into the next frame.
        FlushDestroyed();
        Compact();
    }

    /// <summary>The fraction of a physics step carried to the next frame, in seconds.</summary>
    public static double FixedRemainder => _fixedAccumulator;

    private static void RunStarts()
    {
        // Only entries present now are handled. If three are queued and one of them enables a
        // fourth, RemoveRange(0, 3) leaves the fourth for the next frame.
        int n = StartQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var b = StartQueue[i];
            // Cleared even for entries that are skipped, so EnableNow can queue them again later.
            // Setting _started before the call keeps a re-enable inside Start from queueing a
            // second one.
            b._startQueued = false;
            if (b._started || !b._enabledLive || b._destroyed) continue;
            b._started = true;
            b.CallStart();
        }
        StartQueue.RemoveRange(0, n);
        // those disabled before starting wait to be enabled again
    }

    /// <summary>Drops every scene, object, routine and clock; engine services reset through <see cref="Resetting"/>.</summary>
    public static void Reset()
    {
        SceneManager.Reset();
        // Runs before the queues are cleared, so objects still waiting get their disable and
        // destroy calls instead of being dropped.
        FlushDestroyed();
        Enabled.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        Routines.Clear();
        _enabledHoles = false;
        _fixedAccumulator = 0;
        Time.Reset();
        // Handlers of these events must subscribe again after a reset. Resetting keeps its
        // subscribers, which is how services that hook it once in a static constructor hear of
        // every reset.
        PhysicsStep = null;
        Render = null;
        FrameStarting = null;
        Input.Reset();
        Device.Application.Reset();
        RenderSystem.Reset();
        Resetting?.Invoke();
    }

    // ---- lifecycle plumbing ----

    internal static void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var go = c.GameObject;
        // On an inactive object nothing runs yet; RefreshActive makes the Awake call once the
        // object becomes live.
        if (!go._liveActive) return;
        b._awoken = true;
        b.CallAwake();
        // Everything is checked again because Awake may have disabled or destroyed the component,
        // deactivated its object, or already enabled it through RefreshEnabled.
        if (b._enabled && !b._destroyed && go._liveActive && !b._enabledLive) EnableNow(b);
    }

    /// <summary>
    /// Brings _enabledLive in line with the requested _enabled. On an inactive object or before
    /// Awake it does nothing, as RefreshActive reads _enabled when the object goes live.
    /// </summary>
    internal static void RefreshEnabled(Behaviour b)
    {
        if (b._gameObject is null || b._destroyed) return;
        if (!b._gameObject._liveActive || !b._awoken) return;
        if (b._enabled && !b._enabledLive) EnableNow(b);
        else if (!b._enabled && b._enabledLive) DisableNow(b);
    }

    private static void EnableNow(Behaviour b)
    {
        b._enabledLive = true;
        b._enabledIndex = Enabled.Count;
        Enabled.Add(b);
        // A behaviour switched off and on again before its start still has its old queue entry, so
        // the flag prevents a duplicate.
        if (!b._started && !b._startQueued) { b._startQueued = true; StartQueue.Add(b); }
        // Called last, so that a callback which disables the behaviour again finds a valid slot to
        // empty.
        b.CallOnEnable();
    }

    private static void DisableNow(Behaviour b)
    {
        b._enabledLive = false;
        // Confirms that the slot still belongs to this behaviour; an index kept from before Reset
        // cleared the list could point at another one's slot.
        if (b._enabledIndex >= 0 && b._enabledIndex < Enabled.Count && Enabled[b._enabledIndex] == b)
        {
            // Emptied rather than removed, since removal would shift later entries under a pass in
            // progress and make it skip one.
            Enabled[b._enabledIndex] = null;
            _enabledHoles = true;
        }
        b._enabledIndex = -1;
        b.CallOnDisable();
    }

    /// <summary>
    /// Closes the holes in order and rewrites each index: [A, null, C] becomes A at 0 and C at 1,
    /// then the last slot is cut. It must not run inside a pass.
    /// </summary>
    private static void Compact()
    {
        if (!_enabledHoles) return;
        int w = 0;
        for (int i = 0; i < Enabled.Count; i++)
        {
            var b = Enabled[i];
            if (b is null) continue;
            b._enabledIndex = w;
            Enabled[w++] = b;
        }
        Enabled.RemoveRange(w, Enabled.Count - w);
        _enabledHoles = false;
    }

    /// <summary>Recomputes the active flags of the subtree and runs the calls of every change.</summary>
    internal static void RefreshActive(GameObject root)
    {
        Walk(root);

        static void Walk(GameObject go)
        {
            bool wasLive = go._liveActive;
            go._activeInHierarchy = go.ComputeActiveInHierarchy();
            bool live = go._activeInHierarchy && go.IsLive;
            if (live != wasLive)
            {
                // Stored before any callback, so code that re-enters from one sees the new state
                // and does not repeat the transition.
                go._liveActive = live;
                var comps = go.ComponentList;
                if (live)
                {
                    // Stops as soon as a callback deactivates the object. Each component gets
                    // Awake and then OnEnable before the next one is looked at.
                    for (int i = 0; i < comps.Count && go._liveActive; i++)
                    {
                        if (comps[i] is not Behaviour b || b._destroyed) continue;
                        if (!b._awoken) { b._awoken = true; b.CallAwake(); }
                        if (b._enabled && !b._enabledLive && !b._destroyed && go._liveActive) EnableNow(b);
                    }
                }
                else
                {
                    for (int i = 0; i < comps.Count; i++)
                    {
                        if (comps[i] is not Behaviour b) continue;
                        if (b._enabledLive) DisableNow(b);
                        // Also reaches behaviours that were already disabled. Disabling a single
                        // component through RefreshEnabled makes no such call.
                        b.StopAllRoutines();
                    }
                }
            }
            var t = go.Transform;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject);
        }
    }

    internal static void MoveToScene(GameObject go, Scene? scene)
    {
        // Only parentless objects are in a scene's root list. This compares with the old scene, so
        // it must precede SetScene, which in turn precedes RefreshActive so that callbacks see the
        // new scene across the whole subtree.
        if (go.Transform.Parent is null && go._scene != scene)
        {
            go._scene?.RemoveRoot(go);
            scene?.AddRoot(go);
        }
        SetScene(go, scene);
        RefreshActive(go);

        static void SetScene(GameObject g, Scene? s)
        {
            g._scene = s;
            var t = g.Transform;
            for (int i = 0; i < t.ChildCount; i++) SetScene(t.GetChild(i).GameObject, s);
        }
    }

    internal static void AwakenScene(Scene scene)
    {
        Scratch.Clear();
        // Copied first because callbacks may add or remove roots, which would break enumerating
        // the scene's own list.
        foreach (var r in scene.RootObjects) Scratch.Add(r);
        foreach (var r in Scratch) if (!r._destroyed) RefreshActive(r);
        Scratch.Clear();
    }

    internal static void UnloadScene(Scene scene)
    {
        // A snapshot, as DestroyNow takes each root out of the list being read.
        var roots = scene.RootObjects.ToArray();
        foreach (var r in roots) DestroyNow(r);
        scene.IsLive = false;
        scene.IsLoaded = false;
    }

    internal static void DiscardScene(Scene scene) => UnloadScene(scene);

    internal static void QueueDestroy(EngineObject? o)
    {
        if (o is null || o._destroyed || o._destroyPending) return;
        if (o is Transform) { Log.Error("Destroying the transform component is not allowed"); return; }
        // Makes repeated requests harmless; the object stays usable until the flush.
        o._destroyPending = true;
        DestroyQueue.Add(o);
    }

    private static void FlushDestroyed()
    {
        // Count is read on each turn, so objects queued by a destroy callback go in the same
        // flush.
        for (int i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
        DestroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject? o)
    {
        if (o is null || o._destroyed) return;
        switch (o)
        {
            case GameObject go:
                // calls first, while the tree is intact
                go._activeSelf = false;
                // With _activeSelf off, this runs OnDisable through the whole subtree before the
                // first OnDestroy.
                RefreshActive(go);
                CallDestroyed(go);
                var t = go.Transform;
                if (t.Parent is not null) t.DetachFromParentInternal();
                else go._scene?.RemoveRoot(go);
                // Comes after the callbacks, so they still see undestroyed objects. Components are
                // marked too, so one queued separately is skipped by the check at the top and gets
                // no second OnDestroy.
                MarkDestroyed(go);
                break;
            case Transform:
                break;
            case Component c:
                if (c is Behaviour b)
                {
                    if (b._enabledLive) DisableNow(b);
                    b.StopAllRoutines();
                    // A behaviour that never had Awake gets no OnDestroy either.
                    if (b._awoken) b.CallOnDestroy();
                }
                c._destroyed = true;
                c._gameObject?.ComponentList.Remove(c);
                break;
        }

        static void CallDestroyed(GameObject g)
        {
            foreach (var c in g.ComponentList)
                if (c is Behaviour b && b._awoken && !b._destroyed) b.CallOnDestroy();
            var tr = g.Transform;
            for (int i = 0; i < tr.ChildCount; i++) CallDestroyed(tr.GetChild(i).GameObject);
        }

        static void MarkDestroyed(GameObject g)
        {
            g._destroyed = true;
            foreach (var c in g.ComponentList) c._destroyed = true;
            var tr = g.Transform;
            for (int i = 0; i < tr.ChildCount; i++) MarkDestroyed(tr.GetChild(i).GameObject);
        }
    }
}
