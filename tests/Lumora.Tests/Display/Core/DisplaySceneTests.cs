/*
 * Plays the real display scene through its own input: buttons are pressed by name, and touches are
 * fed in one frame at a time. The constructor loads the scene, Select opens a tab and chooses a
 * firework, and Frame puts fingers on the screen and steps the world. Results are read from the
 * launcher's container, where a spawner appears first and its firework follows after the spawn
 * delay.
 */
using System.Numerics;
using Lumora.Content;
using Lumora.Display.Core;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Tests.Display.Core;

public sealed class DisplaySceneTests : AppTest
{
    public DisplaySceneTests()
    {
        // a returning visitor: the first-visit tutorial would cover the sky
        Lumora.Engine.Device.Preferences.SetInt("TutorialShown", 1);
        // Registration comes first, since the scene is then loaded by its name.
        DisplayScene.Register();
        SceneManager.LoadSceneNow(DisplayScene.Name);
        Frames(1);
    }

    /// <summary>Opens a section's tab and presses one of its firework buttons, as a player does.</summary>
    private static void Select(string tab, string reference)
    {
        Assert.True(EventSystem.PressByName(tab), tab);
        // Half a second at 60 frames a second for the tab to open before a button of its section
        // is pressed.
        Frames(30);
        Assert.True(EventSystem.PressByName("Firework" + reference), reference);
        Frames(1);
        Assert.False(FireworkController.instance!._nothingSelected);
    }

    private static void PressControl(string name)
    {
        Assert.True(EventSystem.PressByName(name), name);
        Frames(1);
    }

    private static void Frame(params Touch[] touches)
    {
        // The given touches replace those of the frame before, so Frame() with no arguments lifts
        // the finger.
        Input.SetTouchesForTest(touches);
        World.Step(1f / 60f);
    }

    private static Touch Finger(TouchPhase phase) =>
        new() { Position = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.7f), Phase = phase };

    private static Transform Container => FireworkController.instance!._fireworkObjs!.Transform;

    /// <summary>
    /// Counts direct children that carry a FireworkObjectManager, so spawners still waiting in the
    /// same container are left out.
    /// </summary>
    private static int Fireworks()
    {
        int n = 0;
        for (int i = 0; i < Container.ChildCount; i++)
            if (Container.GetChild(i).GameObject.GetComponent<FireworkObjectManager>() is not null) n++;
        return n;
    }

    [Fact]
    public void A_tap_before_any_selection_launches_nothing()
    {
        Frame(Finger(TouchPhase.Began));
        Frame();
        Assert.Equal(0, Container.ChildCount);
    }

    [Fact]
    public void A_button_selects_a_firework_and_a_tap_on_the_sky_launches_it_there()
    {
        Select("TabFireworks", "FRWK002");
        Frame(Finger(TouchPhase.Began));
        Frame();

        var spawner = Assert.Single(Container.GetComponentsInChildren<EffectSpawnManager>());
        var pixel = Camera.Main!.WorldToScreenPoint(spawner.Transform.Position);
        Assert.Equal(Screen.Width * 0.5f, pixel.X, 1);
        Assert.Equal(Screen.Height * 0.7f, pixel.Y, 1);
        // The depth is the distance in front of the camera: the launch lies 15 units away, under
        // the touched pixel.
        Assert.Equal(15f, pixel.Z, 2);
        // Only the spawner is out so far; its firework waits for the spawn delay.
        Assert.Equal(0, Fireworks());

        Frames(70);   // past the rocket's spawn delay
        Assert.Equal(1, Fireworks());
        var firework = Container.GetComponentsInChildren<FireworkObjectManager>().Single();
        Assert.Equal("FRWK", firework._objRef[..4]);
        Assert.False(firework.IsRandom());

        Frames(180);
        Assert.Equal(0, Container.ChildCount);
    }

    [Theory]
    [InlineData("TabFireworks", "FRWK002")]
    [InlineData("TabSnake", "SNAK001")] // snake mode
    public void AFingerOnAControlOfTheScreenLaunchesNothing(string tab, string reference)
    {
        Select(tab, reference);
        Frame(Finger(TouchPhase.Began));
        Frame();
        // Shows that the selection does launch from the sky, so the empty container further down
        // is due to the control alone.
        Assert.NotEqual(0, Container.ChildCount); // the sky launches
        Frames(300);
        Assert.Equal(0, Container.ChildCount);

        var at = ((RectTransform)GameObject.Find("TabFireworks")!.Transform).ScreenRect.Center;
        // Makes sure that a control really lies under the point.
        Assert.NotNull(EventSystem.Raycast(at));
        Logs.Clear();
        Frame(new Touch { Position = at, Phase = TouchPhase.Began });
        // The finger is held, because snake mode launches on each frame with a finger down and not
        // just on the first.
        for (int i = 0; i < 4; i++) Frame(new Touch { Position = at, Phase = TouchPhase.Stationary });

        Assert.Equal(0, Container.ChildCount);
        Assert.Equal(0, Logs.Count("Spawning object"));
    }

    [Fact]
    public void A_snake_firework_launches_every_frame_while_the_finger_is_down()
    {
        Select("TabSnake", "SNAK001");
        Frame(Finger(TouchPhase.Began));
        for (int i = 0; i < 9; i++) Frame(Finger(TouchPhase.Stationary));
        Frame();
        // One frame with the touch beginning and nine with it held make ten; the frame without a
        // finger adds none.
        Assert.Equal(10, Fireworks());
    }

    [Fact]
    public void Delayed_mode_queues_taps_until_the_launch_button()
    {
        Select("TabLetters", "CHAR002");
        PressControl("DelayButton");
        for (int i = 0; i < 3; i++) { Frame(Finger(TouchPhase.Began)); Frame(); }
        // Two seconds without a launch show that the taps are held back, not merely slow.
        Frames(120);
        Assert.Equal(3, FireworkController.instance!._delayFireworkList.Count);
        Assert.Equal(0, Fireworks());

        PressControl("LaunchButton");
        // One and a half seconds cover both the gaps between queued spawners and their spawn
        // delay.
        Frames(90);
        Assert.Equal(3, Fireworks());
        Assert.Empty(FireworkController.instance._delayFireworkList);
    }
}
