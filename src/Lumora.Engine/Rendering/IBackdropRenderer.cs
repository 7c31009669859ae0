using System.Numerics;

namespace Lumora.Engine;

/// <summary>Draws behind a camera's meshes, in pixels (pictures that stand for the scene's backdrop).</summary>
public interface IBackdropRenderer
{
    void RenderBackdrop(Camera camera, IGraphics g);
}
