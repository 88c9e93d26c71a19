namespace Lumetta.Services.Push;

/// <summary>
/// The push service's record of this installation: a user known by this installation's id (an external id),
/// holding its tags.
/// </summary>
public interface IPushService
{
    /// <summary>Whether a service is configured; without one tags stay on this computer only.</summary>
    bool IsConfigured { get; }

    /// <summary>Creates the user of this installation, or finds it when it exists; gives the service's own id for it.</summary>
    Task<string> RegisterAsync(string installationId, CancellationToken cancellation);

    /// <summary>Stores tags with the service (later values replace earlier ones).</summary>
    Task SendTagsAsync(string installationId, IReadOnlyDictionary<string, string> tags, CancellationToken cancellation);

    /// <summary>The tags the service holds for this installation.</summary>
    Task<IReadOnlyDictionary<string, string>> ReadTagsAsync(string installationId, CancellationToken cancellation);
}
