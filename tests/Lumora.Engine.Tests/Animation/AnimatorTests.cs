/*
 * Checks the Animator by building small state graphs, running them on a real canvas hierarchy and
 * stepping time with Frames. Build gives each test the same screen with a child called Panel,
 * which the tweens find by name. Tests then set parameters, advance a known number of frames and
 * compare the state, the panel's values and whether triggers are still pending. Step lengths are
 * given where a tween's exact progress matters.
 */
using System.Numerics;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;

namespace Lumora.Engine.Tests.Animation;

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Target for the end event that names its operation as text; the counter shows how often it
    /// was called.
    /// </summary>
    private sealed class Screen1 : Behaviour
    {
        public int started;
        public void StartGame() => started++;
    }

    /// <summary>
    /// Screen1 and the Animator sit on the same object, with Panel as its child. Panel starts at
    /// (0, -500), which is also the rest position of the first test's Down state.
    /// </summary>
    private static (Animator anim, RectTransform panel, Screen1 screen) Build(AnimatorController c)
    {
        var canvas = Canvas.Create("c", new Vector2(800, 600));
        var root = new GameObject("screen", canvas.Transform);
        var panel = (RectTransform)new GameObject("Panel", root.Transform).Transform;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -500), new Vector2(200, 100));
        var screen = root.AddComponent<Screen1>();
        var anim = root.AddComponent<Animator>();
        anim.Controller = c;
        return (anim, panel, screen);
    }

    [Fact]
    public void A_bool_transition_moves_the_tween_to_its_end_with_easing_over_its_duration()
    {
        var c = new AnimatorController().AddBool("MenuUp");
        var down = c.AddState("Down").Move("Panel", new Vector2(0, -500), 0.3f);
        var up = c.AddState("Up").Move("Panel", new Vector2(0, 0), 0.5f, Ease.Linear);
        down.AddTransition(up).When("MenuUp", true);
        up.AddTransition(down).When("MenuUp", false);
        var (anim, panel, _) = Build(c);
        Frames(5);
        Assert.True(anim.IsInState("Down"));
        Assert.Equal(new Vector2(0, -500), panel.AnchoredPosition);

        anim.SetBool("MenuUp", true);
        Frames(1, 0.05f); // the transition is taken
        Assert.True(anim.IsInState("Up"));
        // Five steps of 0.05 make 0.25 of the 0.5 seconds, so -500 has risen to -250. The frame
        // that took the transition adds no progress; if it did, the value would be -200.
        Frames(5, 0.05f);
        Assert.Equal(-250f, panel.AnchoredPosition.Y, 2); // half way, linear
        // This runs to 0.75 seconds, past the tween's end, and shows that the value stops at its
        // target.
        Frames(10, 0.05f);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        // Unlike a trigger, a bool keeps its value after the transition it caused.
        Assert.True(anim.GetBool("MenuUp"));

        anim.SetBool("MenuUp", false);
        Frames(20, 0.05f);
        Assert.True(anim.IsInState("Down"));
        Assert.Equal(new Vector2(0, -500), panel.AnchoredPosition);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_causes()
    {
        var c = new AnimatorController().AddTrigger("Start");
        var a = c.AddState("A");
        var b = c.AddState("B");
        a.AddTransition(b).WhenTrigger("Start");
        // The way back waits for the same trigger, so if it were not consumed the state would
        // bounce between A and B.
        b.AddTransition(a).WhenTrigger("Start");
        var (anim, _, _) = Build(c);
        anim.SetTrigger("Start");
        Assert.True(anim.GetBool("Start"));
        Frames(1);
        Assert.True(anim.IsInState("B"));
        Assert.False(anim.GetBool("Start"));
        Frames(5);
        Assert.True(anim.IsInState("B"));

        // a reset trigger causes nothing
        anim.SetTrigger("Start");
        anim.ResetTrigger("Start");
        Frames(3);
        Assert.True(anim.IsInState("B"));
    }

    [Fact]
    public void An_end_event_calls_the_named_operation_and_an_action_once()
    {
        var c = new AnimatorController().AddTrigger("Go");
        var idle = c.AddState("Idle");
        int actions = 0;
        // Both kinds of end event hang on one state: a method found by name and a delegate.
        var intro = c.AddState("Intro").Scale("Panel", 1.5f, 0.2f, from: 0f).OnEnd("StartGame").OnEnd(() => actions++);
        idle.AddTransition(intro).WhenTrigger("Go");
        var (anim, panel, screen) = Build(c);
        anim.SetTrigger("Go");
        Frames(1);
        // The frame that enters Intro already applies the from value, so Panel does not show at
        // its old scale first.
        Assert.Equal(0f, panel.LocalScale.X, 3);
        // 0.1 of the 0.2 seconds have passed, so the end events must not have fired yet.
        Frames(5, 0.02f);
        Assert.Equal(0, screen.started);
        // Runs well past the end, so the counts of 1 also show that the events do not repeat while
        // the state stays.
        Frames(30);
        Assert.Equal(1, screen.started);
        Assert.Equal(1, actions);
        Assert.Equal(1.5f, panel.LocalScale.X, 3);
    }

    [Fact]
    public void Any_state_transitions_win_from_every_state_but_not_into_themselves()
    {
        // Step starts at -1, which meets neither of the conditions on it.
        var c = new AnimatorController().AddTrigger("Exit").AddInt("Step", -1);
        var menu = c.AddState("Menu");
        var one = c.AddState("One").SetActive("Panel", false);
        var two = c.AddState("Two");
        var gone = c.AddState("Gone").Fade("Panel", 0, 0.1f, from: 1);
        menu.AddTransition(one).WhenEquals("Step", 1);
        one.AddTransition(two).WhenGreater("Step", 1);
        c.AddAnyStateTransition(gone).WhenTrigger("Exit");
        var (anim, panel, _) = Build(c);
        var group = panel.GameObject.AddComponent<CanvasGroup>();

        // 2 would satisfy the transition from One to Two, but that one belongs to One and is not
        // considered while in Menu.
        anim.SetInteger("Step", 2);
        Frames(2);
        Assert.True(anim.IsInState("Menu")); // 2 is not 1
        anim.SetInteger("Step", 1);
        Frames(1);
        Assert.True(anim.IsInState("One"));
        Assert.False(panel.GameObject.ActiveSelf);
        anim.SetInteger("Step", 3);
        Frames(1);
        Assert.True(anim.IsInState("Two"));

        // State One switched Panel off, so it is turned on again before the fade is tested.
        panel.GameObject.SetActive(true);
        anim.SetTrigger("Exit");
        Frames(1);
        Assert.True(anim.IsInState("Gone"));
        Frames(10);
        Assert.Equal(0f, group.Alpha, 3);
        anim.SetTrigger("Exit");
        Frames(1);
        Assert.True(anim.GetBool("Exit")); // no transition into itself, so not consumed
    }

    [Fact]
    public void Exit_time_waits_for_the_state_to_finish_and_play_jumps_at_once()
    {
        var c = new AnimatorController();
        var show = c.AddState("Show").Move("Panel", new Vector2(0, 100), 1f, Ease.Linear, from: Vector2.Zero);
        var rest = c.AddState("Rest");
        show.AddTransition(rest).AfterExitTime(1f);
        var (anim, panel, _) = Build(c);
        Frames(9, 0.1f);
        // After 0.9 of 1 second the exit time is not reached; two more steps take it past the end.
        // Rest has no tween, so Panel stays at 100.
        Assert.True(anim.IsInState("Show"));
        Assert.InRange(anim.NormalizedTime, 0.85f, 0.95f);
        Frames(2, 0.1f);
        Assert.True(anim.IsInState("Rest"));
        Assert.Equal(100f, panel.AnchoredPosition.Y, 3);

        anim.Play("Show", 0.5f);
        Assert.True(anim.IsInState("Show"));
        // No frame runs between Play and this check: the pose at the given share of the state,
        // half of 0 to 100, is applied within the call.
        Assert.Equal(50f, panel.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Unscaled_animators_run_while_game_time_is_stopped()
    {
        var c = new AnimatorController();
        c.AddState("Pop").Scale("Panel", 2f, 0.5f, Ease.Linear, from: 1f);
        var (anim, panel, _) = Build(c);
        Time.TimeScale = 0;
        // With the time scale at 0 these frames add no progress, so the scale stays at its from
        // value of 1.
        Frames(10);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        // Switched while the state is running; the tween then goes on from there in unscaled time.
        anim.UnscaledTime = true;
        Frames(40);
        Assert.Equal(2f, panel.LocalScale.X, 3);
    }

    [Fact]
    public void Re_enabling_restarts_from_the_default_state_with_default_values()
    {
        var c = new AnimatorController().AddBool("Open");
        var closed = c.AddState("Closed");
        var open = c.AddState("Open");
        closed.AddTransition(open).When("Open", true);
        var (anim, _, _) = Build(c);
        anim.SetBool("Open", true);
        Frames(1);
        Assert.True(anim.IsInState("Open"));
        // No frame runs between these two calls and the checks, so the reset must happen in the
        // disabling and enabling themselves.
        anim.GameObject.SetActive(false);
        anim.GameObject.SetActive(true);
        Assert.True(anim.IsInState("Closed"));
        Assert.False(anim.GetBool("Open"));
    }

    [Fact]
    public void Unknown_parameters_and_states_are_reported_once_and_change_nothing()
    {
        var c = new AnimatorController().AddBool("A");
        c.AddState("S");
        var (anim, _, _) = Build(c);
        anim.SetBool("Missing", true);
        // The second identical call is there to show that the error is logged only once for the
        // name.
        anim.SetBool("Missing", true);
        Assert.False(anim.GetBool("A"));
        anim.Play("Nowhere");
        Assert.True(anim.IsInState("S"));
        Assert.Equal(1, Logs.Errors.Count(l => l.Contains("\"Missing\"")));
    }

    [Fact]
    public void A_layer_follows_the_source_parameters_and_consumes_its_triggers()
    {
        var main = new AnimatorController().AddBool("MenuUp").AddTrigger("Pulse");
        var idle = main.AddState("Idle");
        // This graph declares no parameters of its own; its conditions name those of the main
        // controller, reached through ParameterSource.
        var layerGraph = new AnimatorController();
        var off = layerGraph.AddState("Off");
        var on = layerGraph.AddState("On");
        // The state has no tween, so its length is set by hand to give the exit time something to
        // measure.
        var pulse = layerGraph.AddState("Pulse").SetDuration(0.1f);
        off.AddTransition(on).When("MenuUp", true);
        on.AddTransition(off).When("MenuUp", false);
        off.AddTransition(pulse).WhenTrigger("Pulse");
        pulse.AddTransition(off).AfterExitTime();
        var (anim, _, _) = Build(main);
        var layer = anim.GameObject.AddComponent<Animator>();
        layer.ParameterSource = anim;
        layer.Controller = layerGraph;

        anim.SetBool("MenuUp", true);
        Frames(2);
        Assert.True(layer.IsInState("On"));
        Assert.True(anim.IsInState("Idle"));
        anim.SetBool("MenuUp", false);
        Frames(2);
        Assert.True(layer.IsInState("Off"));

        anim.SetTrigger("Pulse");
        Frames(1);
        Assert.True(layer.IsInState("Pulse"));
        // The main graph has no transitions, so only the layer can have used up the trigger, and
        // it did so on the source animator.
        Assert.False(anim.GetBool("Pulse"));
    }
}
