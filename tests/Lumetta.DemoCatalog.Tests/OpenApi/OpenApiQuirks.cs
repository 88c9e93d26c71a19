using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Tests.OpenApi;

/// <summary>
/// Where Vimeo's OpenAPI document and Vimeo's real answers part, in one place. The demo catalogue answers as
/// Vimeo does; the schemas are mended here so those answers check out, and nothing else is relaxed.
/// </summary>
public static class OpenApiQuirks
{
    /// <summary>Every known quirk, for the record (and the test that lists them).</summary>
    public static readonly IReadOnlyList<string> Known =
    [
        "Album lists (/users/{user_id}/albums and /users/{user_id}/albums/{album_id}/videos) are declared as bare arrays; " +
        "Vimeo answers with a paging envelope (total, page, per_page, paging, data). The entries of \"data\" are checked against the item schema.",
        "video.license is answered as null for a video without a Creative Commons license; the document allows only the license names.",
        "user_id (and album_id, video_id) path parameters are typed as numbers; Vimeo takes user names and \"me\" too.",
        "No \"fields\" query parameter is documented; with one, Vimeo answers only the fields asked for, so such answers are checked without \"required\".",
    ];

    /// <summary>Mends the converted component schemas.</summary>
    public static void Apply(JsonObject definitions)
    {
        if (definitions["video"]?["properties"]?["license"] is JsonObject license)
        {
            if (license["type"] is JsonValue type) license["type"] = new JsonArray(type.GetValue<string>(), "null");
            if (license["enum"] is JsonArray names && !names.Any(n => n is null)) names.Add(null);
        }
    }

    /// <summary>The paging envelope Vimeo wraps list answers in, with <paramref name="item"/> as the schema of each entry.</summary>
    public static JsonObject PagingEnvelope(JsonObject item) => new()
    {
        ["type"] = "object",
        ["required"] = new JsonArray("total", "page", "per_page", "paging", "data"),
        ["properties"] = new JsonObject
        {
            ["total"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0 },
            ["page"] = new JsonObject { ["type"] = "integer", ["minimum"] = 1 },
            ["per_page"] = new JsonObject { ["type"] = "integer", ["minimum"] = 1 },
            ["paging"] = new JsonObject
            {
                ["type"] = "object",
                ["required"] = new JsonArray("next", "previous", "first", "last"),
                ["properties"] = new JsonObject
                {
                    ["next"] = new JsonObject { ["type"] = new JsonArray("string", "null") },
                    ["previous"] = new JsonObject { ["type"] = new JsonArray("string", "null") },
                    ["first"] = new JsonObject { ["type"] = "string" },
                    ["last"] = new JsonObject { ["type"] = "string" },
                },
            },
            ["data"] = new JsonObject { ["type"] = "array", ["items"] = item },
        },
    };

    /// <summary>A schema with every "required" list removed: for answers limited by "fields".</summary>
    public static JsonNode? WithoutRequired(JsonNode? schema)
    {
        switch (schema)
        {
            case JsonObject obj:
                obj.Remove("required");
                foreach (var key in obj.Select(p => p.Key).ToList()) WithoutRequired(obj[key]);
                break;
            case JsonArray array:
                foreach (var entry in array) WithoutRequired(entry);
                break;
        }
        return schema;
    }
}
