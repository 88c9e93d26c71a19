using Lumetta.DemoCatalog.Data;
using Lumetta.DemoCatalog.Services;

namespace Lumetta.DemoCatalog;

/// <summary>How to start the demo catalogue.</summary>
public sealed class DemoCatalogOptions
{
    /// <summary>Address to listen on; default "http://127.0.0.1:0" (loopback, a free port).</summary>
    public string? Url { get; set; }

    /// <summary>Media folder; default <see cref="Media.MediaFolder.ResolveDefault"/>.</summary>
    public string? MediaFolder { get; set; }

    /// <summary>The catalogue; default catalog.json beside the program (<see cref="CatalogFile"/> when set).</summary>
    public CatalogData? Catalog { get; set; }

    public string? CatalogFile { get; set; }

    /// <summary>Replaces the accounts' tokens: entry i (when not empty) is account i's token.</summary>
    public IReadOnlyList<string?>? AccountTokens { get; set; }

    /// <summary>Receives progress and error lines, e.g. "[DemoCatalog] Generating clip 3/12: ...".</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Generate missing media in the background after start; default true.</summary>
    public bool GenerateMissingMedia { get; set; } = true;

    /// <summary>ffmpeg processes run side by side; default half the cores, from 2 to 4.</summary>
    public int? GenerationParallelism { get; set; }

    /// <summary>The stand-ins for remote settings, attribution and the analytics collector.</summary>
    public DemoServicesOptions Services { get; set; } = new();

    public const string DefaultPushRestApiKey = "lumetta-demo-push-key";

    /// <summary>
    /// The push service's app API key: its user API needs "Authorization: Key KEY", as the real service does.
    /// The setting "DemoCatalog:PushRestApiKey"; this default unless set.
    /// </summary>
    public string PushRestApiKey { get; set; } = DefaultPushRestApiKey;

    /// <summary>The notification topics' access token ("Authorization: Bearer ..."); empty: open topics, as a public ntfy server's.</summary>
    public string NtfyAccessToken { get; set; } = string.Empty;

    /// <summary>How often an idle notification stream gets a "keepalive" line; default 45 s, as ntfy's.</summary>
    public TimeSpan NtfyKeepalive { get; set; } = TimeSpan.FromSeconds(45);

    public string FfmpegPath { get; set; } = "ffmpeg";

    public string FfprobePath { get; set; } = "ffprobe";
}
