using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.Vimeo;

/// <summary>
/// Reads the answer to "/videos/{id}/texttracks": a list (bare, as the published document shows it, or under
/// "data", as the service answers its lists) of tracks with "active", "type", "language", "link" and "name".
/// Only active captions and subtitles with an http(s) link are kept, at most <see cref="MaxTracks"/>.
/// </summary>
public static class TextTrackReader
{
    public const int MaxTracks = 50;

    public static IReadOnlyList<TextTrack> Read(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return [];
        JsonNode? document;
        try
        {
            document = JsonNode.Parse(body);
        }
        catch (JsonException)
        {
            return [];
        }
        var list = document switch
        {
            JsonArray array => array,
            JsonObject page when page["data"] is JsonArray data => data,
            _ => null,
        };
        if (list is null) return [];
        var tracks = new List<TextTrack>();
        foreach (var entry in list)
        {
            if (tracks.Count >= MaxTracks) break;
            if (entry is not JsonObject track) continue;
            if (!IsTrue(track["active"])) continue;
            var kind = Text(track["type"]);
            if (kind is not ("captions" or "subtitles")) continue;
            var link = Text(track["link"]);
            if (!IsHttpAddress(link)) continue;
            tracks.Add(new TextTrack(Text(track["language"]) ?? string.Empty, Text(track["name"]) ?? string.Empty, kind, link!));
        }
        return tracks;
    }

    /// <summary>The track in <paramref name="language"/> (two letters) first, else the first one; null for none.</summary>
    public static TextTrack? Choose(IReadOnlyList<TextTrack> tracks, string language)
    {
        foreach (var track in tracks)
            if (string.Equals(track.ShortLanguage, language, StringComparison.OrdinalIgnoreCase)) return track;
        return tracks.Count > 0 ? tracks[0] : null;
    }

    public static bool IsHttpAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool IsTrue(JsonNode? node) => node is JsonValue value && value.TryGetValue<bool>(out var flag) && flag;

    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
