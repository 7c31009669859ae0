using System.Reflection;

namespace Lumora.Engine.UI;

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
