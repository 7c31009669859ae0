namespace Lumora.Engine;

/// <summary>
/// Receives the pixels of an off-screen target after it was drawn (a video recorder's picture). A GPU
/// backend reads them without waiting for the drawing to finish, so a frame may arrive a frame or two
/// after it was drawn; <paramref name="tag"/> is the target's <see cref="RenderTexture.ReadTag"/> when it
/// was drawn. Called on the main thread; the span is only valid during the call.
/// </summary>
public interface IFrameReader
{
    /// <param name="rgba">Width × height pixels, four bytes each (red, green, blue, alpha).</param>
    /// <param name="bottomUp">Row 0 is the bottom row (as GL keeps targets).</param>
    void OnFrame(ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp, long tag);
}
