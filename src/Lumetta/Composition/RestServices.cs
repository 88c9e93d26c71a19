using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Engine.Platform;
using Lumetta.Infra.Firebase;
using Lumetta.Infra.Net;
using Lumetta.Services.Links;
using Lumetta.Services.Push;

namespace Lumetta.Composition;

/// <summary>
/// The services spoken to over REST, from the settings: short links ("Links:ShortenerUrl") and push
/// ("Push:ApiUrl", "Push:AppId"). An empty or unusable address gives the dormant stand-in, said once in the log.
/// </summary>
public static class RestServices
{
    // One client for the run: the requests set their own time-outs, and the notification stream stays open.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static ILinkService Links(LinksSettings settings)
    {
        var url = settings.ShortenerUrl;
        if (!WebAddress.IsRequestable(url.Trim()))
        {
            if (url.Length > 0) Log.Warning($"[RestServices] \"Links:ShortenerUrl\" is not an http(s) address: {url}");
            return new NoLinkService();
        }
        return new DynamicLinksRestClient(Http, url, settings.ApiKey, TimeSpan.FromSeconds(settings.TimeoutSeconds));
    }

    public static IPushService Push(PushSettings settings, HostOptions host)
    {
        var url = settings.ApiUrl;
        var appId = settings.AppId;
        if (!WebAddress.IsRequestable(url.Trim()) || !Guid.TryParse(appId, out _))
        {
            if (url.Length > 0 || appId.Length > 0)
                Log.Warning("[RestServices] The push service needs an http(s) \"Push:ApiUrl\" and a GUID \"Push:AppId\"; push stays dormant.");
            return new NoPushService();
        }
        var device = new JsonObject
        {
            ["device_type"] = host.Platform == RuntimePlatform.IPhonePlayer ? 0 : 1,
            ["language"] = host.Language.ToString()[..2].ToLowerInvariant(),
            ["device_model"] = host.DeviceModel,
            ["game_version"] = host.Version,
        };
        if (settings.SenderId.Length > 0) device["sender_id"] = settings.SenderId;
        return new OneSignalRestClient(Http, url, appId, TimeSpan.FromSeconds(settings.TimeoutSeconds), device);
    }
}
