using System.Numerics;

namespace Lumora.Engine;

/// <summary>
/// A camera: perspective or orthographic projection, viewport, clear colour, culling by render layers,
/// depth order, optional off-screen target. Screen points are pixels from the bottom-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Live = new();

    public bool Orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public Color BackgroundColor = new(0.02f, 0.02f, 0.06f, 1f);
    public CameraClearMode ClearMode = CameraClearMode.SolidColor;
    /// <summary>The background's share of the <see cref="SceneLight"/>, added to its colour.</summary>
    public float BackgroundLight;
    public int CullingMask = Layers.Everything;
    public float Depth;
    /// <summary>Normalised viewport: x, y from the bottom-left, width, height.</summary>
    public Vector4 Rect = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture;
    /// <summary>Colour grading of the finished image; null for none.</summary>
    public PostProcessProfile? PostProfile;
    /// <summary>A shader effect over the finished image; null for none.</summary>
    public PostMaterial? PostMaterial;
    /// <summary>Glow the particle renderer spreads around the particles this camera sees: the light of
    /// the glow against the particles' own (0 none).</summary>
    public float ParticleBloom;
    /// <summary>Long exposure: seconds over which the light the particles leave on the picture fades, so
    /// their paths stay drawn as glowing trails (0 off: each frame shows its own light only).</summary>
    public float ParticleExposure;
    /// <summary>The particles on still water: how bright their reflection is against them (0 none), the
    /// water line's height in the viewport (0 bottom, 1 top) they are mirrored about, and the water's tint.</summary>
    public float ParticleReflection;
    public float ParticleWaterLine;
    public Color ParticleWaterTint = Color.White;
    /// <summary>Also draws the canvases that render through this other camera (a copy of its view
    /// drawn elsewhere, as a capture); null for its own only.</summary>
    public Camera? CanvasesOf;
    /// <summary>The same view as this other camera, drawn after it (a smaller copy for a recording):
    /// renderers that would redo costly work for it reuse what they made for the other camera.</summary>
    public Camera? MirrorOf;
    /// <summary>Stopwatch ticks the main thread spent drawing this camera so far (benchmarks).</summary>
    public long DrawTicks { get; internal set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Live)
                if (c.CompareTag("MainCamera") && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras, lowest depth first (drawn first).</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(Live);
        into.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    public static int AllCamerasCount => Live.Count;

    /// <summary>The enabled cameras in the order they were enabled (no sorting, no copy).</summary>
    internal static List<Camera> LiveCameras => Live;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();

    public int PixelWidth => Math.Max(1, (int)MathF.Round((TargetTexture?.Width ?? Screen.Width) * Rect.Z));
    public int PixelHeight => Math.Max(1, (int)MathF.Round((TargetTexture?.Height ?? Screen.Height) * Rect.W));
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Viewport in pixels: x, y from the bottom-left, width, height.</summary>
    public Vector4 PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            return new Vector4(Rect.X * w, Rect.Y * h, PixelWidth, PixelHeight);
        }
    }

    /// <summary>World to eye space (eye looks down -Z, as the drawing backends expect).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Eye to clip space, depth in [-1, 1].</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float s = OrthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float fy = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
            return new Matrix4x4(
                fy / a, 0, 0, 0,
                0, fy, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>World point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    /// <summary>World point to viewport (0..1 from the bottom-left); z is the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3((clip.X / clip.W + 1) * 0.5f, (clip.Y / clip.W + 1) * 0.5f, depth);
    }

    /// <summary>Screen pixel and a distance in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Z, (screen.Y - r.Y) / r.W, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        // z is measured along the camera's forward axis, not along the ray
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        if (Orthographic || cos <= 1e-6f) return ray.Origin + Transform.Forward * viewport.Z;
        return ray.Origin + ray.Direction * (viewport.Z / cos);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2((screen.X - r.X) / r.Z, (screen.Y - r.Y) / r.W));
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        var t = Transform;
        if (Orthographic)
        {
            float s = OrthographicSize;
            var origin = t.Position + t.Right * (nx * s * Aspect) + t.Up * (ny * s) + t.Forward * NearClipPlane;
            return new Ray(origin, t.Forward);
        }
        float tanY = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var dir = Vector3.Normalize(t.Forward + t.Right * (nx * tanY * Aspect) + t.Up * (ny * tanY));
        return new Ray(t.Position, dir);
    }
}
