using Lumetta.DemoCatalog.Api;
using Lumetta.DemoCatalog.Catalog;

namespace Lumetta.DemoCatalog.Captions;

/// <summary>
/// The caption files the text tracks link to, without authentication like the other media: a known video and
/// one of the caption languages, else 404.
/// </summary>
internal static class CaptionEndpoints
{
    private static readonly string[] GetOrHead = [HttpMethods.Get, HttpMethods.Head];

    public static void Map(IEndpointRouteBuilder app, CatalogIndex catalog, VimeoJson json)
    {
        app.MapMethods("/media/captions/{id}/{file}", GetOrHead, (string id, string file) =>
        {
            if (catalog.FindVideo(id) is not { } video || !file.EndsWith(".vtt", StringComparison.Ordinal)) return Results.NotFound();
            var code = file[..^4];
            if (!DemoCaptions.HasLanguage(code)) return Results.NotFound();
            var titles = catalog.Data.Languages.FirstOrDefault(l => l.Code == code)?.Titles;
            var title = titles is not null && video.Episode < titles.Count ? titles[video.Episode] : video.Name;
            return Results.Text(DemoCaptions.WebVtt(video, code, json.DurationSeconds(video), title), "text/vtt; charset=utf-8");
        });
    }
}
