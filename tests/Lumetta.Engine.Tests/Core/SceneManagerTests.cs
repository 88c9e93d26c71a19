/*
 * Checks loading scenes by name, with builders that run in one go and builders that are coroutines
 * spread over frames. LoadSceneAsync only queues the work and returns an operation; stepping the
 * host runs the builder, and the operation then ends as done, with or without Failed. Coroutines
 * can yield that operation to wait for the scene. A name is listed in LoadedScenes only after its
 * builder has finished successfully.
 */
using System.Collections;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Scenes;
using Lumetta.Engine.Tasks;

namespace Lumetta.Engine.Tests.Core;

[Collection("EngineCore")]
public sealed class SceneManagerTests
{
    [Fact]
    public void Scene_built_in_one_go_loads_on_the_next_frame()
    {
        using var host = TestHosts.Create();
        var journal = new List<string>();
        var builds = 0;
        host.Scenes.Register("Menu", h =>
        {
            builds++;
            h.CreateRoot("menu").AddComponent(new Probe(journal, "menu"));
        });

        var op = host.Scenes.LoadSceneAsync("Menu");
        Assert.Equal(0, builds);
        Assert.False(op.IsDone);

        host.Step();
        Assert.Equal(1, builds);
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Contains("Menu", host.Scenes.LoadedScenes);
        // The new component is awake and enabled but has had no Start or Update in the frame that
        // built it.
        Assert.Equal(["menu.Awake", "menu.OnEnable"], journal);

        // Further frames must not run the builder again.
        host.StepFrames(3);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void Scene_builder_task_takes_the_time_it_waits()
    {
        using var host = TestHosts.Create();
        IEnumerator Build(Host h)
        {
            h.CreateRoot("first");
            yield return new WaitForSecondsRealtime(10);
            h.CreateRoot("second");
        }
        host.Scenes.Register("Slow", Build);
        Assert.True(host.Scenes.IsRegistered("Slow"));

        var op = host.Scenes.LoadSceneAsync("Slow");
        host.Time.TimeScale = 0; // real time, not game time
        // 9.9 s falls just short of the 10 s wait and the 0.2 s below passes it. With the time
        // scale at 0, a wait on game time would never end.
        host.StepSeconds(9.9);
        Assert.False(op.IsDone);
        // Objects appear as the builder creates them, so a half-built scene is visible while its
        // load is still pending.
        Assert.Equal(["first"], host.Roots.Select(r => r.Name));
        Assert.DoesNotContain("Slow", host.Scenes.LoadedScenes);

        host.StepSeconds(0.2);
        Assert.True(op.IsDone);
        Assert.Equal(["first", "second"], host.Roots.Select(r => r.Name));
        Assert.Contains("Slow", host.Scenes.LoadedScenes);
    }

    [Fact]
    public void Unknown_scene_fails_with_an_error()
    {
        using var host = TestHosts.Create();
        using var log = LogCapture.Start();

        // An unregistered name doesn't throw here; the failure shows in the log and on the
        // operation after a step.
        var op = host.Scenes.LoadSceneAsync("Nowhere");
        host.Step();

        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.True(log.HasError("Nowhere"));
        Assert.Empty(host.Scenes.LoadedScenes);
    }

    [Fact]
    public void Task_yielding_a_load_resumes_once_the_scene_is_built()
    {
        using var host = TestHosts.Create();
        var owner = host.CreateRoot("loader").AddComponent(new Probe([], "loader"));
        host.Scenes.Register("Game", h => h.CreateRoot("game"));
        SceneLoadOperation? op = null;
        var sawScene = false;
        IEnumerator Load()
        {
            op = host.Scenes.LoadSceneAsync("Game");
            yield return op;
            // Read straight after the yield, so it tells whether the scene's objects exist at the
            // moment the task resumes.
            sawScene = host.Roots.Any(r => r.Name == "game");
        }

        var handle = owner.StartCoroutine(Load());
        Assert.False(handle.IsDone);
        // The time limit keeps a load that never finishes from looping forever; the assertion
        // below then reports it.
        host.RunUntil(() => handle.IsDone, maxSeconds: 1);

        Assert.True(handle.IsDone);
        Assert.True(sawScene);
    }

    [Theory]
    [InlineData("in one go")]
    [InlineData("over frames")]
    [InlineData("before its first step")]
    public void Scene_builder_that_throws_fails_the_load_instead_of_hanging_it(string failing)
    {
        using var host = TestHosts.Create();
        using var log = LogCapture.Start();
        IEnumerator Broken(Host h)
        {
            // Yielding once first makes the exception come from a later frame rather than from the
            // builder's first step.
            yield return null;
            throw new InvalidOperationException("builder broke");
        }
        // The three cases throw inside a plain builder, in the middle of a coroutine, and before
        // any coroutine has been returned.
        switch (failing)
        {
            // A lambda that only throws fits both Register overloads, so the cast picks the one to
            // test.
            case "in one go": host.Scenes.Register("Broken", (Action<Host>)(_ => throw new InvalidOperationException("builder broke"))); break;
            case "over frames": host.Scenes.Register("Broken", Broken); break;
            default: host.Scenes.Register("Broken", (Func<Host, IEnumerator>)(_ => throw new InvalidOperationException("builder broke"))); break;
        }
        var owner = host.CreateRoot("loader").AddComponent(new Probe([], "loader"));
        SceneLoadOperation? op = null;
        var resumed = false;
        IEnumerator Load()
        {
            op = host.Scenes.LoadSceneAsync("Broken");
            yield return op;
            // Reached only if a failed operation also counts as finished for the task that waits
            // on it.
            resumed = true;
        }

        owner.StartCoroutine(Load());
        host.RunUntil(() => resumed, maxSeconds: 1);

        Assert.True(op!.IsDone);
        Assert.True(op.Failed);
        Assert.True(resumed);
        Assert.True(log.HasError("builder broke"));
        Assert.Empty(host.Scenes.LoadedScenes);
    }
}
