/*
 * Finds the device's cameras, shows one feed or a gallery picture on a background image, and fits
 * it to the screen. Control starts at CheckCams, which builds the feeds and activates one;
 * starting, stopping and switching then work on that active feed. Methods that start, switch or
 * replace the picture clear _setRatio, and Update runs Layout on the next frame that has a usable
 * picture, which sets the flag again. Gallery mode has its own flag: a caller hands the picture to
 * LoadFromGallery and raises the flag through SetGalleryBool.
 */
using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Cameras;

/// <summary>
/// The live camera picture behind the fireworks of the display screen (or a gallery picture instead):
/// picks the back and front cameras, asks for a size that suits the screen, starts, stops and switches
/// feeds, and fits the picture to the screen (turned, mirrored, scaled), with the filter thumbnails.
/// It sits inside the gyroscope-steered rig, whose launch node the launcher fires from.
/// </summary>
public sealed class PhoneCamera : Behaviour
{
    public const string CameraFailedText = "Camera failed to start";
    private static readonly Color FeedTint = new(0.95f, 0.95f, 0.95f, 1);
    private static readonly Color Clear = new(0, 0, 0, 0);
    private static readonly Color Black = new(0, 0, 0, 1);

    public static PhoneCamera? instance;

    public bool camAvailable;
    public bool switchingCam;
    public CameraFeed? backCam;
    public CameraFeed? frontCam;
    /// <summary>
    /// Show sets this to the same object as backCam or frontCam, so stopping those two in OnDestroy
    /// stops the active feed as well.
    /// </summary>
    public CameraFeed? activeCameraFeed;
    public bool backCamActive;
    public CameraDevice[] devices = [];
    public int cameraWidth;
    public int cameraHeight;
    public RawImage? background;
    public Texture2D? defaultBackground;
    public AspectRatioFitter? fit;
    public Texture2D? galleryPic;
    public RawImage[] filters = [];
    public RectTransform[] filterPanels = [];
    public int filterCount;
    public int filterSize = 125;
    /// <summary>
    /// Width over height of the picture last laid out, with inverseRatio as its reciprocal: 1280 ×
    /// 720 gives about 1.78 and 0.5625.
    /// </summary>
    public float videoRatio;
    public float inverseRatio;
    public float filterAngleVertical;
    public float filterAngleHorizontal;
    /// <summary>
    /// Degrees the feed picture is turned about z: the feed's rotation angle negated, plus 180 if
    /// it is vertically mirrored. An angle of 90 gives -90, or 90 when mirrored.
    /// </summary>
    public int ccwNeeded;
    public bool _imageLoaded;
    /// <summary>
    /// Starts true so that Update can lay out the feed chosen by ActivateCamera without a call to
    /// StartCamera.
    /// </summary>
    public bool _cameraModeActivated = true;
    /// <summary>
    /// True while the layout is up to date. Update does not compare screen sizes or orientations,
    /// so after such a change someone must clear this, for example through SetRatioFalse.
    /// </summary>
    public bool _setRatio;
    public Transform? _launchNode;

    private readonly WaitForSeconds _switchDelay = new(1f);
    private readonly WaitForSeconds _cycleWait = new(0.1f);
    private readonly WaitForSeconds _relayoutWait = new(0.2f);
    private readonly WaitForSeconds _thumbnailWait = new(0.01f);

    /// <summary>
    /// Searched for on each access, and null when no parent carries the component, hence the
    /// null-conditional calls on it.
    /// </summary>
    private GyroControl? Gyro => GetComponentInParent<GyroControl>();

    protected override void Awake()
    {
        instance = this;
        filterCount = filters.Length;
    }

    protected override void OnDestroy()
    {
        backCam?.Stop();
        frontCam?.Stop();
        // A newer instance may already have taken the static field in its Awake; that one must not
        // be cleared.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- finding and starting cameras ----

    public void CheckCams()
    {
        // Must be read before Show replaces the texture with a feed's, since BlackBackground and
        // FeedLost put this one back.
        defaultBackground = background?.Texture;
        devices = [.. CameraSystem.Devices];
        if (devices.Length == 0)
        {
            Log.Info("No camera detected");
            camAvailable = false;
            if (background is not null) background.Color = Clear;
            return;
        }
        (cameraWidth, cameraHeight) = RequestSize(Screen.Width, Screen.Height);
        // With several cameras facing the same way, the last one listed wins. The feeds are only
        // created here; ActivateCamera plays one of them, the back one if there is any.
        foreach (var d in devices)
        {
            var feed = new CameraFeed(d.Name, cameraWidth, cameraHeight);
            if (d.IsFrontFacing) frontCam = feed;
            else backCam = feed;
        }
        camAvailable = true;
        ActivateCamera();
    }

    /// <summary>The feed size to ask for on a screen of w × h pixels (the divisions in single precision).</summary>
    public static (int Width, int Height) RequestSize(int w, int h)
    {
        if (h > 2000) return (w / 2, h / 2);
        // A 1080 × 1920 screen is divided by 1.7 and truncated to 635 × 1129, while a 1440 × 2560
        // one has already been halved to 720 × 1280 above.
        float k = h > 1000 && h < 2000 ? 1.7f : 1.2f;
        return ((int)(w / k), (int)(h / k));
    }

    public void ActivateCamera()
    {
        if (!camAvailable) return;
        try
        {
            if (backCam is null && frontCam is null)
            {
                Log.Info("no cam");
                Gyro?.StopAR();
            }
            else if (backCam is not null)
            {
                Show(backCam);
                backCamActive = true;
            }
            else
            {
                Show(frontCam!);
                backCamActive = false;
                // the front camera looks the other way
                Gyro?.InvertGyro();
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            Toast.Show(CameraFailedText);
        }
    }

    private void Show(CameraFeed feed)
    {
        if (background is not null) background.Color = FeedTint;
        // The feed is played before its texture is read, the same order as in StartCamera.
        feed.Play();
        if (background is not null) background.Texture = feed.Texture;
        activeCameraFeed = feed;
        // A feed can fail without throwing, so its error is checked here as well as in the catch
        // of ActivateCamera. It stays the active feed even then, which lets Update see the error.
        if (!feed.IsPlaying && feed.Error is { } error)
        {
            Log.Error(error);
            Toast.Show(CameraFailedText);
        }
    }

    public void StartCamera()
    {
        if (!camAvailable)
        {
            if (background is not null) background.Color = Clear;
            return;
        }
        // Leaves gallery mode first, otherwise Update would go on laying out the gallery picture
        // instead of the feed.
        SetGalleryBool(false);
        _cameraModeActivated = true;
        if (background is not null && activeCameraFeed is not null)
        {
            background.Color = FeedTint;
            activeCameraFeed.Play();
            background.Texture = activeCameraFeed.Texture;
            TurnBackground(ccwNeeded);
        }
        _setRatio = false;
        Gyro?.StartAR();
    }

    public void StopCamera()
    {
        _cameraModeActivated = false;
        activeCameraFeed?.Stop();
        // Takes the feed's turn off the background, so that a gallery picture shown next starts
        // upright.
        TurnBackground(0);
    }

    public void BlackBackground()
    {
        if (background is null) return;
        background.Texture = defaultBackground;
        background.Color = Black;
    }

    // ---- switching ----

    public void SwitchCamera()
    {
        if (switchingCam) return;
        StartRoutine(SwitchDelay());
        StartRoutine(CycleCamera());
    }

    /// <summary>
    /// Holds further switches off for one second, which outlasts the two 0.1 s waits of CycleCamera
    /// and the 0.8 s of repeated layouts it starts after the first of them.
    /// </summary>
    private IEnumerator SwitchDelay()
    {
        switchingCam = true;
        yield return _switchDelay;
        switchingCam = false;
    }

    private IEnumerator CycleCamera()
    {
        var list = CameraSystem.Devices;
        if (list.Count < 2)
        {
            Log.Info("Only one camera available");
            if (list.Count == 1) Log.Info("Name is " + list[0].Name);
            yield break;
        }
        Log.Info("0 " + list[0].Name);
        Log.Info("1 " + list[1].Name);
        // The feed is stopped before it is given another device name, with a pause on either side
        // of the change; StartCamera at the end plays it again.
        activeCameraFeed?.Stop();
        yield return _cycleWait;
        SetGalleryBool(false);
        StartRoutine(SetRatioFalseRepeat());
        TurnBackground(ccwNeeded);
        if (activeCameraFeed is not null)
        {
            // Toggles between the first two listed devices by renaming the active feed, not by
            // swapping feed objects. After a switch, backCam or frontCam may therefore name the
            // opposite camera.
            if (activeCameraFeed.DeviceName == list[0].Name)
            {
                activeCameraFeed.DeviceName = list[1].Name;
                yield return _cycleWait;
            }
            else if (activeCameraFeed.DeviceName == list[1].Name)
            {
                activeCameraFeed.DeviceName = list[0].Name;
                yield return _cycleWait;
            }
        }
        Gyro?.InvertGyro();
        StartCamera();
    }

    // ---- gallery mode ----

    public void SetGalleryBool(bool imageLoaded)
    {
        _imageLoaded = imageLoaded;
        var gyro = Gyro;
        // Gyroscope steering would move a gallery picture about, so it stops here and resumes on
        // leaving gallery mode if the device supports it and it is enabled.
        if (imageLoaded) gyro?.StopAR();
        else if (gyro is not null && gyro.CheckSupportsGyro() && gyro.Enabled) gyro.StartAR();
        _setRatio = false;
    }

    public bool GetGalleryBool() => _imageLoaded;

    /// <summary>
    /// Neither raises the gallery flag nor puts the texture on the background. Until
    /// SetGalleryBool(true) is called, Update returns early and no layout takes place.
    /// </summary>
    public void LoadFromGallery(Texture2D galleryInput)
    {
        if (camAvailable) StopCamera();
        galleryPic = galleryInput;
        if (background is not null) background.Color = FeedTint;
        _setRatio = false;
    }

    // ---- layout ----

    public void SetRatioFalse() => StartRoutine(SetRatioFalseRepeat());

    /// <summary>
    /// Asks for a layout five times, at about 0, 0.2, 0.4, 0.6 and 0.8 seconds, so that a size or
    /// rotation the feed reports late is still picked up. No wait follows the last request.
    /// </summary>
    private IEnumerator SetRatioFalseRepeat()
    {
        for (int i = 0; i < 5; i++)
        {
            _setRatio = false;
            if (i < 4) yield return _relayoutWait;
        }
    }

    public void StartFilters() => StartRoutine(FiltersOn());

    private IEnumerator FiltersOn()
    {
        for (int i = 0; i < filters.Length; i++)
        {
            if (filters[i] is null) continue;
            filters[i].Texture = _imageLoaded ? galleryPic : activeCameraFeed?.Texture;
            filters[i].GameObject.SetActive(true);
            // The pause between thumbnails spreads their activation over time instead of doing it
            // all in one frame.
            yield return _thumbnailWait;
        }
    }

    public void StopFilters()
    {
        foreach (var f in filters)
            if (f is not null) f.GameObject.SetActive(false);
    }

    public bool CameraRunning() => activeCameraFeed is not null && activeCameraFeed.IsPlaying;

    public bool CheckFrontCam() => frontCam is not null;

    protected override void Update()
    {
        if (!_imageLoaded)
        {
            if (!_cameraModeActivated || !camAvailable) return;
            if (activeCameraFeed is { IsPlaying: false, Error: { } error })
            {
                FeedLost(error);
                return;
            }
            // A width under 100 is taken to mean that the feed does not know its real size yet;
            // ratios worked out from it would be wrong and _setRatio would then keep them.
            if (activeCameraFeed is null || activeCameraFeed.Width < 100)
            {
                Log.Info("Still waiting another frame for correct info...");
                return;
            }
        }
        if (_setRatio) return;
        Layout(Screen.Width, Screen.Height, DeviceOrientation.Current);
    }

    /// <summary>Fits the picture to a screen of the given pixel size held the given way.</summary>
    public void Layout(int screenWidth, int screenHeight, int orientation)
    {
        var feed = activeCameraFeed;
        bool gallery = _imageLoaded;
        if (feed is not null && !gallery)
        {
            // Worked out before the scale and the panel sizes below, which both depend on whether
            // the picture is turned a quarter.
            ccwNeeded = -feed.VideoRotationAngle;
            if (feed.VideoVerticallyMirrored) ccwNeeded += 180;
            TurnBackground(ccwNeeded);
        }
        if (gallery && galleryPic is not null) SetRatios(galleryPic.Width, galleryPic.Height);
        else if (feed is not null) SetRatios(feed.Width, feed.Height);
        if (fit is not null) fit.AspectRatio = videoRatio;

        float d = (float)screenHeight / screenWidth;
        float widthOverHeight = (float)screenWidth / screenHeight;
        // For a 1280 × 720 feed turned by 90 on a 1080 × 1920 screen, FeedScale gives max(0.5625,
        // 0.5625) = 0.5625; unturned it gives max(0.316, 1) = 1. For a 2:1 gallery picture on that
        // screen, GalleryScale gives 0.5 / 1.78 = 0.28.
        float scale = gallery ? GalleryScale(d, videoRatio, inverseRatio, widthOverHeight) : FeedScale(widthOverHeight, videoRatio, ccwNeeded);
        if (background is not null) background.Transform.LocalScale = new Vector3(scale, scale, 1);

        // the panel takes the shape the turned picture has on screen: on a phone a feed is turned exactly when
        // the phone is upright, but a desktop window can be tall while its webcam picture stays unturned
        filterAngleVertical = filterAngleHorizontal = filterSize;
        if (orientation is >= DeviceOrientation.Portrait and <= DeviceOrientation.LandscapeRight)
        {
            // With a ratio of 1.78 and a size of 125, a quarter turn makes the panel 125 wide and
            // about 222 high, and no turn makes it 222 by 125. Orientations outside the range
            // leave it square.
            if (QuarterTurned(ccwNeeded)) filterAngleVertical = videoRatio * filterSize;
            else filterAngleHorizontal = videoRatio * filterSize;
        }

        bool mirrored = feed is not null && feed.VideoVerticallyMirrored;
        // The negative width flips the picture left to right; together with the extra 180 degrees
        // in ccwNeeded this amounts to the vertical flip that a mirrored feed needs.
        var uv = mirrored ? new Rect(1, 0, -1, 1) : new Rect(0, 0, 1, 1);
        if (background is not null) background.UvRect = uv;
        float s = filterSize;
        for (int i = 0; i < filterCount && i < filters.Length; i++)
        {
            var thumb = filters[i];
            if (thumb is null) continue;
            thumb.UvRect = uv;
            var rt = (RectTransform)thumb.Transform;
            var panel = i < filterPanels.Length ? filterPanels[i] : null;
            if (gallery)
            {
                rt.LocalEulerAngles = Vector3.Zero;
                // The shorter side becomes filterSize in either case: at 125, a 1:2 picture gets
                // 125 × 250 and a 2:1 picture 250 × 125.
                bool tall = inverseRatio > videoRatio;
                var size = tall ? new Vector2(s, inverseRatio * s) : new Vector2(videoRatio * s, s);
                rt.SizeDelta = size;
                if (panel is not null) panel.SizeDelta = size;
            }
            else
            {
                rt.LocalEulerAngles = new Vector3(0, 0, ccwNeeded);
                // Sized as the unturned picture, because the rotation set above swaps the sides on
                // screen; the panel is not rotated here and so takes the swapped sizes.
                rt.SizeDelta = new Vector2(videoRatio * s, s);
                if (panel is not null) panel.SizeDelta = new Vector2(filterAngleHorizontal, filterAngleVertical);
            }
        }
        _setRatio = true;
    }

    /// <summary>The camera went away or never delivered (unplugged, busy, no ffmpeg): say so once and show
    /// the scene without a picture, as when there is no camera.</summary>
    private void FeedLost(string error)
    {
        Log.Error("Camera stopped: " + error);
        Toast.Show(CameraFailedText);
        // Makes Update return before its error check, so the notice is not repeated each frame.
        // StartCamera sets it again for a new attempt.
        _cameraModeActivated = false;
        activeCameraFeed?.Stop();
        if (background is not null)
        {
            background.Texture = defaultBackground;
            background.Color = Clear;
        }
    }

    private void SetRatios(int width, int height)
    {
        videoRatio = (float)width / height;
        inverseRatio = (float)height / width;
    }

    /// <summary>
    /// The smallest scale at which the feed covers the whole screen, its shape kept. The picture's box is as
    /// tall as the canvas and videoRatio times as wide; turned a quarter, its sides swap on screen.
    /// </summary>
    public static float FeedScale(float widthOverHeight, float videoRatio, int degrees) =>
        QuarterTurned(degrees)
            ? MathF.Max(widthOverHeight, 1 / videoRatio)
            : MathF.Max(widthOverHeight / videoRatio, 1);

    /// <summary>A gallery picture starts as wide as an upright screen, or by its ratio on a sideways one;
    /// the player moves and pinches it from there.</summary>
    public static float GalleryScale(float d, float videoRatio, float inverseRatio, float widthOverHeight) =>
        d >= 1 ? inverseRatio / d : videoRatio / widthOverHeight;

    /// <summary>
    /// Odd multiples of 90 count, negative ones too: -90 rounds to -1, whose lowest bit is set,
    /// while 180 gives 2 and is not a quarter turn.
    /// </summary>
    private static bool QuarterTurned(int degrees) => (((int)MathF.Round(degrees / 90f)) & 1) != 0;

    private void TurnBackground(int degrees)
    {
        if (background is not null) background.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
    }
}
