using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Tests.Cameras;

/// <summary>A camera that delivers one plain frame of a given size, turned and mirrored as asked.</summary>
internal sealed class FakeCamera(int width, int height, int rotation = 0, bool mirrored = false) : ICameraSource
{
    private bool _pending;

    public bool IsRunning { get; private set; }
    public string? Failure { get; set; }
    public int RotationAngle => rotation;
    public bool VerticallyMirrored => mirrored;

    public void Start(int requestedWidth, int requestedHeight)
    {
        if (Failure is not null) return;
        IsRunning = true;
        _pending = true;
    }

    public bool TryTakeLatest(Texture2D target)
    {
        if (!_pending) return false;
        _pending = false;
        target.Resize(width, height);
        target.Fill(new Color(0.2f, 0.6f, 0.3f, 1));
        target.Apply();
        return true;
    }

    public void Dispose() => IsRunning = false;

    /// <summary>The system offers these cameras, each delivering frames of the given size.</summary>
    public static void Offer(int width, int height, params CameraDevice[] devices)
    {
        CameraSystem.UseDevices(devices);
        CameraSystem.SourceFactory = _ => new FakeCamera(width, height);
    }
}
