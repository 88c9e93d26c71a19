namespace Lumetta.Services.Push;

/// <summary>
/// The push-notification service: this installation registered as a player, its tags, its subscription
/// state, and the notifications sent to it.
/// </summary>
public interface IPushService
{
    /// <summary>Whether a service is configured; without one tags stay on this computer only.</summary>
    bool IsConfigured { get; }

    /// <summary>Registers this installation (again, when <paramref name="knownPlayerId"/> is no longer known) and gives its player id.</summary>
    Task<string> RegisterAsync(string? knownPlayerId, CancellationToken cancellation);

    /// <summary>Stores tags with the service (later values replace earlier ones).</summary>
    Task SendTagsAsync(string playerId, IReadOnlyDictionary<string, string> tags, CancellationToken cancellation);

    /// <summary>The tags the service holds for this installation.</summary>
    Task<IReadOnlyDictionary<string, string>> ReadTagsAsync(string playerId, CancellationToken cancellation);

    /// <summary>Tells the service whether this installation wants notifications.</summary>
    Task SetSubscriptionAsync(string playerId, bool subscribed, CancellationToken cancellation);

    /// <summary>
    /// Receives the notifications sent to this installation until cancelled, handing each to
    /// <paramref name="received"/> on a worker thread; reconnects with a growing pause when the stream drops.
    /// </summary>
    Task ListenAsync(string playerId, Action<PushNotification> received, CancellationToken cancellation);
}
