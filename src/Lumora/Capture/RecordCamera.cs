using Lumora.Engine;

namespace Lumora.Capture;

/// <summary>
/// Takes pictures of the show: a second camera on the scene camera's object path, off between shots,
/// that draws the scene camera's view (its background canvases and filter included, the screen's
/// controls not) into an off-screen target for one frame.
/// </summary>
public sealed class RecordCamera : Behaviour
{
    /// <summary>The camera that draws the picture (on this object).</summary>
    public Camera? _camera;
    /// <summary>The scene camera whose view is copied (the main camera when unset).</summary>
    public Camera? _source;

    private RenderTexture? _target;
    private readonly List<Texture2D> _waiting = new();
    private bool _hooked;

    protected override void Awake()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is not null) _camera.Enabled = false;
    }

    protected override void OnDestroy()
    {
        Unhook();
        _target?.Release();
    }

    /// <summary>A picture of the screen's size. Its pixels arrive when this frame is drawn, before the
    /// end-of-frame routines run; without a drawing backend it stays black.</summary>
    public Texture2D TakeScreenshot()
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var picture = new Texture2D(w, h) { Name = "Screenshot" };
        picture.Fill(Color.Black);
        var cam = _camera;
        var source = IsAlive(_source) ? _source : Camera.Main;
        if (!IsAlive(cam) || source is null || ReferenceEquals(source, cam)) return picture;
        if (_target is null || _target.Width != w || _target.Height != h)
        {
            _target?.Release();
            _target = new RenderTexture(w, h) { ReadBackRequested = true };
        }
        Follow(cam!, source);
        cam!.TargetTexture = _target;
        cam.Enabled = true;
        _waiting.Add(picture);
        if (!_hooked)
        {
            RenderSystem.FramePresented += Collect;
            _hooked = true;
        }
        return picture;
    }

    /// <summary>The view, lens and filter of the scene camera as they are now.</summary>
    internal static void Follow(Camera cam, Camera source)
    {
        cam.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        cam.Orthographic = source.Orthographic;
        cam.FieldOfView = source.FieldOfView;
        cam.OrthographicSize = source.OrthographicSize;
        cam.NearClipPlane = source.NearClipPlane;
        cam.FarClipPlane = source.FarClipPlane;
        cam.BackgroundColor = source.BackgroundColor;
        cam.BackgroundLight = source.BackgroundLight;
        cam.ClearMode = source.ClearMode;
        cam.CullingMask = source.CullingMask;
        cam.Rect = new System.Numerics.Vector4(0, 0, 1, 1);
        cam.PostProfile = source.PostProfile;
        cam.PostMaterial = source.PostMaterial;
        cam.ParticleBloom = source.ParticleBloom;
        cam.ParticleExposure = source.ParticleExposure;
        cam.CanvasesOf = source;
        // drawn after the scene camera, so the show's particle view of the frame is settled
        cam.Depth = source.Depth + 1;
    }

    /// <summary>After the frame is drawn: the target's pixels into every picture asked for this frame.</summary>
    private void Collect()
    {
        Unhook();
        var read = _target?.ReadBack;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var picture = _waiting[i];
            if (read is not null && read.Width == picture.Width && read.Height == picture.Height)
            {
                read.Pixels.AsSpan().CopyTo(picture.Pixels);
                // a picture has no transparency
                var px = picture.Pixels;
                for (int p = 0; p < px.Length; p++) px[p] |= 0xFF000000u;
            }
        }
        _waiting.Clear();
        if (_target is not null) _target.ReadBack = null;
        if (IsAlive(_camera))
        {
            _camera!.TargetTexture = null;
            _camera.Enabled = false;
        }
    }

    private void Unhook()
    {
        if (!_hooked) return;
        RenderSystem.FramePresented -= Collect;
        _hooked = false;
    }
}
