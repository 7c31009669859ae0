using System.Numerics;

namespace Lumora.Engine;

/// <summary>Triangles with normals. Backends upload a mesh once and keep it; vertex colours again when
/// <see cref="ColorsChanged"/> says they changed.</summary>
public sealed class Mesh
{
    public string Name = "";
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public int[] Indices = [];
    /// <summary>Per vertex, empty for none: scales the renderer's emission there, so one mesh can hold many
    /// flat-lit parts of their own colours (drawn in one call instead of one a part).</summary>
    public Color[] Colors = [];
    /// <summary>Per vertex, empty for none: its shares of the <see cref="SceneLight"/> (x: of the light
    /// added to its glow, y: of its glow the light dims). Set before the mesh is first drawn.</summary>
    public Vector2[] LightShares = [];

    /// <summary>A version with fewer triangles, drawn instead of this one while the mesh covers fewer than
    /// <see cref="CoarserBelow"/> pixels across on screen (its bounding sphere's diameter); it may have a
    /// coarser one of its own. Small, far objects then cost less without looking any different.</summary>
    public Mesh? Coarser;
    public float CoarserBelow;

    /// <summary>The version to draw at the given size on screen (pixels across).</summary>
    public Mesh ForPixels(float pixels)
    {
        var m = this;
        while (m.Coarser is { } c && pixels < m.CoarserBelow) m = c;
        return m;
    }

    /// <summary>The version the given number of steps coarser (the coarsest there is, if fewer).</summary>
    public Mesh ForDetail(int steps)
    {
        var m = this;
        for (int i = 0; i < steps && m.Coarser is { } c; i++) m = c;
        return m;
    }

    /// <summary>Counts the changes of <see cref="Colors"/>.</summary>
    public int ColorsVersion { get; private set; }

    /// <summary>The vertex colours changed: backends send them again before the next draw.</summary>
    public void ColorsChanged() => ColorsVersion++;

    private static readonly Dictionary<PrimitiveType, Mesh> Cache = new();
    private Vector3[]? _boundsOf;
    private int _boundsCount;
    private Vector3 _boundsCenter;
    private float _boundsRadius;

    /// <summary>A sphere around every vertex, in the mesh's own space (recomputed when the vertices change).</summary>
    internal void GetBoundingSphere(out Vector3 center, out float radius)
    {
        var v = Vertices;
        if (!ReferenceEquals(v, _boundsOf) || v.Length != _boundsCount)
        {
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int i = 0; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
            _boundsCenter = v.Length == 0 ? Vector3.Zero : (min + max) * 0.5f;
            float r2 = 0;
            for (int i = 0; i < v.Length; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(v[i], _boundsCenter));
            _boundsRadius = MathF.Sqrt(r2);
            _boundsOf = v;
            _boundsCount = v.Length;
        }
        center = _boundsCenter;
        radius = _boundsRadius;
    }

    public static Mesh Primitive(PrimitiveType type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var m)) Cache[type] = m = Primitives.Build(type);
            return m;
        }
    }
}

internal static class Primitives
{
    public static Mesh Build(PrimitiveType t) => t switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Rounds(s => Sphere(s, s * 2 / 3)),
        PrimitiveType.Cylinder => Rounds(Cylinder),
        PrimitiveType.Plane => Grid(10f, 10),
        _ => Quad(),
    };

    /// <summary>Segments around of a round primitive's versions, finest first.</summary>
    internal static readonly int[] RoundSegments = [24, 16, 12, 8];

    /// <summary>Farthest a coarser version's outline may lie inside the true round one, in pixels.</summary>
    internal const float OutlinePixels = 0.5f;

    /// <summary>A round primitive with its coarser versions: each is used while a polygon of its segments
    /// strays less than <see cref="OutlinePixels"/> from the circle it stands for.</summary>
    private static Mesh Rounds(Func<int, Mesh> build)
    {
        var first = build(RoundSegments[0]);
        var m = first;
        for (int i = 1; i < RoundSegments.Length; i++)
        {
            int seg = RoundSegments[i];
            // a polygon of n sides lies r(1 - cos(pi/n)) inside its circle of radius r
            m.CoarserBelow = 2f * OutlinePixels / (1f - MathF.Cos(MathF.PI / seg));
            m.Coarser = build(seg);
            m = m.Coarser;
        }
        return first;
    }

    private static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        Vector3[] dirs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var d in dirs)
        {
            var u = MathF.Abs(d.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var s = Vector3.Cross(d, u);
            int b = v.Count;
            v.Add((d - s - u) * 0.5f); v.Add((d + s - u) * 0.5f); v.Add((d + s + u) * 0.5f); v.Add((d - s + u) * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(d);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh { Name = "Cube", Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray() };
    }

    private static Mesh Sphere(int seg, int rings)
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= seg; s++)
            {
                float th = 2 * MathF.PI * s / seg;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * 0.5f);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int a = r * (seg + 1) + s, b = a + seg + 1;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var verts = v.ToArray();
        return new Mesh { Name = "Sphere", Vertices = verts, Normals = verts.Select(Vector3.Normalize).ToArray(), Indices = idx.ToArray() };
    }

    private static Mesh Cylinder(int seg)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        for (int s = 0; s <= seg; s++)
        {
            float th = 2 * MathF.PI * s / seg;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            v.Add(d * 0.5f + new Vector3(0, -1, 0)); n.Add(d);
            v.Add(d * 0.5f + new Vector3(0, 1, 0)); n.Add(d);
        }
        for (int s = 0; s < seg; s++) { int a = s * 2; idx.AddRange([a, a + 1, a + 2, a + 2, a + 1, a + 3]); }
        foreach (var y in new[] { -1f, 1f })
        {
            int c = v.Count; v.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, y, 0));
            for (int s = 0; s <= seg; s++)
            {
                float th = 2 * MathF.PI * s / seg;
                v.Add(new Vector3(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f)); n.Add(new Vector3(0, y, 0));
            }
            for (int s = 0; s < seg; s++) idx.AddRange([c, c + 1 + s, c + 2 + s]);
        }
        return new Mesh { Name = "Cylinder", Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray() };
    }

    private static Mesh Grid(float size, int cells)
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                v.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + cells + 1;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return new Mesh { Name = "Plane", Vertices = v.ToArray(), Normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), Indices = idx.ToArray() };
    }

    private static Mesh Quad() => new()
    {
        Name = "Quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Indices = [0, 2, 1, 0, 3, 2],
    };
}
