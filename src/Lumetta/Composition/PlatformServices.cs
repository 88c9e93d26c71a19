using Lumetta.DemoCatalog;
using Lumetta.DemoCatalog.Media;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.GUI.Player;
using Lumetta.Infra;
using Lumetta.Media.Vlc;
using Lumetta.Platform;
using Lumetta.Services;

namespace Lumetta.Composition;

/// <summary>The choice of each platform service for a run, made once, before the first scene is built.</summary>
public static class PlatformServices
{
    public static void AddTo(HostServices services, RuntimeSetup setup, AppSettings settings, LocalEventLog eventLog, DemoCatalogHandle? demo, HostOptions hostOptions)
    {
        services.Add(settings);
        services.Add(eventLog);
        services.Add(setup.Playback ?? new VideoPlaybackFactory(() => new VlcVideoPlayback()));

        // Videos shipped with the program: the assets, then the demo's media (its trailer), also when the
        // demo is not running but its media were generated.
        var demoMedia = demo?.MediaFolder ?? MediaFolder.ResolveDefault();
        var trailerFolder = Path.GetDirectoryName(new MediaLayout(demoMedia).Trailer) ?? demoMedia;
        services.Add(PlayableSource.DefaultSearchPaths(hostOptions.AssetsPath, trailerFolder));

        if (demo is not null) services.Add<INetworkSimulation>(new DemoNetworkSimulation(demo));

        services.Add(RestServices.Links(settings));
        services.Add(RestServices.Push(settings, hostOptions));

        setup.AdjustServices?.Invoke(services);
    }
}
