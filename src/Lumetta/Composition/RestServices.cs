using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Engine.Platform;
using Lumetta.Infra;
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

    public static ILinkService Links(LinksSettings links)
    {
        if (links.ShortenerUrl.Length == 0) return new NoLinkService();
        var timeout = TimeSpan.FromSeconds(links.TimeoutSeconds);
        return links.ShortenerKind == ShortenerKind.DynamicLinks
            ? new DynamicLinksRestClient(Http, links.ShortenerUrl, links.ApiKey, timeout)
            : new ShlinkClient(Http, links.ShortenerUrl, links.ApiKey, timeout);
    }

    public static IPushService Push(AppSettings settings, HostOptions host)
    {
        var url = settings.GetString("Push:ApiUrl");
        var appId = settings.GetString("Push:AppId");
        if (!WebAddress.IsRequestable(url.Trim()) || !Guid.TryParse(appId, out _))
        {
            if (url.Length > 0 || appId.Length > 0)
                Log.Warning("[RestServices] The push service needs an http(s) \"Push:ApiUrl\" and a GUID \"Push:AppId\"; push stays dormant.");
            return new NoPushService();
        }
        var timeout = Math.Clamp(settings.GetDouble("Push:TimeoutSeconds", 20), 1, 120);
        var device = new JsonObject
        {
            ["device_type"] = host.Platform == RuntimePlatform.IPhonePlayer ? 0 : 1,
            ["language"] = host.Language.ToString()[..2].ToLowerInvariant(),
            ["device_model"] = host.DeviceModel,
            ["game_version"] = host.Version,
        };
        var senderId = settings.GetString("Push:SenderId");
        if (senderId.Length > 0) device["sender_id"] = senderId;
        return new OneSignalRestClient(Http, url, appId, TimeSpan.FromSeconds(timeout), device);
    }
}
