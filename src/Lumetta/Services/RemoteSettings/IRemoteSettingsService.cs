namespace Lumetta.Services.RemoteSettings;

/// <summary>
/// The remote settings store: fetches values from the server, keeps the activated ones (on disk, so the
/// next start has them) and answers by key. Before any activation every key reads as empty.
/// </summary>
public interface IRemoteSettingsService
{
    /// <summary>The outcome of the latest fetch.</summary>
    RemoteSettingsInfo Info { get; }

    /// <summary>
    /// Fetches unless the last successful fetch is younger than the minimum fetch interval (then the values
    /// fetched then count as fetched now) or the server asked us to wait. Completes on any outcome; read
    /// <see cref="Info"/> for it. Never throws for a network or server failure.
    /// </summary>
    Task FetchAsync(CancellationToken cancellationToken = default);

    /// <summary>Makes the last fetched values the active ones; false when there was nothing new to activate.</summary>
    bool Activate();

    /// <summary>The active keys, in the server's order.</summary>
    IReadOnlyList<string> Keys { get; }

    /// <summary>The active value of <paramref name="key"/>; empty for a key the server does not define.</summary>
    RemoteSettingValue GetValue(string key);
}

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    Unknown,
    Error,
    Throttled,
    Invalid,
}

/// <summary>The latest fetch: its status, why it failed, when values were last fetched, and until when fetching is throttled.</summary>
public readonly record struct RemoteSettingsInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime FetchTime,
    DateTime ThrottledEndTime);
