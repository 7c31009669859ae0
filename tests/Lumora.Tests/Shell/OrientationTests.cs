using Lumora.Engine;
using Lumora.Shell;

namespace Lumora.Tests.Shell;

public class OrientationTests : ShellTest
{
    private int _device = DeviceOrientation.Portrait;

    private (OrientationManager manager, FakeDisplayScreen ui) Make(bool testMode = false)
    {
        DeviceOrientation.Source = () => _device;
        var ui = FakeDisplayScreen.Create();
        var m = new GameObject("Orientation").AddComponent<OrientationManager>();
        m._ui = ui;
        m._testMode = testMode;
        Frames(1);
        return (m, ui);
    }

    private static bool Horizontal(FakeDisplayScreen ui) => ui.Anim!.GetBool(OrientationManager.HorizontalParameter);

    [Theory]
    [InlineData(DeviceOrientation.Portrait, false)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, false)]
    [InlineData(DeviceOrientation.LandscapeLeft, true)]
    [InlineData(DeviceOrientation.LandscapeRight, true)]
    public void The_screen_follows_how_the_device_is_held(int held, bool horizontal)
    {
        _device = held == DeviceOrientation.Portrait ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
        var (m, ui) = Make();
        ui.HorizontalCalls.Clear();
        _device = held;
        Seconds(0.25f);
        Assert.Equal(held, DeviceOrientation.ScreenOrientation);
        Assert.Equal(held, m._currentOrientation);
        Assert.Equal([horizontal], ui.HorizontalCalls);
        Assert.Equal(horizontal, Horizontal(ui));
    }

    [Theory]
    [InlineData(DeviceOrientation.FaceUp)]
    [InlineData(DeviceOrientation.FaceDown)]
    [InlineData(DeviceOrientation.Unknown)]
    public void Flat_or_undetermined_changes_nothing(int held)
    {
        _device = DeviceOrientation.LandscapeLeft;
        var (m, ui) = Make();
        ui.HorizontalCalls.Clear();
        _device = held;
        Seconds(1f);
        Assert.Empty(ui.HorizontalCalls);
        Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceOrientation.ScreenOrientation);
        Assert.Equal(DeviceOrientation.LandscapeLeft, m._currentOrientation);
        Assert.True(Horizontal(ui));
    }

    [Fact]
    public void Nothing_turns_during_a_recording_and_it_turns_within_a_check_after()
    {
        var (_, ui) = Make();
        ui.HorizontalCalls.Clear();
        ui.Recording = true;
        _device = DeviceOrientation.LandscapeLeft;
        Seconds(1f);
        Assert.Empty(ui.HorizontalCalls);
        ui.Recording = false;
        Seconds(0.21f);
        Assert.Equal([true], ui.HorizontalCalls);
    }

    [Fact]
    public void Nothing_turns_while_a_screenshot_preview_is_shown()
    {
        var (_, ui) = Make();
        ui.HorizontalCalls.Clear();
        ui.ScreenshotShown = true;
        _device = DeviceOrientation.LandscapeRight;
        Seconds(1f);
        Assert.Empty(ui.HorizontalCalls);
        ui.ScreenshotShown = false;
        Seconds(0.21f);
        Assert.Equal([true], ui.HorizontalCalls);
        Assert.Equal(DeviceOrientation.LandscapeRight, DeviceOrientation.ScreenOrientation);
    }

    [Fact]
    public void The_window_shape_is_the_device_orientation()
    {
        DeviceOrientation.Reset();
        var ui = FakeDisplayScreen.Create();
        new GameObject("Orientation").AddComponent<OrientationManager>()._ui = ui;
        Frames(1);
        Assert.Equal([true], ui.HorizontalCalls);
        Screen.SetSize(720, 1280);
        Seconds(0.25f);
        Assert.Equal([true, false], ui.HorizontalCalls);
        Assert.Equal(DeviceOrientation.Portrait, DeviceOrientation.ScreenOrientation);
        Screen.SetSize(800, 800);
        Seconds(0.25f);
        Assert.Equal([true, false, true], ui.HorizontalCalls);
    }

    [Fact]
    public void Leaving_the_display_while_sideways_shows_the_menu_upright_after_a_fifth_of_a_second()
    {
        _device = DeviceOrientation.LandscapeLeft;
        SceneManager.LoadSceneNow("Display");
        var (m, _) = Make();
        Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceOrientation.ScreenOrientation);
        m.ExitScene();
        Assert.Equal(DeviceOrientation.Portrait, DeviceOrientation.ScreenOrientation);
        Seconds(0.15f);
        Assert.Equal("Display", ActiveScene);
        Seconds(0.1f);
        Assert.Equal("Menu", ActiveScene);
        Assert.Equal(DeviceOrientation.Portrait, DeviceOrientation.ScreenOrientation);
    }

    [Fact]
    public void Test_mode_holds_the_sideways_layout_and_the_test_control_flips_it()
    {
        _device = DeviceOrientation.Portrait;
        var (m, ui) = Make(testMode: true);
        Assert.Equal((int)OrientationManager.Orientation.LandscapeLeft, m._currentOrientation);
        Assert.True(Horizontal(ui));
        Seconds(1f);
        Assert.Equal([true], ui.HorizontalCalls);
        m.ChangeOrientation();
        Assert.Equal((int)OrientationManager.Orientation.Portrait, m._currentOrientation);
        Assert.False(Horizontal(ui));
        m.ChangeOrientation();
        Assert.True(Horizontal(ui));
        Assert.Equal([true, false, true], ui.HorizontalCalls);
        Assert.Equal(2, ui.CanvasScalerCalls);
        Assert.Equal(DeviceOrientation.LandscapeLeft, DeviceOrientation.ScreenOrientation);
    }
}
