using System.Numerics;

namespace Lumora.Engine;

/// <summary>A primitive or custom mesh with a colour and an emissive glow.</summary>
public sealed class MeshRenderer : Behaviour
{
    internal static readonly List<MeshRenderer> Live = new();

    public Mesh? Mesh;
    public Color Color = Color.White;
    public Color Emission = Color.Black;
    internal byte _seen;
    /// <summary>The batch that draws it, if one does.</summary>
    internal MeshBatch? _batch;   // visibility: 0 not yet judged, 1 seen by a camera, 2 seen by none

    public static MeshRenderer AddPrimitive(GameObject go, PrimitiveType type, Color color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Engine.Mesh.Primitive(type);
        r.Color = color;
        return r;
    }

    protected override void OnEnable()
    {
        _seen = 0;
        Live.Add(this);
        Visibility.Ensure();
    }
    protected override void OnDisable() => Live.Remove(this);
}
