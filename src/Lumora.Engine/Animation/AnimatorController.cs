using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

/// <summary>The kinds of an animation graph's parameters, named as the graphs' setters name them
/// (SetFloat, SetInteger, SetBool, SetTrigger).</summary>
public enum AnimatorParameterType
{
    [SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "a graph parameter kind, named like its setter")]
    Float,
    [SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "a graph parameter kind, named like its setter")]
    Int,
    Bool,
    Trigger,
}

/// <summary>If/IfNot test a bool or trigger; Greater/Less/Equals/NotEqual compare a number with the threshold.</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack, SmoothStep }

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c3 = c1 + 1;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.SmoothStep: return t * t * (3 - 2 * t);
            default: return t;
        }
    }
}

public sealed class AnimatorParameter
{
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Default value (bools and triggers: 0 or 1).</summary>
    public float DefaultValue { get; }
    internal int Index { get; }

    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name; Type = type; DefaultValue = defaultValue; Index = index;
    }
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>A move to another state when every condition holds (and, with an exit time, once the state
/// has played that fraction of its length). Triggers it tests are consumed when it is taken.</summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> Conditions = new(1);
    public AnimatorState Destination { get; }
    public bool HasExitTime { get; set; }
    /// <summary>Fraction of the source state's length (1 = its end).</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>For any-state transitions: also taken while already in the destination.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public IReadOnlyList<AnimatorCondition> ConditionList => Conditions;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>A bool parameter (or a trigger, for true) has the value.</summary>
    public AnimatorTransition When(string parameter, bool value) => When(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);
    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, AnimatorConditionMode.If);
    public AnimatorTransition WhenEquals(string parameter, float value) => When(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string parameter, float value) => When(parameter, AnimatorConditionMode.NotEqual, value);
    public AnimatorTransition WhenGreater(string parameter, float value) => When(parameter, AnimatorConditionMode.Greater, value);
    public AnimatorTransition WhenLess(string parameter, float value) => When(parameter, AnimatorConditionMode.Less, value);

    /// <summary>Waits until the source state has played this fraction of its length.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true) { CanTransitionToSelf = allowed; return this; }
}

public enum AnimatorTrackKind { AnchoredPosition, Scale, Alpha, Active }

/// <summary>One animated value of an object found by path below the animator ("" for its own object):
/// from a value (or the value found on entering the state) to a value, after a delay, over a duration.</summary>
public sealed class AnimatorTrack
{
    public AnimatorTrackKind Kind { get; internal init; }
    public string Path { get; internal init; } = "";
    public Vector3? From { get; internal init; }
    public Vector3 To { get; internal init; }
    public float Delay { get; internal init; }
    public float Duration { get; internal init; }
    public Ease Ease { get; internal init; }
    public float End => Delay + Duration;
}

/// <summary>A call at a time of a state (NaN: when it reaches its end): an action given the animator, or a
/// named parameterless operation of the components on the animator's object.</summary>
public sealed class AnimatorEvent
{
    public float Time { get; internal init; } = float.NaN;
    public Action<Animator>? Callback { get; internal init; }
    public string? Method { get; internal init; }
    public bool AtEnd => float.IsNaN(Time);
}

/// <summary>A state: tweens of screen elements, object switches, timed and end events, and its transitions.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTrack> Tracks = new(2);
    internal readonly List<AnimatorTransition> Transitions = new(2);
    internal readonly List<AnimatorEvent> Events = new(0);
    private float? _duration;

    public string Name { get; }
    public bool Loop { get; set; }
    public float Speed { get; set; } = 1f;

    internal AnimatorState(string name) => Name = name;

    public IReadOnlyList<AnimatorTrack> TrackList => Tracks;
    public IReadOnlyList<AnimatorTransition> TransitionList => Transitions;

    /// <summary>Length in seconds: set, or the end of the last track or timed event.</summary>
    public float Duration
    {
        get
        {
            if (_duration is { } d) return d;
            float m = 0;
            foreach (var t in Tracks) m = MathF.Max(m, t.End);
            foreach (var e in Events) if (!e.AtEnd) m = MathF.Max(m, e.Time);
            return m;
        }
        set => _duration = MathF.Max(0, value);
    }

    public AnimatorState SetDuration(float seconds) { Duration = seconds; return this; }
    public AnimatorState SetLoop(bool loop = true) { Loop = loop; return this; }

    /// <summary>Moves the element's anchored position.</summary>
    public AnimatorState Move(string path, Vector2 to, float duration, Ease ease = Ease.OutCubic, Vector2? from = null, float delay = 0) =>
        Add(AnimatorTrackKind.AnchoredPosition, path, from is { } f ? new Vector3(f, 0) : null, new Vector3(to, 0), duration, ease, delay);

    public AnimatorState Scale(string path, Vector2 to, float duration, Ease ease = Ease.OutCubic, Vector2? from = null, float delay = 0) =>
        Add(AnimatorTrackKind.Scale, path, from is { } f ? new Vector3(f, 1) : null, new Vector3(to, 1), duration, ease, delay);

    public AnimatorState Scale(string path, float to, float duration, Ease ease = Ease.OutCubic, float? from = null, float delay = 0) =>
        Scale(path, new Vector2(to), duration, ease, from is { } f ? new Vector2(f) : null, delay);

    /// <summary>Fades the element: its canvas group's alpha if it has one, else its graphic's colour alpha.</summary>
    public AnimatorState Fade(string path, float to, float duration, Ease ease = Ease.Linear, float? from = null, float delay = 0) =>
        Add(AnimatorTrackKind.Alpha, path, from is { } f ? new Vector3(f, 0, 0) : null, new Vector3(to, 0, 0), duration, ease, delay);

    /// <summary>Shows or hides the object at the time (seconds into the state).</summary>
    public AnimatorState SetActive(string path, bool active, float at = 0) =>
        Add(AnimatorTrackKind.Active, path, null, new Vector3(active ? 1 : 0, 0, 0), 0, Ease.Linear, at);

    private AnimatorState Add(AnimatorTrackKind kind, string path, Vector3? from, Vector3 to, float duration, Ease ease, float delay)
    {
        Tracks.Add(new AnimatorTrack { Kind = kind, Path = path ?? "", From = from, To = to, Duration = MathF.Max(0, duration), Ease = ease, Delay = MathF.Max(0, delay) });
        return this;
    }

    public AnimatorState OnEnd(Action<Animator> callback) { Events.Add(new AnimatorEvent { Callback = callback }); return this; }
    public AnimatorState OnEnd(Action callback) => OnEnd(_ => callback());
    /// <summary>Calls the named operation on the components of the animator's object at the state's end.</summary>
    public AnimatorState OnEnd(string method) { Events.Add(new AnimatorEvent { Method = method }); return this; }
    public AnimatorState At(float time, Action<Animator> callback) { Events.Add(new AnimatorEvent { Time = MathF.Max(0, time), Callback = callback }); return this; }
    public AnimatorState At(float time, string method) { Events.Add(new AnimatorEvent { Time = MathF.Max(0, time), Method = method }); return this; }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>
/// An animation state machine built in code: named parameters, states, transitions (from a state or from
/// any state) and events. One graph can drive many animators; each keeps its own values and state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, AnimatorParameter> _byName = new();
    private readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorTransition> AnyState = new();

    public string Name { get; }
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController(string name = "controller") => Name = name;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyState;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"parameter \"{name}\" exists already");
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _byName[name] = p;
        return p;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) { AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0); return this; }
    public AnimatorController AddInt(string name, int defaultValue = 0) { AddParameter(name, AnimatorParameterType.Int, defaultValue); return this; }
    public AnimatorController AddFloat(string name, float defaultValue = 0) { AddParameter(name, AnimatorParameterType.Float, defaultValue); return this; }
    public AnimatorController AddTrigger(string name) { AddParameter(name, AnimatorParameterType.Trigger); return this; }

    public AnimatorParameter? GetParameter(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A new state; the first one added is the default state.</summary>
    public AnimatorState AddState(string name)
    {
        if (GetState(name) is not null) throw new ArgumentException($"state \"{name}\" exists already");
        var s = new AnimatorState(name);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition checked in every state, before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        AnyState.Add(t);
        return t;
    }
}
