namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>
/// Where analytics records go beyond the local event log: a collector that receives them later, from a
/// queue kept on disk, so a record made offline or just before a crash is delivered at a later start.
/// </summary>
public interface IAnalyticsDelivery : IDisposable
{
    /// <summary>
    /// Queues one record (written to disk before this returns, as far as the disk allows) and returns its
    /// event id, which travels with it so the receiver can tell a repeated delivery from a new record.
    /// Parameters with no value are left out; the record also gets its session and engagement time.
    /// Cheap enough for the frame loop.
    /// </summary>
    string Enqueue(string name, IReadOnlyList<EventParameter> parameters);

    /// <summary>Records queued and not yet accepted by the collector.</summary>
    int PendingCount { get; }
}
