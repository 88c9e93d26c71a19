/*
 * Notes the X-Amz-Target header of a request before sending it on, so that tests can count
 * operations.
 */
using System.Collections.Concurrent;

namespace Lumetta.Tests.ObjectStore;

/// <summary>Counts the Cognito Identity operations (by "X-Amz-Target") that pass through it.</summary>
public sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    public ConcurrentQueue<string> Targets { get; } = new();

    /// <summary>
    /// Targets look like "AWSCognitoIdentityService.GetId"; the dot makes the whole operation name
    /// match, not just its ending.
    /// </summary>
    public int Count(string operation) => Targets.Count(t => t.EndsWith("." + operation, StringComparison.Ordinal));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.Headers.TryGetValues("X-Amz-Target", out var values)) Targets.Enqueue(values.First());
        return base.SendAsync(request, cancellationToken);
    }
}
