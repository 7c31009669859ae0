/*
 * Plays a shared AnimatorController graph on one object; the parameter values, current state and
 * clocks live here. Each frame Update calls Tick, which enters the default state if needed,
 * advances the clocks, applies the tracks, fires the events that came due and then looks for a
 * transition. Enter and Advance both work through Apply, FireTimed and FireEnd. Event callbacks
 * run in the middle of that and may call Play, so _entries counts every entry, and code still
 * working for an older entry stops once the number has changed.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace Lumora.Engine.Animation;

/// <summary>
/// Runs an animator controller on its object: keeps the parameter values, plays the current state's
/// tweens with game time (or real time), fires its events, and takes at most one transition a frame
/// (any-state transitions first). Re-enabling the object starts again from the default state with default
/// values, unless <see cref="KeepStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    /// <summary>
    /// Indexed by AnimatorParameter.Index, so its length must match the controller's parameter
    /// count; EnsureValues sees to that before use.
    /// </summary>
    private float[] _values = [];
    private AnimatorState? _state;
    private float _time;         // seconds into the current loop of the state
    private float _stateTime;    // seconds since the state was entered
    private bool _endFired;
    private int _entries;
    /// <summary>
    /// Start value of each track, indexed like the state's Tracks and filled on entry. It may be
    /// longer than the track list.
    /// </summary>
    private Vector3[] _from = new Vector3[4];
    /// <summary>
    /// True once a track has written its final value in this entry or loop; it then leaves the
    /// element alone.
    /// </summary>
    private bool[] _applied = new bool[4];
    private Dictionary<string, GameObject?> _paths = new();
    /// <summary>
    /// Names and paths already reported, so each is logged once and not every frame.
    /// </summary>
    private HashSet<string>? _missing;
    private bool _initialised;

    /// <summary>Advance with real time, unaffected by the time scale.</summary>
    public bool UnscaledTime;
    public float Speed = 1f;
    public bool KeepStateOnDisable;
    /// <summary>A layer of another animator: the transitions here test that animator's parameters (and
    /// consume its triggers) while this one plays its own states.</summary>
    public Animator? ParameterSource;

    private Animator Values => ParameterSource is { } s && !ReferenceEquals(s, this) && IsAlive(s) ? s : this;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Dropping the state makes Initialise enter the new controller's default state, now if
            // enabled, otherwise on the next enable or Tick.
            _controller = value;
            ResetValues();
            _state = null;
            _initialised = false;
            if (IsActiveAndEnabled) Initialise();
        }
    }

    public AnimatorState? CurrentState => _state;
    public string CurrentStateName => _state?.Name ?? "";
    public bool IsInState(string stateName) => _state is not null && _state.Name == stateName;
    /// <summary>Seconds since the current state was entered over its length (grows past 1 in a loop).</summary>
    public float NormalizedTime
    {
        get
        {
            if (_state is null) return 0;
            float d = _state.Duration;
            // A state of no length counts as finished, which lets exit times up to 1 pass at once.
            return d <= 0 ? 1f : _stateTime / d;
        }
    }

    // ---- parameters ----

    public bool HasParameter(string name) => _controller?.GetParameter(name) is not null;

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Get(name) != 0;
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)Get(name);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => Get(name);
    /// <summary>Sets the trigger until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    private AnimatorParameter? Find(string name)
    {
        var p = _controller?.GetParameter(name);
        if (p is null && (_missing ??= new()).Add(name))
            Log.Error($"Animator on '{Name}' has no parameter \"{name}\"");
        return p;
    }

    /// <summary>
    /// Fits the value to the parameter's type before storing it. SetFloat with 2.6 on an Int stores
    /// 3 (halves go to the even number, so 2.5 stores 2), and SetInteger with 5 on a trigger stores
    /// 1. An unknown name is logged and ignored.
    /// </summary>
    private void Set(string name, float value, AnimatorParameterType kind)
    {
        var p = Find(name);
        if (p is null) return;
        EnsureValues();
        // bools and triggers may be set either way; numbers stay numbers
        if (p.Type == AnimatorParameterType.Int) value = MathF.Round(value);
        else if (p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && kind is AnimatorParameterType.Float or AnimatorParameterType.Int)
            value = value != 0 ? 1 : 0;
        _values[p.Index] = value;
    }

    private float Get(string name)
    {
        var p = Find(name);
        if (p is null) return 0;
        EnsureValues();
        return _values[p.Index];
    }

    private void EnsureValues()
    {
        // Parameters may be added to the controller after the values were made. A changed count
        // puts all values back to their defaults.
        int n = _controller?.Parameters.Count ?? 0;
        if (_values.Length != n) ResetValues();
    }

    private void ResetValues()
    {
        var ps = _controller?.Parameters;
        int n = ps?.Count ?? 0;
        _values = n == 0 ? [] : new float[n];
        for (int i = 0; i < n; i++) _values[i] = ps![i].DefaultValue;
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        if (!KeepStateOnDisable) { ResetValues(); _state = null; _initialised = false; }
        Initialise();
    }

    private void Initialise()
    {
        if (_initialised || _controller is null) return;
        // Set before Enter, because Enter fires events whose callbacks can lead back here through
        // Tick.
        _initialised = true;
        EnsureValues();
        if (_state is null && _controller.DefaultState is { } d) Enter(d, 0);
    }

    protected override void Update() => Tick(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    protected internal override void AfterCopy(Component original)
    {
        // The cache holds objects found from the original's place in the scene, and the track
        // arrays are written during play, so the copy gets its own.
        _paths = new();
        _missing = null;
        _from = new Vector3[_from.Length];
        _applied = new bool[_applied.Length];
    }

    /// <summary>Plays the state from its start (or from a fraction of its length) at once.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        var s = _controller?.GetState(stateName);
        if (s is null) { Log.Error($"Animator on '{Name}' has no state \"{stateName}\""); return; }
        EnsureValues();
        _initialised = true;
        Enter(s, normalizedTime);
    }

    /// <summary>Advances the machine by dt seconds (the engine calls it every frame).</summary>
    public void Tick(float dt)
    {
        if (_controller is null) return;
        Initialise();
        if (_state is null) return;
        // Clamped at 0, so a negative speed or time step holds the state still and never runs it
        // backwards.
        float step = MathF.Max(0, dt * Speed * _state.Speed);
        Advance(step);
        // Chosen after Advance, so the tests see the new time and any parameters the callbacks
        // have just set.
        var t = ChooseTransition();
        if (t is not null)
        {
            // Triggers are cleared before Enter, so one set again by a callback of the new state
            // survives.
            Consume(t);
            Enter(t.Destination, 0);
        }
    }

    private void Advance(float step)
    {
        var s = _state!;
        int entry = _entries;
        float prev = _time;
        float d = s.Duration;
        _time += step;
        _stateTime += step;
        // Time is capped at the length, so a long frame still applies the state's end pose before
        // the end events or a loop.
        Apply(s, MathF.Min(_time, d));
        FireTimed(s, prev, MathF.Min(_time, d), entry);
        if (entry != _entries) return;
        if (_time >= d && !_endFired)
        {
            _endFired = true;
            FireEnd(s, entry);
            if (entry != _entries) return;
            // Wrapping keeps the overshoot: length 1 and time 1.2 continue at 0.2. Clearing
            // _applied lets the tracks run again, from the start values read on entry.
            if (s.Loop && d > 0)
            {
                while (_time >= d) _time -= d;
                _endFired = false;
                Array.Clear(_applied);
                Apply(s, _time);
            }
        }
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        _entries++;
        _state = s;
        float d = s.Duration;
        _time = _stateTime = Math.Clamp(normalizedTime, 0, 1) * d;
        _endFired = false;
        int n = s.Tracks.Count;
        if (_from.Length < n) { _from = new Vector3[n * 2]; _applied = new bool[n * 2]; }
        Array.Clear(_applied);
        // Must come before Apply, which overwrites these values. A track without From starts at
        // the element's present value, so interrupting a tween causes no jump.
        for (int i = 0; i < n; i++) _from[i] = s.Tracks[i].From ?? Read(s.Tracks[i]);
        int entry = _entries;
        Apply(s, _time);
        // The -1 lets events at time 0 pass the "later than prev" test. Entering at half of a 2 s
        // state also fires its events from 0 to 1 s.
        FireTimed(s, -1f, _time, entry);
        if (entry != _entries) return;
        // Reached by a state of zero length or one entered at fraction 1; _endFired keeps Advance
        // from firing the end events again.
        if (_time >= d && !_endFired)
        {
            _endFired = true;
            FireEnd(s, entry);
        }
    }

    private AnimatorTransition? ChooseTransition()
    {
        var any = _controller!.AnyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would restart the state every frame.
            if (t.Destination == _state && !t.CanTransitionToSelf) continue;
            if (Holds(t)) return t;
        }
        var own = _state!.Transitions;
        for (int i = 0; i < own.Count; i++) if (Holds(own[i])) return own[i];
        return null;
    }

    /// <summary>
    /// All conditions must hold. The exit time is a fraction of the state's length: 0.5 in a 2 s
    /// state passes from 1 s on, and stays passed in later loops because NormalizedTime does not
    /// wrap.
    /// </summary>
    private bool Holds(AnimatorTransition t)
    {
        // a transition without conditions waits for its exit time
        if ((t.HasExitTime || t.Conditions.Count == 0) && NormalizedTime < t.ExitTime) return false;
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var c = t.Conditions[i];
            var src = Values;
            var p = src._controller?.GetParameter(c.Parameter);
            // An unknown parameter blocks the transition without a log entry, as Find is not used
            // here.
            if (p is null) return false;
            src.EnsureValues();
            float v = src._values[p.Index];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears only triggers; bools and numbers keep their values. With a ParameterSource the
    /// trigger is cleared there, so other animators reading that source no longer see it.
    /// </summary>
    private void Consume(AnimatorTransition t)
    {
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var src = Values;
            var p = src._controller?.GetParameter(t.Conditions[i].Parameter);
            if (p is not null && p.Type == AnimatorParameterType.Trigger) src._values[p.Index] = 0;
        }
    }

    // ---- tracks ----

    private GameObject? Resolve(string path)
    {
        // A cached object that is no longer alive is looked up again. The empty path means the
        // animator's own object.
        if (_paths.TryGetValue(path, out var go) && IsAlive(go)) return go;
        go = path.Length == 0 ? GameObject : Transform.Find(path)?.GameObject;
        _paths[path] = go;
        if (go is null && (_missing ??= new()).Add("path:" + path))
            Log.Error($"Animator on '{Name}' finds no object at \"{path}\"");
        return go;
    }

    private Vector3 Read(AnimatorTrack t)
    {
        var go = Resolve(t.Path);
        // Apply skips a missing object, so this only fills the slot.
        if (go is null) return t.To;
        switch (t.Kind)
        {
            case AnimatorTrackKind.AnchoredPosition:
                return go.Transform is RectTransform rt ? new Vector3(rt.AnchoredPosition, 0) : go.Transform.LocalPosition;
            case AnimatorTrackKind.Scale:
                return go.Transform.LocalScale;
            case AnimatorTrackKind.Alpha:
                var cg = go.GetComponent<CanvasGroup>();
                if (cg is not null) return new Vector3(cg.Alpha, 0, 0);
                var g = go.GetComponent<Graphic>();
                return new Vector3(g?.Color.a ?? 1f, 0, 0);
            default:
                return new Vector3(go.ActiveSelf ? 1 : 0, 0, 0);
        }
    }

    private void Apply(AnimatorState s, float time)
    {
        var tracks = s.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            // During its delay a track without From leaves the element untouched, and a switch
            // waits for its time; a track with From goes on and writes already.
            if (time < t.Delay && (t.From is null || t.Kind == AnimatorTrackKind.Active)) continue;
            var go = Resolve(t.Path);
            if (go is null) continue;
            if (t.Kind == AnimatorTrackKind.Active)
            {
                if (_applied[i]) continue;
                _applied[i] = true;
                go.SetActive(t.To.X != 0);
                continue;
            }
            // Progress after the delay: time 2, delay 1 and duration 2 give 0.5. Zero duration
            // jumps from 0 to 1.
            float f = t.Duration <= 0 ? (time >= t.Delay ? 1 : 0) : (time - t.Delay) / t.Duration;
            if (_applied[i] && f >= 1) continue; // finished tracks leave the value to others
            float e = Easing.Evaluate(t.Ease, f);
            var v = _from[i] + (t.To - _from[i]) * e;
            if (f >= 1) _applied[i] = true;
            switch (t.Kind)
            {
                case AnimatorTrackKind.AnchoredPosition:
                    // Tracks are two-dimensional, so the existing Z is kept here and for scale.
                    if (go.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(v.X, v.Y);
                    else go.Transform.LocalPosition = new Vector3(v.X, v.Y, go.Transform.LocalPosition.Z);
                    break;
                case AnimatorTrackKind.Scale:
                    go.Transform.LocalScale = new Vector3(v.X, v.Y, go.Transform.LocalScale.Z);
                    break;
                case AnimatorTrackKind.Alpha:
                    var cg = go.GetComponent<CanvasGroup>();
                    if (cg is not null) cg.Alpha = v.X;
                    else if (go.GetComponent<Graphic>() is { } g) g.Alpha = v.X;
                    break;
            }
        }
    }

    // ---- events ----

    private void FireTimed(AnimatorState s, float prev, float now, int entry)
    {
        var ev = s.Events;
        for (int i = 0; i < ev.Count && entry == _entries; i++)
        {
            var e = ev[i];
            // The window excludes prev and includes now, so an event exactly on a frame's time
            // fires once. Due events fire in list order, not by time.
            if (e.AtEnd || !(e.Time > prev && e.Time <= now)) continue;
            Fire(e);
        }
    }

    private void FireEnd(AnimatorState s, int entry)
    {
        var ev = s.Events;
        for (int i = 0; i < ev.Count && entry == _entries; i++)
            if (ev[i].AtEnd) Fire(ev[i]);
    }

    private void Fire(AnimatorEvent e)
    {
        // Method wins if both are set. Callback exceptions are logged so play goes on, unless
        // World.ThrowCallbackExceptions lets them through.
        if (e.Method is { } m) { GameObject.SendNoticeToSelf(m); return; }
        if (e.Callback is null) return;
        if (World.ThrowCallbackExceptions) { e.Callback(this); return; }
        try { e.Callback(this); }
        catch (Exception ex) { Log.Fault(ex); }
    }
}
