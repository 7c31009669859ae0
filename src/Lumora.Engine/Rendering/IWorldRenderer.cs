using System.Numerics;

namespace Lumora.Engine;

/// <summary>Draws inside a camera's 3D pass, after the meshes (particles, trails, sky effects).</summary>
public interface IWorldRenderer
{
    int Order { get; }
    void RenderWorld(Camera camera, IGraphics g);
}
