/*
 * Starts the program, runs its frame loop until it ends, and takes everything down again. Run
 * opens the log and any test results file first, then builds the configuration in up to two passes
 * and hands it to AppConfig, from which the host options are read. With the data folder locked, it
 * creates a windowed or headless host, registers the scenes and blocks in that host's loop. Shared
 * state lives in statics (Log, AppConfig, LocalEventLog.Current, DemoCatalog), so the order of
 * set-up matters, and the finally block undoes what was set up for this run.
 */
using System.Collections;
using System.Reflection;
using Lumetta.DemoCatalog;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.Infra;
using Lumetta.Infra.Firebase;
using Lumetta.Media.Vlc;
using Lumetta.Platform;
using Lumetta.Scenes;
using Lumetta.TestLab;
using Microsoft.Extensions.Configuration;

namespace Lumetta;

/// <summary>Puts the program together: settings, log, host, scenes, and runs the frame loop.</summary>
public static class LumettaApp
{
    /// <summary>
    /// Returns the process exit code: 2 when the log file or the test results file can't be opened,
    /// otherwise 0, also when the data folder's lock is not obtained. Other exceptions reach the
    /// caller after the clean-up.
    /// </summary>
    public static int Run(CommandLineOptions options)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? fileSink = null;
        if (options.LogFile is not null)
        {
            try
            {
                fileSink = new FileLogSink(options.LogFile);
                Log.AddSink(fileSink);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The log file {options.LogFile} can't be written: {ex.Message}");
                return 2;
            }
        }

        TestLabManager? testLab = null;
        if (options.TestLoopScenario is { } scenario)
        {
            try
            {
                testLab = new TestLabManager(scenario, options.TestResultsFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The test results file {options.TestResultsFile} can't be written: {ex.Message}");
                // This return comes before the try block whose finally cleans up, so the sinks
                // have to be taken down by hand here.
                if (fileSink is not null)
                {
                    Log.RemoveSink(fileSink);
                    fileSink.Dispose();
                }
                Log.RemoveSink(console);
                return 2;
            }
        }

        DemoCatalogHandle? demo = null;
        try
        {
            // Checked once and reused, so that both configuration passes see the same result.
            var userSettings = UserSettingsFile.Check(UserSettingsPath());
            // First pass, without demo addresses: it only serves to decide whether a demo
            // catalogue is needed. The second pass adds the addresses, which are known only once
            // the catalogue has started. Later sources override earlier ones, so a user's file,
            // the environment or the command line can still replace a demo address.
            var configuration = BuildConfiguration(options, null, userSettings);
            if (DemoCatalogLauncher.IsNeeded(configuration))
            {
                demo = DemoCatalogLauncher.Start(configuration, out var demoSettings);
                configuration = BuildConfiguration(options, demoSettings, userSettings);
            }
            DemoCatalog = demo;
            // Has to come before BuildHostOptions, which reads its values through AppConfig.
            AppConfig.Use(configuration);
            var hostOptions = BuildHostOptions(options);
            Directory.CreateDirectory(hostOptions.PersistentDataPath);
            using var folderLock = DataFolderLock.TryAcquire(hostOptions.PersistentDataPath);
            // Without the lock the run ends quietly, before the event log or a host is created;
            // the finally block still stops a demo catalogue that was started.
            if (folderLock is null) return 0;
            LocalEventLog.Current = new LocalEventLog(hostOptions.PersistentDataPath);
            FirebaseApp.CrashLogPath = Path.Combine(hostOptions.PersistentDataPath, "crash.log");

            Host host = options.Headless
                ? HeadlessHost.CreateRealtime(hostOptions, new SystemUrlOpener())
                : new RaylibHost(hostOptions);
            using (host)
            {
                // Declared inside the host's using block, so it is disposed before the host whose
                // Quit it calls.
                using var quitSignals = new QuitSignals(host.Quit);
                LumettaScenes.Register(host);
                if (testLab is not null) TestLoopController.AddTo(host, testLab);
                LumettaScenes.StartFirstScene(host);
                if (host is RaylibHost window)
                {
                    // Queued before Run, because Run holds this thread until the loop ends.
                    if (options.ScreenshotFile is { } file) host.Tasks.Start(ScreenshotAfter(window, file, options.ScreenshotAfterSeconds), null);
                    window.Run(options.ExitAfterSeconds);
                }
                else
                {
                    ((HeadlessHost)host).RunRealtime(options.ExitAfterSeconds);
                }
                // Done while the host still exists, and only after the loop has ended, so changes
                // from the last frames are included.
                UserData.FlushPendingSave();
            }
            // Comes after the host's disposal, and the wait is limited to three seconds so that a
            // slow player can't hold up the exit for longer.
            VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(3));
            return 0;
        }
        finally
        {
            testLab?.Dispose();
            // Cleared before the stop, so nobody picks up a handle that is already shutting down.
            DemoCatalog = null;
            // Run is synchronous, so it blocks here until the catalogue has stopped.
            demo?.StopAsync().GetAwaiter().GetResult();
            LocalEventLog.Current?.Dispose();
            LocalEventLog.Current = null;
            if (fileSink is not null)
            {
                // The sinks go last, so messages from the steps above are still logged. Each is
                // removed before it is disposed, so Log no longer holds a closed file.
                Log.RemoveSink(fileSink);
                fileSink.Dispose();
            }
            Log.RemoveSink(console);
        }
    }

    private static IEnumerator ScreenshotAfter(RaylibHost window, string file, double seconds)
    {
        // Counts real seconds, independent of the frame clock's scale, starting when the host
        // first steps this routine.
        yield return new WaitForSecondsRealtime((float)seconds);
        window.RequestScreenshot(file);
    }

    /// <summary>The demo catalogue this run started, if any.</summary>
    public static DemoCatalogHandle? DemoCatalog { get; private set; }

    /// <summary>Shipped settings, then the demo catalogue's addresses, the user's file, the environment and the command line.</summary>
    private static IConfiguration BuildConfiguration(CommandLineOptions options, Dictionary<string, string?>? demoSettings, string? userSettings) =>
        new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile("playlists.json", optional: true)
            .AddInMemoryCollection(demoSettings ?? [])
            .AddUserSettingsFile(userSettings)
            .AddEnvironmentVariables("LUMETTA_")
            .AddInMemoryCollection(options.Settings)
            .Build();

    /// <summary>The user's own settings: $XDG_CONFIG_HOME/Lumetta/settings.json or ~/.config/Lumetta/settings.json.</summary>
    public static string UserSettingsPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative value is ignored, as is an empty one: "/data/cfg" gives
        // /data/cfg/Lumetta/settings.json, while "cfg" falls back to
        // ~/.config/Lumetta/settings.json.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "Lumetta", "settings.json");
    }

    private static HostOptions BuildHostOptions(CommandLineOptions options)
    {
        // The command line wins over "Host:DataDir", which wins over the default. A relative path
        // is resolved against the current directory.
        var dataDir = Path.GetFullPath(options.DataDir ?? AppConfig.GetString("Host:DataDir", HostOptions.DefaultDataPath()));
        var language = SystemLanguages.Detect();
        if (options.Language is not null)
        {
            var chosen = SystemLanguages.FromCode(options.Language);
            // An unknown code keeps the detected language instead of stopping the start.
            if (chosen == SystemLanguage.Unknown) Log.Warning($"Unknown language \"{options.Language}\"; using {language}.");
            else language = chosen;
        }
        // A missing or unreadable name falls back to the platform that a fresh HostOptions
        // carries.
        var platform = Enum.TryParse<RuntimePlatform>(AppConfig.GetString("Host:Platform"), ignoreCase: true, out var p) ? p : new HostOptions().Platform;
        // A data folder given on the command line also holds the cache: "/tmp/x" gives
        // /tmp/x/TemporaryCache. One set through "Host:DataDir" leaves the cache in the user's
        // usual cache folder.
        return new HostOptions
        {
            PersistentDataPath = dataDir,
            TemporaryCachePath = options.DataDir is not null ? Path.Combine(dataDir, "TemporaryCache") : DefaultCachePath(),
            Identifier = AppConfig.GetString("Host:Identifier", "com.lumetta.kids"),
            Version = ApplicationVersion(),
            Platform = platform,
            Language = language,
            DeviceModel = AppConfig.GetString("Host:DeviceModel", $"Desktop {Environment.OSVersion.Platform} ({Environment.MachineName})"),
            ScreenWidth = AppConfig.GetInt("Window:Width", 1280, 320, 16384),
            ScreenHeight = AppConfig.GetInt("Window:Height", 720, 240, 16384),
            Antialiasing = AppConfig.GetBool("Window:Antialiasing", true),
            RestAfterSeconds = AppConfig.GetDouble("Window:RestAfterSeconds", 30, 0, 86400),
        };
    }

    private static string DefaultCachePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "Lumetta");
    }

    private static string ApplicationVersion()
    {
        var info = typeof(LumettaApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = info.IndexOf('+');
        // Cuts off build metadata: "1.4.0+abc" has its plus at index 5 and gives "1.4.0". Without
        // a plus the index is -1 and the text stays whole.
        return plus >= 0 ? info[..plus] : info;
    }
}
