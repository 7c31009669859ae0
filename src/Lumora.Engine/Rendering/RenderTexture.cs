namespace Lumora.Engine;

/// <summary>An off-screen colour target a camera draws into.</summary>
public sealed class RenderTexture
{
    public int Width { get; }
    public int Height { get; }
    public RenderTexture(int width, int height) { Width = width; Height = height; }
    /// <summary>Last content read back by the backend (screen capture of a target), row 0 at the top.</summary>
    public Texture2D? ReadBack { get; set; }
    /// <summary>The backend reads the target back after each pass into <see cref="ReadBack"/> (a GPU
    /// backend only does so when asked, as the read stalls the pipeline).</summary>
    public bool ReadBackRequested { get; set; }
    /// <summary>Gets the target's pixels after each pass without stalling the drawing (a video's frames).</summary>
    public IFrameReader? Reader { get; set; }
    /// <summary>Handed to <see cref="Reader"/> with the pixels of the pass drawn while it had this value.</summary>
    public long ReadTag { get; set; }
    /// <summary>No longer used: the backend frees its copy.</summary>
    public bool IsReleased { get; private set; }
    public void Release() { IsReleased = true; ReadBack = null; Reader = null; }
}
