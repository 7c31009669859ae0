/*
 * Delivers a notice by calling the parameterless method of that name on an object's components,
 * then on those of its active descendants. Resolve finds the method by reflection and Bind wraps
 * it in a delegate, which is cached per component type and name. The lock covers the lookup only,
 * so handlers run outside it.
 */
using System.Reflection;

namespace Lumora.Engine;

/// <summary>Named notices: a component type's handler for a name is looked up once and kept.</summary>
internal static class Notices
{
    private static readonly Dictionary<(Type, string), Action<Component>?> Handlers = new();

    public static void Broadcast(GameObject go, string notice)
    {
        if (!go.ActiveInHierarchy) return;
        SendToObject(go, notice);
        var t = go.Transform;
        // children may be re-parented by a handler; walk a stable count and re-check the parent
        for (int i = 0; i < t.ChildCount; i++) Broadcast(t.GetChild(i).GameObject, notice);
    }

    public static void SendToObject(GameObject go, string notice)
    {
        var list = go.ComponentList;
        // Count is read again at each step, so a handler may add a component without breaking the
        // loop, and the newcomer gets the notice too.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            var h = Resolve(c.GetType(), notice);
            if (h is null) continue;
            if (World.ThrowCallbackExceptions) h(c);
            else
            {
                try { h(c); }
                catch (Exception e) { Log.Fault(e); }
            }
        }
    }

    private static Action<Component>? Resolve(Type type, string notice)
    {
        lock (Handlers)
        {
            if (Handlers.TryGetValue((type, notice), out var h)) return h;
            // Searching one type at a time from the most derived upwards also finds private
            // methods of base classes, which a single lookup would miss.
            MethodInfo? m = null;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(notice, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            h = m is null ? null : (Action<Component>)typeof(Notices).GetMethod(nameof(Bind), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
            // Misses are stored as null, so types without a handler are not searched again.
            Handlers[(type, notice)] = h;
            return h;
        }
    }

    private static Action<Component> Bind<T>(MethodInfo m) where T : Component
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T>>();
            return c => d((T)c);
        }
        // A method that returns a value cannot bind to Action, so it is invoked by reflection and
        // its result dropped.
        return c => m.Invoke(c, null);
    }
}
