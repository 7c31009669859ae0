/*
 * Passes the camera and AR buttons on to _phoneCamera and _gyroControl, and opens and closes the
 * gallery, filter and lock panels through named flags set with SetBool, which the lock button and
 * the back step read with GetBool. Several handlers are toggles that pick their branch from the
 * current state, and other methods reuse them: CancelLoadImage calls the camera button's, and
 * CloseCameraPanels leaves lock mode through the lock button's. The gallery, filter and unlock
 * panels share TransUIParameter, so closing one of them clears it for all three.
 */
using System.Collections;
using Lumora.Cameras;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Display.UI;

/// <summary>The display screen's camera controls: the camera permission at start, camera on and off,
/// switching, AR, lock mode, and the gallery and filter panels.</summary>
public sealed partial class UI
{
    public const string CameraEnabledText = "Camera enabled", PermissionRequiredText = "Permission required";
    public const string ShowGalleryParameter = "ShowGallery", GalleryModifyParameter = "GalleryModify", ShowFiltersParameter = "ShowFilters",
        LockEnabledParameter = "LockEnabled", LockGuideParameter = "LockGuide", CloseCameraStartParameter = "CloseCameraStart";

    public PhoneCamera? _phoneCamera;
    public GyroControl? _gyroControl;
    public UILoadImage? _uiLoadImage;
    public bool _lockEnabled;
    public Sprite? _enableAR;
    public Sprite? _cancelAR;

    private readonly WaitForSeconds _halfSecond = new(0.5f);
    private readonly WaitForSeconds _lockGuideWait = new(0.7f);

    private bool GyroSupported => IsAlive(_gyroControl) && _gyroControl!.CheckSupportsGyro();

    /// <summary>Asks for the camera (granted on the desktop unless denied by the settings), then finds the cameras.</summary>
    public IEnumerator OnAuthoriseCameraPermission(Action? onFinish)
    {
        yield return _halfSecond;
        if (Permissions.HasUserAuthorizedPermission(Permissions.Camera)) _phoneCamera?.CheckCams();
        else
        {
            Permissions.RequestUserPermission(Permissions.Camera);
            PermissionRequired();
        }
        // Runs on both branches and does not wait for the player's answer to the request, so
        // onFinish cannot assume that the permission was granted or that CheckCams has run.
        if (onFinish is not null)
        {
            yield return _halfSecond;
            onFinish();
        }
    }

    public void ScreenshotPermissionGranted()
    {
        Toast.Show(CameraEnabledText);
        _phoneCamera?.CheckCams();
    }

    public void PermissionRequired() => Toast.Show(PermissionRequiredText);

    public void CameraAccessAllowed() => Toast.Show(CameraEnabledText);

    public void ExternalStorageAllowed() => _phoneCamera?.ActivateCamera();

    /// <summary>
    /// Without the permission or a live phone camera, the press only calls ReturnToLocal.
    /// </summary>
    public void OnButtonDownEnableDisableCamera()
    {
        if (Permissions.HasUserAuthorizedPermission(Permissions.Camera) && IsAlive(_phoneCamera))
        {
            var cam = _phoneCamera!;
            // A camera not yet available is started without asking whether it runs; after that
            // each press alternates, and stopping also calls BlackBackground.
            if (!cam.camAvailable) cam.StartCamera();
            else if (cam.CameraRunning())
            {
                cam.StopCamera();
                cam.BlackBackground();
            }
            else cam.StartCamera();
            OnButtonDownHideGallery();
        }
        _uiLoadImage?.ReturnToLocal();
    }

    public void StopCamera() => _phoneCamera?.StopCamera();

    public void OnButtonDownSwitchCamera() => _phoneCamera?.SwitchCamera();

    public void HideCameraStart() => SetBool(CloseCameraStartParameter, true);

    public void OnButtonDownAR()
    {
        if (!IsAlive(_gyroControl)) return;
        if (_gyroControl!.arEnabled) _gyroControl.StopAR();
        else _gyroControl.StartAR();
        // Must follow the start or stop, because the sprite is chosen from arEnabled as that call
        // left it.
        SetARSprite();
        Log.Info(_gyroControl.arEnabled.ToString());
    }

    /// <summary>The AR button offers to stop AR while it runs and to start it otherwise.</summary>
    public void SetARSprite()
    {
        if (IsAlive(_buttonImageAR) && IsAlive(_gyroControl)) _buttonImageAR!.Sprite = _gyroControl!.arEnabled ? _cancelAR : _enableAR;
    }

    /// <summary>
    /// The branch is chosen by the LockEnabledParameter flag, not by _lockEnabled, so the two must
    /// be changed together.
    /// </summary>
    public void OnButtonDownLockMode()
    {
        if (GetBool(LockEnabledParameter))
        {
            _lockEnabled = false;
            SetBool(LockEnabledParameter, false);
            return;
        }
        _lockEnabled = true;
        SetBool(LockEnabledParameter, true);
        if (IsAlive(_animator)) _animator!.SetTrigger(LockGuideParameter);
        GetComponentInChildren<CameraLockCancel>(includeInactive: true)?.ResetPosition();
        // Clears the guide trigger after 0.7 seconds, so one that was not consumed by then cannot
        // fire later.
        StartRoutine(LockGuideDisable());
        var launcher = Launcher;
        // SetDelayedFireworks is a toggle: called only while delayed mode is on, it turns the mode
        // off and discards the queue. Without the check, locking would switch delayed mode on.
        // Leaving lock mode does not bring it back.
        if (launcher is not null && launcher._delayFirework) SetDelayedFireworks();
    }

    private IEnumerator LockGuideDisable()
    {
        yield return _lockGuideWait;
        if (IsAlive(_animator)) _animator!.ResetTrigger(LockGuideParameter);
    }

    public void OnButtonDownShowGallery()
    {
        SetBool(ShowGalleryParameter, true);
        SetBool(TransUIParameter, true);
    }

    public void OnButtonDownHideGallery()
    {
        SetBool(ShowGalleryParameter, false);
        SetBool(TransUIParameter, false);
    }

    public void ModifyGalleryUI(bool modify)
    {
        SetBool(GalleryModifyParameter, modify);
        _uiLoadImage?.Modify(modify);
    }

    /// <summary>
    /// Brings the camera back through its toggle, which relies on the camera being stopped at this
    /// point; a running one would be stopped instead.
    /// </summary>
    public void CancelLoadImage()
    {
        _phoneCamera?.SetGalleryBool(false);
        ModifyGalleryUI(false);
        OnButtonDownEnableDisableCamera();
        _uiLoadImage?.ReturnToLocal();
    }

    /// <summary>The back key's camera step: the picture browser, the filter and gallery panels, the gallery
    /// edit mode, then lock mode close in that order. Answers whether one was open.</summary>
    private bool CloseCameraPanels()
    {
        // Each step returns once it has closed something, so one back press closes one layer. With
        // filters and gallery both open, the first press closes the filters and the second the
        // gallery.
        if (GalleryPicker.instance is { IsOpen: true } picker)
        {
            picker.Close();
            return true;
        }
        if (GetBool(ShowFiltersParameter)) { OnButtonDownHideFilters(); return true; }
        if (GetBool(ShowGalleryParameter)) { OnButtonDownHideGallery(); return true; }
        if (GetBool(GalleryModifyParameter)) { ModifyGalleryUI(false); return true; }
        // The flag was just found set, so the toggle takes its switching-off branch.
        if (GetBool(LockEnabledParameter)) { OnButtonDownLockMode(); return true; }
        return false;
    }

    public void OnButtonDownShowFilters()
    {
        SetBool(ShowFiltersParameter, true);
        SetBool(TransUIParameter, true);
        _phoneCamera?.StartFilters();
    }

    public void OnButtonDownHideFilters()
    {
        SetBool(ShowFiltersParameter, false);
        SetBool(TransUIParameter, false);
        _phoneCamera?.StopFilters();
    }
}
