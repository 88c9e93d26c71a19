/*
 * Turns the conversion JSON into an immutable record with plain text and flag properties. FromJson
 * parses the object and reads each member through one of two helpers, Text or Flag, which accept
 * several JSON kinds and throw on the rest. It catches those errors together with parse errors, so
 * a caller gets either a complete record or null, not a partly filled one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.AnalyticsInfra;

/// <summary>
/// The install attribution reported for this installation, one property per member of the conversion JSON.
/// Text members also take numbers (as their text); null or a missing member leaves a property empty, or
/// false for the two flags, which also take "true" and "false" as text. Other members are ignored.
/// </summary>
public sealed class AppsFlyerConversionData
{
    // A member named twice would throw on first access instead of failing the parse.
    private static readonly JsonDocumentOptions SingleMembers = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Text properties default to empty rather than null, so readers need only an emptiness check.
    /// Values are kept as reported, costs and times included; nothing here parses them.
    /// </summary>
    public string MediaSource { get; init; } = string.Empty;
    public string Campaign { get; init; } = string.Empty;
    public string Adset { get; init; } = string.Empty;
    public string Clickid { get; init; } = string.Empty;
    public string Adgroup { get; init; } = string.Empty;
    public string CampaignId { get; init; } = string.Empty;
    public string AfCostCurrency { get; init; } = string.Empty;
    /// <summary>
    /// Decides whether the report is used at all: AppsFlyerController drops it when this is
    /// "Organic".
    /// </summary>
    public string AfStatus { get; init; } = string.Empty;
    public string AfSubSiteid { get; init; } = string.Empty;
    public string Agency { get; init; } = string.Empty;
    public string AfSub3 { get; init; } = string.Empty;
    public string AfCostModel { get; init; } = string.Empty;
    public string AfSiteid { get; init; } = string.Empty;
    public string AfAd { get; init; } = string.Empty;
    public string AfDp { get; init; } = string.Empty;
    /// <summary>
    /// Read from "af_channel", not from a member called "channel".
    /// </summary>
    public string Channel { get; init; } = string.Empty;
    public string AdsetId { get; init; } = string.Empty;
    public string ClickTime { get; init; } = string.Empty;
    public string CostCentsUsd { get; init; } = string.Empty;
    public bool Iscache { get; init; }
    /// <summary>
    /// When true, TrackUserAcquisitionEvent returns without storing or sending the campaign.
    /// </summary>
    public bool IsFirstLaunch { get; init; }
    public string AfCpi { get; init; } = string.Empty;
    public string AfSub1 { get; init; } = string.Empty;
    public string AfCostValue { get; init; } = string.Empty;
    public string AfClickLookback { get; init; } = string.Empty;
    public string AfSub4 { get; init; } = string.Empty;
    public string SiteId { get; init; } = string.Empty;
    public string AdgroupId { get; init; } = string.Empty;
    public string Tag { get; init; } = string.Empty;
    public string OrigCost { get; init; } = string.Empty;
    public string AfPrt { get; init; } = string.Empty;
    public string AfSub5 { get; init; } = string.Empty;
    public string InstallTime { get; init; } = string.Empty;
    public string AfSub2 { get; init; } = string.Empty;
    /// <summary>
    /// The one member whose JSON name has a hyphen, "freehand-param"; the others use underscores or
    /// a single word.
    /// </summary>
    public string FreehandParam { get; init; } = string.Empty;

    /// <summary>The record read from <paramref name="json"/>; null (with the error logged) when it cannot be read.</summary>
    public static AppsFlyerConversionData? FromJson(string json)
    {
        // Covers the member reads as well as the parse, because Text and Flag report a wrong kind
        // with a FormatException. One bad member therefore rejects the whole report.
        try
        {
            // Valid JSON that is not an object, such as an array or a bare null, fails the cast
            // and is handled like a syntax error. Member names are matched with their case, as in
            // "cost_cents_USD".
            var o = JsonNode.Parse(json, null, SingleMembers) as JsonObject ?? throw new JsonException("The conversion data is not a JSON object.");
            return new AppsFlyerConversionData
            {
                MediaSource = Text(o, "media_source"),
                Campaign = Text(o, "campaign"),
                Adset = Text(o, "adset"),
                Clickid = Text(o, "clickid"),
                Adgroup = Text(o, "adgroup"),
                CampaignId = Text(o, "campaign_id"),
                AfCostCurrency = Text(o, "af_cost_currency"),
                AfStatus = Text(o, "af_status"),
                AfSubSiteid = Text(o, "af_sub_siteid"),
                Agency = Text(o, "agency"),
                AfSub3 = Text(o, "af_sub3"),
                AfCostModel = Text(o, "af_cost_model"),
                AfSiteid = Text(o, "af_siteid"),
                AfAd = Text(o, "af_ad"),
                AfDp = Text(o, "af_dp"),
                Channel = Text(o, "af_channel"),
                AdsetId = Text(o, "adset_id"),
                ClickTime = Text(o, "click_time"),
                CostCentsUsd = Text(o, "cost_cents_USD"),
                Iscache = Flag(o, "iscache"),
                IsFirstLaunch = Flag(o, "is_first_launch"),
                AfCpi = Text(o, "af_cpi"),
                AfSub1 = Text(o, "af_sub1"),
                AfCostValue = Text(o, "af_cost_value"),
                AfClickLookback = Text(o, "af_click_lookback"),
                AfSub4 = Text(o, "af_sub4"),
                SiteId = Text(o, "site_id"),
                AdgroupId = Text(o, "adgroup_id"),
                Tag = Text(o, "tag"),
                OrigCost = Text(o, "orig_cost"),
                AfPrt = Text(o, "af_prt"),
                AfSub5 = Text(o, "af_sub5"),
                InstallTime = Text(o, "install_time"),
                AfSub2 = Text(o, "af_sub2"),
                FreehandParam = Text(o, "freehand-param"),
            };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"[AppsFlyerConversionData] Error getting conversion data from Json:\n{json}");
            Log.Exception(ex);
            // Null tells the caller to ignore the report; the exception goes no further than the
            // log.
            return null;
        }
    }

    /// <summary>
    /// The indexer gives null both for a missing member and for a JSON null, so both become empty
    /// text. Numbers and booleans keep their JSON spelling: 12.50 gives "12.50" and true gives
    /// "true". An object or array throws.
    /// </summary>
    private static string Text(JsonObject o, string member) => o[member] switch
    {
        null => string.Empty,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
        _ => throw new FormatException($"\"{member}\" is not text."),
    };

    /// <summary>
    /// Text goes through bool.TryParse, which ignores case, so "True" and "true" both give true.
    /// Anything else, such as "yes" or the number 1, throws instead of counting as false, and
    /// FromJson then returns null.
    /// </summary>
    private static bool Flag(JsonObject o, string member) => o[member] switch
    {
        null => false,
        JsonValue v when v.GetValueKind() == JsonValueKind.True => true,
        JsonValue v when v.GetValueKind() == JsonValueKind.False => false,
        JsonValue v when v.GetValueKind() == JsonValueKind.String && bool.TryParse(v.GetValue<string>(), out var b) => b,
        _ => throw new FormatException($"\"{member}\" is not true or false."),
    };
}
