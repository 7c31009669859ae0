using System.Numerics;

namespace Lumora.Engine;

public struct Touch
{
    public int FingerId;
    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}
