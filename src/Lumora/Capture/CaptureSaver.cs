using System.Collections;
using System.Globalization;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Shell;
using SkiaSharp;

namespace Lumora.Capture;

/// <summary>
/// Saves pictures: encodes them, hands them to whoever shows them, writes the file into the album folder of
/// the data directory and registers it with the gallery, asking again every half second of real time while
/// the gallery has not taken it yet.
/// </summary>
public sealed class CaptureSaver : Behaviour
{
    public enum ImageType { IMAGE = 0, SCREENSHOT = 1 }

    public enum SaveStatus { NOTSAVED = 0, SAVED = 1, DENIED = 2, TIMEOUT = 3 }

    public const string ImageSavedText = "Image saved", GalleryMime = "image/png";
    public const string NotSavedPrefix = "Image not saved: ";
    public const int MaximumGalleryCalls = 30, JpegQuality = 92;

    public static event Action<Texture2D>? OnScreenshotTaken;
    public static event Action<string>? OnScreenshotSaved;
    public static event Action<string>? OnImageSaved;

    /// <summary>The last picture the gallery accepted; the share button shares it.</summary>
    public static string shareImageName = "";

    /// <summary>The local clock of the file names (tests set it).</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    private static CaptureSaver? _instance;
    private static readonly WaitForSecondsRealtime RetryWait = new(0.5f);

    static CaptureSaver() => World.Resetting += () =>
    {
        _instance = null;
        shareImageName = "";
        Now = () => DateTime.Now;
        OnScreenshotTaken = null;
        OnScreenshotSaved = null;
        OnImageSaved = null;
    };

    /// <summary>The live saver, made in the current scene on first use.</summary>
    public static CaptureSaver Instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = new GameObject("CaptureSaver").AddComponent<CaptureSaver>();
            return _instance!;
        }
    }

    protected override void Awake()
    {
        if (IsAlive(_instance) && !ReferenceEquals(_instance, this))
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public static void SaveScreenshot(string fileName, Texture2D texture, string albumName, string fileType)
    {
        Log.Info("Save screenshot to gallery " + fileName);
        var saver = Instance;
        saver.StartRoutine(saver.GrabScreenshot(fileName, texture, albumName, fileType));
    }

    /// <summary>The saved name: base name, the local time on the 12-hour clock, and the extension.</summary>
    public static string FullFileName(string fileName, DateTime local, string extension) =>
        fileName + "_" + local.ToString("hh-mm-ss_dd-MM-yy", CultureInfo.InvariantCulture) + extension;

    /// <summary>The album's folder in the data directory; an album name that is not a plain folder name
    /// falls back to the app's own album.</summary>
    public static string AlbumFolder(string albumName)
    {
        bool plain = !string.IsNullOrWhiteSpace(albumName) && albumName == Path.GetFileName(albumName)
            && albumName != "." && albumName != ".." && albumName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
        return Path.Combine(AppPaths.DataDirectory, plain ? albumName : "Lumora");
    }

    public static byte[] Encode(Texture2D texture, bool png)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.Pixels.AsSpan()).CopyTo(bitmap.GetPixelSpan());
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, png ? 100 : JpegQuality);
        return data.ToArray();
    }

    private IEnumerator GrabScreenshot(string fileName, Texture2D texture, string albumName, string fileType)
    {
        yield return WaitForEndOfFrame.Instance;
        bool png = fileType == "png";
        var bytes = Encode(texture, png);
        texture.Apply();
        var taken = OnScreenshotTaken;
        if (taken is not null) taken(texture);
        else texture.Release();
        var fullName = FullFileName(fileName, Now(), png ? ".png" : ".jpg");
        var folder = AlbumFolder(albumName);
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, fullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not make the album folder " + folder + ": " + e.Message);
            yield break;
        }
        FireworkController.instance?.ClearFireworks();
        StartRoutine(Save(bytes, path, ImageType.SCREENSHOT));
        AdManager.ShowAd();
    }

    private static IEnumerator Save(byte[] bytes, string path, ImageType type)
    {
        // through a temporary file: a full disk leaves no broken picture in the album
        try { AtomicFile.WriteAllBytes(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the picture " + path + ": " + e.Message);
            Toast.Show(NotSavedPrefix + FailureText.ForNotice(e.Message), 4f);
            yield break;
        }
        int count = 0;
        var status = SaveStatus.NOTSAVED;
        var result = path;
        bool first = true;
        while (true)
        {
            if (!first) yield return RetryWait;
            first = false;
            if (status == SaveStatus.NOTSAVED)
            {
                count++;
                if (count > MaximumGalleryCalls) status = SaveStatus.TIMEOUT;
                else status = (SaveStatus)GalleryPlugin.CallStatic(GalleryPlugin.AddImageToGallery, path, GalleryMime);
                continue;
            }
            if (status == SaveStatus.SAVED)
            {
                shareImageName = path;
                Toast.Show(ImageSavedText);
            }
            else result = status == SaveStatus.TIMEOUT ? "TIMEOUT" : "DENIED";
            break;
        }
        var saved = type == ImageType.SCREENSHOT ? OnScreenshotSaved : OnImageSaved;
        saved?.Invoke(result);
    }
}
