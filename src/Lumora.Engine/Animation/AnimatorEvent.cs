using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

/// <summary>A call at a time of a state (NaN: when it reaches its end): an action given the animator, or a
/// named parameterless operation of the components on the animator's object.</summary>
public sealed class AnimatorEvent
{
    public float Time { get; internal init; } = float.NaN;
    public Action<Animator>? Callback { get; internal init; }
    public string? Method { get; internal init; }
    public bool AtEnd => float.IsNaN(Time);
}
