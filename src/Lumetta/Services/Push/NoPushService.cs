namespace Lumetta.Services.Push;

/// <summary>No push service is configured: tags are kept in the local tag file only, and none come back.</summary>
public sealed class NoPushService : IPushService
{
    private static readonly IReadOnlyDictionary<string, string> NoTags = new Dictionary<string, string>();

    public bool IsConfigured => false;

    public Task<string> RegisterAsync(string installationId, CancellationToken cancellation) =>
        Task.FromException<string>(new NotSupportedException("No push service is configured."));

    public Task SendTagsAsync(string installationId, IReadOnlyDictionary<string, string> tags, CancellationToken cancellation) => Task.CompletedTask;

    public Task<IReadOnlyDictionary<string, string>> ReadTagsAsync(string installationId, CancellationToken cancellation) => Task.FromResult(NoTags);
}
