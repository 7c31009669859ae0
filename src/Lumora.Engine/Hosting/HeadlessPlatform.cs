/*
 * Lets the main loop run without a display: TryOpen settles the length of a frame and hands over a
 * NullGraphics, and FrameSeconds then gives that same length whatever time really passes.
 */
namespace Lumora.Engine.Hosting;

/// <summary>No window, no sound device: fixed steps, nothing drawn; a screenshot draws the scene's cameras
/// once in software.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private float _frameSeconds = 1f / 60f;

    public bool HasWindow => false;

    public bool CanOpen(out string reason)
    {
        reason = "";
        return true;
    }

    public bool TryOpen(HostOptions options, out IGraphics graphics, out string reason)
    {
        // With FixedDt at 0.02, 50 frames make one second of game time.
        _frameSeconds = options.FixedDt ?? 1f / 60f;
        graphics = new NullGraphics();
        reason = "";
        return true;
    }

    /// <summary>
    /// Never ends the loop and leaves raw untouched, so a run stops by its frame count, its script
    /// or a quit request.
    /// </summary>
    public bool BeginFrame(RawInput raw, bool readPointer) => true;

    public float FrameSeconds(int frame) => _frameSeconds;

    public void Screenshot(string path, int line)
    {
        if (!Screen.IsCapturable(Screen.Width, Screen.Height, out var tooLarge)) { Log.Error($"script line {line}: {tooLarge}"); return; }
        // A path fault is only logged with the script's line; other exceptions leave this method.
        try
        {
            var g = new SoftwareGraphics(Screen.Width, Screen.Height);
            RenderSystem.Render(g);
            Png.Save(g.CaptureScreen()!, path);
            Log.Info($"Screenshot saved to {path}");
        }
        catch (Exception e) when (GameHost.IsPathFault(e)) { Log.Error($"script line {line}: screenshot '{path}' could not be written: {e.Message}"); }
    }

    public void Dispose() { }
}
