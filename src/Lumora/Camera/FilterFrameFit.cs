using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Cameras;

/// <summary>
/// Keeps a filter's picture frame inside the room its cell has for it: the camera rig sizes the frame to
/// the picture's shape (a wide feed, a tall gallery picture), which would otherwise run over the cells
/// beside it. The frame is scaled, not resized, so the rig's sizes stay as it set them.
/// </summary>
public sealed class FilterFrameFit : Behaviour
{
    public RectTransform? frame;
    public Vector2 room;

    protected override void LateUpdate()
    {
        if (frame is null) return;
        var size = frame.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        float k = MathF.Min(1, MathF.Min(room.X / size.X, room.Y / size.Y));
        if (frame.LocalScale.X != k) frame.LocalScale = new Vector3(k, k, 1);
    }
}
