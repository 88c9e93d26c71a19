using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Vimeo;

/// <summary>
/// Reads Vimeo video objects: id, thumbnail and the file to stream or download. A missing member and a
/// JSON null are both "absent"; a member of the wrong kind reads as absent too, and integers read as 0.
/// </summary>
public static class VimeoUtils
{
    public const int PreferredThumbnailWidth = 640;
    public const string VideoFileType = "video/mp4";
    public const string HlsQuality = "hls";

    private static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Parses a response body. Throws <see cref="JsonException"/> on malformed text, duplicate member names
    /// included (they would otherwise fail later, on first access). An empty body is malformed.
    /// </summary>
    public static JsonNode? ParseJson(string? text)
    {
        try
        {
            return JsonNode.Parse(text ?? string.Empty, null, ParseOptions);
        }
        catch (InvalidOperationException ex)
        {
            // The check for repeated names reads every name, and a name with an escaped half of a character pair fails there.
            throw new JsonException($"A member name is not valid text ({ex.Message})", ex);
        }
    }

    /// <summary>The body as a JSON object; false with the reason when it is malformed or not an object.</summary>
    public static bool TryParseObject(string? text, out JsonObject? value, out JsonException? error)
    {
        value = null;
        error = null;
        try
        {
            value = ParseJson(text) as JsonObject;
            if (value is null) error = new JsonException("The response is not a JSON object.");
        }
        catch (JsonException ex)
        {
            error = ex;
        }
        return value is not null;
    }

    /// <summary>The member's value; null when absent, JSON null, or <paramref name="node"/> is not an object.</summary>
    public static JsonNode? Member(JsonNode? node, string name)
    {
        if (node is not JsonObject obj) return null;
        try
        {
            return obj.TryGetPropertyValue(name, out var value) ? value : null;
        }
        catch (ArgumentException)
        {
            // Duplicate member names in a document not parsed by ParseJson.
            return null;
        }
    }

    /// <summary>The value of a JSON string; null for anything else.</summary>
    public static string? ReadString(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    /// <summary>A JSON number (whole or truncated) or a string holding an integer; 0 otherwise.</summary>
    public static int ReadInt(JsonNode? node)
    {
        if (node is not JsonValue value) return 0;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                if (value.TryGetValue<int>(out var whole)) return whole;
                if (value.TryGetValue<double>(out var real) && double.IsFinite(real))
                    return (int)Math.Clamp(Math.Truncate(real), int.MinValue, int.MaxValue);
                return 0;
            case JsonValueKind.String:
                return int.TryParse(value.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            default:
                return 0;
        }
    }

    /// <summary>A byte count: a whole, non-negative JSON number; 0 otherwise.</summary>
    public static long ReadSize(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<long>(out var size) && size > 0 ? size : 0;

    /// <summary>The JSON text of a node ("\"/videos/1\"", "81"); empty when absent.</summary>
    public static string JsonText(JsonNode? node) => node?.ToJsonString() ?? string.Empty;

    /// <summary>The id in "uri" ("/videos/123456789" gives "123456789"); empty when there is none.</summary>
    public static string GetVideoId(JsonNode? video)
    {
        var uri = Member(video, "uri");
        // The string's own value, not its escaped JSON text, so an odd character stays itself.
        var text = ReadString(uri) ?? JsonText(uri);
        return text.Replace("/videos/", string.Empty, StringComparison.Ordinal)
            .Replace("/", string.Empty, StringComparison.Ordinal)
            .Replace("\\", string.Empty, StringComparison.Ordinal)
            .Replace("\"", string.Empty, StringComparison.Ordinal);
    }

    /// <summary>
    /// The link of the first "pictures.sizes" entry 640 wide, else of the first entry; null (with a warning)
    /// when there are none.
    /// </summary>
    public static string? GetVideoThumbnail(JsonNode? video)
    {
        if (Member(Member(video, "pictures"), "sizes") is JsonArray { Count: > 0 } sizes)
        {
            foreach (var size in sizes)
                if (ReadInt(Member(size, "width")) == PreferredThumbnailWidth) return ReadString(Member(size, "link"));
            return ReadString(Member(sizes[0], "link"));
        }
        Log.Warning($"[GetVideoThumbnail] Couldn't find any thumbnail for video: {GetVideoId(video)}");
        return null;
    }

    /// <summary>The address of <see cref="GetVideoFileJSONNode(JsonNode?, bool, bool)"/>'s rendition on the current screen.</summary>
    public static string? GetVideoFilePath(JsonNode? video, bool getDownloadable, bool getHlsLinkForStreaming) =>
        GetVideoFilePath(video, getDownloadable, getHlsLinkForStreaming, Screen.Width, Screen.Height);

    /// <summary>The rendition's "link_secure", else its "link"; null when there is no rendition.</summary>
    public static string? GetVideoFilePath(JsonNode? video, bool getDownloadable, bool getHlsLinkForStreaming, int screenWidth, int screenHeight)
    {
        var file = GetVideoFileJSONNode(video, getDownloadable, getHlsLinkForStreaming, screenWidth, screenHeight);
        if (file is null) return null;
        return ReadString(Member(file, "link_secure")) ?? ReadString(Member(file, "link"));
    }

    public static JsonNode? GetVideoFileJSONNode(JsonNode? video, bool getDownloadable, bool getHlsLinkForStreaming) =>
        GetVideoFileJSONNode(video, getDownloadable, getHlsLinkForStreaming, Screen.Width, Screen.Height);

    /// <summary>
    /// The rendition to stream (<paramref name="getHlsLinkForStreaming"/>: the "files" HLS entry when there is
    /// one) or to download: the tallest progressive MP4 no taller than half the screen's short side.
    /// </summary>
    public static JsonNode? GetVideoFileJSONNode(JsonNode? video, bool getDownloadable, bool getHlsLinkForStreaming, int screenWidth, int screenHeight)
    {
        var play = Member(video, "play");
        var files = Member(video, "files");
        if ((getDownloadable || play is null) && files is null)
        {
            Log.Error("VimeoPlayer: You do not have access to this video's files. You must be a Vimeo Pro or Business customer and use videos from your own account.");
            return null;
        }

        var candidates = new List<(JsonNode Node, int Height)>();
        if (Member(play, "progressive") is JsonArray progressive)
        {
            foreach (var entry in progressive)
                if (entry is JsonObject) candidates.Add((entry, ReadInt(Member(entry, "height"))));
        }

        if (files is JsonArray fileEntries)
        {
            var streamHls = getHlsLinkForStreaming && !getDownloadable;
            foreach (var entry in fileEntries)
            {
                if (ReadString(Member(entry, "type")) != VideoFileType) continue;
                // An HLS playlist is never a progressive file, whatever height it announces.
                if (string.Equals(ReadString(Member(entry, "quality")), HlsQuality, StringComparison.OrdinalIgnoreCase))
                {
                    if (streamHls) return entry;
                    continue;
                }
                if (Member(entry, "height") is not null) candidates.Add((entry!, ReadInt(Member(entry, "height"))));
            }
        }

        var threshold = MaxRenditionHeight(screenWidth, screenHeight);
        JsonNode? best = null;
        var bestHeight = 0;
        // Stable sort, tallest first; among equal heights the last one wins.
        foreach (var (node, height) in candidates.OrderByDescending(c => c.Height))
        {
            if (height > threshold || height < bestHeight) continue;
            best = node;
            bestHeight = height;
        }
        return best;
    }

    /// <summary>Half of the screen's short side, rounded up: 360 on 720 × 1280.</summary>
    public static int MaxRenditionHeight(int screenWidth, int screenHeight) =>
        (int)Math.Ceiling(Math.Min(screenWidth, screenHeight) * 0.5);
}
