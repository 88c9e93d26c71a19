using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.GUIItems;

/// <summary>
/// The preview of the next video near the end of a playlist video: fades in over the picture with a
/// countdown label that counts the last seconds down, and plays the previewed video when tapped.
/// Sits beside the <see cref="VideoGUIItem"/> that shows the record and does the item's own per-frame work.
/// </summary>
public sealed class NextVideoGUIItem : Component
{
    public const string CountdownKey = "Video_NextEpisode";

    private int _timeToStartDisplayingAlert = 5;
    private float _fadeInOutTime = 0.5f;
    private int _currentRemainingValue = -1;
    private Tween? _fadeTween;
    private float _fadeTarget = -1f;

    /// <summary>Length of the countdown, seconds.</summary>
    public int TimeToStartDisplayingAlert { get => _timeToStartDisplayingAlert; set => _timeToStartDisplayingAlert = value; }

    /// <summary>Fade of the preview in and out, seconds.</summary>
    public float FadeInOutTime { get => _fadeInOutTime; set => _fadeInOutTime = value; }

    /// <summary>The countdown label.</summary>
    public Text? TimeToNextVideo { get; set; }

    /// <summary>The preview's group: its alpha, interactable and input-blocking flags follow the countdown.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>Shows the previewed record; a tap on it plays the record.</summary>
    public VideoGUIItem? VideoItem { get; set; }

    /// <summary>Last number written to the label; −1 while none is shown.</summary>
    public int CurrentRemainingValue => _currentRemainingValue;

    public VideoDataHolder? VideoDataHolder => VideoItem?.VideoDataHolder;

    public void SetProperties(VideoDataHolder? videoData, VideoGUIItem.ParentScreen parentScreen, bool refreshImages) =>
        VideoItem?.SetProperties(videoData, parentScreen, refreshImages);

    /// <summary>Hides the preview at once and lets go of its thumbnail.</summary>
    public void Disable()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
        _fadeTarget = -1f;
        if (CanvasGroup is { } group)
        {
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksRaycasts = false;
        }
        if (VideoItem?.ThumbnailRawImage is { } image && image.Texture is { } texture)
        {
            image.Texture = null;
            image.Color = image.Color with { A = 0f };
            texture.Destroy();
        }
        _currentRemainingValue = -1;
    }

    protected override void Update()
    {
        if (VideoPlayerController.Instance is not { } player || player.CurrentVideoData is not { VideoBelongsToAPlaylist: true }) return;
        if (CanvasGroup is not { } group) return;

        var remaining = player.CurrentVideoRemainingTimeSeconds;
        var show = player.CurrentVideoPlayerState != VideoPlayerState.Ready
            && remaining > 0f
            && player.PlayingMultipleVideos
            && remaining <= _fadeInOutTime + _timeToStartDisplayingAlert;

        if (show != group.Interactable)
        {
            group.Interactable = show;
            group.BlocksRaycasts = show;
        }

        if (show)
        {
            if (IsApproximatelyZero(group.Alpha)) FadeTo(group, 1f);
            var countdown = Math.Min(_timeToStartDisplayingAlert, (int)MathF.Ceiling(remaining));
            if (countdown != _currentRemainingValue)
            {
                _currentRemainingValue = countdown;
                if (TimeToNextVideo is not null)
                    TimeToNextVideo.Content = string.Format(CultureInfo.InvariantCulture, Translations.Translate(CountdownKey), countdown);
            }
        }
        else if (!IsApproximatelyZero(group.Alpha))
        {
            FadeTo(group, 0f);
        }
    }

    protected override void OnDestroy()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
    }

    // A fade already heading for the same alpha goes on; the group's alpha only moves once the tween runs.
    private void FadeTo(CanvasGroup group, float alpha)
    {
        if (_fadeTween is { IsActive: true } && _fadeTarget == alpha) return;
        _fadeTween?.Kill();
        _fadeTarget = alpha;
        _fadeTween = group.TweenAlpha(alpha, _fadeInOutTime);
    }

    private static bool IsApproximatelyZero(float value) => MathF.Abs(value) < 0.001f;
}
