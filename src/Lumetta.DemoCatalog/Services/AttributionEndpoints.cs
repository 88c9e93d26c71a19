/*
 * Serves one GET route that reports how the app was installed, using only the configured options
 * and a time fixed at start. The handler checks the developer key, then the device id, and then
 * builds one of two reports. The device id must be present but does not affect the answer, so
 * every device gets the same one.
 */
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// The demo install attribution, in AppsFlyer's conversion-data REST shape:
/// <c>GET /install_data/v4.0/{app id}?devkey=...&amp;device_id=...</c> answers the conversion JSON: an organic
/// install, or a non-organic one from <see cref="DemoServicesOptions.AttributionCampaign"/> when that is set.
/// A wrong developer key answers 403, a missing device id 400.
/// </summary>
public static class AttributionEndpoints
{
    public const string MediaSource = "lumetta_demo";
    public const string Channel = "demo_channel";
    public const string Adset = "demo_adset";

    public static void Map(IEndpointRouteBuilder app, DemoServicesOptions options)
    {
        // Computed once when the route is mapped, so repeated requests during a run agree on an
        // install three days before start, in UTC.
        var installTime = DateTime.UtcNow.AddDays(-3).ToString("yyyy-MM-dd HH:mm:ss.fff");
        app.MapGet("/install_data/v4.0/{appId}", (HttpContext context, string appId) =>
        {
            var query = context.Request.Query;
            // An empty configured key turns this check off. It comes first, so a request with a
            // wrong key and no device id answers 403 and not 400.
            if (options.AttributionDevKey.Length > 0 && query["devkey"] != options.AttributionDevKey)
                return Results.Text("{\"error\":\"Unauthorized\"}", "application/json", statusCode: StatusCodes.Status403Forbidden);
            if (string.IsNullOrEmpty(query["device_id"]))
                return Results.Text("{\"error\":\"device_id is required\"}", "application/json", statusCode: StatusCodes.Status400BadRequest);
            // An empty campaign selects the organic report; any other text is returned as the
            // campaign name, with click and install at the same moment.
            var report = options.AttributionCampaign.Length == 0
                ? new JsonObject
                {
                    ["af_status"] = "Organic",
                    ["af_message"] = "organic install",
                    ["install_time"] = installTime,
                    ["iscache"] = false,
                }
                : new JsonObject
                {
                    ["af_status"] = "Non-organic",
                    ["media_source"] = MediaSource,
                    ["campaign"] = options.AttributionCampaign,
                    ["af_channel"] = Channel,
                    ["adset"] = Adset,
                    ["click_time"] = installTime,
                    ["install_time"] = installTime,
                    ["iscache"] = false,
                };
            return Results.Text(report.ToJsonString(), "application/json");
        });
    }
}
