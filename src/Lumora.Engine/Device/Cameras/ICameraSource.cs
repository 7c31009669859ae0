namespace Lumora.Engine.Device;

/// <summary>
/// Produces the frames of one camera. Sources run on their own thread and keep only the newest frame;
/// the main thread takes it when it wants it, so frames never pile up.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>Begins delivering frames of about the requested size (0 leaves the size to the camera).</summary>
    void Start(int requestedWidth, int requestedHeight);

    /// <summary>Delivering, or about to: false after a stop or once the camera has gone.</summary>
    bool IsRunning { get; }

    /// <summary>Why the source ended, when it ended on its own; null while it runs.</summary>
    string? Failure { get; }

    /// <summary>Degrees the picture must turn to stand upright (webcams: 0).</summary>
    int RotationAngle { get; }

    bool VerticallyMirrored { get; }

    /// <summary>Copies the newest frame into the texture (resizing it) when one came since the last take.</summary>
    bool TryTakeLatest(Texture2D target);
}
