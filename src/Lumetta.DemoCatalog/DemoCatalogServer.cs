/*
 * Builds the demo web application, maps its endpoints over shared state, starts listening and
 * returns a handle that can stop it all. StartAsync resolves the options, registers middleware and
 * routes, and begins media preparation only once the server has started. The generator publishes
 * its manifests into the MediaState that VimeoJson was built on. PrepareMediaAsync turns a failed
 * or cancelled run into false, so the handle can await it while stopping.
 */
using Lumetta.DemoCatalog.Api;
using Lumetta.DemoCatalog.Captions;
using Lumetta.DemoCatalog.Catalog;
using Lumetta.DemoCatalog.Data;
using Lumetta.DemoCatalog.Hosting;
using Lumetta.DemoCatalog.Media;
using Lumetta.DemoCatalog.Services;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;

namespace Lumetta.DemoCatalog;

/// <summary>Starts the demo catalogue (a Vimeo-shaped API plus its media) on Kestrel, in process.</summary>
public static class DemoCatalogServer
{
    public const string DefaultUrl = "http://127.0.0.1:0";

    /// <summary>
    /// Listens once this returns; missing media are then generated in the background
    /// (see <see cref="DemoCatalogHandle.MediaReady"/>) while the API already answers.
    /// </summary>
    public static async Task<DemoCatalogHandle> StartAsync(DemoCatalogOptions options, CancellationToken cancellationToken = default)
    {
        var log = options.Log ?? (_ => { });
        // A catalogue passed in memory wins over the file, and the token overrides are applied
        // last, so they reach either source.
        var data = (options.Catalog ?? CatalogData.Load(options.CatalogFile)).WithTokens(options.AccountTokens);
        var catalog = new CatalogIndex(data);
        var layout = new MediaLayout(options.MediaFolder ?? MediaFolder.ResolveDefault());
        var media = new MediaState(layout);

        // The empty builder registers no server, routing or logging, so each one needed is added
        // by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(options.Url ?? DefaultUrl);
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.AddProvider(new CallbackLoggerProvider(log));
        var app = builder.Build();

        // The middleware captures this variable, not its value: it is null until the end of this
        // method, and requests arriving before then pass through as online.
        DemoCatalogHandle? handle = null;
        app.Use(async (context, next) =>
        {
            if (handle?.SimulateOffline == true)
            {
                context.Abort();
                return;
            }
            await next(context);
        });
        // Called explicitly so that routing runs after the offline check; otherwise WebApplication
        // would put it first in the pipeline.
        app.UseRouting();
        var json = new VimeoJson(media);
        // Must come before ApiEndpoints.Map, which takes the result.
        var otherBuckets = ObjectStore.ObjectStoreEndpoints.Map(app, layout, data);
        ApiEndpoints.Map(app, catalog, json, otherBuckets);
        CaptionEndpoints.Map(app, catalog, json);
        MediaEndpoints.Map(app, layout, data);
        CollectorEndpoints.Map(app, new CollectorStore(), options.Services);
        // One instance is shared by the installations and remote config endpoints.
        var installations = new DemoInstallations(options.Services.InstallationTokenLifetime);
        InstallationsEndpoints.Map(app, options.Services, installations);
        RemoteConfigEndpoints.Map(app, options.Services, installations);
        AttributionEndpoints.Map(app, options.Services);
        ShortLinkEndpoints.Map(app);
        Links.ShlinkEndpoints.Map(app, options.Services.ShortenerApiKey);
        Push.NtfyEndpoints.Map(app, new Push.NtfyTopics(), options.NtfyAccessToken, options.NtfyKeepalive);
        Push.OneSignalUserEndpoints.Map(app, options.PushRestApiKey);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // No handle exists yet for the caller to dispose, so a failed start, such as a port in
            // use, has to release the app here.
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First().TrimEnd('/');
        log($"[DemoCatalog] Serving {address} (media: {layout.Root})");

        var stopping = new CancellationTokenSource();
        var generator = new MediaGenerator(layout, data, new FfmpegTools(options.FfmpegPath, options.FfprobePath), log,
            options.GenerationParallelism);
        // Set and subscribed before the run starts, so no manifest change is missed.
        media.Manifest = generator.Manifest;
        generator.ManifestChanged += manifest => media.Manifest = manifest;
        // The stopping token goes to the work, not to Task.Run: a task cancelled before it began
        // would make the handle's await of MediaReady throw.
        var mediaReady = Task.Run(() => PrepareMediaAsync(generator, options.GenerateMissingMedia, log, stopping.Token), CancellationToken.None);
        handle = new DemoCatalogHandle(app, address, layout.Root, mediaReady, stopping);
        return handle;
    }

    private static async Task<bool> PrepareMediaAsync(MediaGenerator generator, bool generate, Action<string> log, CancellationToken cancellationToken)
    {
        try
        {
            return await generator.RunAsync(generate, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception ex)
        {
            log($"[DemoCatalog] ERROR: preparing the demo media failed: {ex.Message}");
            return false;
        }
    }
}
