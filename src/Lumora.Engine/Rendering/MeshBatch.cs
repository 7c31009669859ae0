using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// Draws the still meshes under its object as a few joined meshes, one per colour and layer (the glow of
/// each part kept in its vertex colours), instead of one draw each. The joined meshes follow this object
/// as it moves and hide with it. Every frame it checks its parts: one added, removed, switched off or
/// recoloured gets the batch joined again; a part that moves on its own leaves the batch and draws
/// itself from then on, so nothing is frozen in place. Round parts are joined in the detail their size on
/// screen needs, and joined again when that changes. See-through parts and parts under another batch
/// are left to draw themselves.
/// </summary>
public sealed class MeshBatch : Behaviour
{
    /// <summary>A joined mesh holds at most this many vertices (the backends index them with 16 bits).</summary>
    public const int MaxVertices = 65535;

    internal static readonly List<MeshBatch> Live = new();

    private sealed class Part
    {
        public MeshRenderer Renderer = null!;
        public Mesh Mesh = null!;
        public Color Color, Emission;
        public int Layer;
        public Matrix4x4 Pose;
        public int Detail;
        /// <summary>The joined mesh holding it and its first vertex there, for recolouring in place.</summary>
        public int Joined, First;
    }

    internal sealed class Joined
    {
        public Mesh Mesh = null!;
        public Color Color, Emission;
        public int Layer;
    }

    private List<Part> _parts = new();
    private List<Joined> _joined = new();
    private HashSet<MeshRenderer> _moving = new(ReferenceEqualityComparer.Instance);
    private List<MeshRenderer> _scan = new();
    private List<Camera> _cameras = new();
    private bool _built;

    /// <summary>How many times the parts were joined (tests read it).</summary>
    public int Builds { get; private set; }
    /// <summary>Parts drawn through the batch.</summary>
    public int PartCount => _parts.Count;
    /// <summary>Joined meshes drawn for them.</summary>
    public int MeshCount => _joined.Count;

    internal List<Joined> JoinedMeshes => _joined;

    /// <summary>Joins the parts again at the end of this frame's updates, whatever changed.</summary>
    public void Rebuild() => _built = false;

    protected override void OnEnable()
    {
        Live.Add(this);
        // a pooled copy coming back keeps what it joined, if its parts are as they were (checked before drawing)
        foreach (var p in _parts) if (p.Renderer._batch is null && !_moving.Contains(p.Renderer)) p.Renderer._batch = this;
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        // the parts draw themselves while the batch is off (its object may still be shown)
        foreach (var p in _parts) if (ReferenceEquals(p.Renderer._batch, this)) p.Renderer._batch = null;
    }

    protected override void OnDestroy() => Release();

    protected internal override void AfterCopy(Component original)
    {
        // a copy joins its own parts
        _parts = new();
        _joined = new();
        _moving = new(ReferenceEqualityComparer.Instance);
        _scan = new();
        _cameras = new();
        _built = false;
        Builds = 0;
        // a copy is joined now, while it is made, so a pool's first use of it costs nothing while playing
        if (!Enabled) return;
        _asIfShown = true;
        try { Build(); }
        finally { _asIfShown = false; }
    }

    /// <summary>While joining a copy not yet shown: its parts as they will be once it is.</summary>
    private bool _asIfShown;

    /// <summary>Before the frame is drawn: the parts as they stand now.</summary>
    internal void Refresh()
    {
        if (_built && Check()) return;
        Build();
    }

    /// <summary>Gives the parts back to their own renderers.</summary>
    private void Release()
    {
        foreach (var p in _parts) if (ReferenceEquals(p.Renderer._batch, this)) p.Renderer._batch = null;
        _parts.Clear();
        _joined.Clear();
        _built = false;
    }

    private void Scan()
    {
        _scan.Clear();
        Collect(Transform, _scan, true);
    }

    /// <summary>The renderers under t that the batch may take, in tree order.</summary>
    private void Collect(Transform t, List<MeshRenderer> into, bool top)
    {
        var go = t.GameObject;
        if (_asIfShown ? !top && !go.ActiveSelf : !go.ActiveInHierarchy) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // another batch below looks after its own part of the tree
            if (!top && c is MeshBatch { Enabled: true }) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer r && Takes(r)) into.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into, false);
    }

    private bool Takes(MeshRenderer r) =>
        (_asIfShown ? r.Enabled : r.IsActiveAndEnabled) && r.Mesh is { } m && m.Vertices.Length > 0 && m.Vertices.Length <= MaxVertices && r.Color.a >= 1f
        && !_moving.Contains(r) && (r._batch is null || ReferenceEquals(r._batch, this));

    /// <summary>True while the joined meshes still show the parts; recolours in place where it can.</summary>
    private bool Check()
    {
        Scan();
        if (_scan.Count != _parts.Count) return false;
        bool recoloured = false, moved = false;
        FindCameras();
        for (int i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            var r = _scan[i];
            if (!ReferenceEquals(p.Renderer, r) || !ReferenceEquals(p.Mesh, r.Mesh) || p.Color != r.Color || p.Layer != r.GameObject.Layer) return false;
            if (Pose(r) != p.Pose)
            {
                // it moves on its own: it draws itself from now on (with all the others that moved with it)
                _moving.Add(r);
                r._batch = null;
                moved = true;
                continue;
            }
            // finer when it must be; coarser only once it can go two steps, so a part at the edge does not
            // get the batch joined again and again
            int detail = Detail(p.Mesh, p.Pose, p.Layer);
            if (detail < p.Detail || detail > p.Detail + 1) return false;
            if (p.Emission != r.Emission)
            {
                if (!Recolour(p, r.Emission)) return false;
                recoloured = true;
            }
        }
        if (moved) return false;
        if (recoloured)
            foreach (var j in _joined) j.Mesh.ColorsChanged();
        return true;
    }

    /// <summary>A part's place in the batch's own space, from the local values up to the batch alone: it
    /// comes out the same to the bit however the batch itself moves.</summary>
    private Matrix4x4 Pose(MeshRenderer r)
    {
        var m = Matrix4x4.Identity;
        for (var t = r.Transform; t is not null && !ReferenceEquals(t, Transform); t = t.Parent)
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return m;
    }

    /// <summary>A part's glow changed: its corners take the new one, if the joined mesh's glow reaches it.</summary>
    private bool Recolour(Part p, Color emission)
    {
        var j = _joined[p.Joined];
        if (emission.r > j.Emission.r || emission.g > j.Emission.g || emission.b > j.Emission.b) return false;
        var colours = j.Mesh.Colors;
        var own = p.Mesh.ForDetail(p.Detail).Colors;
        int n = p.Mesh.ForDetail(p.Detail).Vertices.Length;
        for (int v = 0; v < n; v++) colours[p.First + v] = Tint(emission, j.Emission, v < own.Length ? own[v] : Color.White);
        p.Emission = emission;
        return true;
    }

    private static Color Tint(Color emission, Color joined, Color own) => new(
        joined.r > 0 ? emission.r / joined.r * own.r : 0,
        joined.g > 0 ? emission.g / joined.g * own.g : 0,
        joined.b > 0 ? emission.b / joined.b * own.b : 0, 1f);

    private void FindCameras() => Camera.GetAllCameras(_cameras);

    /// <summary>How many steps coarser than the full mesh a part can be joined in: the finest any camera
    /// that shows its layer needs.</summary>
    private int Detail(Mesh mesh, in Matrix4x4 pose, int layer)
    {
        if (mesh.Coarser is null) return 0;
        var toWorld = pose * Transform.LocalToWorldMatrix;
        int finest = int.MaxValue;
        bool anyCamera = false;
        foreach (var cam in _cameras)
        {
            if (!Layers.InMask(layer, cam.CullingMask)) continue;
            anyCamera = true;
            float pixels = RenderSystem.PixelsAcross(cam, mesh, toWorld);
            var m = mesh;
            int level = 0;
            while (m.Coarser is { } c && pixels < m.CoarserBelow) { m = c; level++; }
            finest = Math.Min(finest, level);
        }
        return anyCamera ? finest : 0;
    }

    private void Build()
    {
        Release();
        _built = true;
        Builds++;
        Scan();
        FindCameras();
        foreach (var r in _scan)
        {
            var pose = Pose(r);
            _parts.Add(new Part
            {
                Renderer = r, Mesh = r.Mesh!, Color = r.Color, Emission = r.Emission, Layer = r.GameObject.Layer, Pose = pose,
                Detail = Detail(r.Mesh!, pose, r.GameObject.Layer),
            });
        }
        // parts of one colour and layer share a mesh (or a few, when they hold too many vertices)
        var groups = new Dictionary<(Color, int), List<Part>>();
        var order = new List<(Color, int)>();
        foreach (var p in _parts)
        {
            var key = (p.Color, p.Layer);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new();
                order.Add(key);
            }
            list.Add(p);
        }
        foreach (var key in order)
        {
            var list = groups[key];
            int start = 0;
            while (start < list.Count)
            {
                int end = start, count = 0;
                while (end < list.Count && count + list[end].Mesh.ForDetail(list[end].Detail).Vertices.Length <= MaxVertices)
                    count += list[end++].Mesh.ForDetail(list[end - 1].Detail).Vertices.Length;
                Join(list, start, end, count, key.Item1, key.Item2);
                start = end;
            }
        }
        foreach (var p in _parts) p.Renderer._batch = this;
    }

    private void Join(List<Part> list, int start, int end, int vertexCount, Color color, int layer)
    {
        var glow = Color.Black;
        for (int i = start; i < end; i++)
        {
            var e = list[i].Emission;
            glow = new Color(MathF.Max(glow.r, e.r), MathF.Max(glow.g, e.g), MathF.Max(glow.b, e.b), 1f);
        }
        int indexCount = 0;
        for (int i = start; i < end; i++) indexCount += list[i].Mesh.ForDetail(list[i].Detail).Indices.Length;
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colours = new Color[vertexCount];
        var indices = new int[indexCount];
        int v0 = 0, i0 = 0;
        for (int i = start; i < end; i++)
        {
            var p = list[i];
            var m = p.Mesh.ForDetail(p.Detail);
            // normals go through the inverse transpose, so squashed parts keep them at right angles to their faces
            Matrix4x4.Invert(p.Pose, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int v = 0; v < m.Vertices.Length; v++)
            {
                vertices[v0 + v] = Vector3.Transform(m.Vertices[v], p.Pose);
                var n = Vector3.TransformNormal(v < m.Normals.Length ? m.Normals[v] : Vector3.UnitY, normalMatrix);
                float len = n.Length();
                normals[v0 + v] = len > 1e-12f ? n / len : Vector3.UnitY;
                colours[v0 + v] = Tint(p.Emission, glow, v < m.Colors.Length ? m.Colors[v] : Color.White);
            }
            for (int k = 0; k < m.Indices.Length; k++) indices[i0 + k] = v0 + m.Indices[k];
            p.Joined = _joined.Count;
            p.First = v0;
            v0 += m.Vertices.Length;
            i0 += m.Indices.Length;
        }
        var mesh = new Mesh { Name = "Batch " + GameObject.Name, Vertices = vertices, Normals = normals, Colors = colours, Indices = indices };
        _joined.Add(new Joined { Mesh = mesh, Color = color, Emission = glow, Layer = layer });
    }
}
