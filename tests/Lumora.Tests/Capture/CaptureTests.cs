/*
 * Exercises the screenshot path from the button to the album file, the gallery copy, the preview
 * and the share sheet. Some tests load the display scene through StartDisplay and press the real
 * UI; others call CaptureSaver.SaveScreenshot with a bare texture and script the gallery's answers
 * through GalleryPlugin.ImageCall. Saving spreads over frames, so a test has to step the world
 * before it looks at files, toasts or events. Clocks, permissions and the gallery are static
 * hooks, set up in the constructor or in the test itself.
 */
using Lumora.Capture;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;
using Lumora.Shell;
using SkiaSharp;

namespace Lumora.Tests.Capture;

using UI = Lumora.Display.UI.UI;

/// <summary>Screenshots on the authored display scene, drawn in software: names, the gallery calls, the
/// preview and the saved picture's content.</summary>
public sealed class CaptureTests : AppTest
{
    private const int W = 640, H = 360;
    /// <summary>
    /// Filled by the fake ImageCall handlers; xUnit builds a new instance for each test, so it
    /// starts empty.
    /// </summary>
    private readonly List<(string path, string mime)> _galleryCalls = new();
    private readonly string _pictures;

    public CaptureTests()
    {
        _pictures = Path.Combine(DataDir, "Pictures");
        GalleryPlugin.PicturesFolder = _pictures;
        Permissions.DenyAll = false;
    }

    protected override void Dispose(bool disposing)
    {
        // Permissions is static, so a DenyAll set by one test would otherwise reach the next.
        Permissions.Reset();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Throws with a clear message when the scene has not been loaded, instead of a null reference
    /// somewhere in a test.
    /// </summary>
    private static UI Ui => UI.instance ?? throw new InvalidOperationException("no display screen");

    /// <summary>
    /// Loads the display scene with no camera devices, no gyroscope, a fixed random seed and the
    /// tutorial marked as shown, so nothing covers the screen or varies between runs. The render
    /// hook is added before the scene loads, and the 40 frames let the scene settle. The renderer
    /// is returned for tests that read the screen back.
    /// </summary>
    private static SoftwareGraphics StartDisplay()
    {
        Screen.SetSize(W, H);
        CameraSystem.UseDevices([]);
        Gyroscope.Configure("none");
        Time.TimeScale = 1;
        Rng.Seed(11);
        Preferences.SetInt(UI.TutorialShownKey, 1);
        var g = new SoftwareGraphics(W, H);
        World.Render += () => RenderSystem.Render(g);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        Frames(40);
        return g;
    }

    private static string Album => Path.Combine(AppPaths.DataDirectory, "Lumora");

    /// <summary>
    /// A missing folder counts as no pictures, so a test can assert that nothing was saved before
    /// the album exists.
    /// </summary>
    private static string[] Saved() => Directory.Exists(Album) ? Directory.GetFiles(Album) : [];

    /// <summary>
    /// Hours 9 and 21 both become 09. The order is hour-minute-second, then day-month-year with two
    /// digits, so 3 February 2024 ends as 03-02-24.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(21)]
    public void The_file_name_has_the_time_on_the_twelve_hour_clock(int hour) =>
        Assert.Equal("N_09-05-07_03-02-24.jpg", CaptureSaver.FullFileName("N", new DateTime(2024, 2, 3, hour, 5, 7), ".jpg"));

    [Fact]
    public void The_base_name_is_the_clock_in_ticks_with_the_top_bit_set_and_never_repeats()
    {
        var at = new DateTime(2024, 2, 3, 21, 5, 7, DateTimeKind.Utc);
        // The clock is frozen, so the two names cannot differ through the time; the second must be
        // moved on by the naming code itself.
        UI.UtcNow = () => at;
        var first = UI.ScreenshotBaseName();
        var second = UI.ScreenshotBaseName();
        // Setting the top bit of a positive long makes it negative: ticks of 5 would become
        // -9223372036854775803. The minus sign is the dash that follows Lumora in the name.
        Assert.Equal("Lumora" + unchecked(at.Ticks | long.MinValue), first);
        Assert.StartsWith("Lumora-", first);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_shot_is_saved_in_the_album_with_its_time_and_two_shots_in_one_second_get_two_files()
    {
        StartDisplay();
        // Zeroed after the scene has loaded, so the count below covers just the two shots.
        AdManager.counter = 0;
        // Both shots get the same time part, which leaves the number from the base name to keep
        // the two files apart.
        CaptureSaver.Now = () => new DateTime(2024, 2, 3, 21, 5, 7);
        Ui.OnButtonDownMiddleButton();
        Ui.OnButtonDownMiddleButton();
        // the gallery's answer is read on the next pass, half a second later
        Frames(40);
        var files = Saved();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.Matches(@"^Lumora-\d+_09-05-07_03-02-24\.jpg$", Path.GetFileName(f)));
        Assert.True(Ui.CheckScreenshotVisible());
        // each saved picture is an advert opportunity
        Assert.Equal(2, AdManager.counter);
        // the gallery (the Pictures folder here) got its copy and the share button shares it
        Assert.True(File.Exists(Path.Combine(_pictures, "Lumora", Path.GetFileName(CaptureSaver.shareImageName))));
    }

    [Fact]
    public void A_gallery_that_answers_not_saved_then_saved_is_asked_twice_and_the_picture_becomes_the_shared_one()
    {
        // Answers are handed out in order; once the queue is empty the fake says NOTSAVED.
        var answers = new Queue<int>([(int)CaptureSaver.SaveStatus.NOTSAVED, (int)CaptureSaver.SaveStatus.SAVED]);
        GalleryPlugin.ImageCall = (path, mime) =>
        {
            _galleryCalls.Add((path, mime));
            return answers.Count > 0 ? answers.Dequeue() : (int)CaptureSaver.SaveStatus.NOTSAVED;
        };
        string? saved = null;
        CaptureSaver.OnScreenshotSaved += p => saved = p;
        CaptureSaver.SaveScreenshot("N", new Texture2D(8, 8), "Lumora", "jpg");
        // Two frames are far less than half a second, so one call has been made and its refusal
        // leaves the shared name empty.
        Frames(2);
        Assert.Single(_galleryCalls);
        Assert.Equal("", CaptureSaver.shareImageName);
        // half a second of real time later, while game time stands still
        Time.TimeScale = 0;
        for (int i = 0; i < 80; i++) World.Step(1f / 60f, 1f / 60f);
        Time.TimeScale = 1;
        // The 80 steps cover about 1.33 s, long enough for a further retry. A count of exactly two
        // shows that asking ends once the gallery says SAVED.
        Assert.Equal(2, _galleryCalls.Count);
        Assert.Equal("image/png", _galleryCalls[1].mime);
        Assert.Equal(_galleryCalls[0].path, CaptureSaver.shareImageName);
        Assert.Equal(CaptureSaver.shareImageName, saved);
        Assert.Equal(CaptureSaver.ImageSavedText, Toast.Current);
    }

    [Fact]
    public void A_gallery_that_never_takes_the_picture_is_asked_thirty_times_and_the_file_stays()
    {
        GalleryPlugin.ImageCall = (path, mime) => { _galleryCalls.Add((path, mime)); return 0; };
        string? saved = null;
        CaptureSaver.OnScreenshotSaved += p => saved = p;
        CaptureSaver.SaveScreenshot("N", new Texture2D(8, 8), "Lumora", "png");
        // 1200 steps of 1/60 s make 20 s. Thirty calls half a second apart need about 15 s, so the
        // limit is reached with time to spare for an extra call to show up.
        for (int i = 0; i < 60 * 20; i++) World.Step(1f / 60f);
        Assert.Equal(CaptureSaver.MaximumGalleryCalls, _galleryCalls.Count);
        // The event's string is not necessarily a path: a handler can also receive TIMEOUT or, as
        // in the failed copy test, DENIED.
        Assert.Equal("TIMEOUT", saved);
        Assert.Equal("", CaptureSaver.shareImageName);
        Assert.EndsWith(".png", _galleryCalls[0].path);
        Assert.True(File.Exists(_galleryCalls[0].path));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_says_so_and_leaves_no_file_in_the_album()
    {
        GalleryPlugin.ImageCall = (path, mime) => { _galleryCalls.Add((path, mime)); return 1; };
        // The fault imitates a system message that ends in the quoted temporary path. The toast
        // expected below stops before the " : '" part, so the user sees the reason without the
        // path.
        AtomicFile.WriteFault = p => new IOException("No space left on device : '" + p + ".tmp'");
        try
        {
            CaptureSaver.SaveScreenshot("N", new Texture2D(8, 8), "Lumora", "jpg");
            Frames(40);
        }
        finally { AtomicFile.WriteFault = null; }
        Assert.Empty(Saved());
        // The gallery is asked after the file has been written, so a failed write means no call at
        // all.
        Assert.Empty(_galleryCalls);
        Assert.Equal("", CaptureSaver.shareImageName);
        Assert.Equal(CaptureSaver.NotSavedPrefix + "No space left on device", Toast.Current);
    }

    [Fact]
    public void A_gallery_copy_that_fails_answers_denied_and_nothing_is_shared()
    {
        // a file where the Pictures folder should be: the copy cannot be made
        File.WriteAllText(_pictures, "");
        string? saved = null;
        CaptureSaver.OnScreenshotSaved += p => saved = p;
        CaptureSaver.SaveScreenshot("N", new Texture2D(8, 8), "Lumora", "jpg");
        Frames(40);
        Assert.Equal("DENIED", saved);
        Assert.Equal("", CaptureSaver.shareImageName);
        Assert.Null(Toast.Current);
    }

    [Fact]
    public void With_nobody_showing_it_the_picture_is_released_after_encoding()
    {
        // Nothing displays this texture, so the saver releases it once encoded. A caller must not
        // go on using a picture it has handed over; the preview test shows the other case, where
        // the sprite still has its texture.
        var picture = new Texture2D(8, 8);
        CaptureSaver.SaveScreenshot("N", picture, "Lumora", "jpg");
        Frames(2);
        Assert.True(picture.IsReleased);
        Assert.Single(Saved());
    }

    [Fact]
    public void Without_the_storage_permission_the_button_only_asks()
    {
        StartDisplay();
        Permissions.DenyAll = true;
        Ui.OnButtonDownMiddleButton();
        Frames(3);
        Assert.Empty(Saved());
        Assert.Equal(UI.PermissionRequiredText, Toast.Current);
        // The denied request is still recorded, which proves the button asked for the permission.
        Assert.Contains(Permissions.ExternalStorageRead, Permissions.Requested);
    }

    [Fact]
    public void The_saved_picture_shows_the_fireworks_and_none_of_the_screen_controls()
    {
        var g = StartDisplay();
        var launcher = FireworkController.instance!;
        // the side menu open, so its buttons are on the screen
        Ui.OnButtonDownSideMenu();
        // A firework must be chosen and the nothing-selected flag cleared before launching. The
        // three launches sit at 0.3, 0.5 and 0.7 of the view's width.
        launcher.SetCurrentFirework(launcher.GetFireworkTypes()[0]._firework[0]);
        launcher._nothingSelected = false;
        for (int i = 0; i < 3; i++)
            launcher.InstantiateRandomFirework(Camera.Main!.ViewportToWorldPoint(new System.Numerics.Vector3(0.3f + 0.2f * i, 0.7f, 15f)));
        // until the bursts are lit
        Frames(150);
        int launched = launcher._fireworkObjs!.Transform.ChildCount;
        Assert.True(launched > 0);
        Ui.TakeScreenShot();
        Frames(1);
        var screen = g.CaptureScreen()!;
        Frames(2);
        var file = Assert.Single(Saved());
        // kept to be looked at
        var keep = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lumora-capture-shots")).FullName;
        File.Copy(file, Path.Combine(keep, "screenshot.jpg"), overwrite: true);
        Png.Save(screen, Path.Combine(keep, "screen.png"));
        using var shot = SKBitmap.Decode(file);
        Assert.NotNull(shot);
        Assert.Equal((W, H), (shot.Width, shot.Height));
        // fireworks: bright, coloured light in the sky
        int lit = 0;
        // Scans rows 0 to 239 of 360, and a pixel counts as lit when its strongest channel is
        // above 120, so a single-coloured burst counts too.
        for (int y = 0; y < H * 2 / 3; y++)
            for (int x = 0; x < W; x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 120) lit++;
            }
        Assert.True(lit > 60, $"lit pixels {lit}");
        // the exit button and the open side menu are on the screen, not in the picture
        foreach (var name in new[] { "ExitButton", "CaptureButton", "SideMenuButton" })
        {
            var rt = (RectTransform)GameObject.Find(name)!.Transform;
            // the rectangle from the bottom-left, turned to rows from the top
            var r = rt.ScreenRect;
            // With H = 360, a control with YMin 20 and height 40 covers rows 300 up to, but not
            // including, 340. The loops below clip this to the picture.
            int x0 = (int)r.XMin, x1 = (int)(r.XMin + r.Width), y0 = (int)(H - r.YMin - r.Height), y1 = (int)(H - r.YMin);
            double onScreen = 0;
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
                {
                    var a = screen.GetPixel(x, y);
                    var b = shot.GetPixel(x, y);
                    // The screen's channels run from 0 to 1 and the decoded file's from 0 to 255,
                    // hence the scaling. Three channels are summed, so the limit of 25 is per
                    // pixel over all three and small compression differences stay under it.
                    onScreen += Math.Abs(a.r * 255 - b.Red) + Math.Abs(a.g * 255 - b.Green) + Math.Abs(a.b * 255 - b.Blue);
                    n++;
                }
            Assert.True(n > 0, name + " is on the screen");
            Assert.True(onScreen / n > 25, $"{name} differs between the screen and the picture ({onScreen / n:0.0})");
        }
        // the preview went up and the show was cleared for it
        Assert.True(Ui.CheckScreenshotVisible());
        Assert.Equal(0, CountActive(launcher._fireworkObjs!.Transform));
    }

    /// <summary>
    /// Looks at direct children and their own flags; whether the parent itself is active does not
    /// enter the count.
    /// </summary>
    private static int CountActive(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).GameObject.ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void Dismissing_the_preview_hides_it_and_brings_the_show_back()
    {
        StartDisplay();
        Ui.TakeScreenShot();
        Frames(3);
        Assert.True(Ui.CheckScreenshotVisible());
        Assert.True(Ui._screenshot!.Sprite!.Texture.Width == W);
        // the back key closes the preview first
        Assert.True(Ui.CloseInnermostPanel());
        Assert.False(Ui.CheckScreenshotVisible());
        Assert.True(FireworkController.instance!._fireworkObjs!.ActiveSelf);
    }

    [Fact]
    public void Sharing_copies_the_gallery_copy_path_and_opens_its_folder_or_says_where_it_is()
    {
        StartDisplay();
        // Before a shot there is no picture to share, and ShareFile answers with a message instead
        // of throwing.
        Assert.Equal(ShareSheet.NothingToShareMessage, ShareSheet.ShareFile(CaptureSaver.shareImageName, "s", "t"));
        Ui.TakeScreenShot();
        Frames(40);
        bool headless = Application.IsHeadless;
        // The flag is static, so the old value is restored even when the press throws.
        Application.IsHeadless = true;
        try { Ui.OnButtonDownShareImage(); }
        finally { Application.IsHeadless = headless; }
        var copy = GalleryPlugin.GalleryPathOf(CaptureSaver.shareImageName);
        Assert.Equal(copy, Clipboard.Text);
        Assert.Equal(copy, ShareSheet.LastFile!.Value.Path);
        // no window in a test: neither the clipboard tool nor the opener ran, and the toast says where the file is
        Assert.Equal("Saved in " + Path.GetDirectoryName(copy), Toast.Current);
    }
}
