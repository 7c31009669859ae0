/*
 * Covers how objects are reached and replaced: notices sent by name, scene loads, and lookups by
 * tag, type or hierarchy. Scenes are registered as a name with a delegate that builds their
 * objects, so a test recognises the loaded scene by the objects it finds. LoadSceneNow takes
 * effect at once, LoadScene waits for the end of the next step, and LoadSceneAsync holds its scene
 * until activation is allowed. Listener counts the notices it gets, and Keeper holds one instance
 * in a static field across loads.
 */
namespace Lumora.Engine.Tests.Core;

public class NoticeAndSceneTests : EngineTest
{
    private sealed class Listener : Behaviour
    {
        public int spawns;
        /// <summary>
        /// Private and called by no code here: SendNotice finds it by the string "OnSpawn".
        /// </summary>
        private void OnSpawn() => spawns++;
    }

    /// <summary>
    /// Has no method for the notice, which must pass over it without an error.
    /// </summary>
    private sealed class Deaf : Behaviour { }

    private sealed class Keeper : Behaviour
    {
        public static Keeper? control;
        public int value;
        /// <summary>
        /// The field is passed by ref so that KeepOne can store the first instance in it and
        /// recognise later ones as copies.
        /// </summary>
        protected override void Awake() => Singleton.KeepOne(this, ref control);
    }

    [Fact]
    public void A_notice_reaches_the_object_and_its_active_descendants_only()
    {
        var root = new GameObject("root");
        var a = root.AddComponent<Listener>();
        root.AddComponent<Deaf>();
        var child = new GameObject("child", root.Transform);
        var b = child.AddComponent<Listener>();
        var off = new GameObject("off", root.Transform);
        var c = off.AddComponent<Listener>();
        off.SetActive(false);
        var stranger = new GameObject("stranger").AddComponent<Listener>();

        root.SendNotice("OnSpawn");
        // A name that no component answers to must be ignored, leaving the counts below at one.
        root.SendNotice("NoSuchNotice");

        Assert.Equal((1, 1, 0, 0), (a.spawns, b.spawns, c.spawns, stranger.spawns));
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_at_the_end_of_the_frame_and_keeps_survivors()
    {
        SceneManager.Register("One", () => _ = new GameObject("in one"));
        SceneManager.Register("Two", () => _ = new GameObject("in two"));
        SceneManager.LoadSceneNow("One");
        var inOne = GameObject.Find("in one")!;
        var survivor = new GameObject("survivor");
        EngineObject.DontDestroyOnLoad(survivor);

        SceneManager.LoadScene("Two");
        // LoadScene only queues the change, so the old scene's objects live until the step below
        // ends.
        Assert.True(EngineObject.IsAlive(inOne));
        World.Step(0.01f);

        Assert.False(EngineObject.IsAlive(inOne));
        Assert.True(EngineObject.IsAlive(survivor));
        Assert.Equal("Two", SceneManager.ActiveScene!.Name);
        Assert.NotNull(GameObject.Find("in two"));
    }

    [Fact]
    public void Keep_one_instance_keeps_the_first_across_loads_and_removes_later_copies()
    {
        SceneManager.Register("S", () => new GameObject("keeper").AddComponent<Keeper>());
        // A static field outlives a test's world, so it is cleared before the first load.
        Keeper.control = null;
        SceneManager.LoadSceneNow("S");
        var first = Keeper.control!;
        // Marks the first instance; a copy built by the second load would have 0 here.
        first.value = 7;
        SceneManager.LoadScene("S");
        World.Step(0.01f);
        // The first step performs the load that builds the copy; this one gives the copy's removal
        // a full frame to take effect.
        World.Step(0.01f);
        Assert.Same(first, Keeper.control);
        Assert.Equal(7, Keeper.control!.value);
        Assert.Single(EngineObject.FindObjectsOfType<Keeper>());
    }

    [Fact]
    public void A_background_load_is_held_until_activation_is_allowed()
    {
        SceneManager.Register("Next", () => new GameObject("next").AddComponent<Listener>());
        var op = SceneManager.LoadSceneAsync("Next")!;
        Frames(5);
        Assert.False(op.IsDone);
        // A held load reports 0.9 however many frames pass; only activation completes it.
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(GameObject.Find("next"));
        Assert.Null(EngineObject.FindObjectOfType<Listener>());

        op.AllowSceneActivation = true;
        World.Step(0.01f);
        Assert.True(op.IsDone);
        Assert.Equal("Next", SceneManager.ActiveScene!.Name);
        Assert.NotNull(GameObject.Find("next"));
    }

    [Fact]
    public void Another_load_abandons_a_held_background_load()
    {
        SceneManager.Register("Held", () => _ = new GameObject("held"));
        SceneManager.Register("Other", () => _ = new GameObject("other"));
        var op = SceneManager.LoadSceneAsync("Held")!;
        SceneManager.LoadScene("Other");
        // Permission given after the other load was requested must not bring the held scene back.
        op.AllowSceneActivation = true;
        Frames(2);
        Assert.True(op.IsAbandoned);
        Assert.Equal("Other", SceneManager.ActiveScene!.Name);
        Assert.Null(GameObject.Find("held"));
    }

    [Fact]
    public void Objects_are_found_by_tag_and_by_component_type_when_active()
    {
        var a = new GameObject("a") { Tag = "Firework" };
        var b = new GameObject("b") { Tag = "Firework" };
        // Leaves a as the only active object with the tag, so the list below has one entry.
        b.SetActive(false);
        a.AddComponent<Listener>();
        Assert.Same(a, GameObject.FindWithTag("Firework"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Firework"));
        Assert.NotNull(EngineObject.FindObjectOfType<Listener>());
        a.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Listener>());
    }

    [Fact]
    public void Children_lookups_follow_sibling_order_and_skip_inactive_unless_asked()
    {
        var root = new GameObject("root");
        var first = new GameObject("first", root.Transform);
        var second = new GameObject("second", root.Transform);
        // Added to the second child first, so that a lookup by order of adding would give a
        // different answer from one by sibling order.
        var l2 = second.AddComponent<Listener>();
        var l1 = first.AddComponent<Listener>();
        Assert.Same(l1, root.GetComponentInChildren<Listener>());
        second.Transform.SetSiblingIndex(0);
        Assert.Same(l2, root.GetComponentInChildren<Listener>());
        second.SetActive(false);
        Assert.Same(l1, root.GetComponentInChildren<Listener>());
        Assert.Equal(2, root.GetComponentsInChildren<Listener>(includeInactive: true).Length);
    }
}
