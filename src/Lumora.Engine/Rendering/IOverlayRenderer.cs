using System.Numerics;

namespace Lumora.Engine;

/// <summary>Draws over every camera (screen controls, notices).</summary>
public interface IOverlayRenderer
{
    int Order { get; }
    void RenderOverlay(IGraphics g);
}
