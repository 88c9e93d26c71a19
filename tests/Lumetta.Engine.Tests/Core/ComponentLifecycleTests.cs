/*
 * Pins down the order in which the host calls component handlers, and what creation, activation,
 * disabling, destruction and exceptions do to that order. Each test builds its own host, attaches
 * Probe components that write "label.Handler" entries into one shared journal, advances frames
 * with Step or StepFrames, and compares the journal. Clearing the journal marks the point from
 * which calls matter. The On...Do hooks run test code inside a handler, so a change can be made in
 * the middle of a frame.
 */
namespace Lumetta.Engine.Tests.Core;

[Collection("EngineCore")]
public sealed class ComponentLifecycleTests
{
    [Fact]
    public void Handlers_run_in_order_and_start_only_on_the_next_frame()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var obj = host.CreateRoot("obj");

        obj.AddComponent(new Probe(journal, "p"));
        // Awake and OnEnable have run inside AddComponent, before any frame; the two steps below
        // then give one Start but two rounds of updates.
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);

        host.Step();
        host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate"], journal);
    }

    [Fact]
    public void Component_added_during_update_starts_on_the_following_frame()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var obj = host.CreateRoot("obj");
        var spawner = obj.AddComponent(new Probe(journal, "spawner"));
        host.Step();
        spawner.OnUpdateDo = p =>
        {
            // The hook removes itself first, so the second step does not spawn another child.
            p.OnUpdateDo = null;
            p.GameObject.AddChild("late").AddComponent(new Probe(journal, "late"));
        };
        journal.Clear();

        host.Step();
        // The newcomer wakes in the middle of the spawner's Update, yet gets no LateUpdate in this
        // frame because it has not started.
        Assert.Equal(["spawner.Update", "late.Awake", "late.OnEnable", "spawner.LateUpdate"], journal);

        journal.Clear();
        host.Step();
        // Start calls come before the first Update of the frame, so late.Start precedes even the
        // update of the older spawner.
        Assert.Equal(["late.Start", "spawner.Update", "late.Update", "spawner.LateUpdate", "late.LateUpdate"], journal);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("ancestor")]
    public void Component_on_an_inactive_object_wakes_when_activated(string inactive)
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var root = host.CreateRoot("root");
        var obj = root.AddChild("obj");
        // In the "ancestor" case the object's own switch stays on and only its parent is off,
        // which must hold back Awake just the same.
        var switched = inactive == "object" ? obj : root;
        switched.SetActive(false);

        var probe = obj.AddComponent(new Probe(journal, "p"));
        host.StepFrames(3);
        Assert.Empty(journal);
        Assert.False(probe.IsAwake);

        switched.SetActive(true);
        // Activation wakes the component within SetActive, not at the next step; only Start waits
        // for the frame.
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);
        host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], journal);
    }

    [Fact]
    public void Component_added_disabled_wakes_but_is_not_enabled_or_started()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var obj = host.CreateRoot("obj");
        // Disabled before it is attached, so AddComponent never sees it enabled. Awake depends on
        // the object being active, while OnEnable and Start also need the component enabled.
        var probe = new Probe(journal, "p") { Enabled = false };

        obj.AddComponent(probe);
        host.StepFrames(2);
        Assert.Equal(["p.Awake"], journal);

        probe.Enabled = true;
        host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], journal);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("ancestor")]
    public void Disabling_stops_updates_and_reenabling_never_repeats_awake_or_start(string how)
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var root = host.CreateRoot("root");
        var obj = root.AddChild("obj");
        var probe = obj.AddComponent(new Probe(journal, "p"));
        // Gets Awake and Start out of the way, so a repeat of either in the rounds below would
        // show up as an extra journal entry.
        host.Step();
        void Set(bool on)
        {
            switch (how)
            {
                case "component": probe.Enabled = on; break;
                case "object": obj.SetActive(on); break;
                default: root.SetActive(on); break;
            }
        }

        // The second round shows that a component that has already been switched off and on once
        // behaves the same again.
        for (var round = 0; round < 2; round++)
        {
            journal.Clear();
            Set(false);
            // OnDisable has run inside Set, before any step. The journal is not cleared again in
            // this round, so the later comparisons cover the whole off-and-on cycle.
            Assert.Equal(["p.OnDisable"], journal);
            Assert.False(probe.IsActiveAndEnabled);
            host.StepFrames(2);
            Assert.Equal(["p.OnDisable"], journal);

            Set(true);
            host.Step();
            Assert.Equal(["p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate"], journal);
        }
    }

    [Fact]
    public void Disabling_before_the_first_frame_defers_start_until_enabled()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var probe = host.CreateRoot("obj").AddComponent(new Probe(journal, "p"));
        // Awake and OnEnable have already run here, but Start is still pending and must survive
        // being disabled for two frames.
        probe.Enabled = false;
        host.StepFrames(2);
        Assert.Equal(0, probe.CountOf("Start"));

        probe.Enabled = true;
        host.StepFrames(2);
        Assert.Equal(1, probe.CountOf("Start"));
        // Two frames give two updates, so Start and the first Update share the frame after
        // enabling.
        Assert.Equal(2, probe.CountOf("Update"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_children_along()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var root = host.CreateRoot("root");
        var target = root.AddChild("target");
        var targetProbe = target.AddComponent(new Probe(journal, "target"));
        var childProbe = target.AddChild("child").AddComponent(new Probe(journal, "child"));
        var killer = root.AddChild("killer").AddComponent(new Probe(journal, "killer"));
        host.Step();

        // Destroy takes effect in two stages: Exists turns false at once for the object and its
        // components, while IsDestroyed stays false until the teardown at the end of the frame.
        killer.OnUpdateDo = p =>
        {
            p.OnUpdateDo = null;
            host.Destroy(target);
            Assert.False(target.Exists);
            Assert.False(targetProbe.Exists);
            Assert.False(target.IsDestroyed);
        };
        killer.OnLateUpdateDo = _ => Assert.DoesNotContain("target.OnDestroy", journal);
        journal.Clear();
        host.Step();

        // Keeps only what follows the killer's LateUpdate. Teardown that ran earlier would be
        // missing from the tail and fail the comparisons. Target and child are compared
        // separately, so their order relative to each other is left open.
        var tail = journal.SkipWhile(e => e != "killer.LateUpdate").Skip(1).ToList();
        Assert.Equal(["target.OnDisable", "target.OnDestroy"], tail.Where(e => e.StartsWith("target.")));
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], tail.Where(e => e.StartsWith("child.")));
        Assert.True(target.IsDestroyed);
        Assert.True(targetProbe.IsDestroyed);
        Assert.True(childProbe.IsDestroyed);
        Assert.Equal(["killer"], root.Children.Select(c => c.Name));

        journal.Clear();
        host.StepFrames(2);
        Assert.DoesNotContain(journal, e => e.StartsWith("target.") || e.StartsWith("child."));
    }

    [Fact]
    public void Destroy_runs_destroy_handlers_only_for_components_that_woke()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var root = host.CreateRoot("root");
        root.AddComponent(new Probe(journal, "active"));
        // This one wakes but is never enabled, so it is owed OnDestroy without OnDisable. The
        // "asleep" probe below is added to an inactive object, never wakes, and is owed neither.
        root.AddComponent(new Probe(journal, "disabled") { Enabled = false });
        var sleeping = root.AddChild("sleeping");
        sleeping.SetActive(false);
        sleeping.AddComponent(new Probe(journal, "asleep"));
        var wokeThenHidden = root.AddChild("hidden");
        wokeThenHidden.AddComponent(new Probe(journal, "hidden"));
        host.Step();
        // Hiding calls OnDisable now, and the clear below drops that entry. The later destruction
        // must add only OnDestroy, not a second OnDisable.
        wokeThenHidden.SetActive(false);
        journal.Clear();

        host.Destroy(root);
        host.Step();

        // The object may still finish the frame; only the teardown calls matter here.
        var teardown = journal.Where(e => e.EndsWith(".OnDisable") || e.EndsWith(".OnDestroy")).ToList();
        Assert.Equal(["active.OnDisable", "active.OnDestroy"], teardown.Where(e => e.StartsWith("active.")));
        Assert.Equal(["disabled.OnDestroy"], teardown.Where(e => e.StartsWith("disabled.")));
        Assert.Equal(["hidden.OnDestroy"], teardown.Where(e => e.StartsWith("hidden.")));
        Assert.DoesNotContain(journal, e => e.StartsWith("asleep."));
        Assert.DoesNotContain(root, host.Roots);
        Assert.Equal(0, host.ComponentCount);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void Exception_in_one_handler_is_logged_and_the_others_still_run(string hook)
    {
        using var host = TestHosts.Create();
        using var log = LogCapture.Start();
        var journal = new List<string>();
        var obj = host.CreateRoot("obj");
        // One healthy probe is made before the faulty one and one after it, on a child, so a loop
        // that stopped at the exception would leave "after" short of calls.
        var before = obj.AddComponent(new Probe(journal, "before"));
        var faulty = obj.AddComponent(new Probe(journal, "faulty"));
        var after = obj.AddChild("child").AddComponent(new Probe(journal, "after"));
        Action<Probe> boom = _ => throw new InvalidOperationException($"boom in {hook}");
        switch (hook)
        {
            case "Start": faulty.OnStartDo = boom; break;
            case "Update": faulty.OnUpdateDo = boom; break;
            default: faulty.OnLateUpdateDo = boom; break;
        }

        host.StepFrames(2);

        Assert.True(log.HasError($"boom in {hook}"));
        foreach (var p in new[] { before, after })
        {
            Assert.Equal(1, p.CountOf("Start"));
            Assert.Equal(2, p.CountOf("Update"));
            Assert.Equal(2, p.CountOf("LateUpdate"));
        }
        // The faulty probe itself stays in service: a throwing Start does not hold back its
        // updates, and an Update that throws in the first frame is called again in the second.
        Assert.Equal(2, faulty.CountOf("Update"));
    }

    [Fact]
    public void Remaining_components_keep_updating_after_many_are_destroyed()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var doomed = host.CreateRoot("doomed");
        var kept = host.CreateRoot("kept");
        // The 150 doomed probes are made before the 50 survivors, so their removal takes out
        // everything ahead of the survivors. They share one label, so a single check covers them
        // all.
        for (var i = 0; i < 150; i++) doomed.AddChild($"d{i}").AddComponent(new Probe(journal, "doomed"));
        var survivors = Enumerable.Range(0, 50).Select(i => kept.AddChild($"k{i}").AddComponent(new Probe(journal, $"k{i}"))).ToList();
        host.Step();

        host.Destroy(doomed);
        host.Step();
        // Added after the removal, to show that registration still works then. The clear below
        // restarts the counts, which is why survivors with earlier frames behind them are expected
        // to show 3.
        var newcomer = kept.AddComponent(new Probe(journal, "new"));
        journal.Clear();
        host.StepFrames(3);

        // 50 survivors plus the newcomer.
        Assert.Equal(51, host.ComponentCount);
        Assert.All(survivors, p => Assert.Equal(3, p.CountOf("Update")));
        Assert.Equal(3, newcomer.CountOf("Update"));
        Assert.DoesNotContain("doomed.Update", journal);
    }

    [Fact]
    public void A_start_that_enables_others_starts_those_made_after_it_at_once_and_those_made_before_it_next_frame()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var earlier = host.CreateRoot("earlier");
        earlier.AddComponent(new Probe(journal, "earlier"));
        // Switched off before the first frame, so this probe has woken but its Start is still
        // pending; "later" is set up the same way on the other side of the starter.
        earlier.SetActive(false);
        var starter = host.CreateRoot("starter").AddComponent(new Probe(journal, "starter"));
        var later = host.CreateRoot("later");
        later.AddComponent(new Probe(journal, "later"));
        later.SetActive(false);
        starter.OnStartDo = _ =>
        {
            earlier.SetActive(true);
            later.SetActive(true);
        };
        journal.Clear();

        host.Step();
        // Starts go in creation order. When the starter enables both, the turn of "earlier" has
        // passed, so it only gets OnEnable and no updates this frame, while "later" is still ahead
        // and joins the frame in full.
        Assert.Equal(["starter.Start", "earlier.OnEnable", "later.OnEnable", "later.Start", "starter.Update", "later.Update",
            "starter.LateUpdate", "later.LateUpdate"], journal.Where(e => !e.EndsWith(".Awake", StringComparison.Ordinal)));
        journal.Clear();
        host.Step();
        // The start held over comes first, and then updates follow creation order again, with
        // "earlier" in front although it started last.
        Assert.Equal(["earlier.Start", "earlier.Update", "starter.Update", "later.Update", "earlier.LateUpdate", "starter.LateUpdate", "later.LateUpdate"], journal);
    }
}
