using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI.Player;

/// <summary>
/// Follows the player's open video and keeps where it stopped (<see cref="ResumePositions"/>). A video opened
/// from a tile of the home screen (<see cref="RequestResume"/>) starts where it stopped, with a "start over"
/// button for a few seconds; next videos, play all and every other request start at the beginning.
/// </summary>
public sealed class ResumeTracker : SingletonComponent<ResumeTracker>
{
    public const float StartOverSeconds = 6f;
    public const float FadeSeconds = 0.3f;
    /// <summary>A stream may ignore a seek made as it starts: it is checked and repeated this often, at most <see cref="MaxSeekAttempts"/> times.</summary>
    public const float SeekCheckSeconds = 0.5f;
    public const int MaxSeekAttempts = 5;

    private string? _trackedSource;
    private string? _trackedVideoId;
    private double _lastSeconds;
    private double _durationSeconds;
    private bool _resumeApplied;
    private string? _pendingResumeId;
    private double _hideStartOverAt = double.NegativeInfinity;
    private Tween? _fade;
    private double? _seekTarget;
    private int _seekAttempts;
    private double _nextSeekCheck;

    public VideoPlayerController? Player { get; set; }

    /// <summary>The "start over" button's group; shown only while it can be pressed.</summary>
    public CanvasGroup? StartOverGroup { get; set; }

    public bool IsStartOverShown => StartOverGroup is { Interactable: true };

    /// <summary>The next opening of this video, if it comes before any other, starts where it stopped.</summary>
    public static void RequestResume(string? videoId)
    {
        if (Instance is { } tracker) tracker._pendingResumeId = videoId;
    }

    /// <summary>The "start over" button: back to the beginning, and the kept position is forgotten.</summary>
    public void onButtonClick_StartOver()
    {
        if (Player?.Playback is not { CanPlay: true } playback) return;
        Log.Info($"[ResumeTracker] Start over: {_trackedVideoId}", this);
        playback.Rewind();
        _seekTarget = null;
        _lastSeconds = 0;
        if (_trackedVideoId is { } id && UserData() is { } data) ResumePositions.Forget(data, id);
        ShowStartOver(false);
    }

    protected override void OnAwake() => ShowStartOver(false, immediate: true);

    protected override void OnDestroyed() => _fade?.Kill();

    protected override void LateUpdate()
    {
        var playback = Player?.Playback;
        var source = playback is { CanPlay: true } ? playback.Source : null;
        if (_trackedSource is not null && !string.Equals(source, _trackedSource, StringComparison.Ordinal)) Commit();
        if (source is not null && _trackedSource is null) Begin(source);
        if (source is null || playback is null) return;

        if (playback.IsPlaying && !_resumeApplied) ApplyResume(playback);
        if (_seekTarget is { } target && !ConfirmSeek(playback, target)) return;
        if (playback.IsPlaying || playback.IsPaused || playback.IsFinished)
        {
            _lastSeconds = playback.CurrentTimeMs * 0.001;
            _durationSeconds = playback.DurationMs * 0.001;
        }
        if (IsStartOverShown && Time.UnscaledTime >= _hideStartOverAt) ShowStartOver(false);
    }

    private void Begin(string source)
    {
        _seekTarget = null;
        _trackedSource = source;
        _trackedVideoId = Player?.CurrentVideoData?.VideoId;
        _lastSeconds = 0;
        _durationSeconds = 0;
        // Only the request the tile made for this very video resumes; any other opening uses it up.
        _resumeApplied = _pendingResumeId is null || !string.Equals(_pendingResumeId, _trackedVideoId, StringComparison.Ordinal);
        _pendingResumeId = null;
    }

    private void ApplyResume(Engine.Video.VideoPlaybackComponent playback)
    {
        _resumeApplied = true;
        if (UserData() is not { } data || ResumePositions.Find(data, _trackedVideoId) is not { } seconds) return;
        if (playback.DurationMs > 0 && seconds * 1000 >= playback.DurationMs) return;
        Log.Info($"[ResumeTracker] Resuming {_trackedVideoId} at {seconds:0.#} s", this);
        playback.FastSeek((long)(seconds * 1000));
        _lastSeconds = seconds;
        _seekTarget = seconds;
        _seekAttempts = 1;
        _nextSeekCheck = Time.UnscaledTime + SeekCheckSeconds;
        ShowStartOver(true);
    }

    // True once the position has reached the target (or the attempts are used up); until then the position
    // kept for closing stays the target.
    private bool ConfirmSeek(Engine.Video.VideoPlaybackComponent playback, double target)
    {
        if (Time.UnscaledTime < _nextSeekCheck) return false;
        if (playback.CurrentTimeMs * 0.001 >= target - 1.5)
        {
            Log.Info($"[ResumeTracker] {_trackedVideoId} is at {playback.CurrentTimeMs * 0.001:0.#} s (seek {_seekAttempts}).", this);
            _seekTarget = null;
            return true;
        }
        if (_seekAttempts >= MaxSeekAttempts)
        {
            Log.Warning($"[ResumeTracker] The player did not go to {target:0.#} s; {_trackedVideoId} plays from where it is.", this);
            _seekTarget = null;
            return true;
        }
        _seekAttempts++;
        _nextSeekCheck = Time.UnscaledTime + SeekCheckSeconds;
        playback.FastSeek((long)(target * 1000));
        return false;
    }

    private void Commit()
    {
        var id = _trackedVideoId;
        _trackedSource = null;
        _trackedVideoId = null;
        ShowStartOver(false);
        if (id is null || UserData() is not { } data) return;
        ResumePositions.Remember(data, id, _lastSeconds, _durationSeconds);
    }

    private void ShowStartOver(bool shown, bool immediate = false)
    {
        if (StartOverGroup is not { } group) return;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
        if (shown) _hideStartOverAt = Time.UnscaledTime + StartOverSeconds;
        _fade?.Kill();
        _fade = null;
        if (immediate || Host is null) group.Alpha = shown ? 1f : 0f;
        else _fade = group.TweenAlpha(shown ? 1f : 0f, FadeSeconds).SetUpdate(true);
    }

    private static UserData? UserData() => GameController.Instance is { HasUserData: true } controller ? controller.UserData : null;
}
