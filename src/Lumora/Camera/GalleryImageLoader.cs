/*
 * Loads a picture file and hands it to the image, the phone camera and the UI. Paths arrive from
 * the picker's Completed event, or from Update when a file is dropped while the picker is absent
 * or closed; both start LoadImage as a routine. The picker subscription lasts only while this
 * behaviour is enabled.
 */
using System.Collections;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Cameras;

/// <summary>Puts a picture chosen in the gallery picker (or dropped onto the window) behind the fireworks
/// and turns the gallery edit mode on.</summary>
public sealed class GalleryImageLoader : Behaviour
{
    public const string FailedToLoadText = "Failed to load";
    public const int MaxPictureEdge = 2048;

    public GalleryPicker? imagePicker;
    public RawImage? imageRenderer;
    public UI? _ui;
    public PhoneCamera? _phoneCamera;

    private Action<string>? _onPicked;

    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added.
    /// </summary>
    protected override void Awake() => _onPicked = path => StartRoutine(LoadImage(path, imageRenderer));

    protected override void OnEnable()
    {
        if (imagePicker is not null) imagePicker.Completed += _onPicked;
    }

    protected override void OnDisable()
    {
        if (imagePicker is not null) imagePicker.Completed -= _onPicked;
    }

    /// <summary>
    /// The picker discards the last two arguments; the size limit takes effect in LoadImage.
    /// </summary>
    public void OnPressShowPicker() => imagePicker?.Show("Select Image", "Lumora Fireworks", MaxPictureEdge);

    protected override void Update()
    {
        // a picture dropped onto the display screen loads as if picked
        if (Input.DroppedFiles.Count > 0 && (imagePicker is null || !imagePicker.IsOpen)) StartRoutine(LoadImage(Input.DroppedFiles[0], imageRenderer));
    }

    public IEnumerator LoadImage(string path, RawImage? widget)
    {
        Log.Info("Show Path: " + path);
        yield return null;
        var picture = PictureFile.TryLoad(path, out var error, maxEdge: MaxPictureEdge);
        // A failed load ends here, before the old picture, the camera mode or the UI is touched.
        if (picture is null)
        {
            Log.Error("Failed to load texture url:file://" + path + " (" + error + ")");
            Toast.Show(FailedToLoadText);
            yield break;
        }
        if (widget is not null) widget.Texture = picture;
        _phoneCamera?.SetGalleryBool(true);
        _phoneCamera?.LoadFromGallery(picture);
        _ui?.OnButtonDownHideGallery();
        _ui?.ModifyGalleryUI(true);
    }
}
