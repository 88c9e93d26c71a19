namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>One analytics record waiting for the collector: its place in the queue, event id, time and content.</summary>
public sealed record QueuedRecord(long Sequence, string EventId, long TimestampMicros, string Name, IReadOnlyList<EventParameter> Parameters)
{
    /// <summary>Size of the record's line in the queue file, with its line end.</summary>
    public int LineBytes { get; init; }
}
