/*
 * Maps the demo API's GET routes and turns each request into a catalogue lookup followed by a JSON
 * answer. Account-bound handlers nest: WithUser calls WithAccount to resolve the token, compares
 * the path's user with the token's account, and only then runs the route's own lambda. That lambda
 * builds documents with VimeoJson on the request's BaseUrl and sends them through Selected (one
 * document), Paged (a list) or ApiResults directly. No state is kept here between requests; the
 * lambdas capture the catalogue and the builder when Map runs.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Captions;
using Lumetta.DemoCatalog.Catalog;

namespace Lumetta.DemoCatalog.Api;

/// <summary>
/// The Vimeo REST routes the application reads. Every route but /generate_204 and /watch needs
/// "Authorization: Bearer TOKEN" of a demo account. An account reads its own user and albums
/// ("me" names it too); another demo account's user path answers 403, an unknown one 404.
/// Any valid token reads any demo video (shared links cross accounts).
/// </summary>
internal static class ApiEndpoints
{
    public const int DefaultPerPage = 25;
    /// <summary>
    /// A larger per_page is refused, not cut down: 101 gets the bad-parameter answer from Paged.
    /// </summary>
    public const int MaxPerPage = 100;

    /// <param name="unmatched">The answer of another service sharing the port to a request no route took, or null to leave it to the API's 404.</param>
    public static void Map(IEndpointRouteBuilder app, CatalogIndex catalog, VimeoJson json, Func<HttpContext, IResult?>? unmatched = null)
    {
        app.MapGet("/generate_204", () => Results.StatusCode(StatusCodes.Status204NoContent));

        app.MapGet("/", (HttpContext http) => WithAccount(http, catalog, _ => ApiResults.Json(Root(), "endpoint")));

        // The full form is asked for so that the two counts reach the document; User ignores them
        // when compact. The video count scans the whole catalogue on each request.
        app.MapGet("/users/{user}", (HttpContext http, string user) =>
            WithUser(http, catalog, user, account =>
                ApiResults.Json(json.User(account, BaseUrl(http), compact: false,
                    albums: catalog.AlbumsOf(account).Count,
                    videos: catalog.Videos.Count(v => v.Account == account)), "user")));

        app.MapGet("/users/{user}/albums", (HttpContext http, string user) =>
            WithUser(http, catalog, user, account => Paged(http, catalog.AlbumsOf(account),
                a => json.Album(a, BaseUrl(http)), "album")));

        app.MapGet("/users/{user}/albums/{album}", (HttpContext http, string user, string album) =>
            WithUser(http, catalog, user, account => catalog.FindAlbum(account, album) is { } found
                ? Selected(http, json.Album(found, BaseUrl(http)), "album")
                : ApiResults.NotFound("album")));

        // Pages follow the order of the album's own video list, as Paged skips and takes without
        // sorting.
        app.MapGet("/users/{user}/albums/{album}/videos", (HttpContext http, string user, string album) =>
            WithUser(http, catalog, user, account => catalog.FindAlbum(account, album) is { } found
                ? Paged(http, found.Videos, v => json.Video(v, BaseUrl(http)), "video")
                : ApiResults.NotFound("album")));

        // The account is discarded: the token only has to be valid, whoever owns the video.
        app.MapGet("/videos/{id}", (HttpContext http, string id) =>
            WithAccount(http, catalog, _ => catalog.FindVideo(id) is { } video
                ? Selected(http, json.Video(video, BaseUrl(http)), "video")
                : ApiResults.NotFound("video")));

        app.MapGet("/videos/{id}/texttracks", (HttpContext http, string id) =>
            WithAccount(http, catalog, _ => catalog.FindVideo(id) is { } video
                ? ApiResults.Json(DemoCaptions.TextTracks(video, BaseUrl(http)), "video.texttrack")
                : ApiResults.NotFound("video")));

        // Takes no token, as a browser following a shared link sends none. An unknown id gets a
        // bare 404, not the API's JSON error.
        app.MapGet("/watch/{id}", (HttpContext http, string id) =>
            catalog.FindVideo(id) is { } video ? WatchPage(video, BaseUrl(http)) : Results.NotFound());

        // Every path, file names too (the default fallback leaves those to a bare 404).
        app.MapFallback("{**path}", (HttpContext http) => unmatched?.Invoke(http) ?? ApiResults.Error(StatusCodes.Status404NotFound,
            "The requested page couldn't be found.", "No route matches this path.", ApiResults.ErrorNotFound));
    }

    /// <summary>Scheme, host and port the client used, plus any path base; no trailing slash.</summary>
    public static string BaseUrl(HttpContext http) =>
        $"{http.Request.Scheme}://{http.Request.Host}{http.Request.PathBase}";

    /// <summary>
    /// Runs next only when the header yields a known account; otherwise the route's work never
    /// starts. tokenGiven separates a missing header from one that was sent but not accepted.
    /// </summary>
    private static IResult WithAccount(HttpContext http, CatalogIndex catalog, Func<DemoAccount, IResult> next)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // The trailing space is part of the match, so "Bearerabc" is refused and the slice below
        // begins right after the separator. Trim then drops extra spaces: "Bearer  abc" looks up
        // "abc".
        const string scheme = "bearer ";
        if (string.IsNullOrWhiteSpace(header))
            return Unauthorized(http, tokenGiven: false);
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return Unauthorized(http, tokenGiven: true);
        var account = catalog.FindAccountByToken(header[scheme.Length..].Trim());
        return account is null ? Unauthorized(http, tokenGiven: true) : next(account);
    }

    private static IResult Unauthorized(HttpContext http, bool tokenGiven)
    {
        // HTTP has a 401 name the scheme it expects. It must be set before the returned result
        // starts the response, after which headers are fixed.
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return ApiResults.Unauthorized(tokenGiven);
    }

    /// <summary>
    /// The token is checked before the path, so a caller without a valid one gets the same answer
    /// whether or not the user exists.
    /// </summary>
    private static IResult WithUser(HttpContext http, CatalogIndex catalog, string user, Func<DemoAccount, IResult> next) =>
        WithAccount(http, catalog, account =>
        {
            if (string.Equals(user, "me", StringComparison.OrdinalIgnoreCase))
                return next(account);
            var named = catalog.FindAccountByUser(user);
            if (named is null)
                return ApiResults.NotFound("user");
            return named == account
                ? next(account)
                : ApiResults.Forbidden("This token belongs to another account; it can read only its own albums.");
        });

    /// <summary>
    /// A missing or blank "fields", or one such as "," that names nothing, gives a null selector
    /// and the whole document. A name the document lacks is left out, so a list of unknown names
    /// yields an empty object.
    /// </summary>
    private static IResult Selected(HttpContext http, JsonObject document, string kind)
    {
        var selector = FieldSelector.Parse(http.Request.Query["fields"]);
        return ApiResults.Json(selector?.Apply(document) ?? document, kind);
    }

    /// <summary>
    /// Both numbers are checked before anything is built, and build runs only for the items on the
    /// requested page.
    /// </summary>
    private static IResult Paged<T>(HttpContext http, IReadOnlyList<T> items, Func<T, JsonObject> build, string kind)
    {
        var query = http.Request.Query;
        if (!TryReadPositive(query["per_page"], DefaultPerPage, out var perPage) || perPage > MaxPerPage)
            return ApiResults.BadParameter($"The parameter \"per_page\" must be a whole number from 1 to {MaxPerPage}.");
        if (!TryReadPositive(query["page"], 1, out var page))
            return ApiResults.BadParameter("The parameter \"page\" must be a whole number from 1.");
        // Division rounded up: 51 items at 25 a page give (51 + 24) / 25 = 3. An empty list gives
        // 0, raised to 1, so its first page is an empty answer and not an error.
        var last = Math.Max(1, (items.Count + perPage - 1) / perPage);
        // This check also keeps the skip count below small: with page at most last, (page - 1) *
        // perPage stays under the item count, or is 0.
        if (page > last)
            return ApiResults.BadParameter($"The page you requested is out of range: the last page is {last}.");

        var selector = FieldSelector.Parse(query["fields"]);
        var data = new JsonArray();
        foreach (var item in items.Skip((page - 1) * perPage).Take(perPage))
        {
            var document = build(item);
            // A JsonNode can have only one parent, so build must return a new document for each
            // item; Apply makes a new one too.
            data.Add(selector?.Apply(document) ?? document);
        }
        // Carries the other parameters into the paging links, so the next page keeps the same
        // filter: "?page=2&fields=name,uri" leaves "&fields=name%2Curi".
        var extra = new StringBuilder();
        foreach (var (key, values) in query)
        {
            // Page writes these two itself; copied as well, they would appear twice in each link.
            if (key is "page" or "per_page")
                continue;
            foreach (var value in values)
                extra.Append('&').Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return ApiResults.Json(VimeoJson.Page(data, items.Count, page, perPage, http.Request.Path, extra.ToString()), kind);
    }

    private static bool TryReadPositive(string? text, int fallback, out int value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = fallback;
            return true;
        }
        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail, as does a number too
        // big for an int; "0" parses but fails the lower bound. A repeated parameter arrives
        // joined as "10,20" and fails too.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;
    }

    /// <summary>
    /// A hand-written list, not derived from Map: a route added there must be added here to be
    /// announced. The braces are literal text.
    /// </summary>
    private static JsonObject Root()
    {
        JsonObject Endpoint(string path) => new() { ["path"] = path, ["methods"] = new JsonArray("GET") };
        return new JsonObject
        {
            ["endpoints"] = new JsonArray(
                Endpoint("/"),
                Endpoint("/users/{user_id}"),
                Endpoint("/users/{user_id}/albums"),
                Endpoint("/users/{user_id}/albums/{album_id}"),
                Endpoint("/users/{user_id}/albums/{album_id}/videos"),
                Endpoint("/videos/{video_id}"),
                Endpoint("/videos/{video_id}/texttracks")),
        };
    }

    /// <summary>
    /// The paths follow the pattern of VimeoJson's links, but with 720p and width 960 fixed, so the
    /// media routes must go on serving that rendition and that thumbnail.
    /// </summary>
    private static IResult WatchPage(DemoVideo video, string baseUrl)
    {
        // Encoded because a name may hold characters such as "&" or "<" that would otherwise be
        // read as markup; used for both title and heading.
        var name = WebUtility.HtmlEncode(video.Name);
        var html = $"""
            <!doctype html>
            <html lang="{video.Language}"><head><meta charset="utf-8"><title>{name}</title></head>
            <body style="margin:0;background:#1b1140;color:#fff;font-family:sans-serif;text-align:center">
            <h1>{name}</h1>
            <video controls autoplay width="960" poster="{baseUrl}/media/thumbnails/{video.Clip}_960.jpg"
              src="{baseUrl}/media/clips/{video.Clip}/720p.mp4"></video>
            <p>{WebUtility.HtmlEncode(video.Description)}</p>
            </body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }
}
