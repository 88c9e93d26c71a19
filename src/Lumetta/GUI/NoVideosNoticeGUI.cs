using Lumetta.Engine;
using Lumetta.Infra;
using Lumetta.Vimeo;

namespace Lumetta.GUI;

/// <summary>
/// The home grid's "no videos right now" card: shown while the catalogue could not load the album (and the
/// program is online, so the grid is not showing the downloads), with a button that asks for it again at once.
/// </summary>
public sealed class NoVideosNoticeGUI : Component
{
    /// <summary>The card shown and hidden; scene-configured.</summary>
    public SceneObject? Notice { get; set; }

    public bool IsShown => Notice is { ActiveSelf: true };

    public void onButtonClick_Retry()
    {
        VarkVimeoController.Instance?.RetryAlbumNow();
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (Notice is not { } notice) return;
        var show = VarkVimeoController.Instance is { AlbumUnavailable: true } catalogue &&
                   catalogue.CurrentVideoList.Count == 0 &&
                   GameController.Instance is not { IsOffline: true };
        if (notice.ActiveSelf != show) notice.SetActive(show);
    }
}
