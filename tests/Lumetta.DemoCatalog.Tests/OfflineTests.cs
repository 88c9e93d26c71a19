/*
 * Checks that SimulateOffline makes requests fail without any HTTP answer, and that the same
 * server and client work again once it is switched off. Each row starts its own server on the
 * shared media, because the switch would disturb other tests on the fixture's server.
 */
namespace Lumetta.DemoCatalog.Tests;

[Collection(CatalogCollection.Name)]
public sealed class OfflineTests(CatalogFixture fixture)
{
    [Theory]
    [InlineData("/generate_204")]
    [InlineData("/users/kidsdemo/albums/99614268/videos?per_page=36&page=1")]
    [InlineData("/media/clips/clip01/240p.mp4")]
    public async Task Simulated_network_loss_fails_requests_at_the_transport(string path)
    {
        await using var server = await DemoCatalogServer.StartAsync(new DemoCatalogOptions
        {
            MediaFolder = fixture.Layout.Root,
            GenerateMissingMedia = false,
        });
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // A request message can be sent only once, so each send builds a new one.
        HttpRequestMessage Request() => new(HttpMethod.Get, path) { Headers = { { "Authorization", "bearer " + Ids.Token0 } } };

        using (var online = await client.SendAsync(Request()))
            online.EnsureSuccessStatusCode();
        server.SimulateOffline = true;
        // An error status would come back as an ordinary response and fail this check.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.SendAsync(Request()));
        server.SimulateOffline = false;
        using (var back = await client.SendAsync(Request()))
            back.EnsureSuccessStatusCode();
    }
}
