namespace Lumetta.Services.Push;

/// <summary>No push service is configured: tags are kept in the local tag file only, none come back, and no notification arrives.</summary>
public sealed class NoPushService : IPushService
{
    private static readonly IReadOnlyDictionary<string, string> NoTags = new Dictionary<string, string>();

    public bool IsConfigured => false;

    public Task<string> RegisterAsync(string? knownPlayerId, CancellationToken cancellation) =>
        Task.FromException<string>(new NotSupportedException("No push service is configured."));

    public Task SendTagsAsync(string playerId, IReadOnlyDictionary<string, string> tags, CancellationToken cancellation) => Task.CompletedTask;

    public Task<IReadOnlyDictionary<string, string>> ReadTagsAsync(string playerId, CancellationToken cancellation) => Task.FromResult(NoTags);

    public Task SetSubscriptionAsync(string playerId, bool subscribed, CancellationToken cancellation) => Task.CompletedTask;

    public Task ListenAsync(string playerId, Action<PushNotification> received, CancellationToken cancellation) => Task.CompletedTask;
}
