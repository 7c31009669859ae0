/*
 * Runs two camera feeds, of which SetActiveCamera plays one at a time on the image. Start picks
 * the devices, creates both feeds and activates the front one; SwitchCamera swaps them through the
 * same method. Update then reads the active feed's rotation, mirroring and size every frame and
 * applies them to the image, its fitter and its parent. With no camera, camAvailable turns false
 * and both switching and updating do nothing.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;

namespace Lumora.Cameras;

/// <summary>
/// A plain camera picture for scenes without the display's features: shows the first or the last camera
/// of the list on an image, switches between them, and each frame turns, mirrors and fits the picture.
/// </summary>
public sealed class DeviceCameraController : Behaviour
{
    public RawImage? image;
    public RectTransform? imageParent;
    public AspectRatioFitter? imageFitter;
    public bool camAvailable = true;
    public CameraDevice frontCameraDevice, backCameraDevice, activeCameraDevice;
    public CameraFeed? frontCameraTexture, backCameraTexture, activeCameraTexture;
    public Vector3 rotationVector;
    public Rect defaultRect = new(0, 0, 1, 1);
    /// <summary>
    /// Starts at the top edge with a negative height, so the picture is sampled from 1 down to 0
    /// and appears flipped vertically.
    /// </summary>
    public Rect fixedRect = new(0, 1, 1, -1);
    public Vector3 defaultScale = new(1, 1, 1);
    public Vector3 fixedScale = new(-1, 1, 1);

    protected override void Start()
    {
        var list = CameraSystem.Devices;
        if (list.Count == 0)
        {
            camAvailable = false;
            if (image is not null) image.Color = new Color(0, 0, 0, 0);
            Log.Info("No devices cameras found");
            return;
        }
        // Front and back are chosen by place in the list, not by facing. With a single camera both
        // fields hold the same device.
        frontCameraDevice = list[^1];
        backCameraDevice = list[0];
        frontCameraTexture = new CameraFeed(frontCameraDevice.Name);
        backCameraTexture = new CameraFeed(backCameraDevice.Name);
        frontCameraTexture.Texture.Filtered = true;
        backCameraTexture.Texture.Filtered = true;
        SetActiveCamera(frontCameraTexture);
    }

    protected override void OnDestroy()
    {
        frontCameraTexture?.Stop();
        backCameraTexture?.Stop();
    }

    public void SetActiveCamera(CameraFeed cameraToUse)
    {
        // The old feed stops before the new one plays. Passing the feed that is already active
        // restarts it.
        activeCameraTexture?.Stop();
        activeCameraTexture = cameraToUse;
        activeCameraDevice = default;
        foreach (var d in CameraSystem.Devices)
            if (d.Name == cameraToUse.DeviceName) { activeCameraDevice = d; break; }
        if (image is not null)
        {
            image.Texture = cameraToUse.Texture;
            image.Color = Color.White;
        }
        cameraToUse.Play();
    }

    public void SwitchCamera()
    {
        if (!camAvailable) return;
        SetActiveCamera(ReferenceEquals(activeCameraTexture, frontCameraTexture) ? backCameraTexture! : frontCameraTexture!);
    }

    protected override void Update()
    {
        if (!camAvailable || activeCameraTexture is null) return;
        // A width under 100 is taken to mean that the feed has not reported its real size yet, so
        // the layout waits.
        if (activeCameraTexture.Width < 100)
        {
            if (activeCameraTexture.IsPlaying) Log.Info("Still waiting another frame for correct info...");
            return;
        }
        rotationVector.Z = -activeCameraTexture.VideoRotationAngle;
        if (image is not null)
        {
            image.Transform.LocalEulerAngles = rotationVector;
            image.UvRect = activeCameraTexture.VideoVerticallyMirrored ? fixedRect : defaultRect;
        }
        if (imageFitter is not null) imageFitter.AspectRatio = (float)activeCameraTexture.Width / activeCameraTexture.Height;
        // Mirroring scales the parent by -1 on X, which leaves the image's own rotation and UV
        // flip untouched.
        if (imageParent is not null) imageParent.LocalScale = activeCameraDevice.IsFrontFacing ? fixedScale : defaultScale;
    }
}
