/*
 * Drives the touch controller through simulated frames and checks what it launches. The
 * constructor sets an 800 by 600 screen and selects a firework whose spawner has no delay, so a
 * launch shows up as an active copy in that spawner's pool within the same frame. Tests feed in
 * touches or raw mouse input, step the world after each change of input, then read the pool for
 * the number and place of the launches. The screen size and the static control check outlive a
 * test, so Dispose puts both back.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Tests.Display.Core;

public sealed class TouchControllerTests : AppTest
{
    private readonly DisplayFixture _f;
    private readonly GameObject _spawner;

    /// <summary>
    /// Field initialisers run before the constructor body, so this is the size from before 800 by
    /// 600 is set.
    /// </summary>
    private readonly (int w, int h) _screen = (Screen.Width, Screen.Height);
    private readonly Func<Vector2, bool> _isOverControl = TouchController.IsOverControl;

    public TouchControllerTests()
    {
        Screen.SetSize(800, 600);
        _f = new DisplayFixture();
        // The longest test here runs six frames, 0.1 s, so with a 5 s existDuration no copy leaves
        // the pool before it is counted.
        _spawner = DisplayFixture.Spawner("Spawner", spawnDelay: 0f, existDuration: 5f);
        var firework = DisplayFixture.Firework("Peony", _spawner, duration: 5f);
        _f.AddSection(FireWorkType.Fireworks, firework);
        _f.Select(firework);
    }

    protected override void Dispose(bool disposing)
    {
        // later tests tap the real screen's controls
        TouchController.IsOverControl = _isOverControl;
        Screen.SetSize(_screen.w, _screen.h);
        base.Dispose(disposing);
    }

    private static Touch At(float x, float y, TouchPhase phase, int finger = 0) =>
        new() { FingerId = finger, Position = new Vector2(x, y), Phase = phase };

    /// <summary>One frame with these touches on the screen.</summary>
    private static void Frame(params Touch[] touches)
    {
        Input.SetTouchesForTest(touches);
        World.Step(1f / 60f);
    }

    /// <summary>
    /// Counts the copies active now, not a running total, so it equals the number of launches only
    /// while none has expired.
    /// </summary>
    private int Launched => DisplayFixture.Active(_spawner);

    [Fact]
    public void A_tap_launches_once_on_the_frame_the_finger_comes_down()
    {
        Frame();
        Assert.Equal(0, Launched);
        Frame(At(400, 300, TouchPhase.Began));
        Assert.Equal(1, Launched);
        Frame(At(400, 300, TouchPhase.Stationary));
        Frame(At(420, 310, TouchPhase.Moved));
        Frame(At(420, 310, TouchPhase.Ended));
        Frame();
        Assert.Equal(1, Launched);
    }

    [Theory]
    [InlineData(TouchPhase.Began, TouchPhase.Stationary)]
    [InlineData(TouchPhase.Stationary, TouchPhase.Began)]
    [InlineData(TouchPhase.Began, TouchPhase.Began)]
    public void Two_touches_launch_nothing(TouchPhase first, TouchPhase second)
    {
        // Both fingers are down in the same frame. The rows swap which one has just begun, so
        // neither order may let a tap through.
        Frame(At(100, 100, first), At(700, 500, second, finger: 1));
        Assert.Equal(0, Launched);
    }

    [Fact]
    public void Snake_mode_launches_every_frame_while_held_following_the_first_touch()
    {
        _f.Touch._snakeMode = true;
        var cam = _f.Camera;

        Frame(At(100, 300, TouchPhase.Began));
        Frame(At(150, 300, TouchPhase.Moved));
        // A second finger joins here. It must neither stop the launches, as it would for a tap,
        // nor take over from the first.
        Frame(At(150, 300, TouchPhase.Stationary), At(600, 100, TouchPhase.Began, finger: 1));
        Frame(At(200, 300, TouchPhase.Moved), At(600, 100, TouchPhase.Stationary, finger: 1));
        Assert.Equal(4, Launched);

        // The last active copy is read as the newest. The first finger ended at (200, 300) and the
        // second at (600, 100), so following the wrong one would be 400 pixels off in x.
        var last = DisplayFixture.PoolOf(_spawner)!.activeList[^1];
        var pixel = cam.WorldToScreenPoint(last.Transform.Position);
        Assert.Equal(200, pixel.X, 2);
        Assert.Equal(300, pixel.Y, 2);

        Frame();
        Assert.Equal(4, Launched);
    }

    [Fact]
    public void The_launch_point_lies_fifteen_units_in_front_of_the_camera_on_the_ray_through_the_pixel()
    {
        var cam = _f.Camera;
        // The camera is moved and turned and the pixel is off centre, so a launch point worked out
        // along a world axis or from the world's origin can't pass by chance.
        cam.Transform.Position = new Vector3(3, -2, 7);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.3f, 0.1f);
        var pixel = new Vector2(620, 130);

        Frame(At(pixel.X, pixel.Y, TouchPhase.Began));

        var p = DisplayFixture.PoolOf(_spawner)!.activeList.Single().Transform.Position;
        var toPoint = p - cam.Transform.Position;
        // The 15 units are depth along the camera's forward axis. For a pixel off centre the
        // straight distance to the point is longer, so its length is not what is compared.
        Assert.Equal(15f, Vector3.Dot(toPoint, cam.Transform.Forward), 3);
        var ray = cam.ScreenPointToRay(pixel);
        // For unit vectors the cross product's length is the sine of the angle between them. It is
        // also zero for opposite directions, which is why the dot product is checked next.
        Assert.True(Vector3.Cross(Vector3.Normalize(toPoint), ray.Direction).Length() < 1e-4f);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0);
    }

    [Fact]
    public void The_distance_is_the_components_setting()
    {
        _f.Touch._distanceToSpawnFirework = 40f;
        Frame(At(400, 300, TouchPhase.Began));
        var p = DisplayFixture.PoolOf(_spawner)!.activeList.Single().Transform.Position;
        Assert.Equal(40f, Vector3.Dot(p - _f.Camera.Transform.Position, _f.Camera.Transform.Forward), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_touch_over_a_control_launches_nothing(bool snake)
    {
        _f.Touch._snakeMode = snake;
        // Makes the left 200 pixels a control: x = 50 and 60 fall on it, 500 does not.
        TouchController.IsOverControl = p => p.X < 200;

        Frame(At(50, 300, TouchPhase.Began));
        Frame(At(60, 300, TouchPhase.Moved));
        Assert.Equal(0, Launched);

        // An empty frame ends the first touch. The tap that follows must launch, which shows that
        // the zero above came from the control and not from a controller that launches nothing at
        // all.
        Frame();
        Frame(At(500, 300, TouchPhase.Began));
        Assert.Equal(1, Launched);
    }

    [Fact]
    public void A_mouse_click_is_a_tap()
    {
        var raw = new RawInput { MousePixel = new Vector2(400, 100) };
        void Step(bool down)
        {
            // The same RawInput is passed each time, so the button stays as last set. Two steps
            // with it down are one held click and must launch once.
            raw.MouseButtons[0] = down;
            Input.Update(raw);
            World.Step(1f / 60f);
        }

        Step(false);
        Step(true);
        Step(true);
        Step(false);
        Step(false);

        var spawner = Assert.Single(DisplayFixture.PoolOf(_spawner)!.activeList);
        // the window's y runs down, the screen's up
        var pixel = _f.Camera.WorldToScreenPoint(spawner.Transform.Position);
        // The mouse is 100 below the top of a 600 high window, which is 600 - 100 = 500 up from
        // the bottom.
        Assert.Equal(400, pixel.X, 2);
        Assert.Equal(500, pixel.Y, 2);
    }

    [Fact]
    public void A_click_whose_press_and_release_came_between_two_frames_launches_one_firework()
    {
        var raw = new RawInput { MousePixel = new Vector2(400, 100) };
        Input.Update(raw);
        World.Step(1f / 60f);
        // MouseButtons[0] stays false throughout, so this count is the sole sign that a click took
        // place.
        raw.MousePresses[0] = 1;
        Input.Update(raw);
        World.Step(1f / 60f);
        // Cleared before the next Update, as a count left at 1 would stand for a fresh press in
        // each later frame.
        raw.MousePresses[0] = 0;
        for (int i = 0; i < 3; i++)
        {
            Input.Update(raw);
            World.Step(1f / 60f);
        }
        Assert.Single(DisplayFixture.PoolOf(_spawner)!.activeList);
    }

    [Fact]
    public void No_main_camera_launches_nothing()
    {
        // The camera object stays in the scene and merely loses its tag, so the touch arrives as
        // usual but finds no main camera to aim with.
        _f.Camera.GameObject.Tag = "Untagged";
        Frame(At(400, 300, TouchPhase.Began));
        Assert.Equal(0, Launched);
    }
}
