/*
 * Opens the player screen by tweening its alpha to 1, and lets a caller poll for the end.
 * StartScreenFadeIn must come first: it readies the future that FinishedFadeIn reads. The future
 * is finished by the tween's completion callback, or at once when the screen is already visible.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>Fades the player screen in over the home screen, with the picture covered, and tells when it is done.</summary>
public sealed class VideoPlayerScreen
{
    private readonly CanvasGroup _screenCanvasGroup;
    private readonly CanvasGroup _videoFadeCanvasGroup;
    private readonly Slider? _videoSlider;
    private readonly float _screenFadeDuration;
    /// <summary>
    /// Holds the delegate made once in the constructor, so each fade reuses it.
    /// </summary>
    private readonly Action _onFadeInCompleted;
    private Future? _fadeInFuture;
    private Tween? _fadeTween;

    public VideoPlayerScreen(CanvasGroup screenCanvasGroup, CanvasGroup videoFadeCanvasGroup, Slider? videoSlider, float screenFadeDuration)
    {
        _screenCanvasGroup = screenCanvasGroup ?? throw new ArgumentNullException(nameof(screenCanvasGroup));
        _videoFadeCanvasGroup = videoFadeCanvasGroup ?? throw new ArgumentNullException(nameof(videoFadeCanvasGroup));
        _videoSlider = videoSlider;
        _screenFadeDuration = screenFadeDuration;
        _onFadeInCompleted = OnFadeInCompleted;
    }

    public void StartScreenFadeIn()
    {
        if (_fadeInFuture is null) _fadeInFuture = new Future();
        else _fadeInFuture.Reset();
        // Covers the picture on both paths, even when the screen itself needs no fade.
        _videoFadeCanvasGroup.Alpha = 1f;

        // Alpha decides whether the screen counts as closed: 0.0005 starts a fade, 0.1 does not.
        if (MathF.Abs(_screenCanvasGroup.Alpha) < 0.001f)
        {
            Log.Info("[4.1] StartPlayVideoCoroutine - Screen Fade In");
            _videoSlider?.SetValueNoEventTrigger(0f);
            _screenCanvasGroup.Alpha = 0.1f;
            // Two live tweens would both drive the same alpha, so the earlier one goes first.
            _fadeTween?.Kill();
            _fadeTween = _screenCanvasGroup.TweenAlpha(1f, _screenFadeDuration).SetUpdate(true).OnComplete(_onFadeInCompleted);
            return;
        }
        Log.Info("[4.2] StartPlayVideoCoroutine - Screen Already Opened");
        _fadeInFuture.SetAsFinished();
    }

    public bool FinishedFadeIn()
    {
        if (_fadeInFuture is null)
        {
            Log.Error("Called finished fade in before start fade in.");
            // Returning true keeps a polling caller from waiting on a fade that was never started.
            return true;
        }
        return _fadeInFuture.IsFinished;
    }

    /// <summary>Stops a fade-in still running (the screen is closing).</summary>
    public void KillFadeIn()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
    }

    private void OnFadeInCompleted()
    {
        // Drops the ended tween, so a later KillFadeIn has nothing to kill.
        _fadeTween = null;
        _fadeInFuture?.SetAsFinished();
    }
}
