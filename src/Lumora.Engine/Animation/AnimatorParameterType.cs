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
