/*
 * Drives two capture components directly and reads back names, active flags, log lines and pixels.
 * The first test works on component state alone and runs no frames. The second swaps the shared
 * RenderSystem.Graphics for a small software renderer, then ShootTwice asks for a picture, runs a
 * frame and repeats, and looks at what is left on disk. The earlier renderer goes back in a
 * finally block, since it is static and would reach later tests.
 */
using Lumora.Capture;
using Lumora.Engine;
using SkiaSharp;

namespace Lumora.Tests.Capture;

/// <summary>The two small capture components: picture names and hidden elements, and the kept picture of
/// the whole screen.</summary>
public sealed class CameraControllerTests : AppTest
{
    [Fact]
    public void Names_carry_the_time_number_and_hidden_elements_come_back()
    {
        var c = new GameObject("Capture").AddComponent<CameraController>();
        Assert.Same(c, CameraController.instance);
        var first = CameraController.GetFilename();
        Assert.StartsWith("Fireworks-", first);
        Assert.NotEqual(first, CameraController.GetFilename());
        c.SetFileName("shot");
        Assert.Equal("shot", c.GetFileName());
        // Taking the shot uses up the name set above, so the name reads empty afterwards.
        c.TakeScreenshot();
        Assert.Equal("", c.GetFileName());

        var a = new GameObject("A");
        var b = new GameObject("B");
        c._uiElementsToBeHidden = [a, b];
        c.HideAllUIElements();
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Assert.True(Logs.Contains("Objects hidden " + a) && Logs.Contains("Objects hidden"));
        c.ShowAllUIElements();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.True(Logs.Contains("Objects shown"));
    }

    [Fact]
    public void Two_screen_pictures_leave_one_file_the_later_one()
    {
        var before = RenderSystem.Graphics;
        RenderSystem.Graphics = new SoftwareGraphics(32, 24);
        try { ShootTwice(); }
        finally { RenderSystem.Graphics = before; }
    }

    private void ShootTwice()
    {
        World.Render += RenderSystem.Render;
        Screen.SetSize(32, 24);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var share = new GameObject("Share").AddComponent<ShareImage>();
        // Red for the first shot and blue for the second, so one pixel tells which picture the
        // file holds.
        cam.BackgroundColor = new Color(1, 0, 0, 1);
        share.TakeScreenShotAndShare();
        Frames(1);
        cam.BackgroundColor = new Color(0, 0, 1, 1);
        share.TakeScreenShotAndShare();
        Frames(1);
        var folder = Path.Combine(DataDir, ShareImage.FolderName);
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(ShareImage.PicturePath, file);
        using var picture = SKBitmap.Decode(file);
        Assert.Equal((32, 24), (picture.Width, picture.Height));
        // The centre pixel; the loose limits accept a blue that is not exactly 255.
        var px = picture.GetPixel(16, 12);
        Assert.True(px.Blue > 200 && px.Red < 50, px.ToString());
    }
}
