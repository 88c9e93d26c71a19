using Lumetta.Engine;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>
/// Short messages drawn over everything (a dark pill with light text, readable on any screen): they fade
/// in, stay a few seconds of real time and fade out. A new toast replaces the one shown.
/// </summary>
public sealed class ToastController : SingletonComponent<ToastController>
{
    public const float FadeSeconds = 0.25f;
    public const float ShortSeconds = 3.5f;

    private Tween? _fade;
    private double _hideAt = double.MaxValue;

    public CanvasGroup? CanvasGroup { get; set; }
    public Text? MessageText { get; set; }

    /// <summary>The text shown last; empty when none is showing.</summary>
    public string CurrentText { get; private set; } = string.Empty;

    public bool IsShowing => CurrentText.Length > 0;

    /// <summary>Shows a short toast; without a toast layer the text is only logged.</summary>
    public static void ShowShort(string text)
    {
        Engine.Diagnostics.Log.Info($"[Toast] {text}");
        Instance?.Show(text, ShortSeconds);
    }

    public void Show(string text, float seconds)
    {
        CurrentText = text;
        if (MessageText is not null) MessageText.Content = text;
        GameObject.SetAsLastSibling();
        _hideAt = Time.RealtimeSinceStartup + FadeSeconds + seconds;
        if (CanvasGroup is { } group)
        {
            _fade?.Kill();
            _fade = group.TweenAlpha(1f, FadeSeconds).SetUpdate(true);
        }
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        if (!GameObject.IsLastSibling) GameObject.SetAsLastSibling();
        if (Time.RealtimeSinceStartup < _hideAt) return;
        _hideAt = double.MaxValue;
        CurrentText = string.Empty;
        if (CanvasGroup is { } group)
        {
            _fade?.Kill();
            _fade = group.TweenAlpha(0f, FadeSeconds).SetUpdate(true);
        }
    }
}
