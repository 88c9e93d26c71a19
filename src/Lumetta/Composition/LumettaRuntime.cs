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
    private Task? _background;
    private BackgroundStartWatch? _watch;
    private SplashPictures? _splashPictures;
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

    /// <summary>
    /// Open once every service and setting of the run is in place: when <see cref="Start"/> returns, or, with
    /// <see cref="RuntimeSetup.FinishStartInBackground"/>, on the main thread once the worker that finishes the
    /// start is done. Until then only <see cref="Host"/>, <see cref="HostOptions"/> and the requests are there.
    /// </summary>
    public StartupGate Started { get; } = new();

    /// <summary>Requests from outside waiting for the frame loop.</summary>
    public InboundRequestQueue InboundRequests { get; } = new();

    /// <summary>The socket later starts hand over to, when this run listens for them.</summary>
    public InstanceHandOverListener? HandOver { get; private set; }

    /// <summary>The demo catalogue this run started, if any.</summary>
    public DemoCatalogHandle? Demo { get; private set; }

    public string DataDir => HostOptions.PersistentDataPath;

    /// <summary>
    /// Puts a run together, up to the scenes registered on the host (none built yet); with
    /// <see cref="RuntimeSetup.FinishStartInBackground"/>, up to the host, the rest finishing on a worker. Throws
    /// <see cref="RuntimeStartException"/> when the log file or the data folder cannot be written, and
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
        try
        {
            PrivateDataFolder.Prepare(dataDir);
            // One instance per data folder: two would interleave the event log and race on the saves.
            _folderLock = DataFolderLock.TryAcquire(dataDir) ?? throw new DataFolderInUseException(dataDir);
        }
        catch (DataFolderNotWritableException ex)
        {
            Log.Error($"[LumettaRuntime] {ex.Message}");
            throw new RuntimeStartException(ex.Message, ex);
        }
        foreach (var request in setup.InboundRequests) InboundRequests.Add(request);

        if (!setup.FinishStartInBackground)
        {
            StartDemo(setup, userSettingsFile);
            Settings = new AppSettings(Configuration);
            HostOptions = HostOptionsFactory.Create(setup, Settings);
            OpenEventLog();
            MakeHost(setup);
            AddServices(setup, Settings);
            Started.Open();
            return;
        }

        // The window first. Its options come from the settings read so far: the demo's add service addresses only.
        HostOptions = HostOptionsFactory.Create(setup, new AppSettings(Configuration));
        _splashPictures = SplashPictures.Preload(HostOptions.AssetsPath);
        MakeHost(setup);
        // Started once the window is open: the demo's start would otherwise slow the window's own.
        _background = Task.Run(() => FinishInBackground(setup, userSettingsFile));
        _watch = new BackgroundStartWatch(_background, Started);
        Host.AddSystem(_watch);
    }

    /// <summary>The slow rest of the start, on a worker thread while the window shows its first frames.</summary>
    private void FinishInBackground(RuntimeSetup setup, byte[]? userSettingsFile)
    {
        setup.BeforeBackgroundStart?.Invoke();
        StartDemo(setup, userSettingsFile);
        var settings = new AppSettings(Configuration);
        OpenEventLog();
        Settings = settings;
        AddServices(setup, settings);
        // A resting frame loop looks at the gate at once.
        Host.Wake();
    }

    private void StartDemo(RuntimeSetup setup, byte[]? userSettingsFile)
    {
        if (!WantsDemo(setup.DemoCatalog, Configuration)) return;
        Demo = DemoCatalogLauncher.Start(Configuration, HostOptionsFactory.DataDir(setup, new AppSettings(Configuration)), out var demoSettings);
        Configuration = SettingsSources.Build(setup, demoSettings, userSettingsFile);
    }

    private void OpenEventLog()
    {
        Directory.CreateDirectory(HostOptions.PersistentDataPath);
        EventLog = new LocalEventLog(HostOptions.PersistentDataPath);
    }

    /// <summary>The host (on the thread that runs its frames) and what goes with it before any service.</summary>
    private void MakeHost(RuntimeSetup setup)
    {
        Host = setup.CreateHost?.Invoke(HostOptions) ?? new RaylibHost(HostOptions);
        // SIGTERM and SIGINT quit cleanly, as the window's close does.
        if (setup.QuitOnSignals) _quitSignals = new QuitSignals(Host.Quit);
        Host.Services.Add(InboundRequests);
        LumettaScenes.Register(Host);
    }

    private void AddServices(RuntimeSetup setup, AppSettings settings)
    {
        PlatformServices.AddTo(Host, setup, settings, EventLog, Demo, _ownedServices);
        if (setup.ListenForHandOver) HandOver = InstanceHandOverListener.TryStart(HostOptions.PersistentDataPath, InboundRequests);
    }

    private static bool WantsDemo(DemoCatalogChoice choice, IConfiguration configuration) => choice switch
    {
        DemoCatalogChoice.Always => true,
        DemoCatalogChoice.Never => false,
        _ => DemoCatalogLauncher.IsNeeded(configuration),
    };

    /// <summary>
    /// Builds the first scene: the splash, which loads the main scene once <see cref="Started"/> is open (at once
    /// unless the start finishes in the background).
    /// </summary>
    public void StartFirstScene() => SplashScene.Build(Host, Started, _splashPictures);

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
        // A start still finishing in the background (the window closed early) ends first; what it made goes below.
        WaitForBackgroundStart();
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

    private void WaitForBackgroundStart()
    {
        if (_background is null) return;
        try
        {
            _background.Wait();
        }
        catch (AggregateException ex) when (_watch is not { FailureThrown: true })
        {
            // The run ended before a frame saw it: said here.
            Log.Error($"The start did not complete: {ex.InnerException?.Message}", ex.InnerException ?? ex);
        }
        catch (AggregateException)
        {
            // Thrown out of the frame loop already.
        }
    }
}
