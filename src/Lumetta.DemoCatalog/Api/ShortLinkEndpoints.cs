/*
 * Creates short links and resolves them through one ShortLinkStore shared by both routes. The POST
 * handler validates the body, lets the store produce a suffix and builds the answer from the
 * request's own host. The GET handler looks the suffix up and redirects, or shows a small HTML
 * page when asked for the preview. Errors use a nested object with code, message and status.
 */
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Links;

namespace Lumetta.DemoCatalog.Api;

/// <summary>
/// The Dynamic Links REST service: <c>POST /v1/shortLinks</c> takes a "dynamicLinkInfo" and a "suffix" and
/// answers "shortLink", "previewLink" and "warning" (one per member of "dynamicLinkInfo" it does not know);
/// <c>GET /l/{suffix}</c> redirects to the long link and <c>?d=1</c> shows the preview page.
/// </summary>
internal static class ShortLinkEndpoints
{
    /// <summary>
    /// Used only for warnings: a name outside this set does not stop the link from being created.
    /// </summary>
    private static readonly HashSet<string> KnownInfo = new(StringComparer.Ordinal)
    {
        "domainUriPrefix", "link", "androidInfo", "iosInfo", "navigationInfo", "analyticsInfo", "socialMetaTagInfo", "desktopInfo",
    };

    public static void Map(IEndpointRouteBuilder app)
    {
        var store = new ShortLinkStore();

        app.MapPost("/v1/shortLinks", async (HttpContext http) =>
        {
            var body = await RequestBodies.ReadObjectAsync(http.Request);
            if (body?["dynamicLinkInfo"] is not JsonObject info) return Error("The request needs a \"dynamicLinkInfo\" object.");
            var link = RequestBodies.Text(info["link"]);
            // IsHttp is false for null, so after this check link! holds a real address.
            if (!IsHttp(link)) return Error("\"dynamicLinkInfo.link\" must be an absolute http(s) address.");
            if (!IsHttp(RequestBodies.Text(info["domainUriPrefix"]))) return Error("\"dynamicLinkInfo.domainUriPrefix\" must be an https address.");
            // A missing option counts as "UNGUESSABLE". Only the exact text "SHORT" passes 4 to
            // the store; anything else, "short" included, passes 17.
            var option = RequestBodies.Text(body["suffix"]?["option"]) ?? "UNGUESSABLE";
            var suffix = store.Add(link!, option == "SHORT" ? 4 : 17);
            if (suffix is null) return Results.Json(new JsonObject { ["error"] = Status(429, "Too many short links.", "RESOURCE_EXHAUSTED") }, statusCode: 429);

            // Uses the scheme and host the client called, so the link leads back to the GET route
            // below at the same address.
            var shortLink = $"{http.Request.Scheme}://{http.Request.Host}/l/{suffix}";
            var warnings = new JsonArray();
            // Only the direct members of dynamicLinkInfo are checked; unknown names inside
            // "androidInfo" and the like give no warning.
            foreach (var (name, _) in info)
                if (!KnownInfo.Contains(name))
                    warnings.Add(new JsonObject { ["warningCode"] = "UNRECOGNIZED_PARAM", ["warningMessage"] = $"Unrecognized param '{name}'." });
            var answer = new JsonObject { ["shortLink"] = shortLink, ["previewLink"] = shortLink + "?d=1" };
            // The member is left out, not sent as an empty array, when there is nothing to warn
            // about.
            if (warnings.Count > 0) answer["warning"] = warnings;
            return Results.Json(answer);
        });

        app.MapGet("/l/{suffix}", (string suffix, string? d) =>
        {
            if (store.Resolve(suffix) is not { } link) return Results.NotFound();
            // The address came from a client, so it is HTML-encoded both in the attribute and in
            // the visible text.
            if (d == "1")
                return Results.Content($"<!doctype html><title>Lumetta</title><p>This link opens <a href=\"{System.Net.WebUtility.HtmlEncode(link)}\">{System.Net.WebUtility.HtmlEncode(link)}</a>.</p>", "text/html");
            return Results.Redirect(link);
        });
    }

    private static bool IsHttp(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static IResult Error(string message) =>
        Results.Json(new JsonObject { ["error"] = Status(400, message, "INVALID_ARGUMENT") }, statusCode: 400);

    /// <summary>
    /// The code repeats the HTTP status in the body, so callers must pass the same number to both.
    /// </summary>
    private static JsonObject Status(int code, string message, string status) =>
        new() { ["code"] = code, ["message"] = message, ["status"] = status };
}
