/*
 * Checks what becomes of an install report: which campaign values end up in the preferences, in
 * the pending analytics tags and in a CampaignAppOpen event. Most tests start the two controllers
 * in a fresh app harness, hand JSON straight to onConversionDataSuccess, then read the preferences
 * and the recorded events through the two helpers. One test goes the longer way, through a file
 * named in the settings, and another checks the JSON reader alone, member by member. The harness
 * holds the state, so each test makes and disposes its own.
 */
using System.Text.Json.Nodes;
using Lumetta.AnalyticsInfra;
using Lumetta.DemoCatalog.Services;
using Lumetta.Engine;
using Lumetta.Services.Attribution;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Attribution;

[Collection("Engine")]
public sealed class AttributionTests
{
    /// <summary>
    /// The order matters: expected entries are written in it, and the stored ones are sorted by it
    /// before they are compared.
    /// </summary>
    private static readonly string[] UtmKeys = ["UTM_Source", "UTM_Campaign", "UTM_Channel", "UTM_Adset"];

    private static (AppsFlyerController Controller, AnalyticsController Analytics) Start(AppHarness app)
    {
        // Both components are added before the one step, so the analytics controller is there when
        // the attribution controller first runs. Callers get them only after that step and may
        // hand in a report at once.
        var services = app.Host.CreateRoot("Services");
        var analytics = services.AddComponent<AnalyticsController>();
        var controller = services.AddComponent<AppsFlyerController>();
        app.Host.Step();
        return (controller, analytics);
    }

    /// <summary>
    /// Keys that were not set are left out, not returned as empty text, so a test can tell "not
    /// stored" from "stored empty".
    /// </summary>
    private static Dictionary<string, string> Stored(AppHarness app) =>
        UtmKeys.Where(app.Host.Prefs.HasKey).ToDictionary(k => k, k => app.Host.Prefs.GetString(k));

    /// <summary>
    /// The sink is part of the filter, so that an event of this name recorded under another sink
    /// does not add to the count.
    /// </summary>
    private static List<JsonObject> CampaignEvents(AppHarness app) =>
        app.Events().Where(e => (string?)e["name"] == "CampaignAppOpen" && (string?)e["sink"] == "host").ToList();

    /// <summary>
    /// Each row gives the report, the entries expected in the preferences, and the campaign
    /// expected in the event, or null where no event may appear. The second and third rows differ
    /// only in is_first_launch, so that flag alone decides between nothing and four entries. A
    /// report without the flag counts as a later launch.
    /// </summary>
    public static TheoryData<string, string[], string?> Reports => new()
    {
        // An organic install, and the report of the first launch, store and record nothing.
        { """{"af_status":"Organic","media_source":"x","campaign":"c","is_first_launch":false}""", [], null },
        { """{"af_status":"Non-organic","media_source":"fb","campaign":"c1","af_channel":"ig","adset":"a1","is_first_launch":true}""", [], null },
        { """{"af_status":"Non-organic","media_source":"fb","campaign":"c1","af_channel":"ig","adset":"a1","is_first_launch":false}""",
            ["UTM_Source=fb", "UTM_Campaign=c1", "UTM_Channel=ig", "UTM_Adset=a1"], "c1" },
        { """{"af_status":"Non-organic","campaign":"only_campaign"}""", ["UTM_Campaign=only_campaign"], "only_campaign" },
        // "channel" is not the channel: only "af_channel" is.
        { """{"af_status":"Non-organic","channel":"not_read","campaign":"c2"}""", ["UTM_Campaign=c2"], "c2" },
        { """{"af_status":"Non-organic","af_channel":"read","campaign":"c3"}""", ["UTM_Campaign=c3", "UTM_Channel=read"], "c3" },
        // "Organic" is compared exactly.
        { """{"af_status":"organic","campaign":"c4"}""", ["UTM_Campaign=c4"], "c4" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_stores_and_records_its_campaign_only_when_it_is_non_organic_and_not_the_first_launch(string json, string[] stored, string? campaign)
    {
        using var app = new AppHarness();
        var (controller, analytics) = Start(app);

        controller.onConversionDataSuccess(json);

        // The part before the equals sign gives the sort position: "UTM_Channel=ig" is cut to
        // "UTM_Channel", which is index 2 in UtmKeys. Without the sort the result would hang on
        // the dictionary's own order.
        Assert.Equal(stored, Stored(app).Select(p => $"{p.Key}={p.Value}").OrderBy(s => Array.IndexOf(UtmKeys, s[..s.IndexOf('=')])));
        var events = CampaignEvents(app);
        if (campaign is null)
        {
            Assert.Empty(events);
            // A dropped report must not leave campaign tags behind either, as they could mark
            // later events.
            Assert.Empty(analytics.PendingTags.Keys.Intersect(UtmKeys));
            return;
        }
        var parameters = Assert.Single(events)["parameters"]!.AsObject();
        Assert.Equal(campaign, (string?)parameters["CampaignName"]);
        foreach (var entry in stored)
        {
            // The same value must arrive in three places: the preferences, checked above, the
            // event's parameters and the pending tags. The split is at the first equals sign.
            var (key, value) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            Assert.Equal(value, (string?)parameters[key]);
            Assert.Equal(value, analytics.PendingTags[key]);
        }
    }

    [Fact]
    public void A_later_report_overwrites_what_it_sets_and_keeps_what_it_leaves_empty()
    {
        using var app = new AppHarness();
        var (controller, _) = Start(app);
        // The second report names only a campaign, so c2 replaces c1 while fb and a1 stay from the
        // first. Each report still records its own event.
        controller.onConversionDataSuccess("""{"af_status":"Non-organic","media_source":"fb","campaign":"c1","adset":"a1"}""");
        controller.onConversionDataSuccess("""{"af_status":"Non-organic","campaign":"c2"}""");

        Assert.Equal(new Dictionary<string, string> { ["UTM_Source"] = "fb", ["UTM_Campaign"] = "c2", ["UTM_Adset"] = "a1" }, Stored(app));
        Assert.Equal(2, CampaignEvents(app).Count);
    }

    /// <summary>
    /// The rows fail at different depths: no JSON at all, an array in place of an object, an object
    /// where text is expected, and text that is no boolean. The last two start as valid non-organic
    /// reports, so nothing may be stored before the whole report has been read.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"af_status":"Non-organic","campaign":{"nested":1}}""")]
    [InlineData("""{"af_status":"Non-organic","is_first_launch":"sometimes"}""")]
    public void Unreadable_conversion_data_is_logged_and_stores_nothing(string json)
    {
        using var app = new AppHarness();
        var (controller, _) = Start(app);

        controller.onConversionDataSuccess(json);

        Assert.True(app.Log_.Contains("[AppsFlyerConversionData] Error getting conversion data from Json:\n" + json));
        Assert.Empty(Stored(app));
        Assert.Empty(CampaignEvents(app));
    }

    [Fact]
    public void Every_member_of_the_conversion_data_is_read_into_its_property()
    {
        var members = new[]
        {
            "media_source", "campaign", "adset", "clickid", "adgroup", "campaign_id", "af_cost_currency", "af_status", "af_sub_siteid",
            "agency", "af_sub3", "af_cost_model", "af_siteid", "af_ad", "af_dp", "af_channel", "adset_id", "click_time", "cost_cents_USD",
            "af_cpi", "af_sub1", "af_cost_value", "af_click_lookback", "af_sub4", "site_id", "adgroup_id", "tag", "orig_cost", "af_prt",
            "af_sub5", "install_time", "af_sub2", "freehand-param",
        };
        // Three members use unusual types on purpose: is_first_launch is a boolean given as text,
        // af_cpi is a number read into a text property, and ignored_member has no property and
        // must do no harm.
        var json = new JsonObject { ["iscache"] = true, ["is_first_launch"] = "true", ["ignored_member"] = "x", ["af_cpi"] = 0.25 };
        // The ??= leaves af_cpi at its number 0.25. Every other member gets a value made from its
        // own name, so two properties that were swapped would show.
        foreach (var m in members) json[m] ??= "v:" + m;

        var data = AppsFlyerConversionData.FromJson(json.ToJsonString())!;

        var properties = new Dictionary<string, string>
        {
            ["media_source"] = data.MediaSource,
            ["campaign"] = data.Campaign,
            ["adset"] = data.Adset,
            ["clickid"] = data.Clickid,
            ["adgroup"] = data.Adgroup,
            ["campaign_id"] = data.CampaignId,
            ["af_cost_currency"] = data.AfCostCurrency,
            ["af_status"] = data.AfStatus,
            ["af_sub_siteid"] = data.AfSubSiteid,
            ["agency"] = data.Agency,
            ["af_sub3"] = data.AfSub3,
            ["af_cost_model"] = data.AfCostModel,
            ["af_siteid"] = data.AfSiteid,
            ["af_ad"] = data.AfAd,
            ["af_dp"] = data.AfDp,
            ["af_channel"] = data.Channel,
            ["adset_id"] = data.AdsetId,
            ["click_time"] = data.ClickTime,
            ["cost_cents_USD"] = data.CostCentsUsd,
            ["af_cpi"] = data.AfCpi,
            ["af_sub1"] = data.AfSub1,
            ["af_cost_value"] = data.AfCostValue,
            ["af_click_lookback"] = data.AfClickLookback,
            ["af_sub4"] = data.AfSub4,
            ["site_id"] = data.SiteId,
            ["adgroup_id"] = data.AdgroupId,
            ["tag"] = data.Tag,
            ["orig_cost"] = data.OrigCost,
            ["af_prt"] = data.AfPrt,
            ["af_sub5"] = data.AfSub5,
            ["install_time"] = data.InstallTime,
            ["af_sub2"] = data.AfSub2,
            ["freehand-param"] = data.FreehandParam,
        };
        // Comparing the two name lists first makes a member that was added to only one of them
        // fail here, and not slip past the loop below.
        Assert.Equal(members.Order(), properties.Keys.Order());
        foreach (var m in members) Assert.Equal(m == "af_cpi" ? "0.25" : "v:" + m, properties[m]);
        Assert.True(data.Iscache);
        Assert.True(data.IsFirstLaunch);

        // Members that are absent read as empty text and false, not null.
        var empty = AppsFlyerConversionData.FromJson("{}")!;
        Assert.Equal("", empty.Campaign);
        Assert.False(empty.IsFirstLaunch);
        Assert.False(empty.Iscache);
    }

    [Fact]
    public void A_conversion_data_file_given_in_the_settings_is_read_at_start()
    {
        var file = Path.Combine(Path.GetTempPath(), $"lumetta-conversion-{Guid.NewGuid():N}.json");
        // The file says itself that this is not the first launch. With true there, the controller
        // would drop the report and the wait below would run out.
        File.WriteAllText(file, """{"af_status":"Non-organic","media_source":"newsletter","campaign":"autumn","is_first_launch":false}""");
        try
        {
            using var app = new AppHarness(new Dictionary<string, string?> { ["Attribution:ConversionDataFile"] = file });
            Start(app);
            // The report arrives by itself some time after the start, so the test runs frames for
            // up to ten seconds until the event appears. The preferences are read only after that.
            Assert.True(app.Host.RunUntilRealtime(() => CampaignEvents(app).Count == 1, 10));
            Assert.Equal("autumn", app.Host.Prefs.GetString("UTM_Campaign"));
            Assert.Equal("newsletter", app.Host.Prefs.GetString("UTM_Source"));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
