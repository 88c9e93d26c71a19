using Lumetta.Engine.Diagnostics;
using Tmds.DBus.Protocol;

namespace Lumetta.Native;

/// <summary>
/// Desktop notifications through the session's notification service over D-Bus
/// (org.freedesktop.Notifications): <see cref="ShowAsync"/> puts one up with a "watch" action, and a click on
/// it comes back through the activation callback with the notification's id (on a D-Bus thread).
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string DefaultAction = "default";
    public const int MaxTextLength = 500;

    private readonly DBusConnection _connection;
    private readonly IDisposable _actions;

    private DesktopNotifications(DBusConnection connection, IDisposable actions)
    {
        _connection = connection;
        _actions = actions;
    }

    /// <summary>Connects to the session bus at <paramref name="address"/> (the session's own when null); null when there is none to reach.</summary>
    public static async Task<DesktopNotifications?> TryConnectAsync(Action<uint> activated, string? address = null)
    {
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return null;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync();
            // Any sender: the signal comes from the service's unique name, not its well-known one.
            var actions = await connection.WatchSignalAsync(null, ObjectPath, Service, "ActionInvoked",
                static (Message message, object? _) =>
                {
                    var reader = message.GetBodyReader();
                    return (Id: reader.ReadUInt32(), Action: reader.ReadString());
                },
                (Notification<(uint Id, string Action)> invoked) =>
                {
                    if (invoked.HasValue) activated(invoked.Value.Id);
                },
                ObserverFlags.None, false, null);
            return new DesktopNotifications(connection, actions);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            connection.Dispose();
            Log.Info($"[DesktopNotifications] The session bus can't be reached: {ex.Message}");
            return null;
        }
    }

    /// <summary>Shows a notification; its id, or null (logged) when the service refused or is missing.</summary>
    public async Task<uint?> ShowAsync(string summary, string body, string actionLabel)
    {
        try
        {
            return await _connection.CallMethodAsync(NotifyMessage(summary, body, actionLabel), static (Message message, object? _) => message.GetBodyReader().ReadUInt32(), null);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or InvalidOperationException)
        {
            Log.Info($"[DesktopNotifications] The notification was not shown on the desktop: {ex.Message}");
            return null;
        }
    }

    private MessageBuffer NotifyMessage(string summary, string body, string actionLabel)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify",
            signature: "susssasa{sv}i", flags: MessageFlags.None);
        writer.WriteString("Lumetta");
        writer.WriteUInt32(0);
        writer.WriteString("video-x-generic");
        writer.WriteString(Bounded(summary));
        writer.WriteString(Bounded(body));
        writer.WriteArray(new[] { DefaultAction, actionLabel });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    // Notification servers read markup in the body: keep the text plain and short.
    private static string Bounded(string text)
    {
        var plain = text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
        return plain.Length > MaxTextLength ? plain[..MaxTextLength] : plain;
    }

    public void Dispose()
    {
        _actions.Dispose();
        _connection.Dispose();
    }
}
