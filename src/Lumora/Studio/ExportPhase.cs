namespace Lumora.Studio;

public enum ExportPhase
{
    Idle,
    /// <summary>The show plays frame by frame and each frame goes to the video.</summary>
    Rendering,
    /// <summary>Every frame is drawn; the last ones are still on their way to the encoder.</summary>
    Draining,
    /// <summary>ffmpeg finishes the file in the background.</summary>
    Finishing,
}
