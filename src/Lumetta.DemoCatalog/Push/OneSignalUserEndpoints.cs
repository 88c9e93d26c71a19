/*
 * Serves user creation, lookup and tag merging over HTTP, on one in-memory dictionary that Map
 * creates and its three handlers share. Each handler calls Refused first, then validates its input
 * or finds the user, and changes tags only through DemoPushUser.MergeTags, which does its own
 * locking. Tags checks the whole object before any merge, so one bad tag rejects the request.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Api;

namespace Lumetta.DemoCatalog.Push;

/// <summary>
/// The demo's push service in OneSignal's user API, with "Authorization: Key {app API key}" on every request:
/// <c>POST /apps/{app_id}/users</c> creates a user from its "identity" ("external_id") and "properties"
/// ("language", "tags"), or answers the existing one with that external id (201 or 200); <c>GET</c> and
/// <c>PATCH /apps/{app_id}/users/by/{alias_label}/{alias_id}</c> ("external_id" or "onesignal_id") read the user
/// and merge "properties.tags" (string values; an empty one deletes the tag) with 202. Errors are
/// <c>{"errors": [{"title": ...}]}</c>. Everything is in memory and bounded.
/// </summary>
internal static class OneSignalUserEndpoints
{
    public const int MaxUsers = 10_000;

    public static void Map(IEndpointRouteBuilder app, string apiKey)
    {
        var users = new ConcurrentDictionary<string, DemoPushUser>(StringComparer.Ordinal); // by app id + external id

        app.MapPost("/apps/{appId}/users", async (HttpContext http, string appId) =>
        {
            if (Refused(http.Request, appId, apiKey) is { } refused) return refused;
            var body = await RequestBodies.ReadObjectAsync(http.Request);
            if (body is null) return Errors(400, "The request body must be a JSON object.");
            var externalId = RequestBodies.Text(body["identity"]?["external_id"]);
            if (externalId is not { Length: > 0 and <= 128 }) return Errors(400, "identity.external_id is required.");
            if (Tags(body["properties"]?["tags"]) is not { } tags) return Errors(400, "properties.tags must be an object of strings.");
            var language = RequestBodies.Text(body["properties"]?["language"]) ?? "en";
            if (language.Length != 2) return Errors(400, "properties.language must be a two-letter code.");
            // Refused has let through only a dashed GUID as the app id, so the first slash ends it
            // and an external id with slashes of its own cannot collide with another app's user.
            // Find must build the same key.
            var key = appId + "/" + externalId;
            var created = false;
            if (!users.TryGetValue(key, out var user))
            {
                // The limit stops only new users; when the dictionary is full, existing ones can
                // still be sent here and have their tags merged.
                if (users.Count >= MaxUsers) return Errors(429, "Too many users.");
                // GetOrAdd returns the stored user even if another request added it since the
                // lookup above, so both merge into one object. The language is used only here: an
                // existing user keeps its own.
                user = users.GetOrAdd(key, _ =>
                {
                    created = true;
                    return new DemoPushUser(appId, Guid.NewGuid().ToString(), externalId, language);
                });
            }
            if (!user.MergeTags(tags)) return Errors(400, $"A user holds at most {DemoPushUser.MaxTags} tags.");
            return Results.Json(user.ToJson(), statusCode: created ? 201 : 200);
        });

        app.MapGet("/apps/{appId}/users/by/{label}/{id}", (HttpContext http, string appId, string label, string id) =>
        {
            if (Refused(http.Request, appId, apiKey) is { } refused) return refused;
            return Find(users, appId, label, id) is { } user ? Results.Json(user.ToJson()) : Errors(404, "User not found.");
        });

        app.MapMethods("/apps/{appId}/users/by/{label}/{id}", ["PATCH"], async (HttpContext http, string appId, string label, string id) =>
        {
            if (Refused(http.Request, appId, apiKey) is { } refused) return refused;
            if (Find(users, appId, label, id) is not { } user) return Errors(404, "User not found.");
            var body = await RequestBodies.ReadObjectAsync(http.Request);
            // The null-conditional index gives an unreadable body and a missing or non-object
            // "properties" the same 400 answer.
            if (body?["properties"] is not JsonObject properties) return Errors(400, "The request needs a \"properties\" object.");
            // Without a "tags" member this is an empty dictionary, so the merge changes nothing
            // and the answer is still 202.
            if (Tags(properties["tags"]) is not { } tags) return Errors(400, "properties.tags must be an object of strings.");
            if (!user.MergeTags(tags)) return Errors(400, $"A user holds at most {DemoPushUser.MaxTags} tags.");
            // A JsonNode can have only one parent, and "properties" already belongs to the object
            // ToJson built, so it must be cloned before it goes into another.
            return Results.Json(new JsonObject { ["properties"] = user.ToJson()["properties"]!.DeepClone() }, statusCode: 202);
        });
    }

    /// <summary>
    /// An external id is a direct key lookup, while a OneSignal id needs a scan of the users, where
    /// the AppId test keeps one app from reading another's user. An unknown label gives null, which
    /// the callers answer with 404.
    /// </summary>
    private static DemoPushUser? Find(ConcurrentDictionary<string, DemoPushUser> users, string appId, string label, string id) => label switch
    {
        "external_id" => users.TryGetValue(appId + "/" + id, out var user) ? user : null,
        "onesignal_id" => users.Values.FirstOrDefault(u => u.AppId == appId && u.OneSignalId == id),
        _ => null,
    };

    /// <summary>Tags as strings; an absent member is no tags; null when they are not an object of strings.</summary>
    private static Dictionary<string, string>? Tags(JsonNode? node)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (node is null) return tags;
        if (node is not JsonObject obj) return null;
        foreach (var (key, value) in obj)
        {
            // An empty value passes because MergeTags reads it as a removal: {"a": ""} is valid,
            // but an empty key is not.
            if (RequestBodies.Text(value) is not { } text || key.Length is 0 or > 128 || text.Length > 255) return null;
            tags[key] = text;
        }
        return tags;
    }

    /// <summary>
    /// Null means the request may go on. The app id is checked before the key, so a malformed id
    /// gives 400 even with a wrong key.
    /// </summary>
    private static IResult? Refused(HttpRequest request, string appId, string apiKey)
    {
        if (!Guid.TryParseExact(appId, "D", out _)) return Errors(400, "app_id is not a valid UUID.");
        var header = request.Headers.Authorization.ToString();
        var given = header.StartsWith("Key ", StringComparison.Ordinal) ? header[4..].Trim() : null;
        // The empty-key test must come before the comparison, since an empty given key would equal
        // an empty configured one; with no key configured, every request gets 401.
        if (given is null || apiKey.Length == 0 || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(apiKey)))
            return Errors(401, "Access denied. Please include an 'Authorization: Key <API-KEY>' header with a valid API key.");
        return null;
    }

    private static IResult Errors(int status, string title) =>
        Results.Json(new JsonObject { ["errors"] = new JsonArray(new JsonObject { ["title"] = title }) }, statusCode: status);
}
