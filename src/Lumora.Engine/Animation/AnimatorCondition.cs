/*
 * Describes one test for Animator.Holds; If and IfNot ignore the threshold.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);
