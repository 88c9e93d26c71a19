using Lumetta.Engine;
using Lumetta.Engine.Video;
using Lumetta.GUI;
using Lumetta.Scenes;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Player;

/// <summary>The real main scene on the demo catalogue, with the player's picture coming from the scripted playback.</summary>
internal sealed class PlayerApp : IDisposable
{
    /// <param name="dataFiles">Files (name to text) the program finds in its data folder at start, as after a restart.</param>
    public PlayerApp(Func<VideoPlaybackComponent>? playback = null, IReadOnlyDictionary<string, string>? dataFiles = null,
        Dictionary<string, string?>? settings = null, Action<Lumetta.Engine.Hosting.HostServices>? services = null)
    {
        // The player's own timing is under test: the demo's remote settings (a longer countdown) stay out.
        var values = new Dictionary<string, string?> { ["RemoteSettings:Url"] = "" };
        foreach (var (key, value) in settings ?? []) values[key] = value;
        App = new AppHarness(values, demoCatalog: true, services: services,
            playback: playback ?? (() => new ScriptedVideoPlayback { ScriptedDurationMs = 60_000, ReadyDelaySeconds = 0.3 }));
        foreach (var (name, text) in dataFiles ?? new Dictionary<string, string>()) File.WriteAllText(Path.Combine(App.DataDir, name), text);
        App.StartMainScene();
        Assert.True(App.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count > 0, 20), "the catalogue did not load");
        VideoPlayerController.EvtVideoScreenEnabled += ScreenEvents.Add;
    }

    public AppHarness App { get; }
    public List<bool> ScreenEvents { get; } = [];
    public VideoPlayerController Player => VideoPlayerController.Instance!;
    public ScriptedVideoPlayback Fake => (ScriptedVideoPlayback)Player.Playback!;
    public SceneObject Screen => Player.GameObject;
    public VideoDataHolder FirstVideo => VarkVimeoController.Instance!.CurrentVideoList[0];

    /// <summary>Plays <paramref name="record"/> and steps until it plays.</summary>
    public void PlayUntilPlaying(VideoDataHolder record)
    {
        Player.StartPlayVideoCoroutine(record, false, false);
        Assert.True(App.Host.RunUntil(() => Player.IsVideoPlaying, 10), "the video did not start");
    }

    /// <summary>The "host" records of one analytics event, as name/value parameters.</summary>
    public List<System.Text.Json.Nodes.JsonObject> Events(string name) => App.Events()
        .Where(e => (string?)e["name"] == name && (string?)e["sink"] == "host")
        .Select(e => e["parameters"]!.AsObject())
        .ToList();

    /// <summary>The user data and the preferences as written so far, to start another run with.</summary>
    public Dictionary<string, string> SavedDataFiles()
    {
        Lumetta.Infra.UserData.FlushPendingSave();
        App.Host.Prefs.Save();
        return new[] { Lumetta.Infra.UserData.UserDataFileName, "Preferences.json" }
            .Where(n => File.Exists(Path.Combine(App.DataDir, n)))
            .ToDictionary(n => n, n => File.ReadAllText(Path.Combine(App.DataDir, n)));
    }

    public void Dispose() => App.Dispose();
}
