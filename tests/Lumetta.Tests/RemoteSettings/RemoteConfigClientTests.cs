using Lumetta.DemoCatalog.Services;
using Lumetta.Services.RemoteSettings;
using Lumetta.Tests.Support;
using static Lumetta.Tests.Support.DemoServicesTestServer;

namespace Lumetta.Tests.RemoteSettings;

[Collection("Engine")]
public sealed class RemoteConfigClientTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-remoteconfig-tests", Guid.NewGuid().ToString("N"));

    public RemoteConfigClientTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private RemoteConfigClient Client(DemoServicesTestServer server, TimeSpan interval, string apiKey = "key") =>
        new(new RemoteConfigOptions { FetchUrl = new Uri(server.RemoteSettingsUrl), ApiKey = apiKey, AppId = "app", MinimumFetchInterval = interval }, _dir);

    private static List<KeyValuePair<string, string>> Values(params (string, string)[] values) =>
        values.Select(v => new KeyValuePair<string, string>(v.Item1, v.Item2)).ToList();

    [Fact]
    public async Task Activated_values_are_kept_on_disk_and_used_at_the_next_start_until_a_new_fetch_succeeds()
    {
        var services = new DemoServicesOptions { RemoteSettingsApiKey = "key", RemoteSettings = Values(("a", "1"), ("b", "2")) };
        using var server = Start(services: services);
        using (var first = Client(server, TimeSpan.FromHours(12)))
        {
            Assert.Equal("", first.GetValue("a").StringValue);
            await first.FetchAsync();
            Assert.Equal(LastFetchStatus.Success, first.Info.LastFetchStatus);
            Assert.True(first.Activate());
            Assert.False(first.Activate());
        }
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

        using var third = Client(server, TimeSpan.Zero);
        server.Fault = FaultKind.ServerError;
        server.FaultsRemaining = 1;
        await third.FetchAsync();
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (third.Info.LastFetchStatus, third.Info.LastFetchFailureReason));
        Assert.Equal("1", third.GetValue("a").StringValue);

        await third.FetchAsync();
        Assert.True(third.Activate());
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
    }
}
