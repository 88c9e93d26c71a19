using Lumetta.DemoCatalog;
using Lumetta.DemoCatalog.Media;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.GUI.Player;
using Lumetta.Infra;
using Lumetta.Media.Vlc;
using Lumetta.Platform;
using Lumetta.Services.AnalyticsDelivery;
using Lumetta.Services.Attribution;
using Lumetta.Services.Clipboard;
using Lumetta.Services.Links;
using Lumetta.Services.NetworkSimulation;
using Lumetta.Services.ObjectStore;
using Lumetta.Services.Playback;
using Lumetta.Services.Push;
using Lumetta.Services.RemoteSettings;

namespace Lumetta.Composition;

/// <summary>
/// The choice of each platform service for a run, made once, before the first scene is built. Services that
/// hold connections or files go into <c>owned</c>; the run disposes them once its host is gone.
/// </summary>
public static class PlatformServices
{
    public static void AddTo(Host host, RuntimeSetup setup, AppSettings settings, LocalEventLog eventLog, DemoCatalogHandle? demo, ICollection<IDisposable> owned)
    {
        var services = host.Services;
        services.Add(settings);
        services.Add(eventLog);
        services.Add(setup.Playback ?? new VideoPlaybackFactory(() => new VlcVideoPlayback()));

        // Videos shipped with the program: the assets, then the demo's media (its trailer), also when the
        // demo is not running but its media were generated.
        var demoMedia = demo?.MediaFolder ?? MediaFolder.ResolveDefault();
        var trailerFolder = Path.GetDirectoryName(new MediaLayout(demoMedia).Trailer) ?? demoMedia;
        services.Add(PlayableSource.DefaultSearchPaths(host.Options.AssetsPath, trailerFolder));

        if (demo is not null) services.Add<INetworkSimulation>(new DemoNetworkSimulation(demo));

        // Posters: anonymous Cognito credentials and S3 (the demo's pool and bucket when it runs); the
        // window's clipboard for the share panel.
        var objectStore = new S3ObjectStore(settings.Section<ObjectStoreSettings>(), new PreferencesIdentityIdStore(host.Prefs));
        owned.Add(objectStore);
        services.Add<IObjectStore>(objectStore);
        services.Add<IClipboard>(host is RaylibHost ? new RaylibClipboard() : new MemoryClipboard());

        // Short links and push: the demo's when it runs, a configured service's, or none (logged once).
        services.Add(RestServices.Links(settings.Section<LinksSettings>()));
        var push = settings.Section<PushSettings>();
        services.Add(RestServices.Push(push, host.Options));
        services.Add(RestServices.Notifications(push));

        // Each added only when its address is configured (the demo configures them all).
        RemoteSettingsSetup.AddTo(host, settings.Section<RemoteSettingsSettings>(), owned);
        AttributionSetup.AddTo(host, settings.Section<AttributionSettings>(), owned);
        AnalyticsDeliverySetup.AddTo(host, settings.Section<AnalyticsDeliverySettings>(), owned);

        setup.AdjustServices?.Invoke(services);
    }
}
