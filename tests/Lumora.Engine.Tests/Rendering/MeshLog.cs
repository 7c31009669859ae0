using System.Numerics;

namespace Lumora.Engine.Tests.Rendering;

/// <summary>Keeps the meshes of a frame, as drawn; draws nothing else.</summary>
internal sealed class MeshLog : IGraphics
{
    public readonly List<(Mesh Mesh, Matrix4x4 Model, Color Color, Color Emission)> Meshes = new(64);
    public int Width => Screen.Width;
    public int Height => Screen.Height;
    public void BeginFrame() => Meshes.Clear();
    public void EndFrame() { }
    public void BeginTarget(RenderTexture target) { }
    public void EndTarget() { }
    public void Clear(Color color, bool colorToo = true) { }
    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport) { }
    public void End3D() { }
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission) => Meshes.Add((mesh, model, color, emission));
    public void DrawLine3D(Vector3 a, Vector3 b, Color color) { }
    public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default) { }
    public void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha) { }
    public void DrawRoundedRect(RectF dest, float radius, Color color) { }
    public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color) { }
    public void SetScissor(RectF? rect) { }
    public Texture2D? CaptureScreen() => null;
}
