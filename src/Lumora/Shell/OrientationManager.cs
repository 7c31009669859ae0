using System.Collections;
using Lumora.Display.UI;
using Lumora.Engine;
using Lumora.Engine.Animation;

namespace Lumora.Shell;

/// <summary>
/// Turns the screen and the display screen's layout to how the device is held (on the desktop: the
/// window's shape), checked every 0.2 s; never while recording or while a screenshot preview is shown.
/// Leaving the display turns the screen upright before the menu loads.
/// </summary>
public sealed class OrientationManager : Behaviour
{
    public enum Orientation { LandscapeLeft = 0, LandscapeRight = 1, Portrait = 2, PortraitUpsideDown = 3 }

    public const string HorizontalParameter = "HorizontalOrient";
    public const float CheckInterval = 0.2f;
    private const string CheckRoutine = "CheckOrientation";

    public UI? _ui;
    public Animator? _animator;
    public bool _testMode;
    /// <summary>The last applied screen orientation number (in test mode an <see cref="Orientation"/>).</summary>
    public int _currentOrientation;

    private static readonly WaitForSeconds Interval = new(CheckInterval);

    protected override void Start()
    {
        _animator = DisplayScreen?._animator;
        if (!_testMode)
        {
            StartRoutine(CheckOrientation(), CheckRoutine);
            return;
        }
        DisplayScreen?.SetHorizontal(true);
        DeviceOrientation.ScreenOrientation = DeviceOrientation.LandscapeLeft;
        _currentOrientation = (int)Orientation.LandscapeLeft;
        SetHorizontalFlag(true);
    }

    private UI? DisplayScreen => IsAlive(_ui) ? _ui : null;

    private IEnumerator CheckOrientation()
    {
        while (true)
        {
            CheckOnce();
            yield return Interval;
        }
    }

    /// <summary>One pass of the check loop.</summary>
    public void CheckOnce()
    {
        var ui = DisplayScreen;
        if (UI._isRecording) return;
        int device = DeviceOrientation.Current;
        if (device != _currentOrientation && !(ui?.CheckScreenshotVisible() ?? false)) ApplyDeviceOrientation(device);
    }

    private void ApplyDeviceOrientation(int device)
    {
        bool horizontal;
        switch (device)
        {
            case DeviceOrientation.Portrait:
            case DeviceOrientation.PortraitUpsideDown:
                horizontal = false;
                break;
            case DeviceOrientation.LandscapeLeft:
            case DeviceOrientation.LandscapeRight:
                horizontal = true;
                break;
            default:
                // flat or undetermined: the screen stays as it is
                _currentOrientation = DeviceOrientation.ScreenOrientation;
                return;
        }
        DeviceOrientation.ScreenOrientation = device;
        SetHorizontalFlag(horizontal);
        DisplayScreen?.SetHorizontal(horizontal);
        _currentOrientation = DeviceOrientation.ScreenOrientation;
    }

    /// <summary>The display screen's exit: stop watching, turn upright, then the menu.</summary>
    public void ExitScene()
    {
        StopRoutine(CheckRoutine);
        StartRoutine(ResetOrientation());
    }

    private static IEnumerator ResetOrientation()
    {
        if (DeviceOrientation.Current != DeviceOrientation.Portrait) DeviceOrientation.ScreenOrientation = DeviceOrientation.Portrait;
        yield return Interval;
        SceneController.Load("Menu");
    }

    /// <summary>A test control: flips between the two layouts; the screen stays sideways left.</summary>
    public void ChangeOrientation()
    {
        int next;
        bool flag;
        if (_currentOrientation != (int)Orientation.LandscapeLeft)
        {
            DisplayScreen?.SetHorizontal(true);
            next = (int)Orientation.LandscapeLeft;
            flag = true;
        }
        else
        {
            DisplayScreen?.SetHorizontal(false);
            next = (int)Orientation.Portrait;
            flag = false;
        }
        DeviceOrientation.ScreenOrientation = DeviceOrientation.LandscapeLeft;
        _currentOrientation = next;
        SetHorizontalFlag(flag);
        DisplayScreen?.SetCanvasScaler();
    }

    private void SetHorizontalFlag(bool value)
    {
        if (IsAlive(_animator) && _animator!.HasParameter(HorizontalParameter)) _animator.SetBool(HorizontalParameter, value);
    }
}
