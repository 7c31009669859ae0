using System.Numerics;

namespace Lumora.Engine;

public enum BlendMode { Alpha, Additive, Multiply, Premultiplied }

/// <summary>A rectangle in pixels; for 2D drawing the origin is the window's top-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public static readonly RectF Unit = new(0, 0, 1, 1);
}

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
    void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport);
    void End3D();
    void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission);
    void DrawLine3D(Vector3 a, Vector3 b, Color color);
    /// <summary>Part of a texture (src in 0..1 texture coordinates, v down) into dest, rotated about
    /// the pivot (0..1 of dest) by degrees clockwise.</summary>
    void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default);
    void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha);
    void DrawRoundedRect(RectF dest, float radius, Color color);
    void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color);
    /// <summary>Limits 2D drawing to the rectangle; null lifts the limit.</summary>
    void SetScissor(RectF? rect);
    /// <summary>Filled 2D triangles, every three points one triangle (pixels from the top-left), textured
    /// with uvs (0..1, v down) or plain when the texture is null; used for radial fills.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }
    /// <summary>The drawn frame as RGBA pixels (row 0 at the top); null when nothing is drawn.</summary>
    Texture2D? CaptureScreen();
    /// <summary>What is drawn from here to <see cref="EndPostProcess"/> passes through the filter before it
    /// reaches the current target.</summary>
    void BeginPostProcess() { }
    /// <summary>Filters what was drawn since <see cref="BeginPostProcess"/> into the viewport (pixels from the top-left).</summary>
    void EndPostProcess(in PostProcessSettings settings, RectF viewport) { }
}

/// <summary>Draws nothing: the headless host.</summary>
public sealed class NullGraphics : IGraphics
{
    public int Width => Screen.Width;
    public int Height => Screen.Height;
    public void BeginFrame() { }
    public void EndFrame() { }
    public void BeginTarget(RenderTexture target) { }
    public void EndTarget() { }
    public void Clear(Color color, bool colorToo = true) { }
    public void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, RectF viewport) { }
    public void End3D() { }
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Color color, Color emission) { }
    public void DrawLine3D(Vector3 a, Vector3 b, Color color) { }
    public void DrawTexture(Texture2D texture, RectF src, RectF dest, Color tint, BlendMode blend, float rotation = 0, Vector2 pivot = default) { }
    public void DrawRect(RectF dest, Color color, BlendMode blend = BlendMode.Alpha) { }
    public void DrawRoundedRect(RectF dest, float radius, Color color) { }
    public void DrawRoundedRectLines(RectF dest, float radius, float thickness, Color color) { }
    public void SetScissor(RectF? rect) { }
    public Texture2D? CaptureScreen() => null;
}

/// <summary>Draws inside a camera's 3D pass, after the meshes (particles, trails, sky effects).</summary>
public interface IWorldRenderer
{
    int Order { get; }
    void RenderWorld(Camera camera, IGraphics g);
}

/// <summary>Draws behind a camera's meshes, in pixels (pictures that stand for the scene's backdrop).</summary>
public interface IBackdropRenderer
{
    void RenderBackdrop(Camera camera, IGraphics g);
}

/// <summary>Draws over every camera (screen controls, notices).</summary>
public interface IOverlayRenderer
{
    int Order { get; }
    void RenderOverlay(IGraphics g);
}

/// <summary>A primitive or custom mesh with a colour and an emissive glow.</summary>
public sealed class MeshRenderer : Behaviour
{
    internal static readonly List<MeshRenderer> Live = new();

    public Mesh? Mesh;
    public Color Color = Color.White;
    public Color Emission = Color.Black;
    internal byte _seen;   // visibility: 0 not yet judged, 1 seen by a camera, 2 seen by none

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

/// <summary>Draws every camera, lowest depth first, then the overlays.</summary>
public static class RenderSystem
{
    private static readonly List<Camera> Cameras = new();
    private static readonly List<IWorldRenderer> WorldRenderers = new();
    private static readonly List<IOverlayRenderer> Overlays = new();
    private static readonly List<IBackdropRenderer> Backdrops = new();

    public static IGraphics Graphics { get; set; } = new NullGraphics();

    /// <summary>After each frame is drawn and shown (renderers finishing work they began in the frame).</summary>
    public static event Action? FramePresented;

    public static void Add(IWorldRenderer r) { if (!WorldRenderers.Contains(r)) { WorldRenderers.Add(r); WorldRenderers.Sort(static (a, b) => a.Order.CompareTo(b.Order)); } }
    public static void Remove(IWorldRenderer r) => WorldRenderers.Remove(r);
    public static void Add(IOverlayRenderer r) { if (!Overlays.Contains(r)) { Overlays.Add(r); Overlays.Sort(static (a, b) => a.Order.CompareTo(b.Order)); } }
    public static void Remove(IOverlayRenderer r) => Overlays.Remove(r);
    public static void Add(IBackdropRenderer r) { if (!Backdrops.Contains(r)) Backdrops.Add(r); }
    public static void Remove(IBackdropRenderer r) => Backdrops.Remove(r);

    public static void Render() => Render(Graphics);

    public static void Render(IGraphics g)
    {
        g.BeginFrame();
        Camera.GetAllCameras(Cameras);
        if (Cameras.Count == 0) g.Clear(Color.Black);
        foreach (var cam in Cameras)
        {
            if (cam.TargetTexture is not null) g.BeginTarget(cam.TargetTexture);
            var pr = cam.PixelRect;
            float fullH = cam.TargetTexture?.Height ?? Screen.Height;
            var viewport = new RectF(pr.X, fullH - pr.Y - pr.W, pr.Z, pr.W);
            var post = new PostProcessSettings(cam.PostProfile, cam.PostMaterial, (float)Time.RealTimeD);
            bool filtered = !post.IsIdentity;
            if (filtered) g.BeginPostProcess();
            if (cam.ClearMode == CameraClearMode.SolidColor) g.Clear(cam.BackgroundColor);
            else if (cam.ClearMode == CameraClearMode.Depth) g.Clear(cam.BackgroundColor, colorToo: false);
            for (int i = 0; i < Backdrops.Count; i++) Backdrops[i].RenderBackdrop(cam, g);
            g.Begin3D(cam.ViewMatrix, cam.ProjectionMatrix, viewport);
            int mask = cam.CullingMask;
            for (int i = 0; i < MeshRenderer.Live.Count; i++)
            {
                var r = MeshRenderer.Live[i];
                if (r.Mesh is null || !Layers.InMask(r.GameObject.Layer, mask)) continue;
                g.DrawMesh(r.Mesh, r.Transform.LocalToWorldMatrix, r.Color, r.Emission);
            }
            g.End3D();
            for (int i = 0; i < WorldRenderers.Count; i++) WorldRenderers[i].RenderWorld(cam, g);
            if (filtered) g.EndPostProcess(post, viewport);
            if (cam.TargetTexture is not null) g.EndTarget();
        }
        for (int i = 0; i < Overlays.Count; i++) Overlays[i].RenderOverlay(g);
        g.EndFrame();
        FramePresented?.Invoke();
    }

    internal static void Reset()
    {
        Cameras.Clear();
        MeshRenderer.Live.Clear();
        Camera.ResetAll();
    }
}
