namespace Lumetta.Engine.Hosting;

/// <summary>
/// Runs the young-generation collections in the frame loop's spare time, small and often, instead of letting the
/// runtime start them in the middle of a frame. A collection costs about what it keeps: scrolling a big album
/// builds items that all live on, and left to itself the runtime collected gen0 every second or two and gen1 every
/// few seconds, each moving megabytes for 12 to 25 ms. Collected after every <see cref="AllocationStep"/> bytes,
/// gen1 once it holds <see cref="Gen1Step"/>, each takes a few milliseconds and fits in the wait before the next
/// frame. A program that allocates nothing (at rest) is never collected by it.
/// </summary>
public sealed class CollectionPacer
{
    /// <summary>Bytes allocated (all threads) after which a collection is due.</summary>
    public const long AllocationStep = 2L * 1024 * 1024;

    /// <summary>What gen1 may hold before a due collection takes it too.</summary>
    public const long Gen1Step = 512L * 1024;

    /// <summary>The least time left before the next frame to collect in.</summary>
    public const double MinSlackSeconds = 0.006;

    private int _seenCollections = -1;
    private long _allocatedAfterLast;
    private long _gen1Bytes;

    /// <summary>Collections this pacer ran.</summary>
    public int Collections { get; private set; }

    /// <summary>
    /// Collects when enough was allocated since the last collection (the runtime's own included) and
    /// <paramref name="slackSeconds"/> are left before the next frame; true when it did.
    /// </summary>
    public bool CollectIfDue(double slackSeconds)
    {
        var collections = GC.CollectionCount(0);
        if (collections != _seenCollections)
        {
            _seenCollections = collections;
            _allocatedAfterLast = GC.GetTotalAllocatedBytes();
            _gen1Bytes = GC.GetGCMemoryInfo(GCKind.Ephemeral).GenerationInfo[1].SizeAfterBytes;
        }
        if (slackSeconds < MinSlackSeconds || GC.GetTotalAllocatedBytes() - _allocatedAfterLast < AllocationStep) return false;
        GC.Collect(_gen1Bytes >= Gen1Step ? 1 : 0, GCCollectionMode.Forced, blocking: true);
        Collections++;
        return true;
    }
}
