/*
 * Drives RemoteConfigClient against a local demo server and checks both what it reports and what
 * it sent. The clients of one test share a temp folder, a preferences file and the clock in _now,
 * so disposing one and building another acts as a restart of the app. A fetch first obtains an
 * installation token, by creating or renewing an installation, then asks for the values, which
 * become readable only after Activate. The last tests check the duration parser and the
 * installation id format on their own.
 */
using Lumetta.DemoCatalog.Services;
using Lumetta.Engine.Storage;
using Lumetta.Services.RemoteSettings;
using Lumetta.Tests.Support;
using static Lumetta.Tests.Support.DemoServicesTestServer;

namespace Lumetta.Tests.RemoteSettings;

[Collection("Engine")]
public sealed class RemoteConfigClientTests : IDisposable
{
    /// <summary>
    /// The random last part gives each test a folder of its own, so no cached values or
    /// installation leak from one test to the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-remoteconfig-tests", Guid.NewGuid().ToString("N"));
    private readonly PreferencesStore _prefs;
    /// <summary>
    /// The clients read this through a lambda, so it stands still unless a test moves it. The demo
    /// server doesn't see it, so client and server can disagree about the time.
    /// </summary>
    private DateTime _now = DateTime.UtcNow;

    public RemoteConfigClientTests()
    {
        Directory.CreateDirectory(_dir);
        _prefs = new PreferencesStore(Path.Combine(_dir, "prefs.json"));
    }

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failure, so a leftover
        // folder is accepted.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A new store on each read, over the same preferences. What a test loads here is what a client
    /// has saved there.
    /// </summary>
    private PreferencesInstallationStore Store => new(_prefs);

    /// <summary>
    /// Each call acts as a fresh start of the app: nothing is carried over in memory, only the
    /// folder and the preferences. An interval of zero lets each FetchAsync go to the server, while
    /// a long one makes the client answer from its stored values.
    /// </summary>
    private RemoteConfigClient Client(DemoServicesTestServer server, TimeSpan interval, string apiKey = ApiKey) =>
        new(new RemoteConfigOptions
        {
            FetchUrl = new Uri(server.RemoteSettingsUrl),
            InstallationsUrl = new Uri(server.BaseUrl),
            ProjectId = DemoServicesOptions.DefaultProjectId,
            ApiKey = apiKey,
            AppId = DemoServicesOptions.DefaultAppId,
            AppVersion = "2.3.0",
            LanguageCode = "pt-BR",
            TimeZone = "America/Sao_Paulo",
            MinimumFetchInterval = interval,
        }, _dir, Store, () => _now);

    private static List<KeyValuePair<string, string>> Values(params (string, string)[] values) =>
        values.Select(v => new KeyValuePair<string, string>(v.Item1, v.Item2)).ToList();

    [Fact]
    public async Task Activated_values_are_kept_on_disk_and_used_at_the_next_start_until_a_new_fetch_succeeds()
    {
        var services = new DemoServicesOptions { RemoteSettings = Values(("a", "1"), ("b", "2")) };
        using var server = Start(services: services);
        using (var first = Client(server, TimeSpan.FromHours(12)))
        {
            // Before anything is fetched and activated, an unknown key reads as an empty string
            // and doesn't throw.
            Assert.Equal("", first.GetValue("a").StringValue);
            await first.FetchAsync();
            Assert.Equal(LastFetchStatus.Success, first.Info.LastFetchStatus);
            Assert.True(first.Activate());
            // Activate returns true only when it puts new values in force, so a second call with
            // no fetch in between returns false.
            Assert.False(first.Activate());
        }
        // The running server reads its settings from this same object, so the change takes effect
        // without a restart.
        services.RemoteSettings = Values(("a", "changed"));
        var requests = server.RequestCount;

        // Within the minimum interval: the stored values, no request, and the fetch counts as a success.
        using (var second = Client(server, TimeSpan.FromHours(12)))
        {
            Assert.Equal(["a", "b"], second.Keys);
            await second.FetchAsync();
            Assert.Equal(LastFetchStatus.Success, second.Info.LastFetchStatus);
            Assert.Equal(requests, server.RequestCount);
            Assert.Equal("1", second.GetValue("a").StringValue);
        }

        // The zero interval takes the throttle of twelve hours out of the way, so this client
        // really asks the server.
        using var third = Client(server, TimeSpan.Zero);
        // Only the fetch path fails, and only once. The token request still works, and the next
        // fetch gets the changed values.
        server.FaultPath = ":fetch";
        server.Fault = FaultKind.ServerError;
        server.FaultsRemaining = 1;
        await third.FetchAsync();
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (third.Info.LastFetchStatus, third.Info.LastFetchFailureReason));
        // A failed fetch leaves the activated values in force.
        Assert.Equal("1", third.GetValue("a").StringValue);

        await third.FetchAsync();
        Assert.True(third.Activate());
        // Activation replaces the whole set and doesn't merge: "b" is no longer on the server, so
        // it is gone from the keys and reads as empty.
        Assert.Equal(["a"], third.Keys);
        Assert.Equal("changed", third.GetValue("a").StringValue);
        Assert.Equal("", third.GetValue("b").StringValue);
    }

    [Fact]
    public async Task A_wrong_key_is_refused_by_the_demo_and_counts_as_an_error()
    {
        using var server = Start(services: new DemoServicesOptions { RemoteSettingsApiKey = "right" });
        using var client = Client(server, TimeSpan.Zero, apiKey: "wrong");
        await client.FetchAsync();
        Assert.Equal(FetchFailureReason.Error, client.Info.LastFetchFailureReason);
        Assert.Empty(client.Keys);
        // The key is already refused when the installation is created. Without a token the client
        // has nothing to fetch with, so no fetch request may follow.
        Assert.Equal(400, Assert.Single(server.CapturedTo("/installations")).Status);
        Assert.Empty(server.CapturedTo(":fetch"));
    }

    [Fact]
    public async Task A_fetch_goes_as_a_new_installation_with_its_token_and_the_next_start_renews_the_same_installation()
    {
        using var server = Start(services: new DemoServicesOptions { RemoteSettings = Values(("k", "v")) });
        string fid;
        using (var first = Client(server, TimeSpan.Zero))
        {
            await first.FetchAsync();
            Assert.Equal(LastFetchStatus.Success, first.Info.LastFetchStatus);
            fid = first.Installations.Fid!;
        }

        // This matches only the creation request. Renewals go to a longer path below the
        // installation and are caught by ":generate".
        var create = Assert.Single(server.CapturedTo("/installations"));
        Assert.Equal($"/v1/projects/{DemoServicesOptions.DefaultProjectId}/installations", create.Path);
        Assert.Equal(ApiKey, create.Headers["x-goog-api-key"]);
        var created = create.Json!;
        Assert.True(FirebaseInstallationId.IsValid((string?)created["fid"]));
        Assert.Equal(DemoServicesOptions.DefaultAppId, (string?)created["appId"]);
        Assert.Equal("FIS_v2", (string?)created["authVersion"]);
        Assert.Equal("lumetta-desktop/2.3.0", (string?)created["sdkVersion"]);
        Assert.Equal((string?)created["fid"], fid);
        // The installation must be saved with its refresh token, since the next start needs both
        // to renew and not register again.
        var stored = Store.Load(DemoServicesOptions.DefaultAppId)!.Value;
        Assert.Equal(fid, stored.Fid);
        Assert.StartsWith("3_", stored.RefreshToken);

        var fetch = Assert.Single(server.CapturedTo(":fetch")).Json!;
        Assert.Equal(fid, (string?)fetch["appInstanceId"]);
        Assert.StartsWith("demo.", (string?)fetch["appInstanceIdToken"]);
        Assert.Equal(DemoServicesOptions.DefaultAppId, (string?)fetch["appId"]);
        Assert.Equal(("pt-BR", "America/Sao_Paulo", "2.3.0", "lumetta-desktop/2.3.0"),
            ((string?)fetch["languageCode"], (string?)fetch["timeZone"], (string?)fetch["appVersion"], (string?)fetch["sdkVersion"]));

        // The next start: the token of the stored installation is renewed with its refresh token; no new installation.
        using (var second = Client(server, TimeSpan.Zero))
        {
            // The new client has the stored installation but no token in memory, so its first
            // fetch begins with a renewal.
            await second.FetchAsync();
            Assert.Equal(LastFetchStatus.Success, second.Info.LastFetchStatus);
            Assert.Equal(fid, second.Installations.Fid);

            // A token used within its life is used again; one near its end is renewed before the fetch.
            await second.FetchAsync();
            Assert.Single(server.CapturedTo(":generate"));
            // The token lives seven days, so this leaves it 30 minutes by the client's clock. It
            // is still valid, but the client renews ahead of the end so that it doesn't run out on
            // the way.
            _now += TimeSpan.FromDays(7) - TimeSpan.FromMinutes(30);
            await second.FetchAsync();
            Assert.Equal(LastFetchStatus.Success, second.Info.LastFetchStatus);
        }
        var renewals = server.CapturedTo(":generate");
        // One renewal at the second start and one near the end of the token. The reused token in
        // between adds none, and both renewals carry the refresh token from the first start.
        Assert.Equal(2, renewals.Count);
        Assert.All(renewals, r => Assert.Equal($"FIS_v2 {stored.RefreshToken}", r.Headers["Authorization"]));
        Assert.All(renewals, r => Assert.Equal(200, r.Status));
        Assert.Single(server.CapturedTo("/installations"));
        // One fetch by the first client and three by the second.
        Assert.Equal(4, server.CapturedTo(":fetch").Count(r => r.Status == 200));
    }

    [Fact]
    public async Task A_refused_renewal_makes_a_new_installation_and_a_refused_token_is_renewed_once()
    {
        string oldFid;
        // This server is disposed at the end of the block, while the installation it issued stays
        // in the preferences.
        using (var before = Start())
        using (var client = Client(before, TimeSpan.Zero))
        {
            await client.FetchAsync();
            oldFid = client.Installations.Fid!;
        }

        // Another service (the demo of a later run) doesn't know the stored installation: 404, then a new one.
        using var server = Start();
        using (var client = Client(server, TimeSpan.Zero))
        {
            await client.FetchAsync();
            Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
            Assert.NotEqual(oldFid, client.Installations.Fid);
        }
        // The order is a renewal refused with 404, then one creation. The new id must also replace
        // the old one in the store, or each later start would go through the refusal again.
        Assert.Equal(404, Assert.Single(server.CapturedTo(":generate")).Status);
        Assert.Single(server.CapturedTo("/installations"));
        Assert.NotEqual(oldFid, Store.Load(DemoServicesOptions.DefaultAppId)!.Value.Fid);

        // A token the server no longer takes (here: past its end by the server's clock) is renewed and the fetch repeated once.
        using var shortLived = Start(services: new DemoServicesOptions { InstallationTokenLifetime = TimeSpan.FromSeconds(1) });
        using (var client = Client(shortLived, TimeSpan.Zero))
        {
            await client.FetchAsync();
            Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
            // The server's token ends after one second of real time, while _now stands still. The
            // client therefore still counts on its token and learns of the end only from the 401.
            Thread.Sleep(1100);
            await client.FetchAsync();
            Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
        }
        // The first fetch, the refused one, and its repeat with the renewed token. The caller sees
        // only a success.
        Assert.Equal([200, 401, 200], shortLived.CapturedTo(":fetch").Select(r => r.Status));
    }

    /// <summary>
    /// The text must be a non-negative number followed by "s". An accepted value is then held
    /// between 10 seconds and 2592000 seconds, which is 30 days: "1s" is raised to 10, "99999999s"
    /// is lowered to the upper bound, and "3600" is refused for its missing unit.
    /// </summary>
    [Theory]
    [InlineData("604800s", 604800d)]
    [InlineData("3600.5s", 3600.5d)]
    [InlineData("1s", 10d)]
    [InlineData("99999999s", 2592000d)]
    [InlineData("3600", null)]
    [InlineData("-5s", null)]
    [InlineData("s", null)]
    [InlineData(null, null)]
    public void Token_lifetimes_are_read_as_the_service_writes_them_and_kept_within_bounds(string? text, double? seconds)
    {
        Assert.Equal(seconds is not null, FirebaseInstallationsClient.TryReadDuration(text, out var duration));
        // The duration is compared only when the text was accepted, to three decimals so that
        // fractions such as 3600.5 count.
        if (seconds is { } s) Assert.Equal(s, duration.TotalSeconds, 3);
    }

    [Fact]
    public void Installation_ids_are_22_url_safe_characters_of_17_random_bytes_starting_with_the_bits_0111()
    {
        var ids = Enumerable.Range(0, 2000).Select(_ => FirebaseInstallationId.Generate()).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var id in ids)
        {
            Assert.True(FirebaseInstallationId.IsValid(id), id);
            // 22 characters are no whole number of base64 groups, so "AA" fills them up to 24,
            // which decode to 18 bytes. The URL-safe characters are first turned back into the
            // standard ones that Convert accepts. Only the first byte is looked at, so the filling
            // doesn't matter.
            var bytes = Convert.FromBase64String(id.Replace('-', '+').Replace('_', '/') + "AA");
            Assert.Equal(0b0111, bytes[0] >> 4);
        }
        // A character carries six bits, of which the first four are fixed at 0111. The two free
        // bits give the values 28 to 31, which are the letters c to f, and 2000 ids are enough to
        // meet all four.
        Assert.Equal(4, ids.Select(i => i[0]).Distinct().Count());
        // One rule is broken at a time: a first letter outside c to f, 21 characters in place of
        // 22, and a plus sign, which is not URL-safe.
        Assert.False(FirebaseInstallationId.IsValid("aAAAAAAAAAAAAAAAAAAAAA"));
        Assert.False(FirebaseInstallationId.IsValid("cAAAAAAAAAAAAAAAAAAAA"));
        Assert.False(FirebaseInstallationId.IsValid("cAAAAAAAAAAAAAAAAAAA+A"));
    }
}
