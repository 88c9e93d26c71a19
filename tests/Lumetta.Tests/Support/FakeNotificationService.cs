/*
 * Starts a dbus-daemon of its own, connects to it and takes the desktop notification name there,
 * so a client given Address talks to this object and not to the real desktop. Notify calls arrive
 * in HandleMethodAsync, are queued in Shown and answered with a new id; Click sends the matching
 * signal back for such an id. Disposing closes the connection before ending the daemon.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Lumetta.Tests.Support;

/// <summary>
/// A private session bus (dbus-daemon) with a desktop notification service on it that records what it is
/// asked to show and can report a click on a notification.
/// </summary>
public sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    private readonly Process _daemon;
    private readonly DBusConnection _connection;
    private uint _nextId;

    private FakeNotificationService(Process daemon, string address, DBusConnection connection)
    {
        _daemon = daemon;
        Address = address;
        _connection = connection;
    }

    public string Address { get; }

    public ConcurrentQueue<(uint Id, string Summary, string Body, string[] Actions)> Shown { get; } = new();

    public string Path => "/org/freedesktop/Notifications";

    /// <summary>How long the answer to a show waits after the notification is on the desktop (a busy service).</summary>
    public TimeSpan ReplyDelay { get; set; }

    public bool HandlesChildPaths => false;

    /// <summary>Null when this machine has no dbus-daemon.</summary>
    public static async Task<FakeNotificationService?> StartAsync()
    {
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the started process is the daemon itself, so killing it later works;
        // --print-address=1 writes the bus address to standard output, where it is read below.
        foreach (var arg in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(arg);
        Process daemon;
        try
        {
            daemon = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable cannot be started, for example because
            // it is not installed.
            return null;
        }
        var address = (await daemon.StandardOutput.ReadLineAsync())!.Trim();
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new FakeNotificationService(daemon, address, connection);
        // The handler is registered before the name is requested, so no call sent to that name
        // finds the object missing.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return service;
    }

    public async ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return;
        }
        var reader = request.GetBodyReader();
        // Arguments must be read in order: the application name, replaced id and icon are read
        // only to get past them. Since the replaced id is ignored, each call gets a new id,
        // starting at 1.
        reader.ReadString();
        reader.ReadUInt32();
        reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        var id = Interlocked.Increment(ref _nextId);
        // Queued before the delay, so a test can see the notification, and even click it, while
        // the sender still waits for its id.
        Shown.Enqueue((id, summary, body, actions));
        if (ReplyDelay > TimeSpan.Zero) await Task.Delay(ReplyDelay);
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>Reports that the user clicked the notification.</summary>
    public void Click(uint id)
    {
        using var writer = _connection.GetMessageWriter();
        // A null destination makes this a broadcast signal. The signature "us" must match the two
        // writes below, the id and then the action key.
        writer.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString("default");
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose()
    {
        _connection.Dispose();
        if (!_daemon.HasExited) _daemon.Kill();
        // Waits at most five seconds for the daemon to exit, so a stuck process cannot hang the
        // test run.
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
    }
}
