using System.Numerics;

namespace Lumora.Engine;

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
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (cam.TargetTexture is not null) g.BeginTarget(cam.TargetTexture);
            var pr = cam.PixelRect;
            float fullH = cam.TargetTexture?.Height ?? Screen.Height;
            var viewport = new RectF(pr.X, fullH - pr.Y - pr.W, pr.Z, pr.W);
            var post = new PostProcessSettings(cam.PostProfile, cam.PostMaterial, (float)Time.RealTimeD);
            bool filtered = !post.IsIdentity;
            if (filtered) g.BeginPostProcess();
            if (cam.ClearMode == CameraClearMode.SolidColor) g.Clear(cam.BackgroundColor);
            else if (cam.ClearMode == CameraClearMode.Depth) g.Clear(cam.BackgroundColor, colorToo: false);
            // backdrop canvases are laid out for the screen: a target of another size gets them scaled
            bool scaled = cam.TargetTexture is { } tt && (tt.Width != Screen.Width || tt.Height != Screen.Height) && Backdrops.Count > 0;
            if (scaled) g.PushScale2D(cam.TargetTexture!.Width / (float)Math.Max(1, Screen.Width), cam.TargetTexture.Height / (float)Math.Max(1, Screen.Height));
            for (int i = 0; i < Backdrops.Count; i++) Backdrops[i].RenderBackdrop(cam, g);
            if (scaled) g.PopScale2D();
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
            cam.DrawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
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
