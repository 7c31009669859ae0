using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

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
