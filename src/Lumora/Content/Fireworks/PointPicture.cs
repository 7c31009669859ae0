using System.Numerics;
using Lumora.Engine;

namespace Lumora.Content.Fireworks;

/// <summary>A point picture: star positions in the picture's plane (x right, y up, about one unit
/// high, centred), optionally a colour per star.</summary>
public sealed class PointPicture
{
    public Vector3[] Points = [];
    public Color[]? Colours;
}
