/*
 * Checks which hooks a component hears from the pointer and from the visibility pass, by building
 * real cameras, colliders and renderers and then tapping or running frames. PressLog sits on the
 * object under test and counts each hook, so a test can assert exact numbers, including that
 * nothing was heard. The press tests project a world point to the screen and tap there; the
 * visibility tests move an object between frames and read the count afterwards. The counters are
 * never reset, so each expected number is the total since the object was made.
 */
using System.Numerics;
using Lumora.Engine.Tests.UI;
using Lumora.Engine.UI;

namespace Lumora.Engine.Tests.Physics;

public sealed class PressLog : Behaviour, IPointerClickHandler
{
    public int MouseDowns, Clicks, Invisible;
    protected override void OnMouseDown() => MouseDowns++;
    public void OnPointerClick(PointerEventData e) => Clicks++;
    protected override void OnBecameInvisible() => Invisible++;
}

public class PointerAndVisibilityTests : UITest
{
    /// <summary>
    /// The camera stands at z = -10 and the test objects around z = 0, so of two objects in line
    /// the one with the smaller z is nearer. Only the test that also counts clicks asks for the
    /// raycaster; the nearest-collider test runs without it and checks mouse downs alone.
    /// </summary>
    private static Camera MainCamera(bool raycaster = false)
    {
        var go = new GameObject("camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0, 0, -10);
        if (raycaster) go.AddComponent<PhysicsRaycaster>();
        return cam;
    }

    private static PressLog Node(Vector3 at)
    {
        var go = new GameObject("node");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<PressLog>();
    }

    [Fact]
    public void A_press_on_a_3D_object_reaches_its_handlers_unless_a_screen_control_is_over_it()
    {
        var cam = MainCamera(raycaster: true);
        var node = Node(Vector3.Zero);
        // Projecting the box's own centre gives the tap position, so the test holds whatever the
        // screen size.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Tap(centre.X, centre.Y);
        Assert.Equal(1, node.MouseDowns);
        Assert.Equal(1, node.Clicks);

        // a pixel beside the box reaches nothing
        Tap(centre.X + 150, centre.Y);
        Assert.Equal(1, node.MouseDowns);

        // a button over the box takes the press; the box behind hears nothing
        var canvas = PixelCanvas();
        int clicked = 0;
        // Starting 50 pixels left of and above the tap point with a size of 100 puts the button's
        // middle exactly over the box.
        var button = ButtonBox("button", canvas.Transform, centre.X - 50, centre.Y - 50, 100, 100);
        button.OnClick.AddListener(() => clicked++);
        Step();
        Tap(centre.X, centre.Y);
        Assert.Equal(1, clicked);
        Assert.Equal(1, node.MouseDowns);
        Assert.Equal(1, node.Clicks);
    }

    [Fact]
    public void A_press_reaches_the_nearest_collider_and_skips_layers_the_camera_does_not_draw()
    {
        var cam = MainCamera();
        var hidden = Node(new Vector3(0, 0, -3));
        hidden.GameObject.Layer = 9;
        // Clears bit 9 alone, so every other layer is still drawn. The hidden box at z = -3 is the
        // nearest of the three and would take the press if the mask were ignored.
        cam.CullingMask = ~(1 << 9);
        var front = Node(Vector3.Zero);
        var back = Node(new Vector3(0, 0, 3));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Tap(centre.X, centre.Y);
        Assert.Equal((0, 1, 0), (hidden.MouseDowns, front.MouseDowns, back.MouseDowns));
    }

    [Fact]
    public void A_renderer_leaving_every_camera_calls_the_visibility_hook_once_per_transition()
    {
        MainCamera();
        var second = new GameObject("second camera").AddComponent<Camera>();
        // With the cameras 100 units apart, x = 50 falls between their views, which the third move
        // below relies on.
        second.Transform.Position = new Vector3(100, 0, -10);
        var rock = new GameObject("rock");
        MeshRenderer.AddPrimitive(rock, PrimitiveType.Sphere, Color.White);
        var log = rock.AddComponent<PressLog>();
        Frames(3);
        Assert.Equal(0, log.Invisible);

        // out of the first camera's view into the second's: still seen
        rock.Transform.Position = new Vector3(100, 0, 0);
        Frames(3);
        Assert.Equal(0, log.Invisible);

        // out of both: one call, however long it stays out
        rock.Transform.Position = new Vector3(50, 0, 0);
        Frames(10);
        Assert.Equal(1, log.Invisible);

        // back in and out again: a second call
        rock.Transform.Position = Vector3.Zero;
        Frames(2);
        rock.Transform.Position = new Vector3(0, -40, 0);
        Frames(2);
        Assert.Equal(2, log.Invisible);
    }

    [Fact]
    public void A_renderer_first_made_out_of_view_is_not_reported_until_it_has_been_seen()
    {
        MainCamera();
        var meteor = new GameObject("meteor");
        meteor.Transform.Position = new Vector3(0, 30, 0);
        MeshRenderer.AddPrimitive(meteor, PrimitiveType.Cube, Color.White);
        var log = meteor.AddComponent<PressLog>();
        Frames(5);
        Assert.Equal(0, log.Invisible);
        meteor.Transform.Position = Vector3.Zero;
        Frames(1);
        meteor.Transform.Position = new Vector3(0, -30, 0);
        Frames(1);
        Assert.Equal(1, log.Invisible);
    }
}
