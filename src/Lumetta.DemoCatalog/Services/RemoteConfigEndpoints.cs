/*
 * Serves the configured settings as a fetch answer, reading DemoServicesOptions anew on each
 * request. The handler checks the API key, then the declared size, then the two required ids, and
 * the first failure returns through Error. The ids are only checked for being strings; they do not
 * affect which entries come back.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// The demo remote settings, in Firebase Remote Config's REST client shape:
/// <c>POST /v1/projects/{project}/namespaces/firebase:fetch</c> with "appInstanceId" and "appId" answers
/// "entries", "state" ("UPDATE") and "templateVersion". A wrong "X-Goog-Api-Key" answers 403.
/// </summary>
public static class RemoteConfigEndpoints
{
    public const int MaxBodyBytes = 64 * 1024;
    public const string TemplateVersion = "7";

    public static void Map(IEndpointRouteBuilder app, DemoServicesOptions options)
    {
        app.MapPost("/v1/projects/{project}/namespaces/firebase:fetch", async (HttpContext context, string project) =>
        {
            // An empty configured key turns the check off; otherwise a request without the header
            // fails the comparison too and gets 403.
            if (options.RemoteSettingsApiKey.Length > 0 && context.Request.Headers["X-Goog-Api-Key"] != options.RemoteSettingsApiKey)
                return Error(403, "PERMISSION_DENIED", "The API key is not valid for this project.");
            if (context.Request.ContentLength > MaxBodyBytes) return Error(413, "INVALID_ARGUMENT", "The request is too large.");
            JsonObject? request;
            try
            {
                // Valid JSON that is not an object becomes null through the cast, as malformed
                // JSON does in the catch, so both get the 400 below.
                request = await JsonNode.ParseAsync(context.Request.Body) as JsonObject;
            }
            catch (JsonException)
            {
                request = null;
            }
            if (request?["appInstanceId"] is not JsonValue instance || instance.GetValueKind() != JsonValueKind.String
                || request["appId"] is not JsonValue appId || appId.GetValueKind() != JsonValueKind.String)
                return Error(400, "INVALID_ARGUMENT", "appInstanceId and appId are required.");
            var entries = new JsonObject();
            // Values go out as JSON strings, "10" rather than 10. A key listed twice keeps its
            // last value.
            foreach (var (key, value) in options.RemoteSettings ?? DemoServicesOptions.DefaultRemoteSettings) entries[key] = value;
            var answer = new JsonObject { ["entries"] = entries, ["state"] = "UPDATE", ["templateVersion"] = TemplateVersion };
            return Results.Text(answer.ToJsonString(), "application/json");
        });
    }

    /// <summary>
    /// The names cross over in the answer: the numeric status is written as "code", and the code
    /// text as "status".
    /// </summary>
    private static IResult Error(int status, string code, string message) =>
        Results.Text(new JsonObject { ["error"] = new JsonObject { ["code"] = status, ["message"] = message, ["status"] = code } }.ToJsonString(),
            "application/json", statusCode: status);
}
