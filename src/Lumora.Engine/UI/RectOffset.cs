/*
 * Holds four edge insets and their sums per axis, which linear groups subtract from the space for
 * children and add to preferred sizes.
 */
using System.Numerics;

namespace Lumora.Engine.UI;

/// <summary>Space inside a box's edges, in layout units.</summary>
[DataRecord]
public sealed class RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
