using Lumetta.DemoCatalog;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Infra;
using Lumetta.Infra.Links;
using Lumetta.Media.Vlc;
using Lumetta.Platform;
using Lumetta.Scenes;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Composition;

/// <summary>
/// One run of the program, put together: the settings, the log sinks, the demo catalogue when one is
/// used, the event log, the host with its platform services and the scenes. The program, the tests and the
/// benchmarks all start the program through it; disposing it takes everything down again in order.
/// </summary>
public sealed class LumettaRuntime : IDisposable
{
    private readonly List<ILogSink> _sinks;
    private readonly List<IDisposable> _ownedSinks;
    private readonly List<IDisposable> _ownedServices = [];
    private DataFolderLock? _folderLock;
    private QuitSignals? _quitSignals;
    private bool _disposed;

    private LumettaRuntime(List<ILogSink> sinks, List<IDisposable> ownedSinks)
    {
        _sinks = sinks;
        _ownedSinks = ownedSinks;
    }

    public IConfiguration Configuration { get; private set; } = null!;
    public AppSettings Settings { get; private set; } = null!;
    public HostOptions HostOptions { get; private set; } = null!;
    public Host Host { get; private set; } = null!;
    public LocalEventLog EventLog { get; private set; } = null!;

    /// <summary>Requests from outside waiting for the frame loop.</summary>
    public InboundRequestQueue InboundRequests { get; } = new();

    /// <summary>The socket later starts hand over to, when this run listens for them.</summary>
    public InstanceHandOverListener? HandOver { get; private set; }

    /// <summary>The demo catalogue this run started, if any.</summary>
    public DemoCatalogHandle? Demo { get; private set; }

    public string DataDir => HostOptions.PersistentDataPath;

    /// <summary>
    /// Puts a run together, up to the scenes registered on the host (none built yet). Throws
    /// <see cref="RuntimeStartException"/> when the log file cannot be written, and
    /// <see cref="DataFolderInUseException"/> when another instance runs on the same data folder.
    /// </summary>
    public static LumettaRuntime Start(RuntimeSetup setup)
    {
        var sinks = new List<ILogSink>(setup.LogSinks);
        var owned = new List<IDisposable>();
        if (setup.LogFile is { } logFile)
        {
            try
            {
                var file = new FileLogSink(logFile);
                sinks.Add(file);
                owned.Add(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new RuntimeStartException($"The log file {logFile} can't be written: {ex.Message}", ex);
            }
        }
        foreach (var sink in sinks) Log.AddSink(sink);

        var runtime = new LumettaRuntime(sinks, owned);
        try
        {
            runtime.Compose(setup);
            return runtime;
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }

    private void Compose(RuntimeSetup setup)
    {
        // Checked once: a broken file is reported once and left out of both passes.
        var userSettingsFile = setup.ReadUserSettings ? UserSettingsFile.Check(SettingsSources.UserSettingsPath()) : null;
        Configuration = SettingsSources.Build(setup, null, userSettingsFile);
        var dataDir = HostOptionsFactory.DataDir(setup, new AppSettings(Configuration));
        Directory.CreateDirectory(dataDir);
        // One instance per data folder: two would interleave the event log and race on the saves.
        _folderLock = DataFolderLock.TryAcquire(dataDir) ?? throw new DataFolderInUseException(dataDir);

        if (WantsDemo(setup.DemoCatalog, Configuration))
        {
            Demo = DemoCatalogLauncher.Start(Configuration, out var demoSettings);
            Configuration = SettingsSources.Build(setup, demoSettings, userSettingsFile);
        }
        Settings = new AppSettings(Configuration);
        HostOptions = HostOptionsFactory.Create(setup, Settings);
        Directory.CreateDirectory(HostOptions.PersistentDataPath);
        EventLog = new LocalEventLog(HostOptions.PersistentDataPath);

        Host = setup.CreateHost?.Invoke(HostOptions) ?? new RaylibHost(HostOptions);
        // SIGTERM and SIGINT quit cleanly, as the window's close does.
        if (setup.QuitOnSignals) _quitSignals = new QuitSignals(Host.Quit);
        PlatformServices.AddTo(Host, setup, Settings, EventLog, Demo, _ownedServices);
        foreach (var request in setup.InboundRequests) InboundRequests.Add(request);
        Host.Services.Add(InboundRequests);
        if (setup.ListenForHandOver) HandOver = InstanceHandOverListener.TryStart(HostOptions.PersistentDataPath, InboundRequests);
        LumettaScenes.Register(Host);
    }

    private static bool WantsDemo(DemoCatalogChoice choice, IConfiguration configuration) => choice switch
    {
        DemoCatalogChoice.Always => true,
        DemoCatalogChoice.Never => false,
        _ => DemoCatalogLauncher.IsNeeded(configuration),
    };

    /// <summary>Builds the first scene: the splash, which loads the main scene.</summary>
    public void StartFirstScene() => LumettaScenes.StartFirstScene(Host);

    /// <summary>Runs the frame loop until the program quits (or the time limit passes), then writes what is left to save.</summary>
    public void Run(double? exitAfterSeconds)
    {
        switch (Host)
        {
            case RaylibHost window: window.Run(exitAfterSeconds); break;
            case HeadlessHost headless: headless.RunRealtime(exitAfterSeconds); break;
            default: throw new InvalidOperationException($"A {Host.GetType().Name} has no frame loop of its own.");
        }
        UserData.FlushPendingSave();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _quitSignals?.Dispose();
        HandOver?.Dispose();
        if (Host is not null)
        {
            Host.Dispose();
            // libvlc closes its players on worker threads; give them a moment before the process goes.
            VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(3));
        }
        foreach (var service in _ownedServices) service.Dispose();
        Demo?.StopAsync().GetAwaiter().GetResult();
        EventLog?.Dispose();
        _folderLock?.Dispose();
        foreach (var sink in _sinks) Log.RemoveSink(sink);
        foreach (var owned in _ownedSinks) owned.Dispose();
    }
}
