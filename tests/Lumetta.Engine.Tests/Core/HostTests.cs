/*
 * Covers the life of a Host: a quit request, the quitting notice, disposal, and the rule that one
 * host exists at a time. Application, Time and Host.Current are static and reflect the living
 * host, so each test must dispose its host before another can be created. Probe journals show
 * which handlers ran, and DisposalProbe watches the static reset that disposal triggers.
 */
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.Tests.Core;

[Collection("EngineCore")]
public sealed class HostTests
{
    [Fact]
    public void Quit_only_raises_the_request()
    {
        using var host = TestHosts.Create();
        var probe = host.CreateRoot("obj").AddComponent(new Probe([], "p"));
        Assert.False(host.QuitRequested);

        Application.Quit();
        host.Step();

        // The request is only a flag: the frame still ran its Update, and OnApplicationQuit waits
        // for NotifyQuitting.
        Assert.True(host.QuitRequested);
        Assert.False(host.IsQuitting);
        Assert.Equal(1, probe.CountOf("Update"));
        Assert.Equal(0, probe.CountOf("OnApplicationQuit"));
    }

    [Fact]
    public void Notify_quitting_tells_every_component_once()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var root = host.CreateRoot("root");
        root.AddComponent(new Probe(journal, "a"));
        root.AddChild("child").AddComponent(new Probe(journal, "b"));
        var raised = 0;
        host.Quitting += () =>
        {
            raised++;
            // Both components must have been told before the event is raised.
            Assert.Equal(2, journal.Count(e => e.EndsWith(".OnApplicationQuit")));
        };
        host.Step();

        host.NotifyQuitting();
        // The repeat must do nothing, so the event count stays at 1 and each handler appears once.
        host.NotifyQuitting();

        Assert.True(host.IsQuitting);
        Assert.True(Application.IsQuitting);
        Assert.Equal(1, raised);
        Assert.Equal(["a.OnApplicationQuit", "b.OnApplicationQuit"], journal.Where(e => e.EndsWith(".OnApplicationQuit")));
    }

    [Fact]
    public void Dispose_destroys_the_scene_and_releases_the_current_host()
    {
        var journal = new List<string>();
        // Reading the field also runs the static constructor, which registers the reset before the
        // host is disposed. The count outlives a single test, so only the difference is compared.
        var resetsBefore = DisposalProbe.Resets;
        var host = TestHosts.Create();
        try
        {
            Assert.Same(host, Host.Current);
            var root = host.CreateRoot("root");
            root.AddComponent(new Probe(journal, "root"));
            root.AddChild("child").AddComponent(new Probe(journal, "child"));
            host.CreateRoot("other").AddComponent(new Probe(journal, "other"));
            host.Step();
            journal.Clear();
        }
        finally
        {
            host.Dispose();
        }
        // A second Dispose must be harmless: the handlers and the reset are still expected just
        // once.
        host.Dispose();

        foreach (var label in new[] { "root", "child", "other" })
            Assert.Equal([$"{label}.OnDisable", $"{label}.OnDestroy"], journal.Where(e => e.StartsWith(label + ".")));
        Assert.Empty(host.Roots);
        Assert.Null(Host.Current);
        Assert.Equal(1, DisposalProbe.Resets - resetsBefore);
        Assert.True(DisposalProbe.CurrentClearedFirst);
    }

    /// <summary>A static of the kind the program registers: counts the resets and sees whether the host was released first.</summary>
    private static class DisposalProbe
    {
        public static int Resets;
        public static bool CurrentClearedFirst;

        static DisposalProbe()
        {
            // Runs on reset and records whether Host.Current was already null at that moment.
            StaticState.Register(typeof(DisposalProbe), () =>
            {
                Resets++;
                CurrentClearedFirst = Host.Current is null;
            }, nameof(Resets));
        }
    }

    [Fact]
    public void Only_one_host_lives_at_a_time()
    {
        using (var first = TestHosts.Create())
        {
            // The refused creation must leave the first host current and able to step.
            Assert.Throws<InvalidOperationException>(() => TestHosts.Create());
            Assert.Same(first, Host.Current);
            first.Step();
            Assert.Equal(1, Time.FrameCount);
        }

        using var second = TestHosts.Create();
        Assert.Same(second, Host.Current);
        // The first host reached frame 1, so 0 shows that the count starts afresh with a new host.
        Assert.Equal(0, Time.FrameCount);
    }
}
