/*
 * Checks that OrientationManager turns the display screen with the device, and when it must hold
 * still. Make points DeviceOrientation.Source at the _device field and loads the display, after
 * which a test turns the device by assigning the field. The manager looks at intervals of about a
 * fifth of a second, so tests wait a little longer than that before they check. AssertLayout then
 * compares the screen's own flag and the animator's, which must agree.
 */
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

using UI = Lumora.Display.UI.UI;

public class OrientationTests : ShellTest
{
    /// <summary>
    /// Read through a delegate, so a new value is seen at the manager's next check without further
    /// calls.
    /// </summary>
    private int _device = DeviceOrientation.Portrait;

    /// <summary>The real display scene with the device held as <see cref="_device"/> says.</summary>
    private (OrientationManager manager, UI ui) Make(bool testMode = false)
    {
        DeviceOrientation.Source = () => _device;
        var (ui, m) = LoadDisplay();
        // Set before the next frame runs, so the manager starts in the wanted mode.
        m._testMode = testMode;
        Frames(1);
        return (m, ui);
    }

    private static bool Flag(UI ui) => ui._animator!.GetBool(OrientationManager.HorizontalParameter);

    private static void AssertLayout(UI ui, bool horizontal)
    {
        Assert.Equal(horizontal, ui._isHorizontal);
        Assert.Equal(horizontal, Flag(ui));
    }

    [Theory]
    [InlineData(DeviceOrientation.Portrait, false)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, false)]
    [InlineData(DeviceOrientation.LandscapeLeft, true)]
    [InlineData(DeviceOrientation.LandscapeRight, true)]
    public void The_screen_follows_how_the_device_is_held(int held, bool horizontal)
    {
        // Starts in the opposite layout, so the final check cannot pass unless the screen really
        // turned.
        _device = horizontal ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;
        var (m, ui) = Make();
        AssertLayout(ui, !horizontal);
        _device = held;
        // One check interval and a little more.
        Seconds(0.25f);
        Assert.Equal(held, DeviceOrientation.ScreenOrientation);
        Assert.Equal(held, m._currentOrientation);
        AssertLayout(ui, horizontal);
    }

    [Theory]
    [InlineData(DeviceOrientation.FaceUp)]
    [InlineData(DeviceOrientation.FaceDown)]
    [InlineData(DeviceOrientation.Unknown)]
    public void Flat_or_undetermined_changes_nothing(int held)
    {
        // Starts sideways, so falling back to upright would be noticed as well as any other turn.
        _device = DeviceOrientation.LandscapeLeft;
        var (m, ui) = Make();
        _device = held;
        Seconds(1f);
        Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceOrientation.ScreenOrientation);
        Assert.Equal(DeviceOrientation.LandscapeLeft, m._currentOrientation);
        AssertLayout(ui, true);
    }

    [Fact]
    public void Nothing_turns_during_a_recording_and_it_turns_within_a_check_after()
    {
        var (_, ui) = Make();
        AssertLayout(ui, false);
        // The flag is static and stops the turning; the second that follows spans several checks,
        // and none may act.
        UI._isRecording = true;
        _device = DeviceOrientation.LandscapeLeft;
        Seconds(1f);
        AssertLayout(ui, false);
        Assert.Equal(DeviceOrientation.Portrait, DeviceOrientation.ScreenOrientation);
        UI._isRecording = false;
        // Just over one interval: the turn that was held back happens at the next check, with no
        // new movement of the device.
        Seconds(0.21f);
        AssertLayout(ui, true);
    }

    [Fact]
    public void Nothing_turns_while_a_screenshot_preview_is_shown()
    {
        var (_, ui) = Make();
        // An active image in _screenshot is enough to hold the layout; switching its object off
        // below releases it.
        var preview = RectTransform.NewObject("ScreenshotPreview", ui.Transform).AddComponent<Image>();
        ui._screenshot = preview;
        _device = DeviceOrientation.LandscapeRight;
        Seconds(1f);
        AssertLayout(ui, false);
        preview.GameObject.SetActive(false);
        Seconds(0.21f);
        AssertLayout(ui, true);
        Assert.Equal(DeviceOrientation.LandscapeRight, DeviceOrientation.ScreenOrientation);
    }

    [Fact]
    public void The_window_shape_is_the_device_orientation()
    {
        // Drops the delegate, so the orientation comes from the window's shape.
        DeviceOrientation.Reset();
        // The scene is loaded without Make here, so the tutorial is marked as shown by hand.
        Preferences.SetInt(UI.TutorialShownKey, 1);
        SceneManager.LoadSceneNow("Display");
        var ui = UI.instance!;
        Frames(1);
        AssertLayout(ui, true);
        Screen.SetSize(720, 1280);
        Seconds(0.25f);
        AssertLayout(ui, false);
        Assert.Equal(DeviceOrientation.Portrait, DeviceOrientation.ScreenOrientation);
        // A square window counts as sideways; upright needs more height than width.
        Screen.SetSize(800, 800);
        Seconds(0.25f);
        AssertLayout(ui, true);
    }

    [Fact]
    public void Leaving_the_display_while_sideways_shows_the_menu_upright_after_a_fifth_of_a_second()
    {
        _device = DeviceOrientation.LandscapeLeft;
        Make();
        Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceOrientation.ScreenOrientation);
        Press("ExitButton");
        // The screen turns upright at the press itself, before the scene changes.
        Assert.Equal(DeviceOrientation.Portrait, DeviceOrientation.ScreenOrientation);
        // The two waits bracket the delay: still on the display at 0.1 s, in the menu by 0.25 s.
        Seconds(0.1f);
        Assert.Equal("Display", ActiveScene);
        Seconds(0.15f);
        Assert.Equal("Menu", ActiveScene);
        Assert.Equal(DeviceOrientation.Portrait, DeviceOrientation.ScreenOrientation);
    }

    [Fact]
    public void Test_mode_holds_the_sideways_layout_and_the_test_control_flips_it()
    {
        // The device is upright, yet test mode starts sideways, so the layout cannot have come
        // from the device.
        _device = DeviceOrientation.Portrait;
        var (m, ui) = Make(testMode: true);
        Assert.Equal((int)OrientationManager.Orientation.LandscapeLeft, m._currentOrientation);
        // no check loop: an upright device does not turn the screen
        Seconds(1f);
        AssertLayout(ui, true);
        // Each call switches between LandscapeLeft and Portrait, so two calls lead back to the
        // start.
        m.ChangeOrientation();
        Assert.Equal((int)OrientationManager.Orientation.Portrait, m._currentOrientation);
        AssertLayout(ui, false);
        m.ChangeOrientation();
        Assert.Equal((int)OrientationManager.Orientation.LandscapeLeft, m._currentOrientation);
        AssertLayout(ui, true);
        Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceOrientation.ScreenOrientation);
    }
}
