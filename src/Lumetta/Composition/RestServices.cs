using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Engine.Platform;
using Lumetta.Infra.Firebase;
using Lumetta.Infra.Net;
using Lumetta.Services.Links;
using Lumetta.Services.Push;

namespace Lumetta.Composition;

/// <summary>
/// The services spoken to over HTTP, from the settings: short links ("Links:*"), the push service's user
/// record and the notification stream ("Push:*"). An empty or unusable address gives the dormant stand-in.
/// </summary>
public static class RestServices
{
    // One client for the run: the requests set their own time-outs, and the notification stream stays open.
    // None of these services redirects its API calls, so a redirect is an answer like any other.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), AllowAutoRedirect = false })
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

    /// <summary>This installation's record with the push service: OneSignal's user API when "Push:AppId" is set.</summary>
    public static IPushService Push(PushSettings push, HostOptions host)
    {
        if (!push.HasUserApi) return new NoPushService();
        var language = host.Language.ToString()[..2].ToLowerInvariant();
        return new OneSignalUserClient(Http, push.ApiUrl, push.AppId, push.ApiKey, language, TimeSpan.FromSeconds(push.TimeoutSeconds));
    }

    /// <summary>The notifications: the ntfy topic when "Push:NtfyUrl" and "Push:NtfyTopic" are set.</summary>
    public static INotificationStream Notifications(PushSettings push) =>
        push.HasStream ? new NtfyStream(Http, push.NtfyUrl, push.NtfyTopic, push.NtfyToken) : new NoNotificationStream();
}
