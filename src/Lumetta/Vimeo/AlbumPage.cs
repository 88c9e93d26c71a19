using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.Vimeo;

/// <summary>
/// One album page as the catalogue controller takes it: the parsed document and, once built, a record per video.
/// A page read in the background (<see cref="ReadInBackground"/>) is parsed and its records built on a worker, a
/// few milliseconds a page, so the frame that takes it only applies them. Until it is taken, the page belongs to
/// that worker alone.
/// </summary>
internal sealed class AlbumPage
{
    private IReadOnlyList<VideoDataHolder>? _records;

    private AlbumPage(JsonObject? document, JsonException? failure, string? unreadableResponse)
    {
        Document = document;
        Failure = failure;
        UnreadableResponse = unreadableResponse;
    }

    /// <summary>The page; null when <see cref="Failure"/> says why there is none.</summary>
    public JsonObject? Document { get; }

    /// <summary>Why the response is no JSON object.</summary>
    public JsonException? Failure { get; }

    /// <summary>The response, kept for the report when it is no JSON object.</summary>
    public string? UnreadableResponse { get; }

    /// <summary>
    /// The page parsed now; its records are built when first asked for. Duplicate member names make it unreadable:
    /// they would otherwise fail on first access, half-way through applying the page.
    /// </summary>
    public static AlbumPage Parse(string response) =>
        VimeoUtils.TryParseObject(response, out var document, out var failure)
            ? new AlbumPage(document, null, null)
            : new AlbumPage(null, failure, response);

    /// <summary>The page parsed on a worker, with the records of a page that has videos already built there.</summary>
    public static Task<AlbumPage> ReadInBackground(string response) => Task.Run(() =>
    {
        var page = Parse(response);
        if (page.Document?.ContainsKey("error") == false) page.Records();
        return page;
    });

    /// <summary>A record per video object of the page's "data" (none when it has no such array).</summary>
    public IReadOnlyList<VideoDataHolder> Records()
    {
        if (_records is { } built) return built;
        if (Document?["data"] is not JsonArray data) return _records = [];
        var records = new List<VideoDataHolder>(data.Count);
        foreach (var entry in data)
        {
            if (VideoDataHolder.CreateFromVimeo(entry, true) is { } record) records.Add(record);
        }
        return _records = records;
    }
}
