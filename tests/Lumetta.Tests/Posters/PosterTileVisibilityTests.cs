/*
 * Checks the poster button of the home grid in two offline situations: the connection is lost
 * after the poster list was loaded, or the app starts without a demo catalog and so never gets a
 * list. Both wait for the offline state to be reached before reading the tile's active flag.
 */
using Lumetta.GUI;
using Lumetta.Platform;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Posters;

/// <summary>The home grid's poster tile: shown online, and offline only while the poster list has posters.</summary>
[Collection("Engine")]
public sealed class PosterTileVisibilityTests
{
    [Fact]
    public void Offline_the_tile_stays_while_posters_are_loaded()
    {
        using var app = new PosterApp();
        app.LoadPosterList();
        var tile = HomeScreenGUI.Current!.BaseVideoGridGUIItem!.PosterButton!.GameObject;

        app.App.Demo!.SimulateOffline = true;
        InternetReachabilityVerifier.Instance!.ForceReverification();
        // Leaving NetVerified is not enough, because the status passes through
        // PendingVerification; the wait ends on a settled result.
        Assert.True(app.App.Host.RunUntilRealtime(() => InternetReachabilityVerifier.Instance.Status != InternetReachabilityStatus.NetVerified
            && InternetReachabilityVerifier.Instance.Status != InternetReachabilityStatus.PendingVerification, 20));
        app.Controller.ForceUpdateOfflineState(true);

        Assert.True(tile.ActiveSelf);
    }

    [Fact]
    public void Offline_without_posters_the_tile_is_hidden()
    {
        using var app = new AppHarness();
        app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => HomeScreenGUI.Current?.IsOffline == true, 20));
        Assert.False(HomeScreenGUI.Current!.BaseVideoGridGUIItem!.PosterButton!.GameObject.ActiveSelf);
    }
}
