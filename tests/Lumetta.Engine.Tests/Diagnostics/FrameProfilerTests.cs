using System.Diagnostics;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Tests.Core;

namespace Lumetta.Engine.Tests.Diagnostics;

[Collection("EngineCore")]
public sealed class FrameProfilerTests
{
    private static void Spin(double milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalMilliseconds < milliseconds) { }
    }

    [Fact]
    public void Each_frame_is_told_with_its_phases_its_work_and_the_collections_of_each_generation_in_it()
    {
        using var host = TestHosts.Create();
        var frame = 0;
        var probe = new Probe
        {
            OnUpdateDo = _ =>
            {
                frame++;
                var started = Stopwatch.GetTimestamp();
                Spin(3);
                host.Profiler.AddWork("spin", Stopwatch.GetTimestamp() - started, 2);
                if (frame == 3) GC.Collect(0);
                if (frame == 4) GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            },
            OnLateUpdateDo = _ => Spin(1),
        };
        host.CreateRoot("probe").AddComponent(probe);
        var records = new List<(double Total, double Sum, double Update, double LateUpdate, double WorkMs, int WorkCount, int Gen0, int Gen1, int Gen2)>();
        host.Profiler.FrameCompleted += r => records.Add((r.TotalMs, Enum.GetValues<FramePhase>().Sum(p => r[p]), r[FramePhase.Update], r[FramePhase.LateUpdate],
            r.Work["spin"].Ms, r.Work["spin"].Count, r.Gen0, r.Gen1, r.Gen2));

        host.Step(); // frame 1, not profiled
        host.Profiler.Enabled = true;
        host.StepFrames(4);
        host.Profiler.Enabled = false;
        host.StepFrames(2);

        // A frame is told when the next one begins: the last enabled frame is never finished.
        Assert.Equal(3, records.Count);
        Assert.All(records, r =>
        {
            Assert.InRange(r.Update, 3, 1000);
            Assert.InRange(r.LateUpdate, 1, 1000);
            Assert.InRange(r.WorkMs, 3, r.Update);
            Assert.Equal(2, r.WorkCount);
            Assert.InRange(r.Sum, r.Total - 0.5, r.Total + 0.01);
        });
        // The forced collections are told in the frames they ran in. Tests running beside this one allocate too,
        // so a frame may hold other collections as well, and a young one may have grown into a gen1.
        Assert.True(records[1].Gen0 + records[1].Gen1 + records[1].Gen2 >= 1, $"frame 3 tells {records[1]}");
        Assert.True(records[2].Gen2 >= 1, $"frame 4 tells {records[2]}");
    }
}
