/*
 * Hands out identity ids and temporary credentials over a single POST route, where the
 * X-Amz-Target header and not the path picks the operation. A request passes the header check,
 * then the size-limited body read, then GetId or GetCredentials. Credentials come from
 * DemoObjectStore.Issue, which remembers each access key with its session token; the S3 endpoints
 * accept only pairs remembered there, so both must share one store instance.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Lumetta.DemoCatalog.ObjectStore;

/// <summary>
/// The two unauthenticated calls of Cognito Identity, as the service speaks them: POST / with
/// "X-Amz-Target: AWSCognitoIdentityService.GetId" or ".GetCredentialsForIdentity" and a JSON 1.1 body.
/// Errors are JSON documents with "__type" and "message".
/// </summary>
internal static partial class CognitoIdentityEndpoints
{
    public const string TargetPrefix = "AWSCognitoIdentityService.";
    public const string ContentType = "application/x-amz-json-1.1";
    private const int MaxBodyBytes = 16 * 1024;

    public static void Map(IEndpointRouteBuilder app, DemoObjectStore store)
    {
        app.MapPost("/", async (HttpContext http) =>
        {
            var target = http.Request.Headers["X-Amz-Target"].ToString();
            // Checked before the body is read; the same test also makes the slice by prefix length
            // further down valid.
            if (!target.StartsWith(TargetPrefix, StringComparison.Ordinal))
                return Error(StatusCodes.Status400BadRequest, "UnknownOperationException", "Missing or unknown X-Amz-Target.");
            var body = await ReadBodyAsync(http);
            if (body is null) return Error(StatusCodes.Status400BadRequest, "SerializationException", "The body is not a JSON object.");
            return target[TargetPrefix.Length..] switch
            {
                "GetId" => GetId(body),
                "GetCredentialsForIdentity" => GetCredentials(body, store),
                _ => Error(StatusCodes.Status400BadRequest, "UnknownOperationException", $"{target} is not served here."),
            };
        });
    }

    private static IResult GetId(JsonObject body)
    {
        var pool = Text(body, "IdentityPoolId");
        if (pool is null) return Error(StatusCodes.Status400BadRequest, "InvalidParameterException", "IdentityPoolId is required.");
        if (pool != DemoObjectStore.IdentityPoolId)
            return Error(StatusCodes.Status400BadRequest, "ResourceNotFoundException", $"IdentityPool '{pool}' not found.");
        // The "D" format gives lower-case hex with dashes, the form IdentityIdPattern demands when
        // the id comes back for credentials.
        return Json(new JsonObject { ["IdentityId"] = $"{DemoObjectStore.Region}:{Guid.NewGuid():D}" });
    }

    // An identity of the pool's region is accepted even when this run did not hand it out: the demo starts
    // afresh every run while the program keeps its identity, as it would with the real pool.
    private static IResult GetCredentials(JsonObject body, DemoObjectStore store)
    {
        var identity = Text(body, "IdentityId");
        if (identity is null) return Error(StatusCodes.Status400BadRequest, "InvalidParameterException", "IdentityId is required.");
        if (!IdentityIdPattern().IsMatch(identity))
            return Error(StatusCodes.Status400BadRequest, "ResourceNotFoundException", $"Identity '{identity}' not found.");
        var (accessKey, secret, token) = store.Issue();
        // Seconds since the Unix epoch with milliseconds as the fraction: 1700000000123 ms becomes
        // 1700000000.123. Rounding to three places below drops digits that the division may add.
        var expiration = DateTimeOffset.UtcNow.Add(DemoObjectStore.CredentialLifetime).ToUnixTimeMilliseconds() / 1000.0;
        return Json(new JsonObject
        {
            ["Credentials"] = new JsonObject
            {
                ["AccessKeyId"] = accessKey,
                ["Expiration"] = Math.Round(expiration, 3),
                ["SecretKey"] = secret,
                ["SessionToken"] = token,
            },
            ["IdentityId"] = identity,
        });
    }

    /// <summary>
    /// Gives null for a body that is too large, malformed or not a JSON object, and the caller
    /// answers all of these with the same SerializationException.
    /// </summary>
    private static async Task<JsonObject?> ReadBodyAsync(HttpContext http)
    {
        // A request without a Content-Length compares as false here and goes on to the loop, which
        // counts the bytes itself.
        if (http.Request.ContentLength > MaxBodyBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never holds more than 16384 bytes; a body of
            // exactly that size still passes.
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // An array or a bare number parses but fails the cast and gives null; an empty body
            // throws JsonException and ends the same way.
            return JsonNode.Parse(buffer.ToArray()) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Missing, non-string and empty values all become null, so callers need a single null check.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue value && value.TryGetValue(out string? text) && text.Length > 0 ? text : null;

    private static IResult Json(JsonObject body) => Results.Text(body.ToJsonString(), ContentType, statusCode: StatusCodes.Status200OK);

    private static IResult Error(int status, string type, string message) =>
        Results.Text(new JsonObject { ["__type"] = type, ["message"] = message }.ToJsonString(), ContentType, statusCode: status);

    /// <summary>
    /// Repeats the value of DemoObjectStore.Region and must change with it. The \z, unlike $, also
    /// refuses an id followed by a line break.
    /// </summary>
    [GeneratedRegex(@"^us-east-1:[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\z")]
    private static partial Regex IdentityIdPattern();
}
