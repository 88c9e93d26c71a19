/*
 * Serves the data folder's socket, turning each connection into at most one queued request and one
 * answer line. TryStart binds the socket and builds the listener, whose constructor starts
 * AcceptLoopAsync in the background. Each accepted client gets its own ServeAsync task, which
 * reads through ReadMessageAsync, decodes with InstanceHandOver and adds to the queue that the
 * frame loop empties. The _stopping token is shared by the loop and the exchanges, so Dispose ends
 * both.
 */
using System.Net.Sockets;
using System.Text;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Infra.Links;

/// <summary>
/// Listens on the data folder's socket for the requests of later starts and puts them on the queue. The
/// socket file is readable and writable by this user only, and a connection from another user is closed
/// unread. Messages over the size limit, with control characters or of an unknown kind are logged and dropped.
/// </summary>
public sealed class InstanceHandOverListener : IDisposable
{
    private readonly Socket _socket;
    private readonly InboundRequestQueue _queue;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _accepting;

    private InstanceHandOverListener(Socket socket, string path, InboundRequestQueue queue)
    {
        _socket = socket;
        _queue = queue;
        SocketPath = path;
        // Started last, since the loop uses _socket from another thread as soon as it runs.
        _accepting = Task.Run(AcceptLoopAsync);
    }

    public string SocketPath { get; }

    /// <summary>Starts listening in <paramref name="dataDir"/>; null (logged) when the socket cannot be made.</summary>
    public static InstanceHandOverListener? TryStart(string dataDir, InboundRequestQueue queue)
    {
        // On other systems the result is null with no log line.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return null;
        var path = InstanceHandOver.SocketPath(dataDir);
        Socket? socket = null;
        try
        {
            // A file left by a program that ended without cleaning up answers nobody: take its place.
            if (File.Exists(path)) File.Delete(path);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Bind creates the socket file. A path too long for a socket address makes the
            // endpoint throw an ArgumentOutOfRangeException, which the ArgumentException case
            // below catches.
            socket.Bind(new UnixDomainSocketEndPoint(path));
            // Set between Bind and Listen: the file must exist first, and no connection is taken
            // until Listen, so the mode is already narrowed by then.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            Log.Info($"[InstanceHandOver] Listening at {path}");
            return new InstanceHandOverListener(socket, path, queue);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // No listener owns the socket yet on this path, so it is closed here.
            socket?.Dispose();
            Log.Warning($"[InstanceHandOver] Later starts can't hand over to this one: {ex.Message}");
            return null;
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _socket.AcceptAsync(_stopping.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException ex)
            {
                Log.Warning($"[InstanceHandOver] Accepting a connection failed: {ex.Message}");
                // The pause keeps a failure that repeats from spinning the loop and flooding the
                // log.
                await Task.Delay(100);
                continue;
            }
            // Not awaited, so a slow client can't hold up the next one; ServeAsync owns the client
            // and disposes it.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(Socket client)
    {
        using (client)
        {
            if (UnixPeer.UserIdOf(client) is { } uid && uid != UnixPeer.CurrentUserId)
            {
                Log.Warning($"[InstanceHandOver] A connection from another user ({uid}) was closed unread.");
                return;
            }
            // One deadline covers reading and answering together, and the link to _stopping also
            // ends the exchange on Dispose.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
            timeout.CancelAfter(InstanceHandOver.ExchangeTimeout);
            string answer;
            try
            {
                var message = await ReadMessageAsync(client, timeout.Token);
                if (message is null)
                {
                    answer = InstanceHandOver.RefusedPrefix + $"longer than {InstanceHandOver.MaxMessageBytes} bytes";
                }
                else if (InstanceHandOver.Decode(message, out var reason) is { } request)
                {
                    Log.Info($"[InstanceHandOver] Received {request.Kind.ToString().ToLowerInvariant()} from another start");
                    // Queued before the answer is sent, so "accepted" means the request is already
                    // waiting; if sending then fails, it stays queued.
                    _queue.Add(request);
                    answer = InstanceHandOver.Accepted;
                }
                else
                {
                    answer = InstanceHandOver.RefusedPrefix + reason;
                }
                if (answer != InstanceHandOver.Accepted) Log.Warning($"[InstanceHandOver] A request was dropped: {answer}");
                await client.SendAsync(Encoding.UTF8.GetBytes(answer + "\n"), SocketFlags.None, timeout.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                Log.Warning($"[InstanceHandOver] A hand-over did not complete: {ex.Message}");
            }
        }
    }

    // Reads up to the end of the first line or of the stream; null when the message is over the limit.
    private static async Task<string?> ReadMessageAsync(Socket client, CancellationToken cancellation)
    {
        // The extra byte tells a full message from one that is too long. With a limit of 2048 + 32
        // = 2080, the buffer holds 2081: 2080 bytes and the end of the stream pass, while 2081
        // bytes without a newline give null.
        var buffer = new byte[InstanceHandOver.MaxMessageBytes + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, cancellation);
            if (read == 0) break;
            // Only the newly read bytes are searched, but the index counts from the buffer's
            // start, so it is also the message's length. Bytes after the newline are ignored.
            var newline = Array.IndexOf(buffer, (byte)'\n', length, read);
            length += read;
            if (newline >= 0) return Encoding.UTF8.GetString(buffer, 0, newline);
        }
        // Reached without a newline, when the stream ended or the buffer filled. A client that
        // closes without sending gives an empty text, which Decode refuses as an unknown request.
        return length > InstanceHandOver.MaxMessageBytes ? null : Encoding.UTF8.GetString(buffer, 0, length);
    }

    public void Dispose()
    {
        // A cancelled token marks an earlier Dispose, so a second call does nothing.
        if (_stopping.IsCancellationRequested) return;
        // Cancelling first lets the pending accept end and the loop return, which the bounded wait
        // below relies on. The token source is disposed last because the loop still reads it until
        // then.
        _stopping.Cancel();
        _socket.Dispose();
        try { _accepting.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        try { File.Delete(SocketPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _stopping.Dispose();
    }
}
