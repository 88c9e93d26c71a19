/*
 * Runs the install attribution against a local demo server and checks what it sends, when it sends
 * again and what it remembers. Start builds an attribution over the test's folder, so calling it
 * twice with that folder stands for two starts of one installation. ReportLaunchAsync then sends
 * the events, and Counted asks the server which ones it accepted. Other tests go round the
 * attribution to check the signature, the server's own refusals, the conversion data and the
 * cleaning of device names and versions. The folder and the list of pauses belong to one test.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.AnalyticsInfra;
using Lumetta.DemoCatalog.Services;
using Lumetta.Services.Attribution;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Attribution;

/// <summary>The installation's first open and sessions, reported to the demo's events API, which checks them as the real one does.</summary>
[Collection("Engine")]
public sealed class PcEventsTests : IDisposable
{
    /// <summary>
    /// The demo server is given the same key as the client, so signatures match unless a test
    /// passes another one to Start.
    /// </summary>
    private const string DevKey = "K2sZzy8EaPaxFKfaoTqUi6";
    private static readonly PcDevice Device = new("ThinkPad X1 (Gen 9)", "6.1.0", "2.3.0");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-attribution-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the delays the attribution asked for between attempts, in order. An empty list
    /// therefore proves that nothing was retried after a pause.
    /// </summary>
    private readonly List<TimeSpan> _pauses = [];

    public PcEventsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The state lives in the folder, not in the object, so each call picks up where the last one
    /// left off. The pause function notes the delay and returns at once, which lets retries of many
    /// seconds run without waiting.
    /// </summary>
    private InstallAttribution Start(string url, string devKey = DevKey, string conversionFile = "") =>
        new(new AttributionSettings { Url = url, AppId = "lumetta-kids-pc", DevKey = devKey, ConversionDataFile = conversionFile, TimeoutSeconds = 5 }, _dir, Device,
            pause: (delay, _) =>
            {
                _pauses.Add(delay);
                return Task.CompletedTask;
            });

    /// <summary>
    /// Reads the server's list over HTTP. Events that were refused or met a fault are not in it, so
    /// tests can compare it with what should have been accepted.
    /// </summary>
    private static async Task<List<JsonObject>> Counted(DemoServicesTestServer server)
    {
        using var http = new HttpClient();
        return (await http.GetFromJsonAsync<JsonArray>(server.BaseUrl + "/v1.0/c2s/events"))!.Select(e => e!.AsObject()).ToList();
    }

    [Fact]
    public void The_signature_is_the_documented_HMAC_SHA256_of_the_raw_body()
    {
        // The documentation's own example.
        var raw = """{"timestamp":1604503583337,"ip":"127.0.0.1","user_agent":"Roku/DVP-9.21 (AE9.21E04090A)","device_os_version":"9.3.0","device_model":"3920X","device_ids":[{"type":"rida","value":"fa73d67d-f55c-5af3-883a-726253dc7d0e"}],"limit_ad_tracking":false}""";

        // The expected text is the 32-byte hash as 64 lowercase hex digits. The signature covers
        // the exact bytes, so even a changed space or member order in the body would give another
        // one.
        Assert.Equal("715b133d5a327b77beb898688a3ad438da0f78071cd3df70e8ec5ecf60751972",
            PcEventsClient.Sign(Encoding.UTF8.GetBytes(raw), Encoding.UTF8.GetBytes("w8sZzy8EaPaxFKfaoTqUi6")));
    }

    [Fact]
    public async Task The_first_start_reports_one_first_open_and_each_later_start_a_session()
    {
        using var server = DemoServicesTestServer.Start(services: new DemoServicesOptions { AttributionDevKey = DevKey });

        // Each attribution is disposed before the next begins, as one run of the app ends before
        // another. The first start sends the first open alone, without a session, so three starts
        // give three events.
        using (var first = Start(server.BaseUrl))
        {
            Assert.True(first.IsFirstLaunch);
            await first.ReportLaunchAsync();
        }
        for (var start = 0; start < 2; start++)
        {
            using var later = Start(server.BaseUrl);
            Assert.False(later.IsFirstLaunch);
            await later.ReportLaunchAsync();
        }

        var events = await Counted(server);
        Assert.Equal(["first_open", "session", "session"], events.Select(e => (string?)e["event"]));
        Assert.All(events, e => Assert.Equal(("nativepc", "lumetta-kids-pc"), ((string?)e["platform"], (string?)e["app_id"])));
        // All three starts must report the same device id, which shows that it is kept in the
        // folder and not made anew at each start.
        Assert.Single(events.Select(e => (string?)e["device"]).Distinct());
        var body = events[0]["body"]!;
        Assert.Equal("custom", (string?)body["device_ids"]![0]!["type"]);
        Assert.Equal(("ThinkPad X1 (Gen 9)", "6.1.0", "2.3.0", true),
            ((string?)body["device_model"], (string?)body["device_os_version"], (string?)body["app_version"], (bool?)body["limit_ad_tracking"]));
    }

    [Fact]
    public async Task A_first_open_is_retried_with_growing_pauses_until_accepted_and_a_kill_before_it_was_kept_sends_it_once()
    {
        using var server = DemoServicesTestServer.Start(services: new DemoServicesOptions { AttributionDevKey = DevKey });
        server.Fault = DemoServicesTestServer.FaultKind.ServerError;
        // Four failures and then a success make five attempts, with a pause before each of the
        // last four. The pause doubles every time: 2, 4, 8 and 16 seconds.
        server.FaultsRemaining = 4;
        using (var first = Start(server.BaseUrl))
            await first.ReportLaunchAsync();
        Assert.Equal([2, 4, 8, 16], _pauses.Select(p => p.TotalSeconds));

        // Killed after the service accepted the first open but before that was kept: the next start sends the
        // same first open again (same request id), which the service counts once, then its session.
        var state = AttributionState.Parse(File.ReadAllText(Path.Combine(_dir, AttributionState.FileName)))!;
        (state with { FirstOpenAccepted = false }).Save(_dir);
        using (var again = Start(server.BaseUrl))
            await again.ReportLaunchAsync();

        Assert.Equal(["first_open", "session"], (await Counted(server)).Select(e => (string?)e["event"]));
        // The repeated first open was accepted too, so the flag must be set again. Otherwise each
        // later start would go on sending it.
        Assert.True(AttributionState.Parse(File.ReadAllText(Path.Combine(_dir, AttributionState.FileName)))!.FirstOpenAccepted);
    }

    [Fact]
    public async Task An_event_signed_with_another_key_is_refused_once_and_sent_again_at_the_next_start()
    {
        // Differs from the server's key, so the body is well formed and only its signature fails.
        const string key = "W7ongKeyW7ongKeyW7ongK";
        using var server = DemoServicesTestServer.Start(services: new DemoServicesOptions { AttributionDevKey = DevKey });
        var log = new Engine.Diagnostics.CapturingLogSink();
        Engine.Diagnostics.Log.AddSink(log);
        try
        {
            // The sink is removed in the finally block, after this attribution is disposed, so
            // what it logs up to its end is captured as well.
            using var refused = Start(server.BaseUrl, devKey: key);
            await refused.ReportLaunchAsync();
        }
        finally
        {
            Engine.Diagnostics.Log.RemoveSink(log);
        }

        Assert.Empty(await Counted(server));
        // A server error is retried, but a 401 is not: the same key would be refused again. No
        // pause may have been asked for.
        Assert.Empty(_pauses);
        Assert.True(log.Contains("The first_open event was refused (HTTP 401)"));
        // Neither key may reach the log, not even in the message about the refusal.
        Assert.DoesNotContain(log.Messages, l => l.Contains(key, StringComparison.Ordinal) || l.Contains(DevKey, StringComparison.Ordinal));

        using (var mended = Start(server.BaseUrl))
            await mended.ReportLaunchAsync();
        // The refusal did not mark the first open as accepted, so the next start sends it before
        // its own session.
        Assert.Equal(["first_open", "session"], (await Counted(server)).Select(e => (string?)e["event"]));
    }

    /// <summary>
    /// The first column only labels the row. In all rows but the last, one member is missing or
    /// malformed and the rest is valid, so the refusal can be traced to that member.
    /// </summary>
    public static TheoryData<string, string> RefusedBodies => new()
    {
        { "no request id", """{"device_ids":[{"type":"custom","value":"045f4137-57b7-45e6-8a45-c303101a086a"}],"device_model":"PC","device_os_version":"6.1","app_version":"1.0","limit_ad_tracking":true}""" },
        { "custom id not a GUID", """{"request_id":"71dad7da-7926-40d8-9b15-b94a6d46e15a","device_ids":[{"type":"custom","value":"my-pc"}],"device_model":"PC","device_os_version":"6.1","app_version":"1.0","limit_ad_tracking":true}""" },
        { "model with a slash", """{"request_id":"71dad7da-7926-40d8-9b15-b94a6d46e15a","device_ids":[{"type":"custom","value":"045f4137-57b7-45e6-8a45-c303101a086a"}],"device_model":"PC/1","device_os_version":"6.1","app_version":"1.0","limit_ad_tracking":true}""" },
        { "version with a build", """{"request_id":"71dad7da-7926-40d8-9b15-b94a6d46e15a","device_ids":[{"type":"custom","value":"045f4137-57b7-45e6-8a45-c303101a086a"}],"device_model":"PC","device_os_version":"6.1","app_version":"1.0+abc","limit_ad_tracking":true}""" },
        { "no limit-ad-tracking", """{"request_id":"71dad7da-7926-40d8-9b15-b94a6d46e15a","device_ids":[{"type":"custom","value":"045f4137-57b7-45e6-8a45-c303101a086a"}],"device_model":"PC","device_os_version":"6.1","app_version":"1.0"}""" },
        { "not JSON", "first open" },
    };

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public async Task The_demo_refuses_a_body_out_of_the_documented_form(string _, string raw)
    {
        using var server = DemoServicesTestServer.Start(services: new DemoServicesOptions { AttributionDevKey = DevKey });
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/v1.0/c2s/first_open/app/nativepc/lumetta-kids-pc")
        {
            Content = new StringContent(raw, Encoding.UTF8, "application/json"),
        };
        // The body is signed with the right key so that a wrong form, and not a wrong signature,
        // is the reason for the refusal: the answer must be 400, not 401. The header carries the
        // bare signature with no scheme before it, hence the call that skips validation.
        request.Headers.TryAddWithoutValidation("Authorization", PcEventsClient.Sign(Encoding.UTF8.GetBytes(raw), Encoding.UTF8.GetBytes(DevKey)));

        using var answer = await http.SendAsync(request);

        Assert.Equal(System.Net.HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Empty(await Counted(server));
    }

    [Fact]
    public async Task A_session_before_any_first_open_is_refused_by_the_demo()
    {
        using var server = DemoServicesTestServer.Start(services: new DemoServicesOptions { AttributionDevKey = DevKey });
        using var client = new PcEventsClient(server.BaseUrl, "lumetta-kids-pc", DevKey, TimeSpan.FromSeconds(5));
        // This body has all the members the server wants. Only the order is wrong, as its new
        // device id has no first open yet.
        var body = new JsonObject
        {
            ["request_id"] = Guid.NewGuid().ToString(),
            ["device_ids"] = new JsonArray(new JsonObject { ["type"] = "custom", ["value"] = Guid.NewGuid().ToString() }),
            ["device_model"] = "PC",
            ["device_os_version"] = "6.1",
            ["app_version"] = "1.0",
            ["limit_ad_tracking"] = true,
        };

        Assert.Equal(PcEventResult.Refused, (await client.SendAsync(PcEventsClient.Session, body, CancellationToken.None)).Result);
    }

    /// <summary>
    /// The flag is added at the end when the file lacks it, and left alone when the file has it:
    /// the third row keeps false even at a first launch. With no file named, the data is organic.
    /// </summary>
    [Theory]
    [InlineData("""{"af_status":"Non-organic","campaign":"spring"}""", true, """{"af_status":"Non-organic","campaign":"spring","is_first_launch":true}""")]
    [InlineData("""{"af_status":"Non-organic","campaign":"spring"}""", false, """{"af_status":"Non-organic","campaign":"spring","is_first_launch":false}""")]
    [InlineData("""{"af_status":"Non-organic","is_first_launch":false}""", true, """{"af_status":"Non-organic","is_first_launch":false}""")]
    [InlineData(null, true, """{"af_status":"Organic","is_first_launch":true}""")]
    public async Task The_conversion_data_comes_from_the_installer_s_file_marked_with_the_first_launch_or_is_organic(string? file, bool firstLaunch, string expected)
    {
        var path = Path.Combine(_dir, "conversion.json");
        if (file is not null) File.WriteAllText(path, file);
        // Building and disposing an attribution is enough to make the next one a later launch. No
        // launch is reported here, so no server has to answer at this address.
        if (!firstLaunch) Start("http://127.0.0.1:9").Dispose();

        using var attribution = Start("http://127.0.0.1:9", conversionFile: file is null ? "" : path);

        Assert.Equal(expected, (await attribution.GetConversionDataAsync()).ConversionJson);
    }

    [Fact]
    public void An_installation_from_before_the_events_is_not_at_its_first_launch_but_still_reports_its_first_open()
    {
        // The marker file alone, without any newer state, tells that the app ran before. The
        // launch is then not the first, yet the first open still counts as unsent.
        File.WriteAllText(Path.Combine(_dir, InstallAttribution.EarlierLaunchFileName), "2026-05-01T10:00:00Z");

        using var upgraded = Start("http://127.0.0.1:9");

        Assert.False(upgraded.IsFirstLaunch);
        Assert.False(upgraded.State.FirstOpenAccepted);
    }

    /// <summary>
    /// Characters outside the allowed set are dropped, not replaced, so "Käse/Box #1" loses three
    /// of them and becomes "KseBox 1". The line break at the end goes too, and a name that is null
    /// or blank becomes "PC".
    /// </summary>
    [Theory]
    [InlineData("ThinkPad X1 Carbon Gen 9\n", "ThinkPad X1 Carbon Gen 9")]
    [InlineData("To Be Filled By O.E.M.", "To Be Filled By O.E.M.")]
    [InlineData("Käse/Box #1", "KseBox 1")]
    [InlineData(null, "PC")]
    [InlineData("   ", "PC")]
    public void The_device_model_is_kept_to_the_documented_letters(string? productName, string expected) =>
        Assert.Equal(expected, PcDevice.ModelOf(productName));

    /// <summary>
    /// A hyphen is kept only where digits follow: "6.1.0-28-amd64" ends after 28. Text without a
    /// leading digit gives the fallback passed as the last argument.
    /// </summary>
    [Theory]
    [InlineData("2.3.0+4f2a9c1", "2.3.0")]
    [InlineData("6.1.0-28-amd64", "6.1.0-28")]
    [InlineData("beta", "0")]
    public void Versions_keep_their_leading_digits(string version, string expected) => Assert.Equal(expected, PcDevice.VersionOf(version, 12, "0"));
}
