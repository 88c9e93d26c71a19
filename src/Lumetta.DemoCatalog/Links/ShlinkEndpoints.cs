/*
 * Creates short links through a POST route and redirects them through a GET route, both working on
 * one ShortLinkStore made in Map. The POST handler checks the key first, then the body's fields
 * one by one, and answers with the first problem it finds. The store is touched only after every
 * check has passed, so a refused request leaves no link behind.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Api;

namespace Lumetta.DemoCatalog.Links;

/// <summary>
/// The demo's link shortener in Shlink's REST API v3: <c>POST /rest/v3/short-urls</c> with the header
/// "X-Api-Key" and a JSON body holding "longUrl" (an absolute http(s) address), and optionally "findIfExists"
/// and "tags"; the answer is the short URL object ("shortCode", "shortUrl", "longUrl", "dateCreated", ...).
/// Errors are "application/problem+json" documents as Shlink sends them: a missing or wrong key is 401
/// "invalid-api-key", a body that is not valid 400 "invalid-data" naming its "invalidElements".
/// <c>GET /{shortCode}</c> redirects (302) to the long URL.
/// </summary>
internal static class ShlinkEndpoints
{
    /// <summary>
    /// Has to stay within the 4 to 12 characters the GET route accepts, or new codes would never
    /// resolve.
    /// </summary>
    public const int ShortCodeLength = 5;
    private const string ProblemType = "https://shlink.io/api/error/";

    public static void Map(IEndpointRouteBuilder app, string apiKey)
    {
        var store = new ShortLinkStore();

        app.MapPost("/rest/v3/short-urls", async (HttpContext http) =>
        {
            if (!HasKey(http.Request, apiKey))
                return Problem("invalid-api-key", "Invalid API key", "Provided API key does not exist or is invalid.", 401);
            var body = await RequestBodies.ReadObjectAsync(http.Request);
            // A body that can't be read as an object is reported under the one required field.
            if (body is null) return InvalidData("longUrl");
            var longUrl = RequestBodies.Text(body["longUrl"]);
            // IsHttp is false for null, which makes the null-forgiving access after it valid; 2048
            // characters pass, 2049 don't.
            if (!IsHttp(longUrl) || longUrl!.Length > 2048) return InvalidData("longUrl");
            var find = body["findIfExists"];
            // A missing field and a JSON null both read as null and pass. Anything but true or
            // false is refused, so GetValue<bool> below can't throw.
            if (find is not null && find.GetValueKind() is not (System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False))
                return InvalidData("findIfExists");
            var tags = new JsonArray();
            if (body["tags"] is { } given)
            {
                // Up to 16 tags of 1 to 64 characters each; one bad tag refuses the whole request.
                if (given is not JsonArray list || list.Count > 16 || list.Any(t => RequestBodies.Text(t) is not { Length: > 0 and <= 64 })) return InvalidData("tags");
                // Copied into a new array because a JsonNode can have only one parent. The tags
                // are echoed in the answer and not passed to the store.
                foreach (var tag in list) tags.Add(RequestBodies.Text(tag));
            }
            // An existing code is looked up only when findIfExists is true; a miss falls through
            // to Add, whose null result becomes the 500 below.
            var code = (find?.GetValue<bool>() == true ? store.Find(longUrl) : null) ?? store.Add(longUrl, ShortCodeLength);
            if (code is null) return Problem("internal-server-error", "Internal Server Error", "No more short URLs can be created.", 500);
            return Results.Json(new JsonObject
            {
                ["shortCode"] = code,
                ["shortUrl"] = $"{http.Request.Scheme}://{http.Request.Host}/{code}",
                ["longUrl"] = longUrl,
                ["dateCreated"] = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:sszzz"),
                ["tags"] = tags,
                ["meta"] = new JsonObject { ["validSince"] = null, ["validUntil"] = null, ["maxVisits"] = null },
                ["domain"] = null,
                ["title"] = null,
                ["crawlable"] = false,
                ["forwardQuery"] = true,
                ["visitsSummary"] = new JsonObject { ["total"] = 0, ["nonBots"] = 0, ["bots"] = 0 },
            });
        });

        // The length constraint keeps this root-level pattern from taking other short paths:
        // "/abc" has three characters and doesn't match.
        app.MapGet("/{shortCode:length(4,12)}", (string shortCode) =>
            store.Resolve(shortCode) is { } link ? Results.Redirect(link) : Results.NotFound());
    }

    private static bool HasKey(HttpRequest request, string apiKey)
    {
        // A missing header reads as an empty string and is refused; an empty configured key
        // refuses every request. The comparison's duration doesn't reveal how many leading bytes
        // matched.
        var given = request.Headers["X-Api-Key"].ToString();
        return apiKey.Length > 0 && given.Length > 0
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(apiKey));
    }

    private static bool IsHttp(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Builds the document itself instead of calling Problem, because invalidElements must be added
    /// before it is serialised.
    /// </summary>
    private static IResult InvalidData(string element)
    {
        var problem = ProblemDocument("invalid-data", "Invalid data", "Provided data is not valid", 400);
        problem["invalidElements"] = new JsonArray(element);
        return Results.Text(problem.ToJsonString(), "application/problem+json", statusCode: 400);
    }

    private static IResult Problem(string type, string title, string detail, int status) =>
        Results.Text(ProblemDocument(type, title, detail, status).ToJsonString(), "application/problem+json", statusCode: status);

    private static JsonObject ProblemDocument(string type, string title, string detail, int status) =>
        new() { ["type"] = ProblemType + type, ["title"] = title, ["detail"] = detail, ["status"] = status };
}
