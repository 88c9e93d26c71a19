using Lumetta.DemoCatalog;
using Lumetta.Engine.Diagnostics;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Infra;

/// <summary>
/// Starts the built-in demo catalogue on loopback when no Vimeo account is configured, and gives the
/// settings that point the Vimeo client, the connection check and the downloads at it.
/// </summary>
public static class DemoCatalogLauncher
{
    /// <summary>The push application id the demo's push service is used with.</summary>
    public const string DemoPushAppId = "5eb5a37e-b458-11e3-ac11-000c2940e62c";

    /// <summary>Whether the settings name no Vimeo token (and the demo is not switched off).</summary>
    public static bool IsNeeded(IConfiguration configuration) =>
        string.IsNullOrEmpty(configuration["Vimeo:Tokens:0"]) && !string.Equals(configuration["DemoCatalog:Enabled"], "false", StringComparison.OrdinalIgnoreCase);

    public static DemoCatalogHandle Start(IConfiguration configuration, out Dictionary<string, string?> settings)
    {
        var accounts = configuration.GetSection("DemoCatalog:Accounts").GetChildren().ToList();
        var tokens = accounts.Select(a => a["Token"]).ToList();
        var options = new DemoCatalogOptions
        {
            AccountTokens = tokens,
            Log = line => Log.Info(line),
        };
        if (configuration["DemoCatalog:MediaFolder"] is { Length: > 0 } media) options.MediaFolder = media;
        if (configuration["DemoCatalog:PushRestApiKey"] is { Length: > 0 } pushKey) options.PushRestApiKey = pushKey;
        var handle = DemoCatalogServer.StartAsync(options).GetAwaiter().GetResult();
        Log.Info($"[DemoCatalog] No Vimeo account is configured: using the demo catalogue at {handle.BaseUrl}");

        settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
        {
            ["Vimeo:ApiUrl"] = handle.BaseUrl,
            ["Reachability:Endpoint"] = handle.BaseUrl + "/generate_204",
            ["Links:ShortenerUrl"] = handle.BaseUrl,
            ["Push:ApiUrl"] = handle.BaseUrl,
            ["Push:AppId"] = DemoPushAppId,
        };
        for (var i = 0; i < accounts.Count; i++)
        {
            settings[$"Vimeo:Tokens:{i}"] = accounts[i]["Token"];
            settings[$"Vimeo:Users:{i}"] = accounts[i]["User"];
        }
        return handle;
    }
}
