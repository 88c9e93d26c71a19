using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Lumetta.Composition;
using Lumetta.DemoCatalog;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Video;
using Lumetta.Infra;
using Lumetta.Platform;
using Lumetta.Scenes;
using Lumetta.Services.ObjectStore;
using Lumetta.Services.Playback;

namespace Lumetta.Tests.Support;

/// <summary>
/// A headless program for tests, put together as the program is (<see cref="LumettaRuntime"/>): its own data
/// folder, settings, event log and captured log lines, a manual clock and a scripted player. Unless told
/// otherwise the connection check points at a closed local port, so the program is offline.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public AppHarness(Dictionary<string, string?>? settings = null, NetworkReachability? reachability = null, RuntimePlatform? platform = null,
        bool demoCatalog = false, Func<VideoPlaybackComponent>? playback = null, Action<HostServices>? services = null, string? dataDir = null)
    {
        // A given folder is a later start of the same installation.
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lumetta-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = LumettaRuntime.Start(new RuntimeSetup
        {
            DataDir = DataDir,
            TemporaryCacheDir = Path.Combine(DataDir, "tmp"),
            Defaults = new Dictionary<string, string?>
            {
                ["Reachability:Endpoint"] = $"http://127.0.0.1:{ClosedPort()}/generate_204",
                ["Reachability:TimeoutSeconds"] = "5",
            },
            Settings = settings ?? [],
            ReadUserSettings = false,
            DemoCatalog = demoCatalog ? DemoCatalogChoice.Always : DemoCatalogChoice.Never,
            LogSinks = [Log_],
            CreateHost = HeadlessHost.CreateForTests,
            AdjustHostOptions = options => options with
            {
                AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets"),
                Reachability = reachability,
                Language = SystemLanguage.English,
                Version = "2.3.0",
                Platform = platform ?? options.Platform,
            },
            Playback = new VideoPlaybackFactory(playback ?? (() => new ScriptedVideoPlayback())),
            AdjustServices = services,
        });
    }

    public LumettaRuntime Runtime { get; }
    public string DataDir { get; }
    public DemoCatalogHandle? Demo => Runtime.Demo;
    public HeadlessHost Host => (HeadlessHost)Runtime.Host;
    public S3ObjectStore ObjectStore => (S3ObjectStore)Host.Services.Get<IObjectStore>();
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

    /// <summary>Fails, printing the captured log, unless some line contains <paramref name="text"/>.</summary>
    public void AssertLogged(string text)
    {
        if (IndexOfLog(text) < 0) Assert.Fail($"No log line contains \"{text}\".{CapturedLog()}");
    }

    /// <summary>Fails, printing the captured log, when some line contains <paramref name="text"/>.</summary>
    public void AssertNotLogged(string text)
    {
        if (IndexOfLog(text) >= 0) Assert.Fail($"A log line contains \"{text}\".{CapturedLog()}");
    }

    /// <summary>Fails, printing the captured log, unless each text is logged and after the one before it.</summary>
    public void AssertLoggedInOrder(params string[] texts)
    {
        var previous = -1;
        foreach (var text in texts)
        {
            var index = IndexOfLog(text);
            if (index < 0) Assert.Fail($"No log line contains \"{text}\".{CapturedLog()}");
            if (index < previous) Assert.Fail($"\"{text}\" was logged before the text ahead of it.{CapturedLog()}");
            previous = index;
        }
    }

    private string CapturedLog() => "\nThe log:\n  " + string.Join("\n  ", Log_.Messages);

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
        Runtime.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
