/*
 * Checks what EngineObject.Instantiate does with a tree of objects: which references move to the
 * copy, which stay, and what is duplicated. BuildTemplate makes a template with one child and one
 * object outside the tree, and fills a Linker with references to them in fields, arrays, lists,
 * records and a delegate. The tests copy the template, then compare the copy's Linker with the one
 * on the template. Two smaller tests build their own templates for placement and for inactive
 * children.
 */
using System.Numerics;

namespace Lumora.Engine.Tests.Core;

public class CopyTests : EngineTest
{
    /// <summary>
    /// A plain class, not a component, yet the copy must get its own instance, including the list
    /// and the object reference inside it.
    /// </summary>
    [DataRecord]
    public sealed class Entry
    {
        public string name = "";
        public GameObject? target;
        public List<int> numbers = new();
    }

    private sealed class Linker : Behaviour
    {
        public GameObject? self;
        public GameObject? child;
        public Linker? sibling;
        public Transform? childTransform;
        public GameObject? outside;
        public GameObject[] array = [];
        public List<Component> list = new();
        public Entry entry = new();
        public List<Entry> entries = new();
        public int[] values = [];
        public Action? callback;
        /// <summary>
        /// Counts the calls instead of storing a flag, so that a second Awake on the same component
        /// would be noticed.
        /// </summary>
        public int awakes;
        public bool ran;
        protected override void Awake() => awakes++;
        public void Mark() => ran = true;
    }

    private sealed class Other : Behaviour { }

    private static (GameObject root, Linker link, GameObject child, GameObject outside) BuildTemplate()
    {
        // Created outside the template's tree, so references to it have no counterpart in a copy
        // and must keep pointing here.
        var outside = new GameObject("outside");
        var root = GameObject.CreateTemplate("tpl");
        var child = new GameObject("child", root.Transform);
        var link = root.AddComponent<Linker>();
        var other = child.AddComponent<Other>();
        var sibling = child.AddComponent<Linker>();
        link.self = root;
        link.child = child;
        link.sibling = sibling;
        link.childTransform = child.Transform;
        link.outside = outside;
        link.array = [root, child, outside];
        // The list mixes two component types and one entry from outside, so its entries must be
        // mapped one by one, in order.
        link.list = [other, sibling, outside.Transform];
        link.entry = new Entry { name = "e", target = child, numbers = [1, 2] };
        link.entries = [new Entry { name = "a", target = outside }, new Entry { name = "b", target = root }];
        link.values = [1, 2, 3];
        // The delegate's target is the template's own component. A copy that took it over as it is
        // would set ran on the template.
        link.callback = link.Mark;
        return (root, link, child, outside);
    }

    [Fact]
    public void References_inside_the_tree_point_to_the_copy_and_outside_ones_are_kept()
    {
        var (tpl, link, child, outside) = BuildTemplate();
        var copy = EngineObject.Instantiate(tpl);
        var c = copy.GetComponent<Linker>()!;
        // The expected child is reached through the copied hierarchy and not through the Linker,
        // so the assertions do not rest on the references under test.
        var cChild = copy.Transform.GetChild(0).GameObject;

        Assert.NotSame(link, c);
        Assert.Same(copy, c.self);
        Assert.Same(cChild, c.child);
        Assert.Same(cChild.GetComponent<Linker>(), c.sibling);
        Assert.Same(cChild.Transform, c.childTransform);
        Assert.Same(outside, c.outside);
        // Within one array the entries are treated differently: root and child become their
        // copies, while the outside object is kept.
        Assert.Equal([copy, cChild, outside], c.array);
        Assert.Same(cChild.GetComponent<Other>(), c.list[0]);
        Assert.Same(cChild.GetComponent<Linker>(), c.list[1]);
        Assert.Same(outside.Transform, c.list[2]);
        Assert.Same(cChild, c.entry.target);
        Assert.Same(outside, c.entries[0].target);
        Assert.Same(copy, c.entries[1].target);
        // the template is untouched
        Assert.Same(child, link.child);
        // Checked last, because a copy that remapped references in place would pass the assertions
        // above and still damage the template.
        Assert.Same(tpl, link.entries[1].target);
    }

    [Fact]
    public void Copies_share_no_containers_or_records_with_the_template()
    {
        var (tpl, link, _, _) = BuildTemplate();
        var c = EngineObject.Instantiate(tpl).GetComponent<Linker>()!;
        // Each write goes through the copy to a different kind of container: an array, a list
        // inside a record, a record inside a list, and an array of objects. The template must
        // still show its old values.
        c.values[0] = 99;
        c.entry.numbers.Add(3);
        c.entries[0].name = "changed";
        c.array[0] = null!;
        Assert.Equal(1, link.values[0]);
        Assert.Equal([1, 2], link.entry.numbers);
        Assert.Equal("a", link.entries[0].name);
        Assert.Same(tpl, link.array[0]);
    }

    [Fact]
    public void Delegates_bound_to_components_of_the_tree_call_the_copy()
    {
        var (tpl, link, _, _) = BuildTemplate();
        var c = EngineObject.Instantiate(tpl).GetComponent<Linker>()!;
        c.callback!();
        Assert.True(c.ran);
        Assert.False(link.ran);
    }

    [Fact]
    public void Copies_wake_once_in_the_active_scene_and_templates_never_do()
    {
        var (tpl, link, _, _) = BuildTemplate();
        var copy = EngineObject.Instantiate(tpl, new Vector3(1, 2, 3), Quaternion.Identity);
        // Two frames pass so that a repeated Awake in a later frame would raise the count above 1.
        Frames(2);
        Assert.Equal(1, copy.GetComponent<Linker>()!.awakes);
        Assert.Equal(0, link.awakes);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(SceneManager.ActiveScene, copy.Scene);
        Assert.True(tpl.IsTemplate);
    }

    [Fact]
    public void A_copy_placed_under_a_parent_keeps_the_template_local_values_and_sibling_order()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var tpl = GameObject.CreateTemplate("tpl");
        tpl.Transform.LocalPosition = new Vector3(1, 0, 0);
        _ = new GameObject("a", tpl.Transform);
        _ = new GameObject("b", tpl.Transform);
        var copy = EngineObject.Instantiate(tpl, parent.Transform);
        // The template's position is taken as local to the new parent: 10 + 1 = 11. Keeping it as
        // a world position would give 1.
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.Equal("a", copy.Transform.GetChild(0).GameObject.Name);
        Assert.Equal("b", copy.Transform.GetChild(1).GameObject.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void An_inactive_template_child_stays_inactive_in_the_copy()
    {
        var tpl = GameObject.CreateTemplate("tpl");
        var child = new GameObject("c", tpl.Transform);
        child.SetActive(false);
        var copy = EngineObject.Instantiate(tpl);
        var cc = copy.Transform.GetChild(0).GameObject;
        // ActiveSelf shows that the child's own flag was copied. ActiveInHierarchy alone could
        // also be false because of an inactive parent.
        Assert.False(cc.ActiveSelf);
        Assert.False(cc.ActiveInHierarchy);
    }
}
