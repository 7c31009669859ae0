namespace Lumora.Engine.Device;

public enum VideoEncoderState
{
    /// <summary>Taking frames and sound.</summary>
    Recording,
    /// <summary>Stopped; the file is being finished in the background.</summary>
    Finishing,
    /// <summary>The MP4 is complete at <see cref="VideoEncoder.OutputPath"/>.</summary>
    Finished,
    /// <summary>Ended without a file; <see cref="VideoEncoder.Failure"/> says why.</summary>
    Failed,
}
