using Lumetta.Infra;

namespace Lumetta.Composition;

/// <summary>The "DemoCatalog:*" settings: whether the built-in catalogue may run, its accounts, media and pretended answers.</summary>
public sealed record DemoCatalogSettings : ISettingsSection<DemoCatalogSettings>
{
    /// <summary>Whether the demo runs when no Vimeo account is configured.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>The demo's two accounts: each one's token and user name.</summary>
    public IReadOnlyList<(string? Token, string? User)> Accounts { get; init; } = [];

    /// <summary>The generated media's folder; empty for the default one.</summary>
    public string MediaFolder { get; init; } = string.Empty;

    /// <summary>The campaign of a non-organic install the demo reports; empty reports an organic one.</summary>
    public string AttributionCampaign { get; init; } = string.Empty;

    /// <summary>The key the demo's push service accepts for sending; empty for its own.</summary>
    public string PushRestApiKey { get; init; } = string.Empty;

    public static DemoCatalogSettings FromSettings(AppSettings settings) => new()
    {
        Enabled = !string.Equals(settings.Configuration["DemoCatalog:Enabled"], "false", StringComparison.OrdinalIgnoreCase),
        Accounts = settings.Configuration.GetSection("DemoCatalog:Accounts").GetChildren().Select(a => (a["Token"], a["User"])).ToList(),
        MediaFolder = settings.GetString("DemoCatalog:MediaFolder"),
        AttributionCampaign = settings.GetString("DemoCatalog:AttributionCampaign"),
        PushRestApiKey = settings.GetString("DemoCatalog:PushRestApiKey"),
    };
}
