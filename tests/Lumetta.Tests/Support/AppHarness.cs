using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Infra;
using Lumetta.Platform;
using Lumetta.Scenes;
using Lumetta.Services;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Tests.Support;

/// <summary>
/// A headless program for tests: its own data folder, settings, event log and captured log lines.
/// Unless told otherwise the connection check points at a closed local port, so the program is offline.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public AppHarness(Dictionary<string, string?>? settings = null, NetworkReachability? reachability = null, RuntimePlatform? platform = null, bool demoCatalog = false)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "lumetta-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var values = new Dictionary<string, string?>
        {
            ["Reachability:Endpoint"] = $"http://127.0.0.1:{ClosedPort()}/generate_204",
            ["Reachability:TimeoutSeconds"] = "5",
        };
        var shipped = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json")
            .AddJsonFile("playlists.json")
            .Build();
        if (demoCatalog)
        {
            Demo = DemoCatalogLauncher.Start(shipped, out var demoSettings);
            foreach (var (k, v) in demoSettings) values[k] = v;
        }
        if (settings is not null) foreach (var (k, v) in settings) values[k] = v;
        AppConfig.Use(new ConfigurationBuilder().AddConfiguration(shipped).AddInMemoryCollection(values).Build());
        Log.AddSink(Log_);
        LocalEventLog.Current = new LocalEventLog(DataDir);
        var options = new HostOptions
        {
            PersistentDataPath = DataDir,
            TemporaryCachePath = Path.Combine(DataDir, "tmp"),
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets"),
            Reachability = reachability,
            Language = SystemLanguage.English,
            Version = "2.3.0",
        };
        if (platform is { } p) options = options with { Platform = p };
        Host = HeadlessHost.CreateForTests(options);
        // Object store (posters): the real client on the settings (the demo's when it runs).
        Host.Services.Add<IObjectStore>(ObjectStore = new S3ObjectStore(ObjectStoreSettings.FromConfig(), new PreferencesIdentityIdStore(Host.Prefs)));

        LumettaScenes.Register(Host);
    }

    public string DataDir { get; }
    public DemoCatalogHandle? Demo { get; }
    public HeadlessHost Host { get; }
    public S3ObjectStore ObjectStore { get; }
    public CapturingLogSink Log_ { get; } = new();

    public string UserDataPath => Path.Combine(DataDir, "UserData.sav");

    /// <summary>Builds the main scene directly (no splash) and runs frames until start-up has completed.</summary>
    public GameController StartMainScene(double maxRealSeconds = 20, bool withServices = true)
    {
        if (withServices) SplashScene.BuildServices(Host);
        MainScene.Build(Host);
        Assert.True(Host.RunUntilRealtime(() => GameController.Instance is { Initialized: true }, maxRealSeconds), "start-up did not complete");
        return GameController.Instance!;
    }

    /// <summary>The analytics records written so far.</summary>
    public List<JsonObject> Events()
    {
        var path = Path.Combine(DataDir, LocalEventLog.FileName);
        if (!File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var list = new List<JsonObject>();
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) list.Add(JsonNode.Parse(line)!.AsObject());
        return list;
    }

    public int IndexOfLog(string text)
    {
        var messages = Log_.Messages.ToList();
        return messages.FindIndex(m => m.Contains(text, StringComparison.Ordinal));
    }

    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        Host.Dispose();
        ObjectStore.Dispose();
        Demo?.StopAsync().GetAwaiter().GetResult();
        LocalEventLog.Current?.Dispose();
        LocalEventLog.Current = null;
        Log.RemoveSink(Log_);
        AppConfig.UseValues([]);
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
