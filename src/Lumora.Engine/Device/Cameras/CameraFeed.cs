namespace Lumora.Engine.Device;

/// <summary>
/// The live picture of one camera as a texture, refreshed at the start of every frame with the newest
/// frame the camera delivered. Until the first frame arrives the texture is a 16×16 black square, so
/// callers can tell a feed that has not reported its real size yet.
/// </summary>
public sealed class CameraFeed
{
    private static readonly List<CameraFeed> Playing = new();
    private static bool _hooked;
    private ICameraSource? _source;
    private string _deviceName;

    public CameraFeed(string deviceName, int requestedWidth = 0, int requestedHeight = 0)
    {
        _deviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        Texture = new Texture2D(16, 16) { Name = "camera " + deviceName };
        Texture.Fill(new Color(0, 0, 0, 1));
        Texture.Apply();
    }

    static CameraFeed() => World.Resetting += static () => { StopAll(); _hooked = false; };

    /// <summary>The camera shown. Re-pointing a playing feed restarts it on the new camera.</summary>
    public string DeviceName
    {
        get => _deviceName;
        set
        {
            if (_deviceName == value) return;
            bool wasPlaying = IsPlaying;
            Stop();
            _deviceName = value;
            Texture.Name = "camera " + value;
            if (wasPlaying) Play();
        }
    }

    public int RequestedWidth { get; set; }
    public int RequestedHeight { get; set; }
    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    /// <summary>Play was asked and the camera has not stopped since.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>A new frame reached the texture at the start of this frame.</summary>
    public bool DidUpdateThisFrame { get; private set; }
    public int VideoRotationAngle => _source?.RotationAngle ?? 0;
    public bool VideoVerticallyMirrored => _source?.VerticallyMirrored ?? false;
    /// <summary>Why the camera stopped on its own (gone, busy, no ffmpeg); null while it plays.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts the camera; the first picture arrives a few frames later.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        Error = null;
        _source = CameraSystem.SourceFactory(_deviceName);
        if (_source is null)
        {
            Error = $"no camera named '{_deviceName}'";
            Log.Error($"Camera failed: {Error}");
            return;
        }
        _source.Start(RequestedWidth, RequestedHeight);
        if (!_source.IsRunning && _source.Failure is { } e)
        {
            Error = e;
            _source.Dispose();
            _source = null;
            return;
        }
        IsPlaying = true;
        Playing.Add(this);
        if (!_hooked)
        {
            // the world drops its frame handlers when it resets, so the hook is made again after one
            _hooked = true;
            World.FrameStarting += UpdateAll;
        }
    }

    /// <summary>Stops the camera and ends its reader; the last picture stays in the texture.</summary>
    public void Stop()
    {
        if (_source is null) { IsPlaying = false; return; }
        Playing.Remove(this);
        _source.Dispose();
        _source = null;
        IsPlaying = false;
        DidUpdateThisFrame = false;
    }

    private void Refresh()
    {
        var s = _source;
        if (s is null) return;
        DidUpdateThisFrame = s.TryTakeLatest(Texture);
        if (!DidUpdateThisFrame && !s.IsRunning)
        {
            Error = s.Failure ?? "the camera stopped";
            Stop();
        }
    }

    private static void UpdateAll()
    {
        for (int i = Playing.Count - 1; i >= 0; i--)
            if (i < Playing.Count) Playing[i].Refresh();
    }

    /// <summary>Stops every camera (leaving a scene for good, quitting).</summary>
    public static void StopAll()
    {
        for (int i = Playing.Count - 1; i >= 0; i--)
            if (i < Playing.Count) Playing[i].Stop();
    }

    public static int PlayingCount => Playing.Count;
}
