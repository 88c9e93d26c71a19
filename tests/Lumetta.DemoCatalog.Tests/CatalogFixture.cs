/*
 * Runs the server and HTTP client that the test collection shares, with helpers that send requests
 * to them. InitializeAsync must finish before anything else is used: it picks the media folder,
 * starts the server, waits for the media and only then creates Client. Until then Server, Client
 * and Layout are null. DisposeAsync takes things down in the reverse order.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Data;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog.Tests;

/// <summary>
/// One demo catalogue on loopback for the whole run. It reuses the repository's media/demo when that
/// is complete, otherwise it generates the media once into a temporary folder removed at the end.
/// </summary>
public sealed class CatalogFixture : IAsyncLifetime
{
    private readonly ConcurrentQueue<string> _log = new();
    /// <summary>
    /// Stays null when the repository's media are used, so DisposeAsync can't delete them.
    /// </summary>
    private string? _temporaryFolder;

    public CatalogData Data { get; } = CatalogData.Load();

    public DemoCatalogHandle Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public MediaLayout Layout { get; private set; } = null!;

    public string BaseUrl => Server.BaseUrl;

    public async Task InitializeAsync()
    {
        var repository = MediaFolder.FindRepositoryRoot(AppContext.BaseDirectory);
        var shared = repository is null ? null : Path.Combine(repository, "media", "demo");
        string folder;
        if (shared is not null && MediaGenerator.IsComplete(new MediaLayout(shared), Data))
        {
            folder = shared;
        }
        else
        {
            _temporaryFolder = Path.Combine(Path.GetTempPath(), "lumetta-demo-tests-" + Guid.NewGuid().ToString("N")[..8]);
            folder = _temporaryFolder;
        }
        Layout = new MediaLayout(folder);
        Server = await DemoCatalogServer.StartAsync(new DemoCatalogOptions { MediaFolder = folder, Log = _log.Enqueue });
        // WaitAsync throws a TimeoutException after 20 minutes; a false result means that
        // preparation ended without complete media, and the collected log then goes into the
        // exception.
        var ready = await Server.MediaReady.WaitAsync(TimeSpan.FromMinutes(20));
        if (!ready)
            throw new InvalidOperationException("Demo media generation failed:\n" + string.Join("\n", _log));
        Client = new HttpClient { BaseAddress = new Uri(Server.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
    }

    public async Task DisposeAsync()
    {
        // The null checks cover an InitializeAsync that stopped halfway: when generation fails,
        // Client is still null while Server is already running.
        Client?.Dispose();
        if (Server is not null)
            await Server.DisposeAsync();
        // The folder goes last, once the server using it has been disposed.
        if (_temporaryFolder is not null && Directory.Exists(_temporaryFolder))
            Directory.Delete(_temporaryFolder, recursive: true);
    }

    public Task<HttpResponseMessage> SendAsync(string pathOrUrl, string? token = Ids.Token0, HttpMethod? method = null)
    {
        // A relative path is resolved against Client's BaseAddress, while an absolute URL is used
        // as it is.
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, pathOrUrl);
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("bearer", token);
        return Client.SendAsync(request);
    }

    public async Task<(int Status, JsonNode Body)> GetJsonAsync(string path, string? token = Ids.Token0)
    {
        // The status is returned unchecked so that tests can read error documents too; a body that
        // isn't JSON throws.
        using var response = await SendAsync(path, token);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonNode.Parse(text)!);
    }
}
