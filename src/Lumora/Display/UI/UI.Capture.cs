using System.Collections;
using Lumora.Capture;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Display.UI;

/// <summary>The display screen's screenshot controls: the capture button, the flash and shutter sound,
/// the preview with its dismiss and share buttons.</summary>
public sealed partial class UI
{
    public RecordCamera? _recordCamera;
    public Image? _screenshotFlash;
    public AudioClip? _screenshotClip;
    public string _albumName = "Lumora";
    public string shareSubject = "Lumora Fireworks";
    public string textToShare = "Check out lumora at: " + AppSettings.Current.shareLink;

    private static long _lastShotNumber;

    /// <summary>The UTC clock of the screenshot names (tests set it).</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>"Lumora" and the shot's time number: UTC ticks with the top bit set, as a signed number.
    /// Each name is later than the one before, so two shots never share a name.</summary>
    public static string ScreenshotBaseName() => "Lumora" + ShotNumber();

    /// <summary>The time number of a picture's name: UTC ticks with the top bit set, as a signed number,
    /// later than the one before.</summary>
    public static string ShotNumber()
    {
        long ticks = UtcNow().Ticks;
        if (ticks <= _lastShotNumber) ticks = _lastShotNumber + 1;
        _lastShotNumber = ticks;
        long number = unchecked((long)((ulong)ticks | 0x8000000000000000UL));
        return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnButtonDownMiddleButton()
    {
        if (_isRecording) StopRecording();
        else if (Permissions.HasUserAuthorizedPermission(Permissions.ExternalStorageRead)) TakeScreenShot();
        else
        {
            Permissions.RequestUserPermission(Permissions.ExternalStorageRead);
            PermissionRequired();
        }
    }

    public void TakeScreenShot()
    {
        var name = ScreenshotBaseName();
        var picture = IsAlive(_recordCamera) ? _recordCamera!.TakeScreenshot() : null;
        if (picture is null)
        {
            Log.Error("No recording camera");
            return;
        }
        CaptureSaver.SaveScreenshot(name, picture, _albumName, "jpg");
        var sound = AudioManager.instance;
        if (IsAlive(sound))
        {
            sound!.StopAudio();
            sound.PlayClip(_screenshotClip);
        }
    }

    /// <summary>A new picture: the flash, then the preview over a cleared show.</summary>
    public void ScreenshotTaken(Texture2D image)
    {
        if (IsAlive(_screenshot))
        {
            var old = _screenshot!.Sprite?.Texture;
            _screenshot.Sprite = Sprite.Create(image);
            _screenshot.Color = Color.White;
            // the preview keeps only the newest picture
            if (old is not null && !ReferenceEquals(old, image) && old.Name == image.Name) old.Release();
        }
        ScreenshotFlash();
        if (IsAlive(_screenshot)) _screenshot!.GameObject.SetActive(true);
        Launcher?.DisableFireworkObjs();
        _uiLoadImage?.ReturnToLocal();
    }

    public void ScreenshotFlash() => StartRoutine(FlashScreenshot(), nameof(FlashScreenshot));

    private IEnumerator FlashScreenshot()
    {
        if (!IsAlive(_screenshotFlash)) yield break;
        var flash = _screenshotFlash!;
        flash.GameObject.SetActive(true);
        float a = 0.5f;
        while (a > 0)
        {
            flash.Color = new Color(1, 1, 1, a);
            a -= 1.5f * Time.FixedDeltaTime;
            yield return WaitForFixedUpdate.Instance;
        }
        flash.GameObject.SetActive(false);
    }

    public void OnButtonDownRemoveScreenshot()
    {
        if (IsAlive(_screenshot)) _screenshot!.GameObject.SetActive(false);
        Launcher?.EnableFireworkObjs();
        if (IsAlive(_phoneCamera) && _phoneCamera!.camAvailable) _phoneCamera.StartCamera();
    }

    public void OnButtonDownShareImage() => ShareSheet.ShareFile(SharedPicturePath(), shareSubject, textToShare);

    /// <summary>The gallery's copy of the last accepted picture when it is there, else the saved file.</summary>
    private static string SharedPicturePath()
    {
        var path = CaptureSaver.shareImageName;
        if (string.IsNullOrEmpty(path)) return path;
        var copy = GalleryPlugin.GalleryPathOf(path);
        return File.Exists(copy) ? copy : path;
    }

    private void SubscribeCapture()
    {
        CaptureSaver.OnScreenshotTaken += ScreenshotTaken;
        VideoRecorder.OnVideoRecorded += VideoRecorded;
        VideoRecorder.OnRecordingFailed += RecordingFailed;
    }

    private void UnsubscribeCapture()
    {
        CaptureSaver.OnScreenshotTaken -= ScreenshotTaken;
        VideoRecorder.OnVideoRecorded -= VideoRecorded;
        VideoRecorder.OnRecordingFailed -= RecordingFailed;
    }
}
