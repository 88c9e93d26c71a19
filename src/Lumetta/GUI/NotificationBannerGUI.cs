using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Tasks;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.Infra.Backend;
using Lumetta.Services.Push;

namespace Lumetta.GUI;

/// <summary>
/// The banner that shows a notification arriving while the program runs: it slides in at the top, and a
/// tap opens the notification (its video plays); it slides away after a while or with its close button.
/// A newer notification replaces the one shown.
/// </summary>
public sealed class NotificationBannerGUI : Component
{
    public const float ShowSeconds = 12f;
    public const float SlideSeconds = 0.45f;
    public const float SlideDistance = 320f;

    private PushNotification? _shown;
    private float _shownY;
    private TaskHandle? _hideTask;

    public CanvasGroup? Group { get; set; }
    public SceneObject? Card { get; set; }
    public Text? MessageText { get; set; }

    /// <summary>The notification on the banner; null while hidden.</summary>
    public PushNotification? Shown => _shown;

    protected override void Awake()
    {
        if (Card is not null) _shownY = Card.Rect.LocalPosition.Y;
        SetVisible(false);
    }

    protected override void OnEnable() => PushController.EvtNotificationArrived += Show;

    protected override void OnDisable() => PushController.EvtNotificationArrived -= Show;

    public void Show(PushNotification notification)
    {
        _shown = notification;
        if (MessageText is not null) MessageText.Content = Headline(notification);
        GameObject.SetAsLastSibling();
        SetVisible(true);
        if (Card is { } card)
        {
            card.Rect.LocalPosition = card.Rect.LocalPosition with { Y = _shownY + SlideDistance };
            card.TweenLocalY(_shownY, SlideSeconds).SetEase(Ease.OutBack).SetUpdate(true);
        }
        Group?.TweenAlpha(1f, SlideSeconds * 0.6f).SetUpdate(true);
        _hideTask?.Stop();
        _hideTask = StartCoroutine(HideAfter(ShowSeconds));
    }

    /// <summary>The title and the message on one line: "Title: message", or "Title! message" after a title's own mark.</summary>
    public static string Headline(PushNotification notification)
    {
        var title = notification.Title.Trim();
        if (title.Length == 0) return notification.Body;
        if (notification.Body.Length == 0) return title;
        return title + (char.IsPunctuation(title[^1]) ? " " : ": ") + notification.Body;
    }

    /// <summary>The tap: the banner goes and the notification opens.</summary>
    public void onButtonClick_Open()
    {
        if (_shown is not { } notification) return;
        Hide();
        if (PushController.Instance is { } push) push.HandleNotificationOpened(notification, isAppInFocus: true);
        else Log.Warning("[NotificationBannerGUI] No push layer to open the notification.");
    }

    public void onButtonClick_Close() => Hide();

    private IEnumerator HideAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Hide();
    }

    private void Hide()
    {
        if (_shown is null) return;
        _shown = null;
        if (Group is null)
        {
            SetVisible(false);
            return;
        }
        Group.Interactable = false;
        Group.BlocksRaycasts = false;
        Group.TweenAlpha(0f, SlideSeconds * 0.6f).SetUpdate(true);
        Card?.TweenLocalY(_shownY + SlideDistance, SlideSeconds).SetEase(Ease.InBack).SetUpdate(true);
    }

    private void SetVisible(bool visible)
    {
        if (Group is null) return;
        if (!visible) Group.Alpha = 0f;
        Group.Interactable = visible;
        Group.BlocksRaycasts = visible;
    }
}
