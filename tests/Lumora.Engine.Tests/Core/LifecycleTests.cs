/*
 * Checks which lifecycle calls a behaviour receives, in what order and in which frame. The nested
 * Recorder appends the name of each call to a list, and the tests step the world by hand and
 * compare or count the entries. Adding a component to an active object calls Awake and OnEnable at
 * once, while Start waits for the next World.Step, so several tests read the list both before and
 * after a step. The last tests look at time itself: how a frame is cut into fixed physics steps
 * and how the time scale applies.
 */
namespace Lumora.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Runs inside Update, after the call is recorded, so a test can change the world in the
        /// middle of a frame.
        /// </summary>
        public Action? OnUpdate;
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() { Calls.Add("Update"); OnUpdate?.Invoke(); }
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Created_then_started_before_the_first_frame_then_frame_calls_in_order()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        World.Step(0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        var host = new GameObject("host").AddComponent<Recorder>();
        Recorder? late = null;
        // The ??= adds only one component: on the second step late is already set, so the same
        // recorder is followed through both frames.
        host.OnUpdate = () => { late ??= host.GameObject.AddComponent<Recorder>(); };
        World.Step(0.01f);
        Assert.NotNull(late);
        Assert.Equal(["Awake", "OnEnable"], late!.Calls);
        // FixedUpdate appears here because the first step left 0.01 s over, and this one fills it
        // up to a whole 0.02 s physics step.
        World.Step(0.01f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], late.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform).AddComponent<Recorder>();
        World.Step(0.01f);
        parent.SetActive(false);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        World.Step(0.01f);
        parent.SetActive(true);
        World.Step(0.01f);
        Assert.Equal(1, child.Calls.Count(c => c == "Awake"));
        Assert.Equal(1, child.Calls.Count(c => c == "Start"));
        Assert.Equal(2, child.Calls.Count(c => c == "OnEnable"));
        Assert.Equal(1, child.Calls.Count(c => c == "OnDisable"));
        // The first and third steps each give one Update; the step taken while the parent was
        // inactive gives none.
        Assert.Equal(2, child.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void An_inactive_object_is_not_woken_until_activated()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        World.Step(0.01f);
        Assert.Empty(r.Calls);
        // Activation makes the skipped calls at once, without waiting for a step.
        go.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var r = new GameObject("x").AddComponent<Recorder>();
        World.Step(0.01f);
        EngineObject.Destroy(r.GameObject);
        Assert.True(EngineObject.IsAlive(r.GameObject));
        World.Step(0.01f);
        Assert.False(EngineObject.IsAlive(r.GameObject));
        // Calls[^1] is the last entry, so OnDisable must come directly before OnDestroy.
        Assert.Equal("OnDestroy", r.Calls[^1]);
        Assert.Equal("OnDisable", r.Calls[^2]);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_updates_and_templates_get_no_calls()
    {
        var r = new GameObject("x").AddComponent<Recorder>();
        r.Enabled = false;
        var t = GameObject.CreateTemplate("t").AddComponent<Recorder>();
        Frames(3);
        Assert.DoesNotContain("Update", r.Calls);
        Assert.Empty(t.Calls);
    }

    /// <summary>
    /// The physics step is 0.02 s: a frame of 0.05 s runs two steps and carries 0.01 s, while 0.019
    /// s is too short for one and is carried whole.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2, 0.01)]
    [InlineData(0.02f, 1, 0.0)]
    [InlineData(0.019f, 0, 0.019)]
    [InlineData(0.1f, 5, 0.0)]
    public void Physics_steps_are_fixed_and_the_remainder_is_carried(float dt, int steps, double remainder)
    {
        var r = new GameObject("x").AddComponent<Recorder>();
        World.Step(dt);
        Assert.Equal(steps, r.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(remainder, World.FixedRemainder, 5);
    }

    [Fact]
    public void Remainders_accumulate_into_a_later_step()
    {
        var r = new GameObject("x").AddComponent<Recorder>();
        World.Step(0.05f);
        // The carried 0.01 s plus this 0.01 s makes one more step, on top of the two from the
        // first frame.
        World.Step(0.01f);
        Assert.Equal(3, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_real_time()
    {
        Time.TimeScale = 0.5f;
        Frames(10, 0.1f);
        // Ten frames of 0.1 s are 1 s of real time, and half of that in game time.
        Assert.Equal(0.5, Time.GameTimeD, 5);
        Assert.Equal(1.0, Time.RealTimeD, 5);
    }
}
