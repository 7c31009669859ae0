using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// The drawing backend. The Raylib backend draws to the window; the null backend draws nothing.
/// 3D calls come between Begin3D and End3D; 2D calls outside, in pixels from the top-left corner.
/// </summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }
    void BeginFrame();
    void EndFrame();
    /// <summary>Draw into an off-screen target until <see cref="EndTarget"/>.</summary>
    void BeginTarget(RenderTexture target);
    void EndTarget();
    void Clear(Color color, bool colorToo = true);
    /// <summary>The <see cref="SceneLight"/> for the clears and meshes that follow, and the background's
    /// share of it (added to the colour of the clears).</summary>
    void SetLight(Color light, float dimmedTo, float backgroundShare) { }
    void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport);
    void End3D();
    void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission);
    void DrawLine3D(Vector3 a, Vector3 b, Color color);
    /// <summary>Part of a texture (src in 0..1 texture coordinates, v down) into dest, rotated about
    /// the pivot (0..1 of dest) by degrees clockwise. A negative src height draws the rows from src.Y to
    /// src.Y + |height| upside down.</summary>
    void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default);
    void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha);
    void DrawRoundedRect(RectF dest, float radius, Color color);
    void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color);
    /// <summary>Scales the 2D drawing that follows (screen-sized canvases drawn into a smaller target)
    /// until <see cref="PopScale2D"/>; scissor rectangles are scaled too.</summary>
    void PushScale2D(float sx, float sy) { }
    void PopScale2D() { }
    /// <summary>Limits 2D drawing to the rectangle; null lifts the limit.</summary>
    void SetScissor(RectF? rect);
    /// <summary>Filled 2D triangles, every three points one triangle (pixels from the top-left), textured
    /// with uvs (0..1, v down) or plain when the texture is null; used for radial fills.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }
    /// <summary>The drawn frame as RGBA pixels (row 0 at the top); null when nothing is drawn.</summary>
    Texture2D? CaptureScreen();
    /// <summary>Reads the next frame once it is drawn, controls and all, before it is shown; false when
    /// this backend shows nothing to read.</summary>
    bool RequestCapture(Action<Texture2D> onCaptured) => false;
    /// <summary>The 2D draws from here to <see cref="EndLayer"/> are one layer over the screen, which a
    /// backend may keep and show again for as long as it repeats unchanged.</summary>
    void BeginLayer() { }
    void EndLayer() { }
    /// <summary>What is drawn from here to <see cref="EndPostProcess"/> passes through the filter before it
    /// reaches the current target.</summary>
    void BeginPostProcess() { }
    /// <summary>Filters what was drawn since <see cref="BeginPostProcess"/> into the viewport (pixels from the top-left).</summary>
    void EndPostProcess(in PostProcessSettings settings, RectF viewport) { }
}
