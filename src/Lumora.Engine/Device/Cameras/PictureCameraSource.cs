/*
 * Start loads the picture on the calling thread, ignoring the requested size, and marks it
 * pending; TryTakeLatest copies it out once and then answers false until Start succeeds again.
 */
namespace Lumora.Engine.Device;

/// <summary>A camera that shows one still picture (a PNG or JPEG file given as the camera source).</summary>
public sealed class PictureCameraSource : ICameraSource
{
    private readonly string _path;
    private Texture2D? _picture;
    private bool _pending;
    private string? _error;

    public PictureCameraSource(string path) => _path = path;

    public bool IsRunning { get; private set; }
    public string? Failure => _error;
    public int RotationAngle => 0;
    public bool VerticallyMirrored => false;

    public void Start(int requestedWidth, int requestedHeight)
    {
        // A picture already loaded is kept across restarts, so the file is read again only if the
        // earlier load failed.
        _picture ??= PictureFile.TryLoad(_path, out _error, maxEdge: 1920);
        if (_picture is null)
        {
            Log.Error($"Camera picture {_path} failed: {_error}");
            IsRunning = false;
            return;
        }
        IsRunning = true;
        _pending = true;
    }

    public bool TryTakeLatest(Texture2D target)
    {
        if (!_pending || _picture is null) return false;
        _pending = false;
        target.Resize(_picture.Width, _picture.Height);
        _picture.Pixels.AsSpan().CopyTo(target.Pixels);
        target.Apply();
        return true;
    }

    /// <summary>
    /// Keeps the picture, so a later Start can offer it again without loading.
    /// </summary>
    public void Dispose() => IsRunning = false;
}
