using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Infra.Links;

namespace Lumetta.Services.Push;

/// <summary>
/// An ntfy message as the notification the program opens: its "title" and "message" are the title and body;
/// the video is named by its "click" link in the program's own form ("{site}/?v=ID" or "lumetta://open/?v=ID"),
/// or by a message that is itself an opened-notification document (<c>{"body": ..., "additionalData": {"video_id_en": ...}}</c>).
/// </summary>
public static class NtfyNotification
{
    public const int MaxVideoIdLength = 128;

    /// <param name="baseUrl">The site root the program's links start with.</param>
    /// <param name="linkLanguage">The two-letter language a click link's video is asked for in.</param>
    public static PushNotification From(NtfyEvent message, string baseUrl, string linkLanguage)
    {
        var notification = FromDocument(message.Message) ?? new PushNotification(message.Message, null);
        if (message.Title.Length > 0) notification = notification with { Title = message.Title };
        if (VideoIdOf(message.Click, baseUrl) is { } videoId)
        {
            var data = new List<KeyValuePair<string, string?>>(notification.AdditionalData ?? []);
            data.Add(new(Infra.Backend.NotificationVideoChoice.VideoIDKey + "_" + linkLanguage.ToLowerInvariant(), videoId));
            notification = notification with { AdditionalData = data };
        }
        return notification;
    }

    /// <summary>The video a link of the program's own form names; null for any other link.</summary>
    public static string? VideoIdOf(string link, string baseUrl)
    {
        if (link.Length == 0) return null;
        var web = LumettaSchemeLink.ToWebLink(link.Trim(), baseUrl);
        var prefix = baseUrl.TrimEnd('/') + "/?v=";
        if (!web.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string id;
        try
        {
            id = Uri.UnescapeDataString(web[prefix.Length..].Split('&')[0]);
        }
        catch (UriFormatException)
        {
            return null;
        }
        return id.Length is > 0 and <= MaxVideoIdLength ? id : null;
    }

    private static PushNotification? FromDocument(string text)
    {
        if (!text.TrimStart().StartsWith('{')) return null;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj || obj["additionalData"] is not JsonObject) return null;
        }
        catch (JsonException)
        {
            return null;
        }
        return PushNotification.Parse(text);
    }
}
