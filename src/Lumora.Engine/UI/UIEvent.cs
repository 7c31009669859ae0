/*
 * Runs the callbacks of a control's event, with no argument or with one value of type T. Invoke
 * calls the delegates in the order they were added, then hands any persistent calls to RunCalls in
 * the base class.
 */
using System.Reflection;

namespace Lumora.Engine.UI;

[DataRecord]
public sealed class UIEvent : UIEventBase
{
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        // Listeners added during the call wait for the next Invoke, and the second loop condition
        // keeps the index valid if some are removed.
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
                // A failing listener is logged and the later ones still run.
                try { d(value); }
                catch (Exception e) { Log.Fault(e); }
            }
        }
        if (_calls.Count > 0) RunCalls(value);
    }
}
