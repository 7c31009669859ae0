using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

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
