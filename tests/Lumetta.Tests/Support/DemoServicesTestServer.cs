using System.Text;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Lumetta.Tests.Support;

/// <summary>
/// The demo catalogue's service stand-ins (analytics collector, remote settings, attribution) on their own
/// loopback port, with faults on demand: the next N requests can be aborted, redirected, answered with an
/// error status or with a garbage body, before it answers normally again.
/// </summary>
public sealed class DemoServicesTestServer : IDisposable
{
    private readonly WebApplication _app;
    private int _faultsRemaining;

    private DemoServicesTestServer(WebApplication app, CollectorStore store, string baseUrl)
    {
        _app = app;
        Store = store;
        BaseUrl = baseUrl;
    }

    public enum FaultKind
    {
        Abort,
        ServerError,
        Redirect,
        GarbageOk,
        BadRequest,
        TooManyRequests,
    }

    public CollectorStore Store { get; }

    public string BaseUrl { get; }

    public string Url => BaseUrl + CollectorEndpoints.Path;

    public string RemoteSettingsUrl => $"{BaseUrl}/v1/projects/{DemoServicesOptions.DefaultProjectId}/namespaces/firebase:fetch";

    /// <summary>
    /// Abort is the enum's first value, so setting FaultsRemaining alone makes requests abort.
    /// </summary>
    public FaultKind Fault { get; set; }

    /// <summary>Only requests whose path ends with this get the faults (null: every request).</summary>
    public string? FaultPath { get; set; }

    /// <summary>The "Retry-After" of a <see cref="FaultKind.TooManyRequests"/> answer.</summary>
    public int RetryAfterSeconds { get; set; } = 1;

    /// <summary>Requests answered with <see cref="Fault"/> before the collector accepts again.</summary>
    public int FaultsRemaining
    {
        get => Volatile.Read(ref _faultsRemaining);
        set => Volatile.Write(ref _faultsRemaining, value);
    }

    /// <summary>Requests of any outcome.</summary>
    public int RequestCount;

    /// <summary>Every request as it arrived (method, path, headers, body) and the status it was answered with.</summary>
    public List<CapturedRequest> Captured { get; } = [];

    public sealed record CapturedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body)
    {
        public int Status { get; set; }

        public JsonObject? Json => Body.Length > 0 && Body.TrimStart().StartsWith('{') ? JsonNode.Parse(Body) as JsonObject : null;
    }

    /// <summary>The captured requests whose path ends with <paramref name="suffix"/>.</summary>
    public List<CapturedRequest> CapturedTo(string suffix)
    {
        lock (Captured) return Captured.Where(r => r.Path.EndsWith(suffix, StringComparison.Ordinal)).ToList();
    }

    /// <summary>The API key the test server's installations and remote settings expect unless told otherwise.</summary>
    public const string ApiKey = "test-api-key";

    public static DemoServicesTestServer Start(int port = 0, string apiSecret = "", DemoServicesOptions? services = null)
    {
        services ??= new DemoServicesOptions();
        if (services.RemoteSettingsApiKey.Length == 0) services.RemoteSettingsApiKey = ApiKey;
        if (apiSecret.Length > 0) services.CollectorApiSecret = apiSecret;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        var store = new CollectorStore();
        DemoServicesTestServer? server = null;
        app.Use(async (context, next) =>
        {
            Interlocked.Increment(ref server!.RequestCount);
            context.Request.EnableBuffering();
            var body = await new StreamReader(context.Request.Body, Encoding.UTF8, leaveOpen: true).ReadToEndAsync();
            context.Request.Body.Position = 0;
            var captured = new CapturedRequest(context.Request.Method, context.Request.Path.Value ?? "",
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body);
            lock (server.Captured) server.Captured.Add(captured);
            context.Response.OnStarting(() =>
            {
                captured.Status = context.Response.StatusCode;
                return Task.CompletedTask;
            });
            var listing = context.Request.Method == "GET" && context.Request.Path == CollectorEndpoints.Path;
            var targeted = server.FaultPath is null || (context.Request.Path.Value ?? "").EndsWith(server.FaultPath, StringComparison.Ordinal);
            if (!listing && targeted && Interlocked.Decrement(ref server._faultsRemaining) >= 0)
            {
                await server.ApplyFault(context);
                return;
            }
            if (targeted) Interlocked.Exchange(ref server._faultsRemaining, 0);
            await next(context);
        });
        app.UseRouting();
        CollectorEndpoints.Map(app, store, services);
        var installations = new DemoInstallations(services.InstallationTokenLifetime);
        InstallationsEndpoints.Map(app, services, installations);
        RemoteConfigEndpoints.Map(app, services, installations);
        AttributionEndpoints.Map(app, services);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        server = new DemoServicesTestServer(app, store, address);
        return server;
    }

    private async Task ApplyFault(HttpContext context)
    {
        switch (Fault)
        {
            case FaultKind.Abort:
                // Drops the connection, so the client sees a transport error and no status code.
                context.Abort();
                break;
            case FaultKind.ServerError:
                context.Response.StatusCode = 500;
                break;
            case FaultKind.Redirect:
                context.Response.StatusCode = 302;
                context.Response.Headers.Location = "http://127.0.0.1:9/elsewhere";
                break;
            case FaultKind.GarbageOk:
                // The protocol's answer carries nothing; an odd body must not matter. Ends the fault run.
                context.Response.StatusCode = 200;
                // The body is 200,009 bytes long and is not valid JSON.
                await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(new string('#', 200_000) + "{not json"));
                return;
            case FaultKind.BadRequest:
                context.Response.StatusCode = 400;
                break;
            case FaultKind.TooManyRequests:
                context.Response.StatusCode = 429;
                context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
