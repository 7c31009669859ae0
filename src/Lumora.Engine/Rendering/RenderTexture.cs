namespace Lumora.Engine;

/// <summary>An off-screen drawing target; the backend draws into it and can read it back.</summary>
public sealed class RenderTexture
{
    public int Width { get; }
    public int Height { get; }
    public RenderTexture(int width, int height) { Width = width; Height = height; }
    /// <summary>Last content read back by the backend (screen capture of a target).</summary>
    public Texture2D? ReadBack { get; set; }
}
