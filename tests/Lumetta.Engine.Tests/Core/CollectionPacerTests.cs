/*
 * Checks when CollectIfDue runs a collection, by allocating a set amount and comparing its answer
 * with the runtime's own collection counters. Each test forces a collection first, so that what
 * Allocate leaves behind decides the outcome. Those counters cover the whole process, so the exact
 * gen1 count needs tests that do not run side by side.
 */
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine.Tests.Core;

public sealed class CollectionPacerTests
{
    private static readonly object Sink = new();
    private static object? s_kept;

    [Fact]
    public void Collects_only_with_enough_allocated_and_enough_time_left_before_the_next_frame()
    {
        var pacer = new CollectionPacer();
        pacer.CollectIfDue(1.0);
        GC.Collect();
        Assert.False(pacer.CollectIfDue(1.0));

        Allocate(CollectionPacer.AllocationStep + 1024 * 1024);
        var collections = GC.CollectionCount(0);
        // Half the minimum slack must refuse even though enough was allocated, and the refusal
        // must not use up that allocation, because the next call has to collect.
        Assert.False(pacer.CollectIfDue(CollectionPacer.MinSlackSeconds / 2));
        Assert.True(pacer.CollectIfDue(1.0));

        Assert.True(GC.CollectionCount(0) > collections);
        Assert.Equal(1, pacer.Collections);
        // Nothing allocated since: at rest it stays idle.
        Assert.False(pacer.CollectIfDue(1.0));
    }

    [Fact]
    public void Gen1_is_taken_along_once_it_holds_what_the_last_collection_promoted()
    {
        var pacer = new CollectionPacer();
        GC.Collect();
        // Kept alive past one young collection: it sits in gen1 after it.
        s_kept = Enumerable.Range(0, 8 * 1024).Select(_ => new byte[200]).ToList();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        pacer.CollectIfDue(1.0);

        Allocate(CollectionPacer.AllocationStep + 1024 * 1024);
        // Read after Allocate, so collections that the allocation itself sets off are not counted.
        var gen1 = GC.CollectionCount(1);
        Assert.True(pacer.CollectIfDue(1.0));

        Assert.Equal(gen1 + 1, GC.CollectionCount(1));
        s_kept = null;
    }

    // Short-lived small objects, as a frame's work leaves behind.
    private static void Allocate(long bytes)
    {
        for (long done = 0; done < bytes; done += 1024)
        {
            var garbage = new byte[1000];
            if (garbage[0] == 1) lock (Sink) { }
        }
    }
}
