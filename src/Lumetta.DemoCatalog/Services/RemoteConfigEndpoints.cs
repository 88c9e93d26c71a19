using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// The demo remote settings, in Firebase Remote Config's REST fetch shape:
/// <c>POST /v1/projects/{project}/namespaces/firebase:fetch</c> with "appInstanceId" (an installation of the demo's
/// installations service), its "appInstanceIdToken" and "appId" answers "entries", "state" ("UPDATE") and
/// "templateVersion". A wrong API key answers 400, a missing field 400 INVALID_ARGUMENT, a token the demo did not
/// hand out for that installation (or one expired) 401 UNAUTHENTICATED, another project or app 403.
/// </summary>
public static class RemoteConfigEndpoints
{
    public const string TemplateVersion = "7";

    public static void Map(IEndpointRouteBuilder app, DemoServicesOptions options, DemoInstallations installations)
    {
        app.MapPost("/v1/projects/{project}/namespaces/firebase:fetch", async (HttpContext context, string project) =>
        {
            if (GoogleApiResults.CheckApiKey(context.Request, options.RemoteSettingsApiKey) is { } refused) return refused;
            if (project != options.RemoteSettingsProjectId)
                return GoogleApiResults.Error(403, "PERMISSION_DENIED", $"Permission denied on resource project {project}.");
            var request = await GoogleApiResults.ReadObjectAsync(context.Request);
            var instance = GoogleApiResults.Text(request, "appInstanceId");
            var token = GoogleApiResults.Text(request, "appInstanceIdToken");
            var appId = GoogleApiResults.Text(request, "appId");
            if (string.IsNullOrEmpty(appId)) return GoogleApiResults.Error(400, "INVALID_ARGUMENT", "appId is required.");
            if (string.IsNullOrEmpty(instance) || string.IsNullOrEmpty(token))
                return GoogleApiResults.Error(400, "INVALID_ARGUMENT", "appInstanceId and appInstanceIdToken are required.");
            if (appId != options.RemoteSettingsAppId)
                return GoogleApiResults.Error(403, "PERMISSION_DENIED", $"The app '{appId}' does not belong to the project '{project}'.");
            if (installations.CheckToken(token, instance, appId) is { } invalid)
                return GoogleApiResults.Error(401, "UNAUTHENTICATED", invalid);
            var entries = new JsonObject();
            foreach (var (key, value) in options.RemoteSettings ?? DemoServicesOptions.DefaultRemoteSettings) entries[key] = value;
            var answer = new JsonObject { ["entries"] = entries, ["state"] = "UPDATE", ["templateVersion"] = TemplateVersion };
            return Results.Text(answer.ToJsonString(), "application/json");
        });
    }
}
