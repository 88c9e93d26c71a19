using System.Security.Cryptography;
using Lumetta.DemoCatalog;
using Lumetta.DemoCatalog.ObjectStore;
using Lumetta.DemoCatalog.Services;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Composition;

/// <summary>
/// Starts the built-in demo catalogue on loopback when no Vimeo account is configured, and gives the
/// settings that point the Vimeo client, the connection check, the downloads and the object store at it.
/// </summary>
public static class DemoCatalogLauncher
{
    /// <summary>The push application id the demo's push service is used with.</summary>
    public const string DemoPushAppId = "5eb5a37e-b458-11e3-ac11-000c2940e62c";

    /// <summary>The notification topic the program subscribes to on the demo's ntfy server.</summary>
    public const string DemoNtfyTopic = "lumetta";

    /// <summary>Whether the settings name no Vimeo token (and the demo is not switched off).</summary>
    public static bool IsNeeded(IConfiguration configuration) =>
        string.IsNullOrEmpty(configuration["Vimeo:Tokens:0"]) && new AppSettings(configuration).Section<DemoCatalogSettings>().Enabled;

    /// <summary>The conversion data file the demo leaves in the data folder for "DemoCatalog:AttributionCampaign", as an installer would.</summary>
    public const string DemoConversionFileName = "demo-conversion-data.json";

    /// <summary>The attribution app id the demo's events API is used with.</summary>
    public const string DemoAttributionAppId = "lumetta-kids-pc";

    public static DemoCatalogHandle Start(IConfiguration configuration, string dataDirectory, out Dictionary<string, string?> settings)
    {
        var demo = new AppSettings(configuration).Section<DemoCatalogSettings>();
        var accounts = demo.Accounts;
        var options = new DemoCatalogOptions
        {
            AccountTokens = accounts.Select(a => a.Token).ToList(),
            Log = line => Log.Info(line),
            Services = new DemoServicesOptions
            {
                CollectorApiSecret = RandomKey(22),
                AttributionDevKey = RandomKey(22),
                RemoteSettingsApiKey = RandomKey(39),
                ShortenerApiKey = Guid.NewGuid().ToString(),
            },
        };
        if (demo.MediaFolder.Length > 0) options.MediaFolder = demo.MediaFolder;
        if (demo.PushRestApiKey.Length > 0) options.PushRestApiKey = demo.PushRestApiKey;
        var handle = DemoCatalogServer.StartAsync(options).GetAwaiter().GetResult();
        Log.Info($"[DemoCatalog] No Vimeo account is configured: using the demo catalogue at {handle.BaseUrl}");

        settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
        {
            ["Vimeo:ApiUrl"] = handle.BaseUrl,
            ["Reachability:Endpoint"] = handle.BaseUrl + "/generate_204",
            ["RemoteSettings:Url"] = $"{handle.BaseUrl}/v1/projects/{options.Services.RemoteSettingsProjectId}/namespaces/firebase:fetch",
            ["RemoteSettings:InstallationsUrl"] = handle.BaseUrl,
            ["RemoteSettings:ProjectId"] = options.Services.RemoteSettingsProjectId,
            ["RemoteSettings:AppId"] = options.Services.RemoteSettingsAppId,
            ["RemoteSettings:ApiKey"] = options.Services.RemoteSettingsApiKey,
            ["Attribution:Url"] = handle.BaseUrl,
            ["Attribution:AppId"] = DemoAttributionAppId,
            ["Attribution:DevKey"] = options.Services.AttributionDevKey,
            ["Analytics:CollectorUrl"] = handle.BaseUrl + "/mp/collect",
            ["Analytics:MeasurementId"] = "G-LUMETTADEMO",
            ["Analytics:ApiSecret"] = options.Services.CollectorApiSecret,
            ["Links:ShortenerKind"] = "shlink",
            ["Links:ShortenerUrl"] = handle.BaseUrl,
            ["Links:ApiKey"] = options.Services.ShortenerApiKey,
            ["Push:NtfyUrl"] = handle.BaseUrl,
            ["Push:NtfyTopic"] = DemoNtfyTopic,
            ["Push:ApiUrl"] = handle.BaseUrl,
            ["Push:AppId"] = DemoPushAppId,
            ["Push:ApiKey"] = options.PushRestApiKey,
        };
        // With no identity pool of its own, the program reads the demo's pool and poster bucket on the same
        // port; its real Cognito and S3 clients talk to them.
        if (string.IsNullOrEmpty(configuration["ObjectStore:IdentityPoolId"]))
        {
            settings["ObjectStore:ServiceUrl"] = handle.BaseUrl;
            settings["ObjectStore:CognitoServiceUrl"] = handle.BaseUrl;
            settings["ObjectStore:IdentityPoolId"] = DemoObjectStore.IdentityPoolId;
            settings["ObjectStore:BucketName"] = DemoObjectStore.BucketName;
            settings["ObjectStore:CognitoRegion"] = DemoObjectStore.Region;
            settings["ObjectStore:S3Region"] = DemoObjectStore.Region;
        }
        // A campaign to try: the conversion data an installer downloaded from that campaign would leave.
        if (demo.AttributionCampaign is { Length: > 0 } campaign && string.IsNullOrEmpty(configuration["Attribution:ConversionDataFile"]))
        {
            var file = Path.Combine(dataDirectory, DemoConversionFileName);
            try
            {
                Infra.AtomicFile.WriteAllText(file, AttributionEndpoints.ConversionData(campaign).ToJsonString());
                settings["Attribution:ConversionDataFile"] = file;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[DemoCatalog] The conversion data of the campaign can't be written: {ex.Message}");
            }
        }
        for (var i = 0; i < accounts.Count; i++)
        {
            settings[$"Vimeo:Tokens:{i}"] = accounts[i].Token;
            settings[$"Vimeo:Users:{i}"] = accounts[i].User;
        }
        return handle;
    }

    /// <summary>A fresh key of letters and digits for this run's demo services.</summary>
    private static string RandomKey(int length) =>
        RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);
}
