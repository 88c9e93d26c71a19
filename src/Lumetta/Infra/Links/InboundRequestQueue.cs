using System.Collections.Concurrent;

namespace Lumetta.Infra.Links;

/// <summary>
/// Requests from outside waiting for the frame loop: filled from the command line and by the hand-over
/// listener's thread, emptied by <see cref="InboundRequestDispatcher"/> in the order they came.
/// </summary>
public sealed class InboundRequestQueue
{
    private readonly ConcurrentQueue<InboundRequest> _requests = new();

    public void Add(InboundRequest request) => _requests.Enqueue(request);

    public bool TryPeek(out InboundRequest request) => _requests.TryPeek(out request!);

    public bool TryTake(out InboundRequest request) => _requests.TryDequeue(out request!);

    public int Count => _requests.Count;
}
