/*
 * Places an object in a tree and derives its world placement from local values. Setters store
 * local values and call MarkDirty, which flags the subtree; world reads go through Refresh, which
 * brings the parents up to date first and then caches the result. World setters convert into the
 * parent's space and end in the local setters. A transform without a parent is ordered by its
 * scene's root list, others by the parent's child list, so changes of parent must keep those lists
 * and the parent link in step.
 */
using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent, children in sibling order.
/// World values are cached and recomputed only after a change up the chain.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    private List<Transform> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Invariant: below a dirty transform, everything is dirty too. MarkDirty relies on it to stop
    /// early, and Refresh keeps it by cleaning parents before children.
    /// </summary>
    private bool _dirty = true;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Kept at unit length, because building a matrix from a quaternion gives a pure rotation only
    /// then.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.FromEuler(value); }
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.FromEuler(value); }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix { get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; } }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // With a parent at (10,0,0) scaled by 2, setting world (14,0,0) stores local (2,0,0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A local delta is only rotated, not scaled, so (0,0,1) moves one world unit even under a
    /// parent scaled by 2.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.FromEuler(eulerDegrees);
        // The right-hand quaternion acts first: q on the left turns about world axes after the
        // current rotation, q on the right turns about the transform's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        // A target practically at this position gives no direction, so the rotation is kept.
        if (d.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(d, up);
    }

    // ---- hierarchy ----

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves under a new parent, keeping the world placement when asked (else the local values).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself throws as well, and it
        // does so before anything has changed.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Has to be read before the parent link changes, since these values come from the old
        // chain.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var go = GameObject;
        var oldScene = go._scene;
        if (_parent is null) oldScene?.RemoveRoot(go);
        else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null)
        {
            // back to the root of the scene it was in (templates stay templates)
            oldScene?.AddRoot(go);
        }
        else
        {
            parent._children.Add(this);
            var newScene = parent.GameObject._scene;
            if (newScene != oldScene) World.MoveToScene(go, newScene);
        }
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // Writes the fields directly so that one MarkDirty below covers all three. A world
            // scale of 2 under a parent of scale 4 becomes local 0.5.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localRotation = parent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            _localPosition = parent is null ? wp : parent.InverseTransformPoint(wp);
        }
        MarkDirty();
        OnParentChanged();
        World.RefreshActive(go);
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged instead of infinity: Div(3, 0) is 3.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Used while building: attach without world-position bookkeeping.</summary>
    internal void SetParentInternal(Transform parent, int index)
    {
        // Neither the old parent's child list nor the scene's root list is touched, and cycles
        // aren't checked, so the caller must pass a detached transform. An index out of range,
        // such as -1, appends.
        _parent = parent;
        if (index < 0 || index >= parent._children.Count) parent._children.Add(this);
        else parent._children.Insert(index, this);
        MarkDirty();
    }

    internal void DetachFromParentInternal()
    {
        // Local values stay as they are, and the object isn't added to the scene's roots; that is
        // left to the caller.
        _parent?._children.Remove(this);
        _parent = null;
        MarkDirty();
    }

    protected virtual void OnParentChanged() { }

    /// <summary>The kind of transform a new child object gets (screen controls keep making screen controls).</summary>
    protected internal virtual Transform NewChildTransform() => new Transform();

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return GameObject._scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject._scene?.MoveRoot(GameObject, index); OnSiblingOrderChanged(); return; }
        var list = _parent._children;
        list.Remove(this);
        // Clamped after the removal: in A, B, C, moving A to 2 or to 50 gives B, C, A.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        _parent.OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>The direct child of that name, or a path "a/b/c" through children.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first match in sibling order and never backtracks: if two children are
            // named "a" and only the second has a "b", "a/b" gives null.
            foreach (var c in t._children) if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal List<Transform> ChildList => _children;

    internal Transform CloneTransformForCopy()
    {
        var t = (Transform)CloneForCopy();
        t._parent = null;
        // A fresh, empty list, so that children attached to the copy don't end up in this
        // transform's list.
        t._children = new List<Transform>(_children.Count);
        t._dirty = true;
        return t;
    }

    internal void CopyLocalFrom(Transform o)
    {
        _localPosition = o._localPosition;
        _localRotation = o._localRotation;
        _localScale = o._localScale;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        // Stopping here also means OnTransformChanged is raised once for several changes with no
        // world read between them. Children are notified before their parent.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
        OnTransformChanged();
    }

    protected virtual void OnTransformChanged() { }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows here, so factors apply left to right: scale, rotate, translate, then
        // the parent's matrix. Quaternions compose the other way round, with the parent on the
        // left.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null) { _localToWorld = local; _worldRotation = _localRotation; }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
