using Lumetta.Engine.Diagnostics;
using Lumetta.GUI;

namespace Lumetta.Infra;

// A notification never switches the video a child is watching: one opened while the player is open waits,
// and its video plays once the player has closed.
public sealed partial class GameController
{
    private (string VideoId, string Language)? _heldNotification;
    private bool _listeningForPlayerClose;
    private bool _playerClosedWithHeldNotification;

    /// <summary>The video of a notification waiting for the player to close; null when none waits.</summary>
    public string? HeldNotificationVideoId => _heldNotification?.VideoId;

    private static bool IsPlayerOpen => VideoPlayerController.Instance is { IsScreenClosed: false };

    /// <summary>Holds the notification when a video is on screen; false when it can be opened now.</summary>
    private bool TryHoldNotification(string videoId, string videoLanguage)
    {
        if (!IsPlayerOpen) return false;
        if (_heldNotification is { } previous && previous.VideoId != videoId)
            Log.Info($"[GameController] The notification for video {previous.VideoId} is replaced by a newer one.");
        _heldNotification = (videoId, videoLanguage);
        _playerClosedWithHeldNotification = false;
        Log.Info($"[GameController] A notification for video {videoId} waits until the player closes.");
        if (!_listeningForPlayerClose)
        {
            _listeningForPlayerClose = true;
            VideoPlayerController.EvtVideoScreenEnabled += OnPlayerScreenEnabledWithHeldNotification;
        }
        return true;
    }

    private void OnPlayerScreenEnabledWithHeldNotification(bool enabled)
    {
        if (!enabled) _playerClosedWithHeldNotification = true;
    }

    // Run each frame: the held notification opens in the frame after the player has closed.
    private void TryOpenHeldNotification()
    {
        if (!_playerClosedWithHeldNotification || _heldNotification is not { } held) return;
        _playerClosedWithHeldNotification = false;
        if (IsPlayerOpen) return;
        _heldNotification = null;
        StopListeningForPlayerClose();
        OnPlayVideoNotificationReceived(held.VideoId, held.Language);
    }

    private void StopListeningForPlayerClose()
    {
        if (!_listeningForPlayerClose) return;
        _listeningForPlayerClose = false;
        VideoPlayerController.EvtVideoScreenEnabled -= OnPlayerScreenEnabledWithHeldNotification;
    }
}
