using Lumora.Engine;
using Lumora.Engine.Device;

namespace Lumora.Capture;

/// <summary>
/// The gallery calls. On the desktop the "gallery" is the user's Pictures folder: a saved picture or video
/// is copied there into a folder named after its album (the folder it was saved in).
/// </summary>
public static class GalleryPlugin
{
    public const string AddImageToGallery = "addImageToGallery", AddVideoToGallery = "addVideoToGallery";

    /// <summary>Answers the image call (path, MIME type) with a <see cref="CaptureSaver.SaveStatus"/> number;
    /// tests replace it.</summary>
    public static Func<string, string, int> ImageCall { get; set; } = CopyImage;

    /// <summary>Answers the video call (path, MIME type, file name).</summary>
    public static Func<string, string, string, int> VideoCall { get; set; } = CopyVideo;

    /// <summary>The Pictures folder used (tests point it elsewhere; null: the user's).</summary>
    public static string? PicturesFolder { get; set; }

    static GalleryPlugin() => World.Resetting += Reset;

    public static void Reset()
    {
        ImageCall = CopyImage;
        VideoCall = CopyVideo;
        PicturesFolder = null;
    }

    public static int CallStatic(string operation, string path, string mime) =>
        operation == AddImageToGallery ? ImageCall(path, mime) : VideoCall(path, mime, Path.GetFileName(path));

    public static int CallStatic(string operation, string path, string mime, string fileName) =>
        operation == AddVideoToGallery ? VideoCall(path, mime, fileName) : ImageCall(path, mime);

    /// <summary>Where the gallery keeps its copy of a saved file: Pictures / album / name.</summary>
    public static string GalleryPathOf(string path, string? fileName = null)
    {
        var album = Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "");
        if (string.IsNullOrEmpty(album)) album = "Lumora";
        return Path.Combine(PicturesFolder ?? AppPaths.PicturesDirectory(), album, Path.GetFileName(fileName ?? path));
    }

    private static int CopyImage(string path, string mime) => Copy(path, null);

    private static int CopyVideo(string path, string mime, string fileName) => Copy(path, fileName);

    /// <summary>The copy is written beside its place and moved there once whole, so a full disk leaves no
    /// half a picture or video in the Pictures folder.</summary>
    private static int Copy(string path, string? fileName)
    {
        string? part = null;
        try
        {
            if (!File.Exists(path)) return (int)CaptureSaver.SaveStatus.DENIED;
            var dest = GalleryPathOf(path, fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            part = dest + ".part";
            File.Copy(path, part, overwrite: true);
            File.Move(part, dest, overwrite: true);
            return (int)CaptureSaver.SaveStatus.SAVED;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Gallery copy failed: " + e.Message);
            if (part is not null)
                try { File.Delete(part); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return (int)CaptureSaver.SaveStatus.DENIED;
        }
    }
}
