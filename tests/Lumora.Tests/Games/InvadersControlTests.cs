/*
 * Checks how pointer, touch-style and key input turns into ship movement, shots and swipe events
 * in the invaders scene. The tests load the scene through the base class, and those that need a
 * running level call StartPlay before feeding input. Mouse and PressKey only change the raw state,
 * so nothing reaches the game until a following Step passes that state through Input.Update and
 * advances the world by a sixtieth of a second. The order of Mouse and Step calls therefore
 * decides how long a press or a gap lasts.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Games.Invaders;

namespace Lumora.Tests.Games;

public class InvadersControlTests : InvadersTest
{
    private static readonly Vector2 PressPoint = new(640, 600);

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void A_drag_moves_the_ship_only_beyond_half_a_pixel_from_the_press(float offset, bool moves)
    {
        LoadGame();
        StartPlay();
        Mouse(PressPoint, true);
        Step(2);
        Mouse(PressPoint - new Vector2(offset, 0), true);
        Step(20);
        float x = Ship.Transform.Position.X;
        if (moves) Assert.True(x < -0.5f, $"the ship is at {x}");
        else Assert.Equal(0f, x);
        // The button has stayed down, so this is still the same press. With 0.4 the pointer has
        // now travelled 0.8 pixels from its last place, yet the ship must stay put, because the
        // distance counts from the press.
        Mouse(PressPoint + new Vector2(offset, 0), true);
        Step(40);
        if (moves) Assert.True(Ship.Transform.Position.X > x + 0.5f, "the ship did not turn right");
        else Assert.Equal(0f, Ship.Transform.Position.X);
    }

    [Fact]
    public void The_ship_stops_at_the_left_edge_and_still_moves_right()
    {
        LoadGame();
        StartPlay();
        float edge = Control.movementConstraints;
        var ship = Ship;
        for (int i = 0; i < 300; i++) { ship.MoveLeft(); Step(); }
        float x = ship.Transform.Position.X;
        // The ship may pass the edge by up to one frame's travel, movementSpeed * Dt, so the range
        // allows that much and no more.
        Assert.InRange(x, -edge - ship.movementSpeed * Dt, -edge);
        ship.MoveRight();
        Assert.True(ship.Transform.Position.X > x);
    }

    [Fact]
    public void Two_taps_a_tenth_of_a_second_apart_fire_once_and_a_long_press_fires_nothing()
    {
        LoadGame();
        StartPlay();
        Mouse(PressPoint, true); Step();
        Mouse(PressPoint, false); Step();
        // The first press lands on frame 1 and the second on frame 7, which is 6 frames or a tenth
        // of a second apart.
        Step(4);
        Mouse(PressPoint, true); Step();
        Mouse(PressPoint, false); Step();
        Assert.Equal(1, Logs.Count("Player shoot"));
        StepSeconds(0.4f);
        // Held for 18 frames, this press must leave the shot count at one.
        Mouse(PressPoint, true); StepSeconds(0.3f);
        Mouse(PressPoint, false); Step();
        Assert.Equal(1, Logs.Count("Player shoot"));
        StepSeconds(0.1f);
        Mouse(PressPoint, true); Step();
        Mouse(PressPoint, false); Step();
        Assert.Equal(2, Logs.Count("Player shoot"));
    }

    [Fact]
    public void The_keys_steer_and_fire_through_the_same_operations()
    {
        LoadGame();
        StartPlay();
        PressKey(Engine.Key.Left, true);
        Step(20);
        PressKey(Engine.Key.Left, false);
        float x = Ship.Transform.Position.X;
        Assert.True(x < -0.5f);
        PressKey(Engine.Key.D, true);
        Step(10);
        PressKey(Engine.Key.D, false);
        Assert.True(Ship.Transform.Position.X > x);
        PressKey(Engine.Key.Space, true);
        Step(2);
        PressKey(Engine.Key.Space, false);
        Step();
        Assert.Equal(1, Shots);
    }

    [Fact]
    public void Taps_and_drags_during_the_set_up_do_nothing()
    {
        LoadGame();
        PressControl("StartButton");
        Step(24);
        Assert.False(Control.gameStarted);
        Mouse(PressPoint, true); Step();
        Mouse(PressPoint, false); Step();
        // This press follows a tap by one frame, a rhythm that would fire in play, and then turns
        // into a 60 pixel drag, so both gestures are tried before the game has started.
        Mouse(PressPoint, true); Step(2);
        Mouse(PressPoint - new Vector2(60, 0), true); Step(20);
        Mouse(PressPoint, false); Step();
        Assert.Equal(0, Shots);
        Assert.Equal(0f, Ship.Transform.Position.X);
    }

    [Theory]
    [InlineData(100, 20, false, FireworkInvadersSwipe.Right)]
    [InlineData(100, 20, true, FireworkInvadersSwipe.Right)]
    [InlineData(50, 50, false, FireworkInvadersSwipe.Up)]
    [InlineData(50, 50, true, FireworkInvadersSwipe.UpRight)]
    [InlineData(-20, -100, true, FireworkInvadersSwipe.Down)]
    [InlineData(-60, -60, true, FireworkInvadersSwipe.DownLeft)]
    public void The_swipe_detector_names_four_and_eight_directions(int dx, int dy, bool eight, FireworkInvadersSwipe expected)
    {
        // 254 dots per inch divided by 2.54 gives the 100 pixels per centimetre asserted below.
        Engine.Screen.Dpi = 254f;
        try
        {
            LoadGame();
            var manager = FireworkInvadersSwipeManager.instance!;
            Assert.Equal(100f, FireworkInvadersSwipeManager.dpcm, 3);
            manager.useEightDirections = eight;
            var seen = new List<FireworkInvadersSwipe>();
            OnSwipeDetectedHandler handler = (d, _) => seen.Add(d);
            FireworkInvadersSwipeManager.OnSwipeDetected += handler;
            // pixels from the top-left: up on the screen is a smaller y
            var start = new Vector2(500, 400);
            Mouse(start, true); Step();
            // The sign of dy is flipped, so (50, 50) ends at (550, 350), up and to the right. Four
            // directions must settle this diagonal as Up, while eight name it UpRight.
            Mouse(start + new Vector2(dx, -dy), false); Step();
            FireworkInvadersSwipeManager.OnSwipeDetected -= handler;
            Assert.Equal([expected], seen);
        }
        finally { Engine.Screen.Dpi = 96f; }
    }

    [Fact]
    public void A_swipe_shorter_than_half_a_centimetre_is_no_swipe()
    {
        Engine.Screen.Dpi = 254f;
        try
        {
            LoadGame();
            var seen = 0;
            OnSwipeDetectedHandler handler = (_, _) => seen++;
            FireworkInvadersSwipeManager.OnSwipeDetected += handler;
            Mouse(new Vector2(500, 400), true); Step();
            // 40 pixels at 100 per centimetre make 0.4 cm, just under the half centimetre a swipe
            // needs.
            Mouse(new Vector2(540, 400), false); Step();
            FireworkInvadersSwipeManager.OnSwipeDetected -= handler;
            Assert.Equal(0, seen);
            Assert.False(FireworkInvadersSwipeManager.IsSwiping());
        }
        finally { Engine.Screen.Dpi = 96f; }
    }
}
