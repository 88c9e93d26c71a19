/*
 * Checks that a settled frame loop allocates no managed memory on the thread that steps it. The
 * test fills a host with 1000 components and seven coroutines that outlast the run, lets the first
 * frames do their one-time work, then compares the thread's allocation counter before and after a
 * longer stretch.
 */
using System.Collections;
using Lumetta.Engine.Tasks;

namespace Lumetta.Engine.Tests.Core;

[Collection("EngineCore")]
public sealed class FrameAllocationTests
{
    private sealed class Idle : Component;

    private sealed class Busy : Component
    {
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator EveryEndOfFrame()
    {
        while (true) yield return WaitForEndOfFrame.Instance;
    }

    private static IEnumerator Waiting(object wait)
    {
        yield return wait;
    }

    [Fact]
    public void Steady_frame_allocates_nothing()
    {
        using var host = TestHosts.Create();
        var root = host.CreateRoot("root");
        for (var i = 0; i < 100; i++)
        {
            var obj = root.AddChild($"obj{i}");
            // Even j adds Idle and odd j adds Busy, so the 100 objects carry 500 components
            // without frame handlers and 500 with both.
            for (var j = 0; j < 10; j++)
            {
                if (j % 2 == 0) obj.AddComponent<Idle>();
                else obj.AddComponent<Busy>();
            }
        }
        var owner = root.GetComponentInChildren<Busy>()!;
        var forever = owner.StartCoroutine(Waiting(new WaitUntil(() => false)));
        owner.StartCoroutine(EveryFrame());
        owner.StartCoroutine(EveryEndOfFrame());
        owner.StartCoroutine(Waiting(new WaitForSeconds(1000)));
        owner.StartCoroutine(Waiting(new WaitForSecondsRealtime(1000)));
        owner.StartCoroutine(Waiting(new WaitWhile(() => true)));
        owner.StartCoroutine(Waiting(forever));
        Assert.Equal(1000, host.ComponentCount);

        // Ten unmeasured frames come first, so first-use allocations don't count against the
        // steady state.
        host.StepFrames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // All seven must still be running, or the measured frames would have covered fewer kinds
        // of wait.
        Assert.Equal(7, host.Tasks.RunningCount);
    }
}
