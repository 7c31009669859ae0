/*
 * Copies an object tree in two passes, because a field may refer to something that comes later in
 * the tree. CopyTree first clones every object and live component, recording each original and its
 * copy in a map keyed by reference. RemapFields then walks the fields of the copies and swaps what
 * it finds through that map, adding arrays, lists and data records as it meets them. AfterCopy
 * runs once all fields are settled, and Place attaches the finished tree and activates it last.
 * The map lives for one copy; only the type caches are shared between calls, each under its own
 * lock.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Lumora.Engine;

/// <summary>
/// Deep copies of object trees. References to objects or components inside the copied tree point to
/// their copies; references outside are kept. Arrays, lists and [DataRecord] classes are copied
/// too, so a copy never shares catalogue data with its template. [SharedOnCopy] fields keep the same reference.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Copy(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot copy a destroyed object");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var comps = new List<(Component copy, Component orig)>();
        var root = CopyTree(original, map, comps);

        foreach (var (copy, orig) in comps) RemapFields(copy, map);
        foreach (var (copy, orig) in comps) copy.AfterCopy(orig);

        Place(root, original, position, rotation, parent, worldPositionStays);
        return root;
    }

    /// <summary>
    /// Copies the component's whole object with its children, then uses the map to return the
    /// counterpart of the component passed in.
    /// </summary>
    public static T CopyComponent<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : Component
    {
        var go = original.GameObject;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var comps = new List<(Component copy, Component orig)>();
        var root = CopyTree(go, map, comps);
        foreach (var (copy, orig) in comps) RemapFields(copy, map);
        foreach (var (copy, orig) in comps) copy.AfterCopy(orig);
        Place(root, go, position, rotation, parent, false);
        return (T)map[original];
    }

    /// <summary>
    /// With neither a position nor a rotation given, the copied local values apply under the new
    /// parent. The original's world pose is kept only when there is a parent and no explicit
    /// position; an explicit rotation still wins, being set afterwards.
    /// </summary>
    private static void Place(GameObject root, GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
    {
        var t = root.Transform;
        if (parent is not null)
        {
            t.SetParentInternal(parent, -1);
            World.MoveToScene(root, parent.GameObject._scene);
            if (worldPositionStays && position is null)
            {
                t.Position = original.Transform.Position;
                t.Rotation = original.Transform.Rotation;
            }
        }
        else
        {
            World.MoveToScene(root, SceneManager.SceneForNewObjects());
        }
        if (position is not null) t.Position = position.Value;
        if (rotation is not null) t.Rotation = rotation.Value;
        // Must come last: CopyTree leaves the copies inactive in the hierarchy, so activation
        // finds parent, scene and pose already set.
        World.RefreshActive(root);
    }

    private static GameObject CopyTree(GameObject src, Dictionary<object, object> map, List<(Component, Component)> comps)
    {
        var t = src.Transform.CloneTransformForCopy();
        var go = GameObject.CreateWithTransform(src.Name, t, null, null);
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        go._activeSelf = src._activeSelf;
        go._activeInHierarchy = false;
        map[src] = go;
        map[src.Transform] = t;
        t.CopyLocalFrom(src.Transform);
        comps.Add((t, src.Transform));
        // Starts at 1 because the transform was cloned above, before its object existed.
        for (int i = 1; i < src.ComponentList.Count; i++)
        {
            var c = src.ComponentList[i];
            if (c._destroyed) continue;
            var copy = c.CloneForCopy();
            copy.Attach(go);
            go.ComponentList.Add(copy);
            map[c] = copy;
            comps.Add((copy, c));
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = CopyTree(src.Transform.GetChild(i).GameObject, map, comps);
            child.Transform.SetParentInternal(t, -1);
        }
        return go;
    }

    /// <summary>
    /// Reading a struct field yields a box that Remap may change in place, so the same reference
    /// can hold new contents and must be written back. Reference fields are written only when they
    /// changed.
    /// </summary>
    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v is null) continue;
            var nv = Remap(v, map);
            if (!ReferenceEquals(v, nv) || f.FieldType.IsValueType) f.SetValue(target, nv);
        }
    }

    private static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // An engine object outside the tree has no map entry and is kept as it is.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate d: return RemapDelegate(d, map);
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        // Two fields that share one list in the original share one copy too. Each copy enters the
        // map before its contents are visited, which also ends cycles.
        if (map.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            map[v] = copy;
            var et = type.GetElementType()!;
            // Clone already copied the elements, so an int[] is done here, while a GameObject[]
            // has each element looked up.
            if (!et.IsPrimitive && !et.IsEnum && NeedsRemap(et))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            map[v] = copy;
            bool remap = NeedsRemap(type.GetGenericArguments()[0]);
            foreach (var item in src) copy.Add(remap ? Remap(item, map) : item);
            return copy;
        }
        if (type.IsValueType)
        {
            if (!NeedsRemap(type)) return v;
            object boxed = v; // already a boxed copy
            RemapFields(boxed, map);
            return boxed;
        }
        if (type.IsDefined(typeof(DataRecordAttribute), true) && !type.IsSubclassOf(typeof(Delegate)))
        {
            var copy = MemberwiseCloneMethod.Invoke(v, null)!;
            map[v] = copy;
            RemapFields(copy, map);
            return copy;
        }
        // Other classes, a Dictionary for example, stay shared with the original even without an
        // attribute.
        return v;
    }

    private static readonly Dictionary<Type, bool> NeedsRemapCache = new();

    /// <summary>Whether values of this type can hold something that a copy must not share.</summary>
    private static bool NeedsRemap(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return false;
        // A reference type counts as needing a remap without a closer look; only structs reach the
        // cache. A [DataRecord] struct of a float and a string gives false, one with a GameObject
        // field gives true.
        if (!t.IsValueType) return true;
        lock (NeedsRemapCache)
        {
            if (NeedsRemapCache.TryGetValue(t, out var r)) return r;
            NeedsRemapCache[t] = false; // cycle guard
            // The recursion takes the lock again on the same thread, which is allowed.
            r = t.IsDefined(typeof(DataRecordAttribute), true) && FieldsOf(t).Any(f => NeedsRemap(f.FieldType));
            NeedsRemapCache[t] = r;
            return r;
        }
    }

    /// <summary>
    /// Rebinds handlers whose target was copied, so an event wired to a component in the tree calls
    /// its copy. Static handlers and outside targets stay. With nothing rebound, the same delegate
    /// is returned and no field is written.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var list = d.GetInvocationList();
        bool changed = false;
        var parts = new Delegate[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var p = list[i];
            if (p.Target is not null && map.TryGetValue(p.Target, out var nt))
            {
                parts[i] = Delegate.CreateDelegate(p.GetType(), nt, p.Method);
                changed = true;
            }
            else parts[i] = p;
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    /// <summary>
    /// The field walk stops at these types, so engine state such as a behaviour's routine list is
    /// never remapped here; CloneForCopy resets that.
    /// </summary>
    private static readonly HashSet<Type> EngineBases = [typeof(object), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform)];

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Goes up type by type because GetFields on a derived type leaves out the private
            // fields of its bases.
            for (var t = type; t is not null && !EngineBases.Contains(t); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly struct fields are left as cloned, while readonly references are
                    // still remapped.
                    if (f.IsDefined(typeof(SharedOnCopyAttribute), false) || f.IsInitOnly && f.FieldType.IsValueType) continue;
                    // The clone already carries these values, and they cannot refer to anything in
                    // the tree.
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                    list.Add(f);
                }
            fs = list.ToArray();
            FieldCache[type] = fs;
            return fs;
        }
    }
}
