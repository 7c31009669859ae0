using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Capture;

/// <summary>Keeps a picture of the whole screen, controls and all, as GameOverScreenShot/DiedScreenShot.png
/// in the data directory (a later one replaces it); it opens no share sheet.</summary>
public sealed class ShareImage : Behaviour
{
    public const string FolderName = "GameOverScreenShot", FileName = "DiedScreenShot.png";

    public static string PicturePath => Path.Combine(AppPaths.DataDirectory, FolderName, FileName);

    /// <summary>The screen is read once this frame is drawn; without a window there is nothing to read.</summary>
    public void TakeScreenShotAndShare()
    {
        if (!RenderSystem.Graphics.RequestCapture(Save)) Log.Error("No screen to take a picture of");
    }

    private static void Save(Texture2D screen)
    {
        var path = PicturePath;
        try
        {
            var bytes = CaptureSaver.Encode(screen, png: true);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the picture " + path + ": " + e.Message);
        }
        finally { screen.Release(); }
    }
}
