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
            _resolvedFor = type;
            _method = null;
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            if (argument is not null) _method = type.GetMethod(MethodName, flags, [argument.GetType()]);
            _method ??= type.GetMethod(MethodName, flags, Type.EmptyTypes);
            if (_method is null) Log.Error($"No operation {MethodName} on {type.Name}");
        }
        if (_method is null) return;
        _method.Invoke(Target, _method.GetParameters().Length == 0 ? null : [argument]);
    }
}

/// <summary>Listeners of a control's event (a click, a new value). Copies of a template get their own list;
/// listeners that are methods of components inside the copied tree are moved to the copies.</summary>
[DataRecord]
public class UIEventBase
{
    protected List<Delegate> _listeners = new(1);
    protected List<PersistentCall> _calls = new(0);

    public int ListenerCount => _listeners.Count + _calls.Count;

    /// <summary>Calls the named operation of the component (looked up by name when first called).</summary>
    public void AddListener(Component target, string methodName) => _calls.Add(new PersistentCall(target, methodName));

    public void RemoveAllListeners() { _listeners.Clear(); _calls.Clear(); }

    protected void RunCalls(object? argument)
    {
        int m = _calls.Count;
        for (int i = 0; i < m && i < _calls.Count; i++)
        {
            if (World.ThrowCallbackExceptions) _calls[i].Invoke(argument);
            else
            {
                try { _calls[i].Invoke(argument); }
                catch (Exception e) { Log.Fault(e); }
            }
        }
    }
}

[DataRecord]
public sealed class UIEvent : UIEventBase
{
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            var d = (Action)_listeners[i];
            if (World.ThrowCallbackExceptions) d();
            else
            {
                try { d(); }
                catch (Exception e) { Log.Fault(e); }
            }
        }
        if (_calls.Count > 0) RunCalls(null);
    }
}

[DataRecord]
public sealed class UIEvent<T> : UIEventBase
{
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            var d = (Action<T>)_listeners[i];
            if (World.ThrowCallbackExceptions) d(value);
            else
            {
                try { d(value); }
                catch (Exception e) { Log.Fault(e); }
            }
        }
        if (_calls.Count > 0) RunCalls(value);
    }
}
