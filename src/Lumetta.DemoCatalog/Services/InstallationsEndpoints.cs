/*
 * Registers two POST routes, one creating an installation and one renewing its authentication
 * token. Nothing is stored here: refresh tokens and issued tokens live in the DemoInstallations
 * given to Map. Both handlers run their checks in sequence and answer with the first refusal, so a
 * request with several faults learns of one at a time. GoogleApiResults supplies the key check,
 * the bounded body and the error document. A client must create before it can renew, since renewal
 * compares its Authorization header with the refresh token stored at creation.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// The demo installations service, in the Firebase Installations REST API's shape:
/// <c>POST /v1/projects/{project}/installations</c> with "fid", "appId", "authVersion" "FIS_v2" and "sdkVersion"
/// answers the installation with its "refreshToken" and first "authToken"; <c>POST
/// .../installations/{fid}/authTokens:generate</c> with "Authorization: FIS_v2 {refresh token}" answers a new
/// token. Both need the project's API key ("x-goog-api-key"). An unknown installation answers 404 NOT_FOUND, a
/// wrong refresh token 401 UNAUTHENTICATED, a malformed request 400 INVALID_ARGUMENT.
/// </summary>
public static partial class InstallationsEndpoints
{
    public static void Map(IEndpointRouteBuilder app, DemoServicesOptions options, DemoInstallations installations)
    {
        app.MapPost("/v1/projects/{project}/installations", async (HttpContext context, string project) =>
        {
            // CheckApiKey returns null to let the request through, so a non-null result is itself
            // the answer: 403 without a key, 400 with a wrong one.
            if (GoogleApiResults.CheckApiKey(context.Request, options.RemoteSettingsApiKey) is { } refused) return refused;
            if (project != options.RemoteSettingsProjectId) return ProjectDenied(project);
            var body = await GoogleApiResults.ReadObjectAsync(context.Request);
            // A body over GoogleApiResults.MaxBodyBytes also arrives as null and gets this same
            // 400.
            if (body is null) return GoogleApiResults.Error(400, "INVALID_ARGUMENT", "The request body is not a JSON object.");
            // Text gives null for a missing field and for one that is not a string, so "appId": 5
            // is refused just like an absent appId.
            var fid = GoogleApiResults.Text(body, "fid");
            var appId = GoogleApiResults.Text(body, "appId");
            var authVersion = GoogleApiResults.Text(body, "authVersion");
            var sdkVersion = GoogleApiResults.Text(body, "sdkVersion");
            if (fid is null || !FidPattern().IsMatch(fid)) return GoogleApiResults.Error(400, "INVALID_ARGUMENT", "Invalid value for 'fid'.");
            if (string.IsNullOrEmpty(appId)) return GoogleApiResults.Error(400, "INVALID_ARGUMENT", "'appId' is required.");
            if (appId != options.RemoteSettingsAppId)
                return GoogleApiResults.Error(403, "PERMISSION_DENIED", $"The app '{appId}' does not belong to the project '{project}'.");
            if (authVersion != "FIS_v2") return GoogleApiResults.Error(400, "INVALID_ARGUMENT", "Invalid value for 'authVersion'.");
            if (string.IsNullOrEmpty(sdkVersion)) return GoogleApiResults.Error(400, "INVALID_ARGUMENT", "'sdkVersion' is required.");
            // Create must run before Token below, because IssueToken copies the app id from the
            // stored installation; without it the token would carry an empty app id and CheckToken
            // would refuse it. Creating a known fid again replaces its refresh token, so the
            // earlier one stops authenticating.
            var refresh = installations.Create(fid, appId);
            var answer = new JsonObject
            {
                ["name"] = $"projects/{project}/installations/{fid}",
                ["fid"] = fid,
                ["refreshToken"] = refresh,
                ["authToken"] = Token(installations, fid),
            };
            return Results.Text(answer.ToJsonString(), "application/json");
        });

        app.MapPost("/v1/projects/{project}/installations/{fid}/authTokens:generate", async (HttpContext context, string project, string fid) =>
        {
            if (GoogleApiResults.CheckApiKey(context.Request, options.RemoteSettingsApiKey) is { } refused) return refused;
            if (project != options.RemoteSettingsProjectId) return ProjectDenied(project);
            // The body has to be a JSON object, but no field of it is read here, so "{}" is
            // enough.
            var body = await GoogleApiResults.ReadObjectAsync(context.Request);
            if (body is null) return GoogleApiResults.Error(400, "INVALID_ARGUMENT", "The request body is not a JSON object.");
            var authorization = context.Request.Headers.Authorization.ToString();
            const string scheme = "FIS_v2 ";
            if (!authorization.StartsWith(scheme, StringComparison.Ordinal))
                return GoogleApiResults.Error(401, "UNAUTHENTICATED", "Request is missing required authentication credential. Expected a FIS_v2 refresh token.");
            // Authenticates is also false for an unknown fid, so without this earlier test the 404
            // would turn into a 401.
            if (!installations.Knows(fid)) return GoogleApiResults.Error(404, "NOT_FOUND", $"Installation projects/{project}/installations/{fid} not found.");
            if (!installations.Authenticates(fid, authorization[scheme.Length..]))
                return GoogleApiResults.Error(401, "UNAUTHENTICATED", "The refresh token is not valid for this installation.");
            return Results.Text(Token(installations, fid).ToJsonString(), "application/json");
        });
    }

    /// <summary>
    /// Issues and stores a new token on each call. The lifetime is written as whole seconds with an
    /// "s", a fraction being cut off: 7 days gives "604800s".
    /// </summary>
    private static JsonObject Token(DemoInstallations installations, string fid) => new()
    {
        ["token"] = installations.IssueToken(fid),
        ["expiresIn"] = $"{(long)installations.TokenLifetime.TotalSeconds}s",
    };

    private static IResult ProjectDenied(string project) =>
        GoogleApiResults.Error(403, "PERMISSION_DENIED", $"Permission denied on resource project {project}.");

    /// <summary>
    /// Matches exactly 22 characters, the first from c to f. The \z refuses a trailing line break,
    /// which $ would let through.
    /// </summary>
    [GeneratedRegex(@"^[cdef][A-Za-z0-9_-]{21}\z")]
    private static partial Regex FidPattern();
}
