using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;

namespace Lumetta.GUI;

/// <summary>
/// The player and the program's background: a minimised or unfocused window pauses the video (it is not
/// resumed by itself), and on iOS builds the end of a video is also polled each frame.
/// </summary>
public sealed partial class VideoPlayerController
{
    private const long EndPollMarginMs = 50;
    private bool _endOfVideoHandled;
    private Action<bool>? _onApplicationPaused;

    /// <summary>The host's pause and resume, with the flag.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (_playback is null) return;
        Log.Info($"[VideoPlayerController.OnApplicationPause] ApplicationPause: {pauseStatus}", this);
        if (!_playback.IsPlaying) return;
        Log.Info($"[VideoPlayerController.OnApplicationPause] Pausing Video. ApplicationPause: {pauseStatus}", this);
        PauseVideo();
    }

    private void SubscribeToApplicationPause()
    {
        if (Host is not { } host) return;
        _onApplicationPaused ??= OnApplicationPause;
        host.ApplicationPaused += _onApplicationPaused;
    }

    private void UnsubscribeFromApplicationPause()
    {
        if (Host is { } host && _onApplicationPaused is not null) host.ApplicationPaused -= _onApplicationPaused;
    }

    /// <summary>On iOS the finished event may not come: the end is also seen when playback reaches the last 50 ms.</summary>
    private void PollEndOfVideoOnIos()
    {
        if (Application.Platform != RuntimePlatform.IPhonePlayer || _endOfVideoHandled || _playback is not { CanPlay: true } playback) return;
        if (IsScreenClosed) return;
        var durationMs = playback.DurationMs;
        if (playback.IsFinished || (playback.IsPlaying && durationMs > 0 && playback.CurrentTimeMs >= durationMs - EndPollMarginMs))
            OnVideoPlaybackFinished();
    }
}
