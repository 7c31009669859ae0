/*
 * Finds a method by name on the target through reflection and calls it with the given argument or
 * with none. The lookup is cached per target type, so repeated calls skip the search.
 */
using System.Reflection;

namespace Lumora.Engine.UI;

/// <summary>A call of a named public operation on a component, kept as data so template copies call
/// the copy's component.</summary>
[DataRecord]
public sealed class PersistentCall
{
    public Component? Target;
    public string MethodName = "";
    [SharedOnCopy] private MethodInfo? _method;
    [SharedOnCopy] private Type? _resolvedFor;

    public PersistentCall() { }
    public PersistentCall(Component target, string methodName) { Target = target; MethodName = methodName; }

    internal void Invoke(object? argument)
    {
        if (!EngineObject.IsAlive(Target)) return;
        var type = Target!.GetType();
        if (_resolvedFor != type)
        {
            // Recorded before the search, so a failed lookup is remembered too and later calls
            // return quietly instead of logging again.
            _resolvedFor = type;
            _method = null;
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            if (argument is not null) _method = type.GetMethod(MethodName, flags, [argument.GetType()]);
            // The overload taking the argument wins; a parameterless method is the fallback, and
            // the argument is then dropped.
            _method ??= type.GetMethod(MethodName, flags, Type.EmptyTypes);
            if (_method is null) Log.Error($"No operation {MethodName} on {type.Name}");
        }
        if (_method is null) return;
        _method.Invoke(Target, _method.GetParameters().Length == 0 ? null : [argument]);
    }
}
