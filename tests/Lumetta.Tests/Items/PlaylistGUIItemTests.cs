/*
 * Builds a playlist tile from its template inside the running main scene and checks its texts and
 * what a tap does. Both tests start the demo catalogue, wait until the catalogue controller has
 * its data, put a layer under the root that holds the PanelController, and clone the tile into it.
 * SetProperties then fills the tile from a playlist; the tap goes through the host's screen input,
 * not a direct call.
 */
using Lumetta.Configuration;
using Lumetta.GUI.GUIItems;
using Lumetta.Scenes;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Items;

/// <summary>A playlist tile loads its album into the catalogue when tapped.</summary>
[Collection("Engine")]
public sealed class PlaylistGUIItemTests
{
    [Fact]
    public void Tapping_a_playlist_loads_its_album_and_records_the_selection()
    {
        using var app = new AppHarness(demoCatalog: true);
        app.StartMainScene();
        var catalogue = VarkVimeoController.Instance!;
        // CurrentAlbumId is compared below, so the first album has to be loaded before a playlist
        // is chosen.
        Assert.True(app.Host.RunUntilRealtime(() => catalogue.CurrentVideoList.Count > 0, 20));
        // The playlist must differ from the current album, or the wait after the tap would be met
        // before anything was loaded.
        var playlist = catalogue.ConfigurationPlaylists!.AvailablePlaylists
            .First(p => p.GetPlaylistIdForCurrentLanguage() is { } id && id != catalogue.CurrentAlbumId && id != VarkVimeoController.DownloadedVideosAlbumId);
        var albumId = playlist.GetPlaylistIdForCurrentLanguage();
        var layer = app.Host.Roots.First(r => r.GetComponent<Lumetta.GUI.PanelController>() is not null).AddChild("TestPlaylists");
        layer.Rect.Stretch();
        var item = PlaylistItemTemplate.CreateBaseItem(layer).CloneItemAndReparent(true);
        item.SetProperties(playlist);
        app.Host.Step();
        Assert.Equal(playlist.Name, item.TitleText!.Content);
        Assert.Contains("Episodes", item.EpisodesText!.Content, StringComparison.Ordinal);

        app.Host.Tap(Lumetta.Engine.UI.EventSystem.ScreenPointOf(item.TitleText.GameObject));

        // Waits for both: the album switched and the tile's own refresh ended.
        Assert.True(app.Host.RunUntilRealtime(() => catalogue.CurrentAlbumId == albumId && !item.IsRefreshing, 20), "the album was not loaded");
        var selected = app.Events().First(e => (string?)e["name"] == "Playlist_EpisodesSelected");
        Assert.Equal(albumId, (string?)selected["parameters"]!["PlaylistID"]);
        Assert.False(Lumetta.GUI.PanelController.Instance!.LoadingController!.IsLoading);
    }

    /// <summary>
    /// Zero shows the bare plural without a number, one takes the singular, and other counts take
    /// the plural, so 7 in Spanish gives "7 Episodios".
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.EN, 1, "1 Episode")]
    [InlineData(LanguageCode.EN, 2, "2 Episodes")]
    [InlineData(LanguageCode.EN, 0, "Episodes")]
    [InlineData(LanguageCode.ES, 1, "1 Episodio")]
    [InlineData(LanguageCode.ES, 7, "7 Episodios")]
    [InlineData(LanguageCode.PT, 1, "1 Episódio")]
    [InlineData(LanguageCode.PT, 80, "80 Episódios")]
    public void The_episodes_label_counts_one_episode_in_the_singular(LanguageCode language, int count, string expected)
    {
        using var app = new AppHarness(demoCatalog: true);
        app.StartMainScene();
        var catalogue = VarkVimeoController.Instance!;
        Assert.True(app.Host.RunUntilRealtime(() => catalogue.ConfigurationPlaylists is not null, 20));
        // Set before SetProperties, since the label is read right after that call, without a host
        // step in between.
        Lumetta.Localization.Localization.SetLanguage(language);
        var playlist = catalogue.ConfigurationPlaylists!.AvailablePlaylists[0];
        playlist.EpisodesCount = count;
        var layer = app.Host.Roots.First(r => r.GetComponent<Lumetta.GUI.PanelController>() is not null).AddChild("TestPlaylists");
        layer.Rect.Stretch();
        var item = PlaylistItemTemplate.CreateBaseItem(layer).CloneItemAndReparent(true);

        item.SetProperties(playlist);

        Assert.Equal(expected, item.EpisodesText!.Content);
    }
}
