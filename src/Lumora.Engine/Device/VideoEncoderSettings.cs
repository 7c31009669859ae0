namespace Lumora.Engine.Device;

/// <summary>What a recording is encoded as.</summary>
/// <param name="KeyFrameSeconds">Seconds between key frames.</param>
/// <param name="MicrophoneInput">ffmpeg's input options for a microphone mixed into the sound (for
/// example <c>-f pulse -i default</c>); null for none.</param>
public sealed record VideoEncoderSettings(int Width, int Height, int FrameRate, int SampleRate, int Channels, int VideoBitRate, int KeyFrameSeconds,
    IReadOnlyList<string>? MicrophoneInput = null);
