/*
 * Plays the part of a user of the picture browser in the authored display scene, with no camera on
 * offer, and checks what ends up behind the fireworks. The constructor loads the scene and points
 * the browser at a test folder. The tests then put characters, keys or dropped paths into one
 * shared RawInput, and Step feeds it to the engine one frame at a time. A load ends in AssertShown
 * or AssertRefused, which read the camera rig, the toast and the logs. Files meant to be listed
 * must be in the folder before OpenPicker runs.
 */
using Lumora.Cameras;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Tests.Cameras;

using UI = Lumora.Display.UI.UI;

/// <summary>The picture browser of the authored display scene: paths typed into it and files dropped onto
/// the window, fed through the engine's input as the window delivers them.</summary>
public sealed class GalleryPickerTests : AppTest
{
    /// <summary>
    /// Keys set here stay down until a test resets them. Typed and Dropped are not cleared by the
    /// tests, which count on a frame using up what it reads.
    /// </summary>
    private readonly RawInput _raw = new();

    /// <summary>
    /// The devices, window size, tutorial flag and picture folder are static settings, so they are
    /// put in place before any frame of the scene runs. At 60 frames a second the 40 steps last
    /// about 0.67 s, past the half second after which the screen asks for its camera.
    /// </summary>
    public GalleryPickerTests()
    {
        Input.Reset();
        CameraSystem.UseDevices([]);
        Screen.SetSize(1280, 720);
        Preferences.SetInt(UI.TutorialShownKey, 1);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        GalleryPicker.FolderOverride = DataFile("Pictures");
        Directory.CreateDirectory(GalleryPicker.FolderOverride);
        Step(40);
    }

    private static PhoneCamera Phone => PhoneCamera.instance ?? throw new InvalidOperationException("no camera rig");
    private static GalleryPicker Picker => GalleryPicker.instance ?? throw new InvalidOperationException("no picture browser");

    /// <summary>
    /// Input is updated before the world, so the scene's scripts see a key or a drop in the same
    /// frame it was set.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.Update(_raw);
            World.Step(1f / 60f);
        }
    }

    /// <summary>The side menu's gallery button, then the panel's "Choose a picture".</summary>
    private void OpenPicker()
    {
        Assert.True(EventSystem.PressByName("SideMenuButton"));
        Step(20);
        Assert.True(EventSystem.PressByName("GalleryButton"));
        Step(20);
        Assert.True(EventSystem.PressByName("ChooseImageButton"));
        Step(2);
        Assert.True(Picker.IsOpen);
    }

    /// <summary>
    /// Enter is down for just one frame and is let go before the method returns, so a later call
    /// makes a fresh press. The last three frames give the load time to finish before a test
    /// asserts.
    /// </summary>
    private void Type(string text)
    {
        // the window hands the typed characters over a few a frame
        foreach (var chunk in text.Chunk(7))
        {
            _raw.Typed.AddRange(chunk);
            Step();
        }
        _raw.Keys[(int)Key.Enter] = true;
        Step();
        _raw.Keys[(int)Key.Enter] = false;
        Step(3);
    }

    /// <summary>
    /// The sides differ, so a picture loaded with width and height swapped would fail
    /// AssertShown(60, 40).
    /// </summary>
    private string RedPicture(string name = "red.png")
    {
        var tex = new Texture2D(60, 40);
        tex.Fill(new Color(1, 0, 0, 1));
        var path = DataFile(name);
        Png.Save(tex, path);
        return path;
    }

    /// <summary>
    /// The background must hold the very texture object kept as galleryPic, not an equal copy. No
    /// toast may be showing, as that is how a failed load is reported.
    /// </summary>
    private static void AssertShown(int width, int height)
    {
        Assert.True(Phone.GetGalleryBool());
        Assert.Equal((width, height), (Phone.galleryPic!.Width, Phone.galleryPic.Height));
        Assert.Same(Phone.galleryPic, Phone.background!.Texture);
        Assert.True(UILoadImage._imageModify, "a loaded picture starts in edit mode");
        Assert.Null(Toast.Current);
    }

    /// <summary>
    /// Only the start of the log line is matched, because it ends in a reason that varies with the
    /// kind of file.
    /// </summary>
    private void AssertRefused(string path)
    {
        Assert.Equal(GalleryImageLoader.FailedToLoadText, Toast.Current);
        Assert.False(Phone.GetGalleryBool());
        Assert.Null(Phone.background!.Texture);
        Assert.Contains(Logs.Errors, e => e.StartsWith("Failed to load texture url:file://" + path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_typed_path_to_a_picture_puts_it_behind_the_fireworks()
    {
        var path = RedPicture();
        OpenPicker();
        Assert.Equal("Select Image", Picker._title!.Content);
        // a slip, rubbed out
        _raw.Typed.Add('x');
        Step();
        // One Backspace has to remove the 'x', or it would stay in front of the path and no file
        // would be found.
        _raw.Keys[(int)Key.Backspace] = true;
        Step();
        _raw.Keys[(int)Key.Backspace] = false;
        Type("  " + path + " ");
        Assert.False(Picker.IsOpen);
        AssertShown(60, 40);
        // The log holds the path without the blanks typed around it, which shows that they were
        // trimmed before loading.
        Assert.Contains("Show Path: " + path, Logs.Infos);
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("folder", "not a regular file")]
    [InlineData("text", "not a picture")]
    [InlineData("empty", "empty file")]
    public void A_typed_path_to_no_picture_says_it_failed_and_leaves_the_background(string kind, string reason)
    {
        // For "missing" none of the three branches below applies, so nothing exists at this path.
        var path = DataFile("thing-" + kind + ".png");
        if (kind == "folder") Directory.CreateDirectory(path);
        if (kind == "text") File.WriteAllText(path, "these are not the pixels you are looking for\n");
        if (kind == "empty") File.WriteAllBytes(path, []);
        OpenPicker();
        Type(path);
        AssertRefused(path);
        Assert.Contains(Logs.Errors, e => e.EndsWith("(" + reason + ")", StringComparison.Ordinal));
        // the gallery panel is still there to try again, and another picture loads
        var good = RedPicture();
        Assert.True(EventSystem.PressByName("ChooseImageButton"));
        Step(2);
        Assert.True(Picker.IsOpen);
        Type(good);
        Assert.True(Phone.GetGalleryBool());
        Assert.Equal(60, Phone.galleryPic!.Width);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(900, 900)]
    public void The_browser_with_its_path_box_and_buttons_fits_the_window(int width, int height)
    {
        // Twelve pictures are enough to need more than one row in a narrow list. They are saved
        // before the browser opens.
        for (int i = 0; i < 12; i++)
        {
            var tex = new Texture2D(16, 12);
            Png.Save(tex, Path.Combine(GalleryPicker.FolderOverride!, "p" + i + ".png"));
        }
        // The scene was laid out at 1280 by 720 in the constructor, so this also checks that it
        // follows a later change of size.
        Screen.SetSize(width, height);
        Step(2);
        OpenPicker();
        Step(10);
        var card = (RectTransform)GameObject.Find("PickerCard")!.Transform;
        foreach (var name in new[] { "Title", "PathBox", "PickerOpenButton", "PickerCancelButton", "PictureList" })
        {
            var part = (RectTransform)card.Find(name)!;
            var r = part.ScreenRect;
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} outside the {width}x{height} window");
            // A part squeezed to nothing would still lie inside the window, so a least size is
            // asked for too.
            Assert.True(r.Width > 40 && r.Height > 30, $"{name} squeezed to {r}");
        }
        // the thumbnails wrap to the list's width
        var list = ((RectTransform)card.Find("PictureList")!).ScreenRect;
        for (int i = 0; i < Picker._grid!.ChildCount; i++)
        {
            var cell = ((RectTransform)Picker._grid.GetChild(i)).ScreenRect;
            // Just the left and right edges are compared, so rows further down than the list shows
            // do not fail the test.
            Assert.True(cell.XMin >= list.XMin && cell.XMax <= list.XMax, $"picture {i} {cell} beside the list {list}");
        }
        Assert.True(EventSystem.PressByName("PickerCancelButton"));
        Assert.False(Picker.IsOpen);
    }

    [Fact]
    public void Enter_with_nothing_typed_keeps_the_browser_open()
    {
        OpenPicker();
        // Blanks alone count as nothing typed: neither a load nor a failure toast may follow.
        Type("   ");
        Assert.True(Picker.IsOpen);
        Assert.Null(Toast.Current);
    }

    [Fact]
    public void A_picture_in_the_folder_is_listed_with_a_thumbnail_and_chosen_by_a_press()
    {
        // an upright picture, taller than the room above its name
        var tex = new Texture2D(20, 30);
        tex.Fill(new Color(0, 0, 1, 1));
        Png.Save(tex, Path.Combine(GalleryPicker.FolderOverride!, "blue.png"));
        File.WriteAllText(Path.Combine(GalleryPicker.FolderOverride!, "notes.txt"), "not listed");
        OpenPicker();
        Step(3);
        var cell = Picker._grid!.GetChild(0);
        // The folder also holds notes.txt, so a count of one shows that it was left out.
        Assert.Equal(1, Picker._grid.ChildCount);
        var thumb = cell.Find("ThumbRoom/Thumb")!;
        Assert.NotNull(thumb.GameObject.GetComponent<RawImage>()!.Texture);
        // the picture keeps its shape and leaves the name below it clear
        var shown = ((RectTransform)thumb).ScreenRect;
        // 20 by 30 gives 2/3, compared to two decimals.
        Assert.Equal(2f / 3, shown.Width / shown.Height, 2);
        // Y grows upwards, so the picture's lower edge must not be below the name's upper edge,
        // give or take half a unit.
        Assert.True(shown.YMin >= ((RectTransform)cell.Find("Name")!).ScreenRect.YMax - 0.5f, "the picture covers its name");
        Assert.True(EventSystem.PressByName(cell.GameObject.Name));
        Step(3);
        AssertShown(20, 30);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_dropped_onto_the_window_loads_once_with_or_without_the_browser_open(bool browserOpen)
    {
        var path = RedPicture("dropped.png");
        if (browserOpen) OpenPicker();
        _raw.Dropped.Add(path);
        Step(3);
        AssertShown(60, 40);
        Assert.False(Picker.IsOpen);
        // The path is logged once per load, so a single entry shows that the browser and the
        // window did not both handle the drop.
        Assert.Single(Logs.Infos, l => l == "Show Path: " + path);
    }

    [Fact]
    public void A_dropped_file_that_is_no_picture_says_it_failed()
    {
        var path = DataFile("readme.png");
        File.WriteAllText(path, "plain words");
        _raw.Dropped.Add(path);
        // The name ends in .png, so the refusal has to come from the file's contents.
        Step(3);
        AssertRefused(path);
    }
}
