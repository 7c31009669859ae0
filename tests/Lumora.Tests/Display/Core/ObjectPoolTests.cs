/*
 * Checks the object pool, the timer component that retires pooled objects, and pools made while a
 * scene is being built. A pool keeps active copies in one list and parked ones in another, and a
 * spawn takes the oldest parked copy before it makes a new one. Handing a copy back switches it
 * off and moves it below the manager object. The timer tests depend on that reuse order to get the
 * same copy twice and show that a timer from its first life does not touch the second.
 */
using System.Numerics;
using Lumora.Display.Core;
using Lumora.Engine;

namespace Lumora.Tests.Display.Core;

/// <summary>
/// Each test starts with a fresh template, and most let the first Spawn or New create the manager.
/// </summary>
public sealed class ObjectPoolTests : AppTest
{
    private readonly GameObject _template;

    public ObjectPoolTests() => _template = GameObject.CreateTemplate("Spark");

    /// <summary>
    /// Asserts by its null mark that the pool exists, so call it only after a Spawn or New for that
    /// template.
    /// </summary>
    private static Pool PoolOf(GameObject template) => DisplayFixture.PoolOf(template)!;

    /// <summary>
    /// The first spawn makes two copies, one handed out and one parked. The parked one sits below
    /// the manager, while the active one is a root object with the asked place and rotation. The
    /// rotation check uses the absolute dot product because a quaternion and its negative mean the
    /// same rotation.
    /// </summary>
    [Fact]
    public void First_spawn_makes_a_pool_of_two_and_hands_out_one_active_copy_at_the_place()
    {
        new GameObject("Pools").AddComponent<ObjectPoolManager>();
        var at = new Vector3(1, 2, 3);
        var rot = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

        var copy = ObjectPoolManager.Spawn(_template, at, rot);

        Assert.NotNull(copy);
        var pool = PoolOf(_template);
        Assert.Equal([copy], pool.activeList);
        Assert.Single(pool.inactiveList);
        Assert.False(pool.inactiveList[0].ActiveSelf);
        Assert.Same(ObjectPoolManager.GetOPMTransform(), pool.inactiveList[0].Transform.Parent);
        Assert.True(copy!.ActiveInHierarchy);
        Assert.Null(copy.Transform.Parent);
        Assert.True(Vector3.Distance(at, copy.Transform.Position) < 1e-5f);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, copy.Transform.Rotation)) > 0.99999f);
        Assert.Equal("Spark", pool.name);
        Assert.Contains("Spawning object", Logs.Infos);
    }

    /// <summary>
    /// The first spawn makes two copies, the second takes the parked one, and the third finds none
    /// left and makes a new one.
    /// </summary>
    [Fact]
    public void Spawns_without_hand_backs_make_new_copies_on_demand()
    {
        for (int i = 0; i < 3; i++) ObjectPoolManager.Spawn(_template);
        var pool = PoolOf(_template);
        Assert.Equal(3, pool.activeList.Count);
        Assert.Empty(pool.inactiveList);
        Assert.Equal(3, pool.activeList.Distinct().Count());
    }

    [Fact]
    public void Handed_back_copies_are_reused_oldest_first_and_parked_under_the_manager()
    {
        var a = ObjectPoolManager.Spawn(_template)!;
        var b = ObjectPoolManager.Spawn(_template)!;
        ObjectPoolManager.Spawn(_template); // the pool is now empty of inactive copies
        Assert.Empty(PoolOf(_template).inactiveList);

        // The parked list is empty here, so its order afterwards comes only from these two calls.
        // The first handed back is the first reused, and it loses its parent again on the way out.
        ObjectPoolManager.Unspawn(a);
        ObjectPoolManager.Unspawn(b);
        Assert.False(a.ActiveSelf);
        Assert.Same(ObjectPoolManager.GetOPMTransform(), a.Transform.Parent);
        Assert.Equal([a, b], PoolOf(_template).inactiveList);

        Assert.Same(a, ObjectPoolManager.Spawn(_template));
        Assert.Same(b, ObjectPoolManager.Spawn(_template));
        Assert.Null(b.Transform.Parent);
        Assert.True(b.ActiveInHierarchy);
    }

    /// <summary>
    /// A request for 1001 is refused as a whole, not cut down to the limit, though the pool is
    /// still registered and its id returned. The count is a target for the total: 2 and then 5
    /// makes three more behind the first two, and a later 3 makes none.
    /// </summary>
    [Fact]
    public void New_respects_the_cap_and_tops_up_with_inactive_copies()
    {
        int id = ObjectPoolManager.New(_template, 1001);
        Assert.Equal(0, PoolOf(_template).GetTotalObjectCount());

        ObjectPoolManager.New(_template, 2);
        var before = PoolOf(_template).inactiveList.ToList();
        Assert.Equal(id, ObjectPoolManager.New(_template, 5));

        var pool = PoolOf(_template);
        Assert.Equal(5, pool.inactiveList.Count);
        Assert.Empty(pool.activeList);
        Assert.Equal(before, pool.inactiveList.Take(2));
        Assert.All(pool.inactiveList, c => Assert.False(c.ActiveSelf));

        ObjectPoolManager.New(_template, 3); // already holds more: nothing made
        Assert.Equal(5, pool.GetTotalObjectCount());
        Assert.Single(ObjectPoolManager.instance!.poolList);
    }

    /// <summary>
    /// IsAlive is asked instead of a null check, since a static reference can still point at a
    /// destroyed manager. Calling Init when a manager is already there must not add another.
    /// </summary>
    [Fact]
    public void New_creates_the_manager_when_there_is_none()
    {
        Assert.False(EngineObject.IsAlive(ObjectPoolManager.instance));
        ObjectPoolManager.New(_template, 2);
        Assert.True(EngineObject.IsAlive(ObjectPoolManager.instance));
        Assert.Equal("ObjectPoolManager", ObjectPoolManager.instance!.GameObject.Name);

        ObjectPoolManager.Init();
        Assert.Single(SceneManager.ActiveScene!.RootObjects, o => o.Name == "ObjectPoolManager");
    }

    /// <summary>
    /// Within one scene the first manager keeps its place; only a new scene brings in another one.
    /// </summary>
    [Fact]
    public void A_later_manager_in_the_same_scene_does_not_take_over()
    {
        var first = new GameObject("A").AddComponent<ObjectPoolManager>();
        new GameObject("B").AddComponent<ObjectPoolManager>();
        Assert.Same(first, ObjectPoolManager.instance);
    }

    [Fact]
    public void An_object_no_pool_holds_is_destroyed_on_hand_back()
    {
        ObjectPoolManager.New(_template, 2);
        var stranger = new GameObject("Stranger");

        ObjectPoolManager.Unspawn(stranger);
        // Destroying takes effect when a frame runs, so the check has to wait for one.
        Frames(1);

        Assert.False(EngineObject.IsAlive(stranger));
        Assert.Equal(2, PoolOf(_template).GetTotalObjectCount());
    }

    /// <summary>
    /// After the first hand back the copy is no longer active, so the second treats it like an
    /// object that no pool holds and destroys it. One live copy is still parked, so three spawns
    /// get past it and past the destroyed copy's place in the queue, and each must still return a
    /// live object.
    /// </summary>
    [Fact]
    public void A_copy_handed_back_twice_is_destroyed_and_the_pool_still_serves_live_copies()
    {
        var a = ObjectPoolManager.Spawn(_template)!;
        ObjectPoolManager.Unspawn(a);
        ObjectPoolManager.Unspawn(a);
        Frames(1);
        Assert.False(EngineObject.IsAlive(a));

        for (int i = 0; i < 3; i++)
        {
            var c = ObjectPoolManager.Spawn(_template);
            Assert.True(EngineObject.IsAlive(c));
            Assert.True(c!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void A_missing_template_spawns_nothing_and_logs()
    {
        Assert.Null(ObjectPoolManager.Spawn((GameObject?)null));
        Assert.Contains("NullReferenceException: obj unspecified", Logs.Infos);

        // Asking for 0 registers a pool with no copies. After the template is destroyed, a spawn
        // has nothing parked to hand out and nothing to copy, so it returns null and logs an error
        // naming the template.
        ObjectPoolManager.New(_template, 0);
        EngineObject.DestroyImmediate(_template);
        Assert.Null(ObjectPoolManager.Spawn(_template));
        Assert.Contains("prefab Spark is null", Logs.Errors);
    }

    [Fact]
    public void Placement_node_forms_behave_like_the_object_forms()
    {
        var node = ObjectPoolManager.Spawn(_template.Transform, new Vector3(0, 4, 0), Quaternion.Identity);
        Assert.NotNull(node);
        Assert.Same(node!.GameObject, PoolOf(_template).activeList[0]);
        Assert.Equal(ObjectPoolManager.GetPoolID(_template), ObjectPoolManager.GetPoolID(_template.Transform));

        // This copy was parked before node was handed back, so it is first in the queue and node
        // comes second.
        var parked = PoolOf(_template).inactiveList[0];
        ObjectPoolManager.Unspawn(node);
        Assert.Equal([parked, node.GameObject], PoolOf(_template).inactiveList);
        Assert.Same(parked.Transform, ObjectPoolManager.Spawn(_template.Transform));
        Assert.Same(node, ObjectPoolManager.Spawn(_template.Transform));
    }

    /// <summary>
    /// Clearing covers the copies in use as well as the parked ones. With its pool gone, the
    /// template's id is -1, the answer for a template without a pool.
    /// </summary>
    [Fact]
    public void Clear_all_destroys_every_copy_and_forgets_the_pools()
    {
        var active = ObjectPoolManager.Spawn(_template)!;
        var parked = PoolOf(_template).inactiveList[0];

        ObjectPoolManager.ClearAll();
        Frames(1);

        Assert.False(EngineObject.IsAlive(active));
        Assert.False(EngineObject.IsAlive(parked));
        Assert.Empty(ObjectPoolManager.instance!.poolList);
        Assert.Equal(-1, ObjectPoolManager.GetPoolID(_template));
    }

    /// <summary>
    /// The pool list belongs to the manager object, so pools made in one scene are not carried into
    /// the next.
    /// </summary>
    [Fact]
    public void The_next_scenes_manager_starts_empty()
    {
        SceneManager.Register("Next", () => new GameObject("Pools").AddComponent<ObjectPoolManager>());
        ObjectPoolManager.Spawn(_template);
        var old = ObjectPoolManager.instance;

        SceneManager.LoadSceneNow("Next");

        Assert.NotSame(old, ObjectPoolManager.instance);
        Assert.Empty(ObjectPoolManager.instance!.poolList);
        Assert.Equal("Pools", ObjectPoolManager.instance.GameObject.Name);
    }
}

public sealed class SelfDeactivatorTests : AppTest
{
    private readonly GameObject _template;
    private readonly GameObject _explosion;

    /// <summary>
    /// The explosion template gets a tilt that the shots lack, so a test can tell whether an
    /// explosion keeps its own rotation or copies the shot's. The timer is set on the template, so
    /// that every copy carries the same 2 s life.
    /// </summary>
    public SelfDeactivatorTests()
    {
        new GameObject("Pools").AddComponent<ObjectPoolManager>();
        _explosion = GameObject.CreateTemplate("Explosion");
        _explosion.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 1, 0);
        _template = GameObject.CreateTemplate("Shot");
        var d = _template.AddComponent<SelfDeactivator>();
        d.duration = 2f;
        d.explosionObj = _explosion;
        d.usesExplosionObj = true;
    }

    /// <summary>
    /// Looks only at root objects of the active scene, so copies parked below the manager are not
    /// counted.
    /// </summary>
    private static GameObject[] Explosions() =>
        SceneManager.ActiveScene!.RootObjects.Where(o => o.Name == "Explosion").ToArray();

    // 1/64 s frames are exact in binary, so "2 seconds" lands on a frame
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Frame 127 is at 1.984 s and the shot is still active; frame 128 is exactly 2 s and retires
    /// it. The shot is moved halfway through, which shows that the explosion uses the place at the
    /// end, not the spawn place. The last 200 frames show that the timer does not fire again.
    /// </summary>
    [Fact]
    public void Retires_on_its_timer_and_leaves_one_explosion_at_its_last_position()
    {
        var shot = ObjectPoolManager.Spawn(_template, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Frames(64, Dt);
        shot.Transform.Position = new Vector3(4, 5, 6);
        Frames(63, Dt);
        Assert.True(shot.ActiveSelf);
        Assert.Empty(Explosions());

        Frames(1, Dt);

        Assert.False(shot.ActiveSelf);
        Assert.Contains(shot, DisplayFixture.PoolOf(_template)!.inactiveList);
        var boom = Assert.Single(Explosions());
        Assert.True(Vector3.Distance(new Vector3(4, 5, 6), boom.Transform.Position) < 1e-5f);
        Assert.True(MathF.Abs(Quaternion.Dot(_explosion.Transform.Rotation, boom.Transform.Rotation)) > 0.99999f);

        Frames(200, Dt);
        Assert.Single(Explosions());
    }

    /// <summary>
    /// Handed back at 0.5 s, then run more than 3 s further, well past the 2 s at which the timer
    /// would have fired.
    /// </summary>
    [Fact]
    public void An_object_retired_earlier_leaves_no_explosion()
    {
        var shot = ObjectPoolManager.Spawn(_template)!;
        Frames(32, Dt);
        ObjectPoolManager.Unspawn(shot);
        Frames(200, Dt);
        Assert.Empty(Explosions());
    }

    [Fact]
    public void A_reused_copy_never_gets_the_old_timers_effect()
    {
        var shot = ObjectPoolManager.Spawn(_template)!;
        Frames(96, Dt);                                  // 1.5 s into the first life
        ObjectPoolManager.Unspawn(shot);
        // Parked copies come out oldest first, so this one has to be taken before shot can be
        // handed out again.
        ObjectPoolManager.Spawn(_template);              // the other parked copy
        Assert.Same(shot, ObjectPoolManager.Spawn(_template));

        // The first life's timer would have fired 32 frames into this stretch. After all 64 the
        // second life is only 1 s old, so the copy must still be active.
        Frames(64, Dt);                                  // past the first life's end
        Assert.True(shot.ActiveSelf);
        Assert.Empty(Explosions());

        Frames(64, Dt);                                  // two seconds into the second life
        Assert.False(shot.ActiveSelf);
        Assert.Equal(2, Explosions().Length);            // this one and the other copy's
    }

    /// <summary>
    /// The switches are set on the template before the spawn so that the copy has them. The timer
    /// ends at frame 128, and one more frame lets the destruction take effect.
    /// </summary>
    [Fact]
    public void Without_pools_the_object_is_destroyed()
    {
        var d = _template.GetComponent<SelfDeactivator>()!;
        d.useObjectPool = false;
        d.usesExplosionObj = false;
        var shot = ObjectPoolManager.Spawn(_template)!;
        Frames(129, Dt);
        Assert.False(EngineObject.IsAlive(shot));
        Assert.Empty(Explosions());
    }
}

/// <summary>
/// Kept apart because here the manager is created while the scene's build function is still
/// running.
/// </summary>
public sealed class PoolSceneBuildTests : AppTest
{
    [Fact]
    public void Pools_made_while_a_scene_is_built_share_one_manager()
    {
        var a = GameObject.CreateTemplate("A");
        var b = GameObject.CreateTemplate("B");
        SceneManager.Register("Built", () =>
        {
            // The first call has to create the manager and the second has to find it, although the
            // scene has not finished loading. Otherwise there would be two managers with one pool
            // each.
            ObjectPoolManager.New(a, 2);
            ObjectPoolManager.New(b, 3);
        });

        var scene = SceneManager.LoadSceneNow("Built");

        Assert.Single(scene.RootObjects, o => o.Name == "ObjectPoolManager");
        Assert.Equal(2, ObjectPoolManager.instance!.poolList.Count);
        Assert.Equal(3, DisplayFixture.PoolOf(b)!.inactiveList.Count);
        // The pool filled during the build must still hand out copies once the scene is loaded.
        Assert.NotNull(ObjectPoolManager.Spawn(a));
    }
}
