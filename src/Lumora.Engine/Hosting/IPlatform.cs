namespace Lumora.Engine.Hosting;

/// <summary>
/// What the main loop runs on: a window with its drawing, sound and devices, or nothing at all. The loop
/// in <see cref="GameHost"/> is the same for both; only these calls differ.
/// </summary>
public interface IPlatform : IDisposable
{
    /// <summary>Frames are shown in a window in real time (and particles drawn a frame late beside the next).</summary>
    bool HasWindow { get; }

    /// <summary>Whether the platform can open at all, asked before anything starts; else the one-line reason.</summary>
    bool CanOpen(out string reason);

    /// <summary>Opens the window and devices and gives the drawing backend; false with the reason when it cannot.</summary>
    bool TryOpen(HostOptions options, out IGraphics graphics, out string reason);

    /// <summary>Starts a frame: window state, screen size and devices read into raw (the pointer only when
    /// asked). False once the window asks to close.</summary>
    bool BeginFrame(RawInput raw, bool readPointer);

    /// <summary>Real seconds of the frame about to be stepped (the first frame counts as one at 60 Hz).</summary>
    float FrameSeconds(int frame);

    /// <summary>Saves what the screen shows to a PNG (now or when the frame is drawn); line is the script's.</summary>
    void Screenshot(string path, int line);
}
