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

    /// <summary>Meshes handed to the backend so far (benchmarks read the difference).</summary>
    public static long MeshDraws { get; private set; }

    private static readonly Vector4[] Planes = new Vector4[6];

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
        for (int i = 0; i < MeshBatch.Live.Count; i++) MeshBatch.Live[i].Refresh();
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
            g.SetLight(SceneLight.Light, SceneLight.Dim, cam.BackgroundLight);
            if (cam.ClearMode == CameraClearMode.SolidColor) g.Clear(cam.BackgroundColor);
            else if (cam.ClearMode == CameraClearMode.Depth) g.Clear(cam.BackgroundColor, colorToo: false);
            // backdrop canvases are laid out for the screen: a target of another size gets them scaled
            bool scaled = cam.TargetTexture is { } tt && (tt.Width != Screen.Width || tt.Height != Screen.Height) && Backdrops.Count > 0;
            if (scaled) g.PushScale2D(cam.TargetTexture!.Width / (float)Math.Max(1, Screen.Width), cam.TargetTexture.Height / (float)Math.Max(1, Screen.Height));
            for (int i = 0; i < Backdrops.Count; i++) Backdrops[i].RenderBackdrop(cam, g);
            if (scaled) g.PopScale2D();
            var viewMatrix = cam.ViewMatrix;
            var projection = cam.ProjectionMatrix;
            g.Begin3D(viewMatrix, projection, viewport);
            DrawMeshes(g, cam.CullingMask, viewMatrix * projection, projection.M22 * viewport.Height * 0.5f, cam.Orthographic);
            g.End3D();
            for (int i = 0; i < WorldRenderers.Count; i++)
            {
                var r = WorldRenderers[i];
                if (r is Particles.ParticleRenderer particles)
                {
                    // the emitters step beside the drawing up to here and beside the particle renderer's
                    // wait for its last splat, its first step done here a moment early: then it reads them
                    if (particles.Pipelined && cam.MirrorOf is null && cam.TargetTexture is not { ReadBackRequested: true }) particles.FinishPending();
                    Particles.ParticleEmitter.CompleteStep();
                }
                r.RenderWorld(cam, g);
            }
            // no particle renderer: the step ends with the camera's drawing
            Particles.ParticleEmitter.CompleteStep();
            if (filtered) g.EndPostProcess(post, viewport);
            if (cam.TargetTexture is not null) g.EndTarget();
            cam.DrawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
        for (int i = 0; i < Overlays.Count; i++) Overlays[i].RenderOverlay(g);
        g.EndFrame();
        FramePresented?.Invoke();
    }

    /// <summary>Every renderer the camera's mask takes, except those wholly outside its view; a mesh small on
    /// screen in its coarser version. pixelsPerUnit: pixels across of one unit at depth 1.</summary>
    private static void DrawMeshes(IGraphics g, int mask, in Matrix4x4 viewProjection, float pixelsPerUnit, bool orthographic)
    {
        Visibility.Planes(viewProjection, Planes, 0);
        var live = MeshRenderer.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (r.Mesh is null || r._batch is not null || !Layers.InMask(r.GameObject.Layer, mask)) continue;
            DrawMesh(g, r.Mesh, r.Transform.LocalToWorldMatrix, r.Color, r.Emission, viewProjection, pixelsPerUnit, orthographic);
        }
        var batches = MeshBatch.Live;
        for (int i = 0; i < batches.Count; i++)
        {
            var model = batches[i].Transform.LocalToWorldMatrix;
            var joined = batches[i].JoinedMeshes;
            for (int k = 0; k < joined.Count; k++)
            {
                var j = joined[k];
                if (Layers.InMask(j.Layer, mask)) DrawMesh(g, j.Mesh, model, j.Color, j.Emission, viewProjection, pixelsPerUnit, orthographic);
            }
        }
    }

    private static void DrawMesh(IGraphics g, Mesh mesh, in Matrix4x4 model, Color color, Color emission, in Matrix4x4 viewProjection, float pixelsPerUnit, bool orthographic)
    {
        Bounds(mesh, model, out var center, out float radius);
        if (Outside(center, radius)) return;
        if (mesh.Coarser is not null) mesh = mesh.ForPixels(PixelsAcross(center, radius, viewProjection, pixelsPerUnit, orthographic));
        MeshDraws++;
        g.DrawMesh(mesh, model, color, emission);
    }

    /// <summary>How many pixels across the mesh's bounding sphere is at most in the camera's view (its finest
    /// detail where the camera is inside it).</summary>
    internal static float PixelsAcross(Camera cam, Mesh mesh, in Matrix4x4 model)
    {
        Bounds(mesh, model, out var center, out float radius);
        var projection = cam.ProjectionMatrix;
        return PixelsAcross(center, radius, cam.ViewMatrix * projection, projection.M22 * cam.PixelHeight * 0.5f, cam.Orthographic);
    }

    private static float PixelsAcross(Vector3 center, float radius, in Matrix4x4 viewProjection, float pixelsPerUnit, bool orthographic)
    {
        // the clip w is the depth in front of the camera (1 for an orthographic one); the sphere's near
        // side is what looks largest
        float w = center.X * viewProjection.M14 + center.Y * viewProjection.M24 + center.Z * viewProjection.M34 + viewProjection.M44;
        float depth = orthographic ? 1f : w - radius;
        return depth > 1e-4f ? 2f * radius * pixelsPerUnit / depth : float.PositiveInfinity;
    }

    /// <summary>The mesh's bounding sphere in the world.</summary>
    private static void Bounds(Mesh mesh, in Matrix4x4 model, out Vector3 center, out float radius)
    {
        mesh.GetBoundingSphere(out var localCenter, out float localRadius);
        center = Vector3.Transform(localCenter, model);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        radius = localRadius * scale;
    }

    private static bool Outside(Vector3 c, float radius)
    {
        for (int p = 0; p < 6; p++)
        {
            var pl = Planes[p];
            if (pl.X * c.X + pl.Y * c.Y + pl.Z * c.Z + pl.W < -radius) return true;
        }
        return false;
    }

    internal static void Reset()
    {
        Cameras.Clear();
        MeshRenderer.Live.Clear();
        MeshBatch.Live.Clear();
        Camera.ResetAll();
    }
}
