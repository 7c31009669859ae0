using System.Numerics;

namespace Lumora.Engine.Tests.Rendering;

/// <summary>Keeps the meshes of a frame, as drawn; draws nothing else.</summary>
internal sealed class MeshLog : NullGraphics
{
    public readonly List<(Mesh Mesh, Matrix4x4 Model, Color Color, Color Emission)> Meshes = new(64);
    public override void BeginFrame() => Meshes.Clear();
    public override void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission) => Meshes.Add((mesh, model, color, emission));
}
