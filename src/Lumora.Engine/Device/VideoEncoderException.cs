namespace Lumora.Engine.Device;

/// <summary>A recording could not start; the message is fit to show to the user.</summary>
public sealed class VideoEncoderException : Exception
{
    public VideoEncoderException() { }
    public VideoEncoderException(string message) : base(message) { }
    public VideoEncoderException(string message, Exception inner) : base(message, inner) { }
}
