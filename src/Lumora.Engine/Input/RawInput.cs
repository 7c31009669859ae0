using System.Numerics;

namespace Lumora.Engine;

/// <summary>The raw device state a host or a script reports each frame. Mouse in pixels from the
/// top-left corner of the window. A tap is a press on one frame and a release on the next.</summary>
public sealed class RawInput
{
    public Vector2 MousePixel;
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Presses since the last frame, counted where the device reports them; a press and release
    /// that both came between two frames leave the button up but count one here.</summary>
    public readonly int[] MousePresses = new int[3];
    public readonly bool[] Keys = new bool[(int)Key.End + 1];
    public float Wheel;
    /// <summary>Characters typed since the last frame, in order.</summary>
    public readonly List<char> Typed = new(16);
    /// <summary>Paths of files dropped onto the window since the last frame.</summary>
    public readonly List<string> Dropped = new();
}
