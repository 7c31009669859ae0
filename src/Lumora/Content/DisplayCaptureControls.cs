/*
 * Adds screenshots and video recording to a display UI whose side menu already exists, storing
 * each piece it makes on that UI. Build first finds the scene camera and attaches the recording
 * parts to it, then makes the buttons, the preview and the flash. The capture button has to come
 * before the record button, because BuildRecordControls inserts after the first entry of the
 * shared button list. Both steps replace that list and then call Resize, which measures the menus
 * from it.
 */
using System.Numerics;
using Lumora.Cameras;
using Lumora.Capture;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Content;

/// <summary>
/// The display screen's screenshot controls: the recording camera on the scene camera, the capture button
/// in the side menu, the white flash, and the preview with its dismiss and share buttons.
/// </summary>
public static class DisplayCaptureControls
{
    public const string PreviewName = "Screenshot", FlashName = "ScreenshotFlash";
    /// <summary>The preview's share of the reference screen.</summary>
    public const float PreviewScale = 0.68f;

    public static void Build(UI ui, PhoneCamera? phone, Transform overlay)
    {
        // With no scene camera the recording camera and video recorder stay unset on ui, while the
        // buttons, preview and flash are still built.
        var sceneCamera = SceneCamera(phone);
        if (sceneCamera is not null)
        {
            ui._recordCamera = BuildRecordCamera(sceneCamera);
            var recorder = sceneCamera.GameObject.AddComponent<VideoRecorder>();
            recorder._camera = sceneCamera;
            ui._videoRecorder = recorder;
        }
        ui._albumName = "Lumora";
        ui.shareSubject = AppSettings.Current.shareSubject;
        // Picks the last click variant: with 4 variants it asks for number 3.
        ui._screenshotClip = SoundLibrary.Shared.Get(SoundKind.Click, SoundLibrary.VariantCount(SoundKind.Click) - 1);
        BuildCaptureButton(ui);
        BuildRecordControls(ui);
        BuildPreview(ui, overlay);
        BuildFlash(ui, overlay);
    }

    /// <summary>
    /// Goes up from the phone camera to the rig and down to its camera. A missing phone, rig or
    /// camera falls back to the main camera, which can itself be null.
    /// </summary>
    private static Camera? SceneCamera(PhoneCamera? phone)
    {
        var rig = phone?.GetComponentInParent<GyroControl>();
        var cam = rig?.GetComponentInChildren<Camera>();
        return cam ?? Camera.Main;
    }

    /// <summary>The recording camera rides on the scene camera and is off between shots.</summary>
    public static RecordCamera BuildRecordCamera(Camera sceneCamera)
    {
        // As a child it moves and turns with the scene camera, so no code has to copy the pose
        // across.
        var go = new GameObject("RecordCamera", sceneCamera.Transform);
        var cam = go.AddComponent<Camera>();
        // A disabled camera draws nothing by itself, so it adds no second rendering of the scene
        // to each frame.
        cam.Enabled = false;
        var record = go.AddComponent<RecordCamera>();
        record._camera = cam;
        record._source = sceneCamera;
        return record;
    }

    private static void BuildCaptureButton(UI ui)
    {
        var side = ui._sideMenuButtons!;
        var capture = UIKit.IconButton(side, "CaptureButton", CameraArt.Icon("shutter"), new Vector2(0.5f, 1), Vector2.Zero, DisplayScreen.RoundButton, DisplayScreen.Gold);
        capture.OnClick.AddListener(ui.OnButtonDownMiddleButton);
        // first in the menu: the shot is what the menu is opened for most
        capture.Transform.SetAsFirstSibling();
        // The list gets the button in front as well, so that list order and sibling order agree.
        ui._sideMenuButtonsList = [capture.GameObject, .. ui._sideMenuButtonsList];
        Resize(ui);
    }

    /// <summary>The record button, second in the side menu, and the recording badge's dot and timer; a
    /// click on the badge stops the recording too.</summary>
    private static void BuildRecordControls(UI ui)
    {
        var side = ui._sideMenuButtons!;
        var record = UIKit.IconButton(side, "RecordButton", CameraArt.Icon("record"), new Vector2(0.5f, 1), Vector2.Zero, DisplayScreen.RoundButton, new Color(1f, 0.42f, 0.42f, 1f));
        record.OnClick.AddListener(ui.OnButtonDownRecord);
        record.Transform.SetSiblingIndex(1);
        // Needs at least one entry, which BuildCaptureButton provides. [capture, a, b] becomes
        // [capture, record, a, b], matching sibling index 1.
        var list = ui._sideMenuButtonsList;
        ui._sideMenuButtonsList = [list[0], record.GameObject, .. list[1..]];
        Resize(ui);
        var badge = ui.Transform.Find("Main/RecordIndicator");
        // Without a badge the record button still works from the menu; only the dot, the timer and
        // the click on the badge are left out.
        if (badge is null) return;
        ui._redDot = badge.Find("RedDot")?.GameObject.GetComponent<Image>();
        ui._recordTimer = badge.Find("RecordTimer")?.GameObject.GetComponent<Text>();
        // The button added below gets clicks only through a graphic that takes pointer hits.
        if (badge.GameObject.GetComponent<Image>() is { } face) face.RaycastTarget = true;
        var stop = badge.GameObject.AddComponent<Button>();
        stop.OnClick.AddListener(ui.StopRecording);
    }

    private static void Resize(UI ui)
    {
        // Counts from the list, so it must run after the list is replaced. For 3 buttons the
        // length is 3 button sizes plus 2 × 14 = 28.
        int n = ui._sideMenuButtonsList.Length;
        float length = n * DisplayScreen.RoundButton + (n - 1) * 14;
        ((RectTransform)ui._sideMenuButtons!).SizeDelta = new Vector2(DisplayScreen.RoundButton, length);
        if (ui._sideMenuButtonsHorizontal is RectTransform h) h.SizeDelta = new Vector2(length, DisplayScreen.RoundButton);
    }

    private static void BuildPreview(UI ui, Transform overlay)
    {
        var size = UIKit.Reference * PreviewScale;
        var preview = UIKit.Node(overlay, PreviewName, new Vector2(0.5f, 0.5f), new Vector2(0, 10), size);
        var image = preview.AddComponent<Image>();
        // A shot of another shape is fitted inside the box, not stretched to fill it.
        image.PreserveAspect = true;
        ui._screenshot = image;
        // The pivot is moved to the same corner as the anchor, so the offset is the real margin:
        // 20 in from the right and 20 up from the bottom.
        var share = UIKit.IconButton(preview.Transform, "ShareImageButton", MenuArt.Icon("share"), new Vector2(1, 0), new Vector2(-20, 20), 76, MenuArt.Mint);
        ((RectTransform)share.Transform).Pivot = new Vector2(1, 0);
        share.OnClick.AddListener(ui.OnButtonDownShareImage);
        var close = UIKit.IconButton(preview.Transform, "RemoveScreenshotButton", MenuArt.Icon("close"), new Vector2(1, 1), new Vector2(-20, -20), 76, DisplayScreen.Cyan);
        ((RectTransform)close.Transform).Pivot = new Vector2(1, 1);
        close.OnClick.AddListener(ui.OnButtonDownRemoveScreenshot);
        preview.SetActive(false);
    }

    private static void BuildFlash(UI ui, Transform overlay)
    {
        // Made after the preview under the same overlay, so it is drawn over it. It takes no
        // pointer hits, so buttons beneath stay usable during a flash.
        var flash = UIKit.Stretched(overlay, FlashName);
        var image = flash.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.5f);
        image.RaycastTarget = false;
        ui._screenshotFlash = image;
        flash.SetActive(false);
    }
}
