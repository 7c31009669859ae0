namespace Lumora.Engine.Device;

/// <summary>What a recording is encoded as.</summary>
/// <param name="KeyFrameSeconds">Seconds between key frames.</param>
public sealed record VideoEncoderSettings(int Width, int Height, int FrameRate, int SampleRate, int Channels, int VideoBitRate, int KeyFrameSeconds);
