namespace Lumetta.Services.RemoteSettings;

/// <summary>What remote settings keep between runs: the active and the last fetched values, and the timing.</summary>
public sealed class RemoteConfigState
{
    public List<KeyValuePair<string, string>> Active { get; set; } = [];

    public string? ActiveTemplateVersion { get; set; }

    public List<KeyValuePair<string, string>> Fetched { get; set; } = [];

    public string? FetchedTemplateVersion { get; set; }

    /// <summary>Whether the fetched values still wait for activation.</summary>
    public bool FetchedPending { get; set; }

    /// <summary>Time of the last successful fetch (UTC), if any.</summary>
    public DateTime? LastSuccessfulFetch { get; set; }

    /// <summary>Until when the server asked us not to fetch (UTC).</summary>
    public DateTime? ThrottledUntil { get; set; }
}
