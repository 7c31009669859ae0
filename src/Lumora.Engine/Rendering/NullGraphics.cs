/*
 * Implements the graphics calls as empty overridable methods, so RenderSystem can walk through a
 * whole frame with no window. RenderSystem.Graphics starts out as an instance of it, which lets
 * Render run before a backend is assigned. A derived class can record selected calls and inherit
 * the rest as no-ops.
 */
using System.Numerics;

namespace Lumora.Engine;

/// <summary>Draws nothing: the headless host. A backend that only needs to note a call or two derives
/// from it and overrides just those.</summary>
public class NullGraphics : IGraphics
{
    /// <summary>
    /// Read from Screen on each call rather than stored, so a change of screen size shows at once.
    /// </summary>
    public virtual int Width => Screen.Width;
    public virtual int Height => Screen.Height;
    public virtual void BeginFrame() { }
    public virtual void EndFrame() { }
    public virtual void BeginTarget(RenderTexture target) { }
    public virtual void EndTarget() { }
    public virtual void Clear(Color color, bool colorToo = true) { }
    public virtual void SetLight(Color light, float dimmedTo, float backgroundShare) { }
    public virtual void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport) { }
    public virtual void End3D() { }
    public virtual void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission) { }
    public virtual void DrawLine3D(Vector3 a, Vector3 b, Color color) { }
    public virtual void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default) { }
    public virtual void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha) { }
    public virtual void DrawRoundedRect(RectF dest, float radius, Color color) { }
    public virtual void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color) { }
    public virtual void SetScissor(RectF? rect) { }
    public virtual void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }
    /// <summary>
    /// No pixels exist to capture, so callers must be ready for null.
    /// </summary>
    public virtual Texture2D? CaptureScreen() => null;
}
