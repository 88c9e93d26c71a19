using System.Collections.Concurrent;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.GUI;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Services;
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
    private Task<DesktopNotifications?>? _connecting;
    private DesktopNotifications? _desktop;

    /// <summary>The session bus address; the session's own when null (tests give a private bus).</summary>
    public string? BusAddress { get; set; }

    protected override void Start()
    {
        if (!AppConfig.GetBool("Notifications:Desktop", true)) return;
        var address = BusAddress ?? AppConfig.GetString("Notifications:BusAddress");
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
        while (_activated.TryDequeue(out var id))
        {
            if (!_shown.TryRemove(id, out var notification)) continue;
            var banner = Host?.FindFirst<NotificationBannerGUI>();
            if (banner?.Shown == notification) banner.onButtonClick_Open();
            else PushController.Instance?.HandleNotificationOpened(notification);
        }
    }

    private void OnNotificationArrived(PushNotification notification)
    {
        if (_desktop is not { } desktop) return;
        var show = desktop.ShowAsync("Lumetta", notification.Body, Translations.Translate("Notification_Watch"));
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
