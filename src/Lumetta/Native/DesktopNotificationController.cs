using System.Collections.Concurrent;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Services.Push;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Native;

/// <summary>
/// Also shows each arriving notification on the desktop, where the session offers a notification service
/// over D-Bus ("Notifications:Desktop", on unless set false); clicking it opens it like a tap on the banner.
/// Without a session bus nothing changes: the banner alone shows it.
/// </summary>
public sealed class DesktopNotificationController : Component
{
    private readonly ConcurrentDictionary<uint, PushNotification> _shown = new();
    private readonly ConcurrentQueue<uint> _activated = new();
    // Clicks whose notification's id is not known yet: the service's answer to the show may come after the click.
    private readonly List<(uint Id, long At)> _unmatched = [];

    /// <summary>How long a click waits for the id of the notification it names; clicks on other programs' notifications end there.</summary>
    public const double UnmatchedClickSeconds = 5;

    private const int MaxUnmatchedClicks = 32;
    private Task<DesktopNotifications?>? _connecting;
    private DesktopNotifications? _desktop;

    /// <summary>The session bus address; the session's own when null (tests give a private bus).</summary>
    public string? BusAddress { get; set; }

    protected override void Start()
    {
        var settings = Host.Settings<NotificationsSettings>();
        if (!settings.Desktop) return;
        var address = BusAddress ?? settings.BusAddress;
        _connecting = DesktopNotifications.TryConnectAsync(_activated.Enqueue, address.Length > 0 ? address : null);
        PushController.EvtNotificationArrived += OnNotificationArrived;
    }

    protected override void Update()
    {
        if (_desktop is null && _connecting is { IsCompleted: true } connecting)
        {
            _desktop = connecting.IsCompletedSuccessfully ? connecting.Result : null;
            if (_desktop is null) Log.Info("[DesktopNotificationController] No desktop notification service: notifications show in the window only.");
            _connecting = null;
        }
        // The service answers in wall-clock time, whatever the frame clock does.
        var now = Environment.TickCount64;
        while (_activated.TryDequeue(out var id))
        {
            if (_unmatched.Count == MaxUnmatchedClicks) _unmatched.RemoveAt(0);
            _unmatched.Add((id, now));
        }
        for (var i = 0; i < _unmatched.Count;)
        {
            var (id, at) = _unmatched[i];
            if (_shown.TryRemove(id, out var notification))
            {
                _unmatched.RemoveAt(i);
                Open(notification);
            }
            else if (now - at > UnmatchedClickSeconds * 1000) _unmatched.RemoveAt(i);
            else i++;
        }
    }

    private void Open(PushNotification notification)
    {
        var banner = Host?.FindFirst<NotificationBannerGUI>();
        if (banner?.Shown == notification) banner.onButtonClick_Open();
        else PushController.Instance?.HandleNotificationOpened(notification);
    }

    private void OnNotificationArrived(PushNotification notification)
    {
        if (_desktop is not { } desktop) return;
        var show = desktop.ShowAsync(notification.Title.Length > 0 ? notification.Title : "Lumetta", notification.Body, Translations.Translate("Notification_Watch"));
        _ = show.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } id) _shown[id] = notification;
        }, TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        PushController.EvtNotificationArrived -= OnNotificationArrived;
        _desktop?.Dispose();
        _desktop = null;
        _ = _connecting?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
    }
}
