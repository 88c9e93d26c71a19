namespace Lumetta.Services;

/// <summary>The push-notification service: this installation's tags kept with the service.</summary>
public interface IPushService
{
    /// <summary>Whether a service is configured; without one tags stay on this computer only.</summary>
    bool IsConfigured { get; }

    /// <summary>Stores tags with the service (later values replace earlier ones).</summary>
    Task SendTagsAsync(IReadOnlyDictionary<string, string> tags, CancellationToken cancellation);

    /// <summary>The tags the service holds for this installation.</summary>
    Task<IReadOnlyDictionary<string, string>> ReadTagsAsync(CancellationToken cancellation);
}
