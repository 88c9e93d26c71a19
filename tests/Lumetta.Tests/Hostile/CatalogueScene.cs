using Lumetta.Configuration;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Hostile;

/// <summary>The catalogue controller and its Vimeo client, headless, reading from a hostile server.</summary>
internal sealed class CatalogueScene : IDisposable
{
    public const string Token0 = "hostile-token-0-5d1c9e";
    public const string Token1 = "hostile-token-1-8a02f4";

    public CatalogueScene(Func<HostileRequest, HostileAnswer> route, Dictionary<string, string?>? settings = null)
    {
        Server = new HostileServer(route);
        var values = new Dictionary<string, string?>
        {
            ["Vimeo:ApiUrl"] = Server.BaseUrl,
            ["Vimeo:Tokens:0"] = Token0,
            ["Vimeo:Tokens:1"] = Token1,
            ["Vimeo:Users:0"] = "u",
            ["Vimeo:Users:1"] = "u",
            ["Vimeo:TimeoutSeconds"] = "3",
        };
        if (settings is not null) foreach (var (k, v) in settings) values[k] = v;
        App = new AppHarness(values);
        var playlist = new PlaylistObject("Playlist_AllEpisodes", null, [new PlaylistData(LanguageCode.EN, "a", "a")]);
        var obj = App.Host.CreateRoot("Catalogue");
        Api = obj.AddComponent<VimeoApi>();
        Controller = obj.AddComponent(new VarkVimeoController { Api = Api, ConfigurationPlaylists = new ConfigurationPlaylists(playlist, [playlist]) });
        App.Host.Step();
    }

    public HostileServer Server { get; }
    public AppHarness App { get; }
    public VimeoApi Api { get; }
    public VarkVimeoController Controller { get; }

    public int AlbumRequests => Server.Requests.Count(r => r.Target.Contains("/albums/", StringComparison.Ordinal));

    public IEnumerable<string> LogLines => App.Log_.Messages;

    /// <summary>Runs frames until the condition holds, for at most that many real seconds; frames may follow without a pause.</summary>
    public bool Run(Func<bool> condition, double seconds = 10, int pauseMs = 2) => App.Host.RunUntilRealtime(condition, seconds, pauseMs);

    /// <summary>Runs frames for that many real seconds.</summary>
    public void RunFor(double seconds) => App.Host.RunUntilRealtime(() => false, seconds);

    public void Dispose()
    {
        App.Dispose();
        Server.Dispose();
    }
}
