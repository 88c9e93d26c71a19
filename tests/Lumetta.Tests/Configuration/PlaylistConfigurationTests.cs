/*
 * Checks how settings turn into playlists and how a playlist chooses its album for a language. The
 * selection tests build playlists in memory with the Playlist helper, while the loading tests
 * register an AppSettings with the host and pass it to ConfigurationPlaylistsLoader. Each test
 * gets a fresh host, data folder and log sink; the sink matters because rejected settings are
 * reported only through the log and a shorter result. The current language is static, so a test
 * that depends on it sets it first.
 */
using System.Text;
using Lumetta.Configuration;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Infra;
using Microsoft.Extensions.Configuration;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Tests.Configuration;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. This one needs that, as it changes the
/// static language and the static list of log sinks.
/// </summary>
[Collection("Engine")]
public sealed class PlaylistConfigurationTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly CapturingLogSink _sink = new();
    /// <summary>
    /// The GUID gives each test its own folder, so nothing saved by one test is read by another.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "lumetta-playlists-" + Guid.NewGuid().ToString("N"));

    public PlaylistConfigurationTests()
    {
        // Added ahead of the host so that messages logged while the host is created are captured
        // as well.
        Log.AddSink(_sink);
        _host = HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = _dataPath, Language = SystemLanguage.English });
    }

    public void Dispose()
    {
        // The host goes before its folder is deleted. The tile picture test has already disposed
        // it by then, so a second Dispose must stay harmless.
        _host.Dispose();
        Log.RemoveSink(_sink);
        if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, recursive: true);
    }

    /// <summary>
    /// ID2 is derived from ID ("en-album" gives "en-album-second"), so a lookup that returned the
    /// wrong one of the two would fail.
    /// </summary>
    private static PlaylistObject Playlist(string key, params (LanguageCode Language, string Id)[] data) =>
        new(key, null, data.Select(d => new PlaylistData(d.Language, d.Id, d.Id + "-second")));

    [Theory]
    [InlineData(LanguageCode.PT_BR, "en-album")]
    [InlineData(LanguageCode.ES, "es-album")]
    [InlineData(LanguageCode.EN, "en-album")]
    [InlineData(LanguageCode.FR, "en-album")]
    public void The_entry_is_the_current_language_s_else_the_default_language_s(LanguageCode current, string album)
    {
        // With only EN and ES present, PT_BR and FR have no entry of their own and end up at
        // "en-album".
        var playlist = Playlist("Playlist_Songs", (LanguageCode.EN, "en-album"), (LanguageCode.ES, "es-album"));

        Assert.Equal(album, playlist.GetPlaylistDataForLanguage(current, "EN")?.ID);
        // The second lookup takes no arguments: it reads the static language, and must reach the
        // same album as the explicit call with "EN" as default.
        Translations.SetLanguage(current);
        Assert.Equal(album, playlist.GetPlaylistIdForCurrentLanguage());
    }

    [Fact]
    public void A_regional_entry_serves_its_base_language_and_the_last_default_entry_is_the_fallback()
    {
        var playlist = Playlist("Playlist_Songs", (LanguageCode.EN_US, "us"), (LanguageCode.PT_BR, "br"), (LanguageCode.EN_GB, "gb"));

        // No entry is exactly PT, but PT_BR shortens to "PT" and therefore matches.
        Assert.Equal("br", playlist.GetPlaylistDataForLanguage(LanguageCode.PT, "EN")!.ID);
        // DE matches nothing, so the default "EN" decides. EN_US and EN_GB both shorten to it and
        // the later one wins, which makes the order of entries significant.
        Assert.Equal("gb", playlist.GetPlaylistDataForLanguage(LanguageCode.DE, "EN")!.ID);
        Assert.Equal("PT", playlist.PlaylistDataList[1].ShortLanguageCode);
    }

    [Fact]
    public void A_playlist_without_the_current_or_default_language_is_not_available_and_has_no_album()
    {
        var songs = Playlist("Playlist_Songs", (LanguageCode.ES, "es-songs"));
        var frenchOnly = Playlist("Playlist_Animals", (LanguageCode.FR, "fr-animals"));
        var bedtime = Playlist("Playlist_Bedtime", (LanguageCode.EN, "en-bedtime"));
        var configuration = new ConfigurationPlaylists(songs, [songs, frenchOnly, bedtime]);
        Translations.SetLanguage(LanguageCode.ES);

        // Under Spanish, songs qualifies by its own entry and bedtime by the EN default;
        // frenchOnly has neither. This first read also fixes the list for the check below.
        Assert.Equal([songs, bedtime], configuration.AvailablePlaylists);
        Assert.Null(frenchOnly.GetPlaylistIdForCurrentLanguage());
        Assert.Null(frenchOnly.GetPlaylistDataForCurrentLanguage());

        // Built once, then kept across language changes.
        Translations.SetLanguage(LanguageCode.FR);
        // A list built anew under French would hold frenchOnly and bedtime and drop songs, so the
        // unchanged result proves that the first one was kept.
        Assert.Equal([songs, bedtime], configuration.AvailablePlaylists);
    }

    [Fact]
    public void The_default_playlist_is_available_only_when_listed()
    {
        // Downloads has an EN entry and would qualify by language; it is left out purely because
        // the list passed below does not contain it.
        var downloads = Playlist("Playlist_Downloads", (LanguageCode.EN, GameController.DownloadedVideosPlaylistId));
        var songs = Playlist("Playlist_Songs", (LanguageCode.EN, "s"));

        Assert.Equal([songs], new ConfigurationPlaylists(downloads, [songs]).GetAvailablePlaylists(LanguageCode.EN, "EN"));
    }

    [Fact]
    public void The_title_is_the_localised_text_of_the_key()
    {
        var playlist = Playlist("Playlist_Songs", (LanguageCode.EN, "s"));

        // Name is looked up on reading, so one playlist object gives a new title after each
        // language change while I18Name keeps the key.
        Translations.SetLanguage(LanguageCode.ES);
        Assert.Equal("Canciones", playlist.Name);
        Translations.SetLanguage(LanguageCode.PT);
        Assert.Equal("Músicas", playlist.Name);
        Assert.Equal("Playlist_Songs", playlist.I18Name);
    }

    [Fact]
    public void Settings_build_the_playlists_in_order_with_the_marked_default()
    {
        // Mixes valid and invalid entries: playlist 1 has two unusable languages, playlist 2 has
        // no key, and playlist 10 has a path as its thumbnail. The jump from 2 to 10 also means
        // that loading must not stop at the first missing index.
        _host.Services.Add(AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Playlists:0:Key"] = "Playlist_AllEpisodes",
            ["Playlists:0:Thumbnail"] = "all.png",
            ["Playlists:0:Data:0:Language"] = "EN",
            ["Playlists:0:Data:0:ID"] = "100",
            ["Playlists:0:Data:0:ID2"] = "200",
            ["Playlists:0:Data:1:Language"] = "pt-BR",
            ["Playlists:0:Data:1:ID"] = "101",
            ["Playlists:0:Data:1:ID2"] = "201",
            ["Playlists:1:Key"] = "Playlist_Songs",
            ["Playlists:1:Default"] = "true",
            ["Playlists:1:Data:0:Language"] = "ES",
            ["Playlists:1:Data:0:ID"] = "300",
            ["Playlists:1:Data:0:ID2"] = "400",
            ["Playlists:1:Data:1:Language"] = "Klingon",
            ["Playlists:1:Data:2:Language"] = "3",
            ["Playlists:2:Thumbnail"] = "no-key.png",
            ["Playlists:10:Key"] = "Playlist_Downloads",
            ["Playlists:10:Thumbnail"] = "../../secret.png",
            ["Playlists:10:Data:0:Language"] = "EN",
            ["Playlists:10:Data:0:ID"] = GameController.DownloadedVideosPlaylistId,
            ["Playlists:10:Data:0:ID2"] = GameController.DownloadedVideosPlaylistId,
        }));

        var configuration = ConfigurationPlaylistsLoader.FromSettings(_host.Services.Get<AppSettings>());

        // Entry 2 is dropped for its missing key, and the others keep their order.
        Assert.Equal(["Playlist_AllEpisodes", "Playlist_Songs", "Playlist_Downloads"], configuration.PlaylistObjects.Select(p => p.I18Name));
        // The default is the very object in the list, not an equal copy.
        Assert.Same(configuration.PlaylistObjects[1], configuration.DefaultPlaylistObject);
        var all = configuration.PlaylistObjects[0];
        Assert.Equal("all.png", all.ThumbnailFileName);
        // "pt-BR" is accepted for PT_BR, so neither the hyphen nor the letter case has to match
        // the enum name.
        Assert.Equal([(LanguageCode.EN, "100", "200"), (LanguageCode.PT_BR, "101", "201")], all.PlaylistDataList.Select(d => (d.Language, d.ID, d.ID2)));
        // Only ES survives. Enum parsing in .NET accepts a number such as "3", so the loader has
        // to refuse it explicitly.
        Assert.Single(configuration.PlaylistObjects[1].PlaylistDataList);
        // A thumbnail with folder parts is discarded, but its playlist stays.
        Assert.Null(configuration.PlaylistObjects[2].ThumbnailFileName);
        Assert.True(_sink.Contains("unknown language \"Klingon\""));
        Assert.True(_sink.Contains("unknown language \"3\""));
        Assert.True(_sink.Contains("has no \"Key\""));
        Assert.True(_sink.Contains("is not a plain file name"));
    }

    [Fact]
    public void Without_a_marked_default_the_first_playlist_is_the_default_and_no_settings_give_none()
    {
        // Neither playlist has any data; a key alone is enough to be loaded and to serve as the
        // default.
        _host.Services.Add(AppSettings.FromValues(new Dictionary<string, string?> { ["Playlists:0:Key"] = "Playlist_Animals", ["Playlists:1:Key"] = "Playlist_Colours" }));
        Assert.Equal("Playlist_Animals", ConfigurationPlaylistsLoader.FromSettings(_host.Services.Get<AppSettings>()).DefaultPlaylistObject!.I18Name);

        // Registering a second AppSettings takes over from the first, so the next Get returns the
        // empty one.
        _host.Services.Add(AppSettings.FromValues([]));
        var empty = ConfigurationPlaylistsLoader.FromSettings(_host.Services.Get<AppSettings>());
        Assert.Null(empty.DefaultPlaylistObject);
        Assert.Empty(empty.AvailablePlaylists);
    }

    [Fact]
    public void The_demo_catalogue_s_playlist_file_shape_loads_too()
    {
        // The same content under other names: I18Name for Key, IsDefault for Default and
        // PlaylistDataList for Data. The loader must accept both sets.
        const string json = """
            {"Playlists":[
              {"I18Name":"Playlist_AllEpisodes","Thumbnail":"playlist_all_episodes","IsDefault":false,
               "PlaylistDataList":[{"Language":"EN","ID":"11","ID2":"21"}]},
              {"I18Name":"Playlist_Songs","Thumbnail":"playlist_songs","IsDefault":true,
               "PlaylistDataList":[{"Language":"EN","ID":"12","ID2":"22"},{"Language":"PT","ID":"13","ID2":"23"}]}
            ]}
            """;
        _host.Services.Add(new AppSettings(new ConfigurationBuilder().AddJsonStream(new MemoryStream(Encoding.UTF8.GetBytes(json))).Build()));

        var configuration = ConfigurationPlaylistsLoader.FromSettings(_host.Services.Get<AppSettings>());

        Assert.Equal("Playlist_Songs", configuration.DefaultPlaylistObject!.I18Name);
        Assert.Equal(["12", "13"], configuration.DefaultPlaylistObject.PlaylistDataList.Select(d => d.ID));
        // The name is kept as written, without an extension; finding the file is left to
        // Thumbnail.
        Assert.Equal("playlist_all_episodes", configuration.PlaylistObjects[0].ThumbnailFileName);
    }

    [Fact]
    public void The_tile_picture_loads_from_the_playlist_pictures_with_or_without_its_extension()
    {
        // The fixture's host was created without an assets path, so it makes way for one that
        // looks in this test's own folder.
        _host.Dispose();
        var assets = Path.Combine(_dataPath, "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "Images", "Playlists"));
        // A real PNG is copied in because the picture has to load, not merely exist.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Assets", "Images", "maker-logo.png"), Path.Combine(assets, "Images", "Playlists", "songs.png"));
        using var host = HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = _dataPath, AssetsPath = assets });

        Assert.NotNull(new PlaylistObject("Playlist_Songs", "songs.png", []).Thumbnail);
        Assert.NotNull(new PlaylistObject("Playlist_Songs", "songs", []).Thumbnail);
        // The configuration may name the PNG where the JPEG ships.
        Assert.NotNull(new PlaylistObject("Playlist_Songs", "songs.jpg", []).Thumbnail);
        // A missing file or a null name yields null instead of an exception, so callers must
        // expect a playlist without a picture.
        Assert.Null(new PlaylistObject("Playlist_Songs", "missing", []).Thumbnail);
        Assert.Null(new PlaylistObject("Playlist_Songs", "missing.png", []).Thumbnail);
        Assert.Null(new PlaylistObject("Playlist_Songs", null, []).Thumbnail);
    }

    [Fact]
    public void Every_shipped_playlist_has_its_tile_picture()
    {
        var shipped = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "playlists.json")).Build();
        // FromSection needs no registered AppSettings, so the shipped file is read directly.
        var playlists = ConfigurationPlaylistsLoader.FromSection(shipped.GetSection("Playlists")).PlaylistObjects;

        // Assert.All passes on an empty list, so without this line a file that failed to yield
        // playlists would go unnoticed.
        Assert.NotEmpty(playlists);
        // The pattern fails for a null picture as well as for one of zero width.
        Assert.All(playlists, p => Assert.True(p.Thumbnail is { Texture.Width: > 0 }, $"{p} has no picture"));
    }
}
