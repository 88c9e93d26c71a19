/*
 * Follows one tap on a playlist tile through to its effects: the catalogue switches to the album,
 * the selection is recorded as an event and the loading indicator is hidden again. The tile is
 * cloned from a template on a layer of its own, and the app is stepped until the catalogue reports
 * the new album.
 */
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
        Assert.True(app.Host.RunUntilRealtime(() => catalogue.CurrentVideoList.Count > 0, 20));
        // The playlist must have an album other than the current one, or the wait after the tap
        // could succeed without anything being loaded. The album of downloaded videos is left out
        // too.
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

        // Both conditions are needed: the album identifier may change while the tile is still
        // refreshing.
        Assert.True(app.Host.RunUntilRealtime(() => catalogue.CurrentAlbumId == albumId && !item.IsRefreshing, 20), "the album was not loaded");
        var selected = app.Events().First(e => (string?)e["name"] == "Playlist_EpisodesSelected");
        Assert.Equal(albumId, (string?)selected["parameters"]!["PlaylistID"]);
        Assert.False(Lumetta.GUI.PanelController.Instance!.LoadingController!.IsLoading);
    }
}
