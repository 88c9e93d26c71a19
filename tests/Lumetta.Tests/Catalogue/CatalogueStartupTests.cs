/*
 * Runs the main scene against the demo catalogue and checks what start-up leaves behind: the
 * videos of the default album, the stored account number and the offline decision. Each test
 * builds its own AppHarness and puts preferences, event handlers or the offline switch in place
 * before StartMainScene, since start-up reads or raises them. Tests that need videos then run the
 * host until the pages have arrived.
 */
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Catalogue;

/// <summary>Start-up against the built-in demo catalogue over loopback.</summary>
[Collection("Engine")]
public sealed class CatalogueStartupTests
{
    [Fact]
    public void The_default_album_arrives_page_by_page_after_an_online_decision()
    {
        using var app = new AppHarness(demoCatalog: true);
        var refreshes = new List<(string Album, int Count)>();
        // Subscribed before start-up so that the first page's refresh is counted too.
        VarkVimeoController.EvtPlaylistRefresh += (album, list) => refreshes.Add((album, list.Count));

        var controller = app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => refreshes.Count >= 3, 20));

        Assert.False(controller.IsOffline);
        // Each refresh reports the whole list so far, not the page: 36, then 36 + 36 = 72, then 72
        // + 8 = 80.
        Assert.Equal([36, 72, 80], refreshes.Select(r => r.Count));
        Assert.Single(refreshes.Select(r => r.Album).Distinct());
        Assert.True(app.Log_.Contains("[RefreshPlaylistVideos] Got 36 videos:"));
        Assert.True(app.Log_.Contains("[RefreshPlaylistVideos] Got 8 videos:"));
        Assert.DoesNotContain(app.Log_.Messages, m => m.Contains("-token", StringComparison.Ordinal));
        var catalogue = VarkVimeoController.Instance!;
        Assert.Equal(80, catalogue.CurrentVideoList.Count);
        Assert.Equal(80, controller.UserData.VideoDataByAlbumId[catalogue.CurrentAlbumId].Count);
        // Index 79 is the last of the 80 videos, so this shows that details are stored for the
        // short final page as well.
        Assert.True(controller.UserData.HasVideoDetails(catalogue.CurrentVideoList[79].VideoId!));
    }

    [Theory]
    [InlineData(0, "kidsdemo", "99614268")]
    [InlineData(1, "user20261223", "99177986")]
    public void The_stored_account_selects_its_user_and_album(int account, string user, string album)
    {
        using var app = new AppHarness(demoCatalog: true);
        app.Host.Prefs.SetInt(VimeoApi.PrefsVimeoAccountKey, account);

        app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 80, 20));

        Assert.Equal(user, VimeoApi.Instance!.ClientId);
        Assert.Equal(album, VarkVimeoController.Instance!.CurrentAlbumId);
        // The fallback of -1 keeps a missing key from passing as account 0.
        Assert.Equal(account, app.Host.Prefs.GetInt(VimeoApi.PrefsVimeoAccountKey, -1));
    }

    [Fact]
    public void The_account_is_drawn_once_per_installation()
    {
        using var app = new AppHarness(demoCatalog: true);
        Assert.False(app.Host.Prefs.HasKey(VimeoApi.PrefsVimeoAccountKey));

        app.StartMainScene();

        var drawn = app.Host.Prefs.GetInt(VimeoApi.PrefsVimeoAccountKey, -1);
        Assert.InRange(drawn, 0, 1);
        // Read from disk, because the value in memory would not show that the draw was saved.
        var stored = File.ReadAllText(Path.Combine(app.DataDir, "Preferences.json"));
        Assert.Contains(VimeoApi.PrefsVimeoAccountKey, stored);
    }

    [Fact]
    public void A_simulated_network_loss_at_start_decides_offline_and_keeps_an_empty_list()
    {
        using var app = new AppHarness(demoCatalog: true);
        app.Demo!.SimulateOffline = true;

        var controller = app.StartMainScene();

        // No further frames are run: the decision must already stand when StartMainScene returns.
        Assert.True(controller.IsOffline);
        Assert.Empty(VarkVimeoController.Instance!.CurrentVideoList);
        Assert.False(VarkVimeoController.Instance.Initialized);
    }
}
