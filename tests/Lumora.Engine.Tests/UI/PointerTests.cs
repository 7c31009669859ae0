/*
 * Checks how pointer input reaches UI controls on an 800 by 600 screen, where one canvas unit is
 * one pixel and y grows upwards. Some tests query `EventSystem` for the control under a point.
 * Others feed touches through `Step` and `Tap`, or raw mouse state through `Engine.Input.Update`
 * followed by `World.Step`, then count what the controls' listeners received. A press and its
 * release need a frame each, so a click can only be asserted after the second one. The rest call
 * controls directly, to cover toggles, scrolling and listeners on copied templates.
 */
using System.Numerics;
using Lumora.Engine.UI;

namespace Lumora.Engine.Tests.UI;

public class PointerTests : UITest
{
    [Fact]
    public void Ray_cast_picks_the_top_most_target_and_skips_hidden_or_non_target_ones()
    {
        var canvas = PixelCanvas();
        var back = ImageBox("back", canvas.Transform, 0, 0, 400, 400);
        var front = ImageBox("front", canvas.Transform, 100, 100, 100, 100);
        // The point lies in both boxes: back spans 0 to 400 on each axis and front 100 to 200.
        // Which one is returned therefore depends only on draw order and on the states changed
        // below, each of which is undone before the next check.
        var p = new Vector2(150, 150);
        Assert.Same(front, EventSystem.Raycast(p));

        front.RaycastTarget = false;
        Assert.Same(back, EventSystem.Raycast(p));
        front.RaycastTarget = true;

        front.GameObject.SetActive(false);
        Assert.Same(back, EventSystem.Raycast(p));
        front.GameObject.SetActive(true);

        // sibling order is draw order: moving the front box first puts it underneath
        front.Transform.SetAsFirstSibling();
        Assert.Same(back, EventSystem.Raycast(p));
        front.Transform.SetAsLastSibling();

        // a child draws over its parent
        var child = ImageBox("child", front.Transform, 10, 10, 20, 20);
        // Child positions count from the parent's bottom-left corner, so the child covers 110 to
        // 130 on screen and (115, 115) falls in all three boxes.
        Assert.Same(child, EventSystem.Raycast(new Vector2(115, 115)));

        Assert.Null(EventSystem.Raycast(new Vector2(500, 500)));
        Assert.False(EventSystem.IsPointerOverControl(new Vector2(500, 500)));
        Assert.True(EventSystem.IsPointerOverControl(p));
    }

    [Fact]
    public void Ray_cast_respects_canvas_order_groups_and_clipping()
    {
        var low = PixelCanvas("low", sortOrder: 0);
        var high = PixelCanvas("high", sortOrder: 5);
        // The names describe the final order, not the first one: `under` sits on the canvas that
        // starts on top with order 5, and wins until the other canvas is raised to 10.
        var under = ImageBox("under", high.Transform, 0, 0, 100, 100);
        var over = ImageBox("over", low.Transform, 0, 0, 100, 100);
        Assert.Same(under, EventSystem.Raycast(new Vector2(50, 50)));
        low.SortOrder = 10;
        Assert.Same(over, EventSystem.Raycast(new Vector2(50, 50)));

        // a group that lets pointers through hides its subtree from ray casts
        var group = over.GameObject.AddComponent<CanvasGroup>();
        // The group sits on the image's own object, so the subtree it hides includes that image,
        // and the ray falls through to the lower canvas.
        group.BlocksRaycasts = false;
        Assert.Same(under, EventSystem.Raycast(new Vector2(50, 50)));

        // a mask clips the hits of its children
        var view = Box("view", high.Transform, 200, 200, 100, 100);
        view.GameObject.AddComponent<RectMask2D>();
        // The box starts 50 left of the mask and spans x 150 to 350 on screen, while the mask
        // shows only 200 to 300. So x = 250 hits, and x = 180 misses although it is within the
        // image itself.
        var inside = ImageBox("inside", view, -50, 0, 200, 50);
        Assert.Same(inside, EventSystem.Raycast(new Vector2(250, 220)));
        Assert.Null(EventSystem.Raycast(new Vector2(180, 220)));
    }

    [Fact]
    public void A_touch_that_begins_and_ends_on_a_button_clicks_it_once()
    {
        var canvas = PixelCanvas();
        var button = ButtonBox("ok", canvas.Transform, 100, 100, 100, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The press alone must not click; it only marks the button as pressed. The click comes
        // with the release, which may drift a little, here by (2, 1) pixels, as long as it stays
        // on the button.
        Step(T(TouchPhase.Began, 150, 120));
        Assert.Equal(0, clicks);
        Assert.True(button.IsPressed);
        Step(T(TouchPhase.Stationary, 150, 120));
        Step(T(TouchPhase.Ended, 152, 121));
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        // Frames without touches show that the finished click is not raised again.
        Frames(3);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(10, 10, 150, 120)]   // began elsewhere, ended on the button
    [InlineData(150, 120, 400, 400)] // began on the button, released elsewhere
    public void No_click_unless_press_and_release_are_on_the_button(float bx, float by, float ex, float ey)
    {
        var canvas = PixelCanvas();
        // The button covers x 100 to 200 and y 100 to 150, so (150, 120) is on it while (10, 10)
        // and (400, 400) are off it. Each case has exactly one end of the touch on the button.
        var button = ButtonBox("ok", canvas.Transform, 100, 100, 100, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Step(T(TouchPhase.Began, bx, by));
        Step(T(TouchPhase.Moved, ex, ey));
        Step(T(TouchPhase.Ended, ex, ey));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_in_a_locked_group_ignores_clicks()
    {
        var canvas = PixelCanvas();
        var button = ButtonBox("ok", canvas.Transform, 100, 100, 100, 50);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        Tap(150, 120);
        Assert.Equal(0, clicks);
        // The button's own flag is restored first, so that only the group on the canvas, an
        // ancestor, can block the second tap. `Press` has to refuse as well, since it needs no
        // pointer.
        button.Interactable = true;
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Tap(150, 120);
        Assert.False(button.Press());
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Mouse_presses_through_the_input_layer_reach_buttons_with_the_y_axis_flipped()
    {
        var canvas = PixelCanvas();
        // near the top of the screen: y 550..590 from the bottom is 10..50 from the top
        var button = ButtonBox("top", canvas.Transform, 10, 550, 100, 40);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Mouse pixels count from the top: y = 30 becomes 600 - 30 = 570 from the bottom, inside
        // the button's 550 to 590. Without the flip the pointer would be at y = 30 and miss it.
        var raw = new RawInput { MousePixel = new Vector2(50, 30) };
        raw.MouseButtons[0] = true;
        Engine.Input.Update(raw);
        World.Step(1f / 60f);
        Assert.True(EventSystem.IsPointerOverGameObject(0));
        // The same `raw` object is changed and passed in again; the input layer sees the release
        // as the difference between the two updates.
        raw.MouseButtons[0] = false;
        Engine.Input.Update(raw);
        World.Step(1f / 60f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_clicks_the_button_once()
    {
        var canvas = PixelCanvas();
        var button = ButtonBox("top", canvas.Transform, 10, 550, 100, 40);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var raw = new RawInput { MousePixel = new Vector2(50, 30) };
        // the button is up at both frames; the device counted one press in between
        raw.MousePresses[0] = 1;
        Engine.Input.Update(raw);
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).Phase);
        World.Step(1f / 60f);
        // With the count back at zero the second update reports the end of the touch, one frame
        // after its start. The third has no touch left, which shows the short press is neither
        // lost nor repeated.
        raw.MousePresses[0] = 0;
        Engine.Input.Update(raw);
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).Phase);
        World.Step(1f / 60f);
        Engine.Input.Update(raw);
        World.Step(1f / 60f);
        Assert.Equal(1, clicks);
        Assert.Equal(0, Engine.Input.TouchCount);
    }

    [Fact]
    public void A_tap_on_a_control_that_hides_itself_on_the_press_still_counts_as_over_a_control()
    {
        var canvas = PixelCanvas();
        var button = ButtonBox("hide", canvas.Transform, 0, 0, 100, 100);
        var hider = button.GameObject.AddComponent<HideOnDown>();
        bool seen = false;
        // The probe lives on an object of its own, so hiding the button does not stop its updates.
        // `seen` is overwritten on each update and holds the latest frame's answer.
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Check = () => seen = EventSystem.IsPointerOverGameObject(0);
        Step(T(TouchPhase.Began, 50, 50));
        Assert.False(button.GameObject.ActiveSelf);
        Assert.True(seen);
        Step(T(TouchPhase.Ended, 50, 50));
        // The button is still hidden from the first tap, so a new press at the same place finds no
        // control. The earlier answer belonged to that touch and must not carry over.
        Step(T(TouchPhase.Began, 50, 50));
        Assert.False(seen);
        _ = hider;
    }

    private sealed class HideOnDown : Behaviour, IPointerDownHandler
    {
        /// <summary>
        /// Deactivates the object while its own press is being handled, so the control under the
        /// pointer is gone before the frame ends.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => GameObject.SetActive(false);
    }

    private sealed class Probe : Behaviour
    {
        public Action? Check;
        protected override void Update() => Check?.Invoke();
    }

    [Fact]
    public void Press_by_name_clicks_the_active_interactable_control_of_that_name()
    {
        var canvas = PixelCanvas();
        var play = ButtonBox("Play", canvas.Transform, 0, 0, 50, 50);
        int clicks = 0;
        play.OnClick.AddListener(() => clicks++);
        Assert.True(EventSystem.PressByName("Play"));
        Assert.Equal(1, clicks);

        Assert.False(EventSystem.PressByName("Nothing"));
        play.Interactable = false;
        Assert.False(EventSystem.PressByName("Play"));
        play.Interactable = true;
        play.GameObject.SetActive(false);
        Assert.False(EventSystem.PressByName("Play"));
        Assert.Equal(1, clicks);

        // a second, active one of the same name is found
        var other = ButtonBox("Play", canvas.Transform, 100, 0, 50, 50);
        int otherClicks = 0;
        other.OnClick.AddListener(() => otherClicks++);
        Assert.True(EventSystem.PressByName("Play"));
        Assert.Equal((1, 1), (clicks, otherClicks));
    }

    [Fact]
    public void Toggles_flip_on_click_notify_once_and_keep_one_on_in_a_group()
    {
        var canvas = PixelCanvas();
        var a = ImageBox("a", canvas.Transform, 0, 0, 50, 50).GameObject.AddComponent<Toggle>();
        var check = ImageBox("check", a.Transform, 10, 10, 30, 30);
        a.Graphic = check;
        // Set before the listener is added, so this change does not appear in `changes`.
        a.IsOn = false;
        var changes = new List<bool>();
        a.OnValueChanged.AddListener(changes.Add);
        Tap(25, 25);
        Assert.True(a.IsOn);
        Assert.True(check.Enabled);
        Assert.Equal([true], changes);
        Assert.True(EventSystem.PressByName("a"));
        Assert.False(a.IsOn);
        Assert.False(check.Enabled);
        // Turns the toggle on while the list stays at two entries. It also leaves `a` on, which
        // gives `b` something to switch off once both share the group.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], changes);

        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var b = ImageBox("b", canvas.Transform, 100, 0, 50, 50).GameObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        b.IsOn = true;
        Assert.False(a.IsOn);
        b.Press(); // the last one on stays on
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        b.Press();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Scroll_view_drags_and_wheels_within_the_content_edges()
    {
        var canvas = PixelCanvas();
        var view = ImageBox("view", canvas.Transform, 100, 100, 200, 300);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = (RectTransform)new GameObject("content", view.Transform).Transform;
        // Anchor and pivot are both the top-left corner, so an offset of 0 lines up the tops of
        // content and viewport, and a growing y moves the content up.
        content.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 1000), new Vector2(0, 1));
        scroll.Content = content;
        var item = ButtonBox("item", content, 0, 0, 200, 100);
        // `ButtonBox` places from the bottom-left; placing again from the top-left puts the item
        // over the content's first 100 units, on screen y 300 to 400, where the drag starts at
        // 350.
        item.RectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 100), new Vector2(0, 1));
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        Frames(1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // dragging up far: the content stops with its bottom at the viewport's bottom
        Step(T(TouchPhase.Began, 150, 350));
        for (int i = 1; i <= 10; i++) Step(T(TouchPhase.Moved, 150, 350 + i * 200));
        Step(T(TouchPhase.Ended, 150, 2350));
        Frames(30);
        // The finger travels 2000 units, but the content can move only by its height less the
        // viewport's: 1000 - 300 = 700. The normalized position runs the other way, from 1 at the
        // top to 0 at the bottom.
        Assert.Equal(700f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0, clicks); // the drag began on the item but is no click

        // the wheel scrolls back to the top and no further
        for (int i = 0; i < 40; i++) scroll.OnScroll(new PointerEventData { ScrollDelta = new Vector2(0, 1) });
        Frames(1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        // content drawn outside the viewport is clipped
        var g = new RecordingGraphics();
        CanvasSystem.Draw(g);
        // Scissor rectangles count y from the top. The viewport's upper edge is at 100 + 300 = 400
        // from the bottom, which gives 600 - 400 = 200.
        Assert.Contains(g.Scissors, s => s is { } r && r.X == 100 && r.Y == 600 - 400 && r.Width == 200 && r.Height == 300);
    }

    [Fact]
    public void Listeners_on_a_template_button_call_the_copy_after_instantiation()
    {
        var canvas = PixelCanvas();
        var tpl = RectTransform.NewTemplate("tpl");
        var counter = tpl.AddComponent<Counter>();
        tpl.AddComponent<Image>();
        var b = tpl.AddComponent<Button>();
        // The two ways to register, by target and method name and by delegate, both point at the
        // template's own counter. Copying must redirect each to the copy's counter, hence two hits
        // there and none on the template.
        b.OnClick.AddListener(counter, nameof(Counter.Hit));
        b.OnClick.AddListener(counter.Hit);
        var copy = EngineObject.Instantiate(tpl, canvas.Transform);
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(0, counter.hits);
        Assert.Equal(2, copy.GetComponent<Counter>()!.hits);
        Assert.IsType<RectTransform>(copy.Transform);
    }

    private sealed class Counter : Behaviour
    {
        public int hits;
        public void Hit() => hits++;
    }
}
