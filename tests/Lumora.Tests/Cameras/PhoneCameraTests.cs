/*
 * Runs the authored display scene with made-up cameras and checks the camera background, the
 * controls around it, the gyroscope rig, the picture filters, lock mode and gallery pictures. A
 * test first chooses the devices, and where needed a source factory or gyroscope, then calls
 * StartDisplay, and after that presses buttons or calls components and lets Frames pass before it
 * looks at the result. That order matters because the scene picks its camera during StartDisplay.
 * The devices, gyroscope, gravity and input are static state shared with the engine. The checks of
 * the feed size and feed scale are plain calculations and need no scene.
 */
using System.Numerics;
using Lumora.Cameras;
using Lumora.Content;
using Lumora.Engine;
using Lumora.Engine.Device;
using Lumora.Engine.UI;
using Lumora.Shell;

namespace Lumora.Tests.Cameras;

using UI = Lumora.Display.UI.UI;

/// <summary>The camera background and its controls in the authored display scene, with cameras made up.</summary>
public sealed class PhoneCameraTests : AppTest
{
    /// <summary>
    /// The flag marks a front camera, so Back and Third both count as back cameras. Several tests
    /// depend on which of the two is chosen.
    /// </summary>
    private static readonly CameraDevice Back = new("Back", false), Front = new("Front", true), Third = new("Third", false);

    /// <summary>
    /// The caller must have set the devices already, an empty list included, as the choice of
    /// camera falls within these frames.
    /// </summary>
    private static void StartDisplay(int width = 1280, int height = 720)
    {
        Screen.SetSize(width, height);
        Preferences.SetInt(UI.TutorialShownKey, 1);
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        // the screen asks for the camera half a second after it starts
        Frames(40);
    }

    /// <summary>
    /// The first scenery object stands for the whole night sky here.
    /// </summary>
    private static bool SkyShown => Phone.GetComponent<BackdropScenery>()!._scenery[0].ActiveSelf;

    private static PhoneCamera Phone => PhoneCamera.instance ?? throw new InvalidOperationException("no camera rig");
    private static UI Ui => UI.instance ?? throw new InvalidOperationException("no display screen");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(900, 1000)]
    public void The_switch_button_stays_clear_of_the_open_side_menu_and_the_bars(int width, int height)
    {
        CameraSystem.UseDevices([Back, Front]);
        CameraSystem.SourceFactory = _ => new FakeCamera(640, 480, 0);
        StartDisplay(width, height);
        Assert.True(EventSystem.PressByName("SideMenuButton"));
        Frames(60);
        // Boxes are compared in screen units, so parts under different parents can be set against
        // each other.
        Rect Box(GameObject go) => ((RectTransform)go.Transform).ScreenRect;
        var switchButton = GameObject.Find("SwitchCameraButton")!;
        Assert.True(switchButton.ActiveInHierarchy);
        var s = Box(switchButton);
        Assert.True(s.XMin >= 0 && s.YMin >= 0 && s.XMax <= width && s.YMax <= height, $"{s} outside {width}x{height}");
        var others = Ui._sideMenuButtonsList.Concat(Ui._sectionList).Where(g => g.ActiveInHierarchy).ToList();
        others.Add(GameObject.Find("SideMenuButton")!);
        // Guards against an empty pass: with the menu closed there would be few boxes to compare
        // and the loop would prove little.
        Assert.True(others.Count > 8);
        foreach (var other in others)
        {
            var o = s.Intersect(Box(other));
            // Two boxes that are apart, or just touch, give an intersection with no width or no
            // height. Both must be positive for an overlap.
            Assert.True(o.Width <= 0 || o.Height <= 0, $"the switch button overlaps {other.Name} at {width}x{height}");
        }
        // nor the firework list once a section is open
        Assert.True(EventSystem.PressByName("SideMenuButton"));
        Assert.True(EventSystem.PressByName("TabFireworks"));
        Frames(60);
        var list = GameObject.Find("ListPanel");
        // The list is compared only when it is showing, so a window shape that does not show it
        // passes here.
        if (list is not null && list.ActiveInHierarchy)
        {
            var o = s.Intersect(Box(list));
            Assert.True(o.Width <= 0 || o.Height <= 0, $"the switch button overlaps the firework list at {width}x{height}");
        }
    }

    /// <summary>
    /// The request keeps the screen's proportions to within a pixel, with fractions dropped. 1080
    /// by 2340 is halved to 540 by 1170, while 1080 by 1920 is divided by about 1.7, which gives
    /// 635.3 by 1129.4 and so 635 by 1129.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 540, 1170)]
    [InlineData(1080, 1920, 635, 1129)]
    [InlineData(720, 1000, 600, 833)]
    [InlineData(1200, 2000, 999, 1666)]
    public void The_feed_size_asked_for_follows_the_screen(int w, int h, int cw, int ch) =>
        Assert.Equal((cw, ch), PhoneCamera.RequestSize(w, h));

    /// <summary>
    /// At scale 1 the unturned picture is as high as the screen. Without a turn the scale is
    /// therefore the screen's width/height over the feed's, but at least 1: 1.7778 / 1.3333 =
    /// 1.3333 for a 640 by 480 feed on 1280 by 720. After a quarter turn the picture's height lies
    /// across the screen, so the scale is the larger of the screen's width/height and the feed's
    /// height/width: for 1080 by 1620 that is the larger of 0.6667 and 0.5625.
    /// </summary>
    [Theory]
    // an upright phone with its feed on the side: exactly the screen's width
    [InlineData(1080, 1920, 1280, 720, 90, 0.5625f)]
    [InlineData(1080, 2160, 1280, 720, 90, 0.5625f)]
    // an upright 3:2 phone: a third wider than the picture's own width, so no sliver is left at the sides
    [InlineData(1080, 1620, 1280, 720, 90, 0.6667f)]
    [InlineData(1280, 720, 1280, 720, 0, 1f)]
    [InlineData(1280, 720, 640, 480, 0, 1.3333f)]
    [InlineData(720, 1280, 1280, 720, 0, 1f)]
    [InlineData(900, 900, 640, 480, 0, 1f)]
    [InlineData(1280, 720, 720, 1280, 0, 3.1605f)]
    public void The_feed_scale_covers_the_screen_and_no_more(int w, int h, int fw, int fh, int degrees, float scale) =>
        Assert.Equal(scale, PhoneCamera.FeedScale((float)w / h, (float)fw / fh, degrees), 4);

    [Theory]
    [InlineData(1280, 720, 1280, 720, 0)]
    [InlineData(1280, 720, 640, 480, 0)]
    [InlineData(720, 1280, 1280, 720, 0)]
    [InlineData(720, 1280, 640, 480, 0)]
    [InlineData(900, 900, 1280, 720, 0)]
    [InlineData(900, 900, 640, 480, 0)]
    [InlineData(720, 1280, 1280, 720, 90)]
    [InlineData(1280, 720, 1280, 720, 90)]
    public void The_camera_picture_covers_the_window_in_any_shape_without_distortion(int width, int height, int feedWidth, int feedHeight, int rotation)
    {
        CameraSystem.UseDevices([Back]);
        CameraSystem.SourceFactory = _ => new FakeCamera(feedWidth, feedHeight, rotation);
        StartDisplay(width, height);
        // The fake camera delivers its one frame after Start, and these frames let it arrive and
        // be laid out.
        Frames(3);
        var bg = Phone.background!;
        var box = ((RectTransform)bg.Transform).ScreenRect;
        // the picture turns about its centre, so a quarter turn swaps its sides on screen
        bool turned = MathF.Abs(MathF.IEEERemainder(bg.ScreenAngle(), 180)) > 45;
        // The remainder folds the angle into -90 to 90, so 90 and 270 both count as turned while 0
        // and 180 do not. ScreenRect gives the box without the turn, hence the swap of sides about
        // the same centre.
        var (w, h) = turned ? (box.Height, box.Width) : (box.Width, box.Height);
        var (left, bottom) = (box.Center.X - w / 2, box.Center.Y - h / 2);
        // All four window edges must be reached, with half a unit allowed for rounding.
        Assert.True(left <= 0.5f && bottom <= 0.5f && left + w >= width - 0.5f && bottom + h >= height - 0.5f,
            $"picture {w}x{h} at ({left}, {bottom}) leaves part of the {width}x{height} window uncovered");
        // For a turned picture the shape expected on screen is the feed's height over its width,
        // 720 / 1280 = 0.5625 for a 1280 by 720 feed.
        float shown = w / h, own = turned ? (float)feedHeight / feedWidth : (float)feedWidth / feedHeight;
        Assert.Equal(own, shown, 3);
        // Covering without waste means that at least one side fits the window to within a unit. A
        // 1280 by 720 feed on a 900 by 900 window becomes 1600 by 900: the width runs over, the
        // height fits.
        Assert.True(MathF.Min(w - width, h - height) < 1f, $"picture {w}x{h} larger than it needs to be for {width}x{height}");
    }

    [Fact]
    public void A_feed_on_its_side_is_turned_back_and_scaled_for_an_upright_screen()
    {
        CameraSystem.UseDevices([Back]);
        CameraSystem.SourceFactory = _ => new FakeCamera(1280, 720, rotation: 90);
        StartDisplay();
        Frames(2);
        // The window itself stays 1280 by 720. The upright screen is passed straight to Layout, so
        // the turn and scale are worked out from these arguments.
        Phone.Layout(1080, 1920, DeviceOrientation.Portrait);
        Assert.Equal(-90, Phone.ccwNeeded);
        // 1080 / 1920 and 720 / 1280 are both 0.5625, so the turned picture fits width and height
        // at once.
        Assert.Equal(0.5625f, Phone.background!.Transform.LocalScale.X, 4);
        // The angle may be reported as 270 instead of -90, so values above 180 are brought down by
        // a full turn first.
        Assert.Equal(-90f, Phone.background.ScreenAngle() > 180 ? Phone.background.ScreenAngle() - 360 : Phone.background.ScreenAngle(), 2);
    }

    [Fact]
    public void The_camera_picture_fills_the_background_and_hides_the_night_sky()
    {
        FakeCamera.Offer(640, 360, Back);
        StartDisplay();
        Frames(3);
        Assert.True(Phone.camAvailable && Phone.CameraRunning());
        // The background shows the feed's own texture, so new frames appear without being handed
        // over again.
        Assert.Same(Phone.activeCameraFeed!.Texture, Phone.background!.Texture);
        Assert.Equal(640, Phone.activeCameraFeed.Width);
        Assert.False(SkyShown);

        // the camera button turns the feed off to a black background, and on again
        Assert.True(EventSystem.PressByName("SideMenuButton"));
        Frames(20);
        Assert.True(EventSystem.PressByName("CameraButton"));
        Frames(2);
        Assert.False(Phone.CameraRunning());
        // Opaque black, unlike the case without a camera, where the background is fully
        // transparent and the sky shows through.
        Assert.Equal(1f, Phone.background.Color.a);
        Assert.Equal(0f, Phone.background.Color.r);
        Assert.True(EventSystem.PressByName("CameraButton"));
        Frames(2);
        Assert.True(Phone.CameraRunning());
    }

    [Fact]
    public void Without_a_camera_the_night_sky_stays_and_the_switch_is_hidden()
    {
        CameraSystem.UseDevices([]);
        // the gyroscope source outlives a test; another test may have left the mouse one
        Gyroscope.Configure("none");
        StartDisplay();
        Assert.False(Phone.camAvailable);
        // With zero alpha the empty background does not cover the sky behind it.
        Assert.Equal(0f, Phone.background!.Color.a);
        Assert.True(SkyShown);
        Assert.False(Ui._switchCamera!.GameObject.ActiveSelf);
        Assert.False(Ui._buttonImageAR!.GameObject.ActiveSelf, "no gyroscope: no AR button");
        Assert.Contains("No camera detected", Logs.Infos);
    }

    [Fact]
    public void A_front_only_device_starts_the_front_feed_and_inverts_gravity_once()
    {
        FakeCamera.Offer(640, 360, Front);
        StartDisplay();
        Assert.Same(Phone.frontCam, Phone.activeCameraFeed);
        Assert.False(Phone.backCamActive);
        // Gravity must be flipped an odd number of times. A second inversion during the start
        // would bring it back to ForwardGravity and fail here.
        Assert.Equal(-GyroControl.ForwardGravity, Physics.Gravity);
        Assert.True(Ui._gyroControl!.invertGyro);
    }

    [Fact]
    public void With_the_mouse_gyroscope_the_rig_follows_it_and_the_sparks_fall_with_the_scene_gravity()
    {
        CameraSystem.UseDevices([]);
        // The source is chosen before the scene starts, as the AR button and arEnabled are
        // expected to be on already after StartDisplay.
        Gyroscope.Configure("mouse");
        var sim = (MouseGyroSource)Gyroscope.Source!;
        StartDisplay();
        Assert.True(Ui._gyroControl!.arEnabled);
        Assert.True(Ui._buttonImageAR!.GameObject.ActiveSelf);
        var rig = Ui._gyroControl.Transform;
        // Directions are compared through dot products with the unit vector of gravity, so the
        // test does not rely on which world axis points down.
        var down = Vector3.Normalize(Physics.Gravity);
        Assert.Equal(Physics.Gravity, Lumora.Engine.Particles.ParticleEmitter.WorldGravity);
        Assert.Equal(0f, Vector3.Dot(rig.Forward, down), 3);     // level: looking at the horizon
        // -1 would be exactly opposite to gravity. -0.99 allows a tilt of about eight degrees.
        Assert.True(Vector3.Dot(rig.Up, down) < -0.99f);          // the view's up is against gravity
        var ahead = rig.Forward;

        sim.Pitch = 30;
        Frames(3);
        // The dot product of the view direction with down is minus the sine of the pitch, so 30
        // degrees up gives -0.5.
        Assert.Equal(-0.5f, Vector3.Dot(rig.Forward, down), 2);   // looking 30 degrees up
        sim.Pitch = 0;
        sim.Yaw = 90;
        Frames(3);
        Assert.True(MathF.Abs(Vector3.Dot(rig.Forward, down)) < 0.01f);
        // A dot product near zero with the direction held before the turn means the two are at
        // right angles.
        Assert.True(Vector3.Dot(rig.Forward, rig.Right) < 0.01f && MathF.Abs(Vector3.Dot(rig.Forward, ahead)) < 0.01f, "a quarter turn about the vertical");

        // AR off: the rig stops following
        Ui.OnButtonDownAR();
        var held = rig.Rotation;
        // The rig was held at a yaw of 90. If it still followed the source, this change would turn
        // it and the comparison below would fail.
        sim.Yaw = 0;
        Frames(3);
        Assert.Equal(held, rig.Rotation);
    }

    [Fact]
    public void Two_inversions_restore_the_gravity()
    {
        CameraSystem.UseDevices([]);
        StartDisplay();
        var gyro = Ui._gyroControl!;
        // Each call flips both the gravity and the flag, so a pair must leave both as they
        // started.
        gyro.InvertGyro();
        gyro.InvertGyro();
        Assert.Equal(GyroControl.ForwardGravity, Physics.Gravity);
        Assert.False(gyro.invertGyro);
    }

    [Fact]
    public void A_second_switch_within_a_second_is_ignored()
    {
        FakeCamera.Offer(640, 360, Back, Third);
        StartDisplay();
        // The feed object is kept across switches and only its device changes, so this one
        // reference serves the whole test.
        var feed = Phone.activeCameraFeed!;
        Assert.Equal("Third", feed.DeviceName);  // the later back camera replaces the earlier
        Phone.SwitchCamera();
        Frames(30);
        // This comes 30 frames after the first switch and must do nothing. Had it counted, the
        // feed would be on Third again instead of Back.
        Phone.SwitchCamera();
        Frames(120);
        Assert.Equal("Back", feed.DeviceName);
        Assert.True(feed.IsPlaying);
        // By now 150 frames have passed since the switch that counted, so this one is accepted.
        Phone.SwitchCamera();
        Frames(30);
        Assert.Equal("Third", feed.DeviceName);
    }

    [Fact]
    public void With_three_cameras_and_the_feed_on_the_third_a_switch_keeps_the_camera_but_inverts_gravity()
    {
        FakeCamera.Offer(640, 360, Back, Front, Third);
        StartDisplay();
        var feed = Phone.activeCameraFeed!;
        Assert.Equal("Third", feed.DeviceName);
        // The state before the switch is remembered and compared, so the test does not depend on
        // which way the start left it.
        bool inverted = Ui._gyroControl!.invertGyro;
        Phone.SwitchCamera();
        Frames(30);
        Assert.Equal("Third", feed.DeviceName);
        Assert.NotEqual(inverted, Ui._gyroControl.invertGyro);
        Assert.True(feed.IsPlaying);
    }

    [Fact]
    public void A_camera_that_fails_to_start_says_so_and_shows_the_sky()
    {
        CameraSystem.UseDevices([Back]);
        // With Failure set, Start returns before it marks the source as running or a frame as
        // pending, so no picture ever comes. The initializer sets it before the engine can call
        // Start.
        CameraSystem.SourceFactory = _ => new FakeCamera(640, 360) { Failure = "device busy" };
        StartDisplay();
        Frames(3);
        Assert.Equal(PhoneCamera.CameraFailedText, Toast.Current);
        Assert.True(SkyShown);
    }

    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(640, 480, 1280, 720)]
    [InlineData(1280, 720, 720, 1280)]
    public void Each_filter_picture_stays_inside_its_own_cell(int feedWidth, int feedHeight, int width, int height)
    {
        FakeCamera.Offer(feedWidth, feedHeight, Back);
        StartDisplay(width, height);
        Assert.True(EventSystem.PressByName("SideMenuButton"));
        Frames(20);
        Assert.True(EventSystem.PressByName("FilterButton"));
        Frames(20);
        // Without this an empty filter list would pass the loop below unchecked.
        Assert.NotEmpty(Phone.filters);
        foreach (var thumb in Phone.filters)
        {
            // The picture sits in a frame, and the frame in its cell. The frame is measured
            // because it is what bounds the visible picture.
            var frame = (RectTransform)thumb.Transform.Parent!;
            var cell = ((RectTransform)frame.Parent!).ScreenRect;
            var shown = frame.ScreenRect;
            // No tolerance is given here: the frame must lie wholly inside its cell.
            Assert.True(shown.XMin >= cell.XMin && shown.XMax <= cell.XMax && shown.YMin >= cell.YMin && shown.YMax <= cell.YMax,
                $"{frame.Parent!.GameObject.Name}: picture {shown} outside its cell {cell}");
            Assert.Equal(cell.Center.X, shown.Center.X, 1);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(900, 900)]
    [InlineData(1920, 1080)]
    public void The_filter_list_with_its_title_and_close_button_fits_the_window_and_scrolls(int width, int height)
    {
        FakeCamera.Offer(1280, 720, Back);
        StartDisplay(width, height);
        Assert.True(EventSystem.PressByName("SideMenuButton"));
        Frames(20);
        Assert.True(EventSystem.PressByName("FilterButton"));
        Frames(40);
        var window = new Rect(0, 0, width, height);
        var list = (RectTransform)GameObject.Find("FilterList")!.Transform;
        foreach (var part in new[] { list, (RectTransform)list.Find("Title")!, (RectTransform)list.Find("HideFiltersButton")! })
        {
            var r = part.ScreenRect;
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{part.GameObject.Name} {r} outside the window {window}");
        }

        // each preview frame has the picture's own shape, so the whole picture shows in it (a tall window
        // does not turn a desktop camera's picture)
        foreach (var thumb in Phone.filters)
        {
            // SizeDelta is read as the frame's size, which must have the feed's shape of 1280 /
            // 720, about 1.778, in upright windows too.
            var frame = ((RectTransform)thumb.Transform.Parent!).SizeDelta;
            Assert.Equal(1280f / 720, frame.X / frame.Y, 3);
        }

        // the last filter can be scrolled into view and pressed there
        var scroll = list.GetComponentInChildren<ScrollRect>()!;
        var view = ((RectTransform)scroll.Transform).ScreenRect;
        var cells = scroll.Content!;
        var last = (RectTransform)cells.GetChild(cells.ChildCount - 1);
        // 1 is the far right end of the scroll range, where the last cell should come fully into
        // view.
        scroll.HorizontalNormalizedPosition = 1;
        Frames(2);
        Assert.True(last.ScreenRect.XMax <= view.XMax + 0.5f && last.ScreenRect.XMin >= view.XMin - 0.5f, $"{last.ScreenRect} not in {view}");
        Assert.True(EventSystem.PressByName(last.GameObject.Name));
        // The last cell is expected to be Sketch, so adding or reordering filters means changing
        // this line.
        Assert.Equal(PostEffect.Sketch, Lumora.Engine.Camera.Main!.PostMaterial!.Effect);
        Assert.True(EventSystem.PressByName("HideFiltersButton"));
    }

    [Fact]
    public void A_material_filter_then_a_profile_filter_leaves_only_the_profile()
    {
        CameraSystem.UseDevices([]);
        StartDisplay();
        var cam = Lumora.Engine.Camera.Main!;
        Assert.True(EventSystem.PressByName("SideMenuButton"));
        Frames(20);
        Assert.True(EventSystem.PressByName("FilterButton"));
        Frames(20);
        Assert.True(EventSystem.PressByName("FilterMono"));
        Assert.Equal(PostEffect.Mono, cam.PostMaterial!.Effect);
        Assert.True(EventSystem.PressByName("FilterVintage"));
        // Choosing a profile has to clear the material, otherwise both effects would be applied to
        // the picture together.
        Assert.Null(cam.PostMaterial);
        Assert.Equal("Vintage", cam.PostProfile!.Name);
        // An unknown name must change nothing: the profile chosen before stays.
        cam.GetComponent<CameraFilterManager>()!.OnButtonClickFilter("No such filter");
        Assert.Equal("Vintage", cam.PostProfile!.Name);
    }

    [Fact]
    public void The_lock_handle_glides_home_in_about_a_second_and_unlocks_on_its_spot()
    {
        CameraSystem.UseDevices([]);
        StartDisplay();
        Ui.OnButtonDownLockMode();
        Frames(5);
        var handle = Ui.GetComponentInChildren<CameraLockCancel>()!;
        Assert.True(handle.GameObject.ActiveInHierarchy, "lock mode shows the handle");
        var rt = (RectTransform)handle.Transform;
        // The resting place is read before the handle is moved, as the later distances are
        // measured from it.
        var home = rt.AnchoredPosition;
        rt.AnchoredPosition = home + new Vector2(50, 0);
        // Clearing the flag is what sets the handle gliding back. It turns true again on arrival.
        handle._homeValue = false;
        Frames(2);
        float left = Vector2.Distance(rt.AnchoredPosition, home);
        // After two frames some of the 50 units must be gone, but more than 2 must be left, which
        // rules out a jump.
        Assert.True(left is > 2 and < 50, "it glides, not jumps");
        Frames(60);
        Assert.True(handle._homeValue);
        // Arrival is decided by a distance, not by equality, so the handle may rest slightly off.
        // Half as much again is allowed on top of AtHome.
        Assert.True(Vector2.Distance(rt.AnchoredPosition, home) <= CameraLockCancel.AtHome * 1.5f);

        // the pointer held 10 units beside the spot (the screen is 1280 × 720 at scale 1, centred)
        handle.OnHold();
        // The spot is relative to the screen's centre, so 640 and 360 turn it into a pointer
        // position. Ten units off on both axes is about 14 in a straight line, which must still
        // count as on the spot.
        Input.SetTouchesForTest(new Touch { Position = new Vector2(640 + handle._unlockSpot.X + 10, 360 + handle._unlockSpot.Y - 10), Phase = TouchPhase.Stationary });
        Frames(1);
        Input.SetTouchesForTest();
        Assert.False(Ui._lockEnabled);
        // Unlocking must also end the press, or the handle would still count as held.
        Assert.False(handle._isBeingPressed);
    }

    [Fact]
    public void Lock_mode_on_discards_the_delayed_queue_and_ends_delayed_mode()
    {
        CameraSystem.UseDevices([]);
        StartDisplay();
        var fc = Lumora.Display.Core.FireworkController.instance!;
        // A firework has to be selected first so that the controller has something to put in the
        // queue.
        fc._nothingSelected = false;
        fc._currentFirework = fc._fireworkTypesList[0]._firework[0];
        Ui.SetDelayedFireworks();
        for (int i = 0; i < 3; i++) fc.InstantiateRandomFirework(new Vector3(i, 5, 15));
        Assert.Equal(3, fc._delayFireworkList.Count);
        // Lock mode empties the list itself, so the shells are copied out to be checked
        // afterwards.
        var queued = fc._delayFireworkList.ToArray();

        Ui.OnButtonDownLockMode();
        Frames(2);
        Assert.True(Ui._lockEnabled);
        Assert.False(fc._delayFirework);
        Assert.Empty(fc._delayFireworkList);
        // Emptying the list is not enough: the queued objects must be switched off as well.
        Assert.All(queued, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.False(Ui._launchDelayedFireworksButton!.ActiveSelf);

        // turning lock mode off leaves delayed mode off
        Ui.OnButtonDownLockMode();
        Assert.False(Ui._lockEnabled);
        Assert.False(fc._delayFirework);
    }

    [Fact]
    public void Escape_leaves_the_lock_mode_before_it_leaves_the_screen()
    {
        CameraSystem.UseDevices([]);
        StartDisplay();
        Ui.OnButtonDownLockMode();
        Frames(5);
        Input.SetKeyForTest(Key.Escape, true, true);
        Frames(1);
        Assert.False(Ui._lockEnabled);
        // One Escape does one thing. The display screen is still there after it has ended lock
        // mode.
        Assert.NotNull(UI.instance);
    }

    [Fact]
    public void Pinching_75_units_apart_adds_a_tenth_to_the_scale_and_two_turns_ease_to_180()
    {
        CameraSystem.UseDevices([]);
        StartDisplay();
        var picture = new Texture2D(300, 200);
        // Gallery mode is turned on before the picture is handed over, and the edit controls are
        // opened last, as the gestures below act on them.
        Phone.SetGalleryBool(true);
        Phone.LoadFromGallery(picture);
        Ui.ModifyGalleryUI(true);
        var move = Ui._uiLoadImage!;
        move.OnUserHold();
        float before = move._scaleVal;
        // Each finger has moved 37.5 units outwards, so the gap grew from 125 to 200. Those 75
        // units are worth 0.1 of scale. The second touch needs its own FingerId, as the first uses
        // the default 0.
        Input.SetTouchesForTest(
            new Touch { Position = new Vector2(400, 300), DeltaPosition = new Vector2(37.5f, 0), Phase = TouchPhase.Moved },
            new Touch { FingerId = 1, Position = new Vector2(200, 300), DeltaPosition = new Vector2(-37.5f, 0), Phase = TouchPhase.Moved });
        Frames(1);
        // The touches are taken away after one frame, or their movement could be counted again in
        // the next.
        Input.SetTouchesForTest();
        Assert.Equal(before + 0.1f, move._scaleVal, 4);
        move.OnUserRelease();

        move.Rotate(90);
        // The second turn is asked for while the first is still easing. It must add to the angle
        // aimed for, not to the one reached so far, or the picture would stop short of 180.
        move.Rotate(90);
        Frames(120);
        // Half a turn may be reported as 180 or -180, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(move.Transform.LocalEulerAngles.Z), 1);
    }

    [Theory]
    [InlineData("junk")]
    [InlineData("huge")]
    public void A_picture_that_cannot_be_loaded_leaves_the_background_as_it_was(string kind)
    {
        CameraSystem.UseDevices([]);
        StartDisplay();
        var path = DataFile(kind + ".png");
        // Five bytes are shorter than the eight-byte PNG signature, so this file fails at once.
        // The other one has a valid header but claims 400 million pixels.
        if (kind == "junk") File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
        else File.WriteAllBytes(path, HugePngHeader(20000, 20000));
        var loader = Ui.GetComponent<GalleryImageLoader>()!;
        // The loader is started directly, without the browser, so this covers the loading step
        // alone.
        loader.StartRoutine(loader.LoadImage(path, Phone.background));
        Frames(3);
        Assert.Equal(GalleryImageLoader.FailedToLoadText, Toast.Current);
        Assert.False(Phone.GetGalleryBool());
        Assert.Null(Phone.background!.Texture);
        Assert.Contains(Logs.Errors, e => e.StartsWith("Failed to load texture url:file://", StringComparison.Ordinal));
    }

    [Fact]
    public void A_chosen_picture_becomes_the_background_in_edit_mode()
    {
        CameraSystem.UseDevices([]);
        StartDisplay();
        var tex = new Texture2D(60, 40);
        tex.Fill(new Color(1, 0, 0, 1));
        var path = DataFile("red.png");
        Png.Save(tex, path);
        var loader = Ui.GetComponent<GalleryImageLoader>()!;
        loader.StartRoutine(loader.LoadImage(path, Phone.background));
        Frames(3);
        Assert.True(Phone.GetGalleryBool());
        Assert.Equal((60, 40), (Phone.galleryPic!.Width, Phone.galleryPic.Height));
        Assert.True(UILoadImage._imageModify);
        // A gallery picture hides the sky just as a running camera does.
        Assert.False(SkyShown);
    }

    /// <summary>
    /// Builds a PNG whose header claims w by h while its pixel data still belongs to a 2 by 2
    /// picture, so a huge size can be tested with a tiny file.
    /// </summary>
    private static byte[] HugePngHeader(int w, int h)
    {
        var png = Png.Encode(new Texture2D(2, 2));
        // After the 8-byte signature come the header chunk's length (4 bytes) and type (4 bytes),
        // so the width starts at byte 16 and the height at byte 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        uint c = 0xFFFFFFFF;
        // The checksum covers the chunk's type and its 13 data bytes, 17 in all from byte 12, but
        // not its length. This is the bitwise CRC-32 that PNG uses, begun with all bits set and
        // inverted at the end.
        foreach (var b in png.AsSpan(12, 17))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        // The checksum follows the data at 12 + 17 = 29. Without the new value a decoder that
        // checks it could refuse the file as damaged before it ever considered the size.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), ~c);
        return png;
    }
}
