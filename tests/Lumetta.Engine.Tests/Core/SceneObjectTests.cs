/*
 * Checks the object tree: attaching and moving objects, sibling order, name lookup, active state
 * and component search. Objects can be built on their own and stay silent until they join a host's
 * scene, which is when their components wake. After that, the handlers that run on a move depend
 * on whether the object's effective active state changes. Probe journals record those handler
 * calls, and the tests compare whole lists so that order counts too.
 */
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.Tests.Core;

[Collection("EngineCore")]
public sealed class SceneObjectTests
{
    /// <summary>
    /// The four ways into the scene; all must produce the same handler order.
    /// </summary>
    public static TheoryData<string> AttachModes => ["AddRoot", "SetParent", "Template.Instantiate", "Host.Instantiate"];

    [Theory]
    [MemberData(nameof(AttachModes))]
    public void Object_built_outside_the_scene_stays_inert_until_attached(string mode)
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var anchor = host.CreateRoot("anchor");
        SceneObject Build()
        {
            var obj = new SceneObject("built");
            obj.AddComponent(new Probe(journal, "parent"));
            obj.AddChild("child").AddComponent(new Probe(journal, "child"));
            return obj;
        }
        var template = Template.Of<Probe>("built", Build);

        // For templates the inert copy comes from Build(); instantiating makes a fresh one.
        var detached = mode is "Template.Instantiate" or "Host.Instantiate" ? template.Build() : Build();
        // Stepping a living host shows that the detached object is not reached by the frame loop.
        host.StepFrames(3);
        Assert.Empty(journal);
        Assert.False(detached.IsInScene);
        Assert.False(detached.ActiveInHierarchy);

        var attached = mode switch
        {
            "AddRoot" => host.AddRoot(detached),
            "SetParent" => Attach(detached, anchor),
            "Template.Instantiate" => template.Instantiate(anchor),
            _ => host.Instantiate(template),
        };
        Assert.True(attached.IsInScene);
        Assert.True(attached.Find("child")!.ActiveInHierarchy);
        // The parent gets both Awake and OnEnable before the child gets either, and this happens
        // during the attach call, without a step.
        Assert.Equal(["parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable"], journal);

        journal.Clear();
        // Start is held back until the next step.
        host.Step();
        Assert.Contains("parent.Start", journal);
        Assert.Contains("child.Start", journal);
    }

    /// <summary>
    /// SetParent is wrapped here so that the switch expression above gets the object back as its
    /// value.
    /// </summary>
    private static SceneObject Attach(SceneObject obj, SceneObject parent)
    {
        obj.SetParent(parent);
        return obj;
    }

    [Fact]
    public void Template_instances_are_fresh_copies_added_as_last_child()
    {
        using var host = TestHosts.Create();
        var parent = host.CreateRoot("parent");
        parent.AddChild("existing");
        // The factory runs for each instance, which is what makes the two objects and their probes
        // distinct.
        var template = Template.Of<Probe>("item", () =>
        {
            var o = new SceneObject("item");
            o.AddComponent<Probe>();
            return o;
        });

        var first = template.Instantiate(parent);
        var second = template.Instantiate(parent);

        Assert.NotSame(first, second);
        Assert.NotSame(first.GetComponent<Probe>(), second.GetComponent<Probe>());
        Assert.Equal(["existing", "item", "item"], parent.Children.Select(c => c.Name));
        Assert.Same(second, parent.Children[^1]);
        Assert.Equal(typeof(Probe), template.MainComponent);
    }

    /// <summary>
    /// Each move is "name target", starting from a b c d. An index counts places after the object
    /// has been taken out: for "b 2", a c d remains and b goes in at 2, giving a c b d. Indexes out
    /// of range are limited to the ends, so 99 means last and -5 means first.
    /// </summary>
    public static IEnumerable<object[]> SiblingMoves()
    {
        (string Move, string Expected)[] moves =
        [
            ("c first", "c a b d"),
            ("b last", "a c d b"),
            ("b 2", "a c b d"),
            ("d 0", "d a b c"),
            ("a 99", "b c d a"),
            ("c -5", "c a b d"),
        ];
        // Every move runs both under a parent and among the host's roots, twelve cases in all.
        foreach (var amongRoots in new[] { false, true })
            foreach (var (move, expected) in moves)
                yield return [amongRoots, move, expected];
    }

    [Theory]
    [MemberData(nameof(SiblingMoves))]
    public void Sibling_moves_reorder_the_drawing_order(bool amongRoots, string move, string expected)
    {
        using var host = TestHosts.Create();
        var parent = amongRoots ? null : host.CreateRoot("parent");
        foreach (var n in new[] { "a", "b", "c", "d" })
        {
            if (parent is null) host.CreateRoot(n);
            else parent.AddChild(n);
        }
        // Taken before the move and read after it, so the test relies on both lists showing later
        // changes.
        IReadOnlyList<SceneObject> siblings = parent is null ? host.Roots : parent.Children;

        var parts = move.Split(' ');
        var target = siblings.Single(o => o.Name == parts[0]);
        switch (parts[1])
        {
            case "first": target.SetAsFirstSibling(); break;
            case "last": target.SetAsLastSibling(); break;
            default: target.SetSiblingIndex(int.Parse(parts[1])); break;
        }

        Assert.Equal(expected, string.Join(' ', siblings.Select(o => o.Name)));
        // SiblingIndex must match the list position for the neighbours as well, not just for the
        // object that moved.
        for (var i = 0; i < siblings.Count; i++) Assert.Equal(i, siblings[i].SiblingIndex);
        Assert.True(siblings[^1].IsLastSibling);
        Assert.False(siblings[0].IsLastSibling);
    }

    [Fact]
    public void Set_parent_moves_the_object_to_the_end_of_its_new_parent()
    {
        using var host = TestHosts.Create();
        var a = host.CreateRoot("a");
        var b = host.CreateRoot("b");
        var x = a.AddChild("x");
        a.AddChild("y");
        b.AddChild("z");

        // Moving takes x out of its old parent's list, where y closes the gap, and puts it after
        // z.
        x.SetParent(b);
        Assert.Same(b, x.Parent);
        Assert.Equal(["y"], a.Children.Select(c => c.Name));
        Assert.Equal(["z", "x"], b.Children.Select(c => c.Name));

        // A null parent makes the object the last root; it doesn't take it out of the scene.
        x.SetParent(null);
        Assert.Null(x.Parent);
        Assert.DoesNotContain(x, b.Children);
        Assert.Same(x, host.Roots[^1]);
        Assert.True(x.IsInScene);

        // Getting a parent again must also remove it from the roots, or it would be in the tree
        // twice.
        x.SetParent(a);
        Assert.DoesNotContain(x, host.Roots);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("child")]
    [InlineData("grandchild")]
    public void Set_parent_refuses_cycles(string newParent)
    {
        using var host = TestHosts.Create();
        var root = host.CreateRoot("root");
        var obj = root.AddChild("obj");
        var child = obj.AddChild("child");
        var grandchild = child.AddChild("grandchild");
        var target = newParent switch { "self" => obj, "child" => child, _ => grandchild };

        // A refused move must leave the tree as it was, which the checks below confirm link by
        // link.
        Assert.Throws<InvalidOperationException>(() => obj.SetParent(target));

        Assert.Same(root, obj.Parent);
        Assert.Equal([obj], root.Children);
        Assert.Same(obj, child.Parent);
        Assert.Same(child, grandchild.Parent);
        Assert.Empty(grandchild.Children);
    }

    /// <summary>
    /// A single name is searched at any depth, so "c" finds root/a/b/c. A path must start at a
    /// direct child, so "b/c" finds nothing although b has a child c.
    /// </summary>
    [Theory]
    [InlineData("a", "root/a")]
    [InlineData("a/b", "root/a/b")]
    [InlineData("a/b/c", "root/a/b/c")]
    [InlineData("c", "root/a/b/c")]
    [InlineData("e", "root/d/e")]
    [InlineData("d/e", "root/d/e")]
    [InlineData("b/c", null)]
    [InlineData("a/x", null)]
    [InlineData("missing", null)]
    public void Find_walks_names_and_paths(string query, string? expectedPath)
    {
        using var host = TestHosts.Create();
        var root = host.CreateRoot("root");
        root.AddChild("a").AddChild("b").AddChild("c");
        root.AddChild("d").AddChild("e");

        var found = root.Find(query);

        Assert.Equal(expectedPath, found is null ? null : PathOf(found));
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back, so a match is identified by its
    /// place and not just by its name.
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        using var host = TestHosts.Create();
        var root = host.CreateRoot("root");
        var mid = root.AddChild("mid");
        var leaf = mid.AddChild("leaf");

        mid.SetActive(false);
        Assert.True(root.ActiveInHierarchy);
        Assert.False(mid.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);
        // An inactive parent changes only the effective state; the leaf's own flag stays set.
        Assert.True(leaf.ActiveSelf);

        // The leaf's own flag is switched off while its parent is inactive and still holds when
        // the parent comes back.
        leaf.SetActive(false);
        mid.SetActive(true);
        Assert.True(mid.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);

        leaf.SetActive(true);
        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        var hidden = host.CreateRoot("hidden");
        hidden.SetActive(false);
        // Reparenting recomputes the effective state: under a hidden root the leaf goes inactive
        // without its own flag being touched.
        leaf.SetParent(hidden);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.SetParent(root);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Get_components_in_children_skips_inactive_objects_unless_asked()
    {
        using var host = TestHosts.Create();
        var root = host.CreateRoot("root");
        var a = root.AddComponent(new Probe([], "a"));
        var off = root.AddChild("off");
        var b = off.AddComponent(new Probe([], "b"));
        // This probe's own object stays active; it is left out only because its parent "off" is
        // switched off.
        var c = off.AddChild("under-off").AddComponent(new Probe([], "c"));
        var on = root.AddChild("on");
        var d = on.AddComponent(new Probe([], "d"));
        d.Enabled = false; // disabled components are still found
        off.SetActive(false);

        // Results come parent first and then child by child, and the object searched from is
        // included.
        Assert.Equal([a, d], root.GetComponentsInChildren<Probe>());
        Assert.Equal([a, b, c, d], root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(a, root.GetComponentInChildren<Probe>());
        Assert.Same(d, on.GetComponentInChildren<Probe>());
        // Calling the search on a component starts from the object that holds it.
        Assert.Same(d, a.GetComponentsInChildren<Probe>().Last());

        // Searching from an object whose ancestor is inactive finds nothing unless asked.
        var below = off.Find("under-off")!;
        Assert.Empty(below.GetComponentsInChildren<Probe>());
        Assert.Null(below.GetComponentInChildren<Probe>());
        Assert.Equal([c], below.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(c, below.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void Moving_an_active_object_between_active_parents_runs_no_handlers()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var a = host.CreateRoot("a");
        var b = host.CreateRoot("b");
        var hidden = host.CreateRoot("hidden");
        hidden.SetActive(false);
        var obj = a.AddChild("obj");
        obj.AddComponent(new Probe(journal, "p"));
        // Gets Awake, OnEnable and Start out of the way so that the journal shows only what the
        // moves cause.
        host.Step();
        journal.Clear();

        obj.SetParent(b);
        // Becoming a root keeps the object active, so this move is silent too.
        obj.SetParent(null);
        Assert.Empty(journal);

        // Only a move that changes the effective active state runs handlers: OnDisable on the way
        // in, OnEnable on the way out.
        obj.SetParent(hidden);
        Assert.Equal(["p.OnDisable"], journal);
        obj.SetParent(a);
        Assert.Equal(["p.OnDisable", "p.OnEnable"], journal);
    }
}
