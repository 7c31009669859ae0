/*
 * Describes one named controller parameter, fixed once AddParameter creates it; current values
 * live in each Animator.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

public sealed class AnimatorParameter
{
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Default value (bools and triggers: 0 or 1).</summary>
    public float DefaultValue { get; }
    /// <summary>
    /// Position in the controller's list, and the slot in Animator's _values.
    /// </summary>
    internal int Index { get; }

    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name; Type = type; DefaultValue = defaultValue; Index = index;
    }
}
