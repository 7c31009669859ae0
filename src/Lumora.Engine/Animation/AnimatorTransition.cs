using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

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
