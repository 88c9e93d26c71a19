/*
 * Plays a chosen kind of answer to each client that connects over loopback. The constructor starts
 * listening and launches the accept loop, which hands each connection to its own Serve task. Serve
 * reads one request head, records it, asks the route for an answer and acts it out by its kind,
 * then closes the connection, so one connection carries one request. These tasks run side by side
 * and share the client bag, the request queue and the byte counter, which is why those are
 * concurrent collections and an interlocked field. Dispose cancels the token that the loop and the
 * tasks wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumetta.Tests.Shared.Hostile;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 that answers the way a broken or hostile server would: bodies without
/// end, lying lengths, stalls, resets, wrong documents. The answer to each request comes from a route, so a
/// test can also serve pages that change from request to request. Every request is recorded, and the bytes
/// sent are counted.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private const int FillerChunk = 64 * 1024;

    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl can read the real one because the
    /// constructor has started the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpClient> _clients = [];
    private readonly ConcurrentQueue<HostileRequest> _requests = new();
    private readonly Func<HostileRequest, HostileAnswer> _route;
    private long _bytesSent;

    /// <summary>
    /// The route may be called from several connections at once, so any state it keeps must stand
    /// concurrent use.
    /// </summary>
    public HostileServer(Func<HostileRequest, HostileAnswer> route)
    {
        _route = route;
        _listener.Start();
        _ = AcceptLoop();
    }

    public HostileServer(HostileAnswer answer) : this(_ => answer)
    {
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// A snapshot: requests that arrive later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<HostileRequest> Requests => _requests.ToArray();

    public int RequestCount => _requests.Count;

    /// <summary>
    /// Counts heads as well as bodies, each block once its write has completed, which does not
    /// prove that the client has read it.
    /// </summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _clients) client.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Kept so that Dispose can close connections that are still stalled or sending.
            _clients.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        var token = _stop.Token;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream, token);
            if (head is null) return;
            var request = HostileRequest.Parse(head);
            // Recorded before the route runs, so a route that reads RequestCount sees 1 during the
            // first request.
            _requests.Enqueue(request);
            var answer = _route(request);
            switch (answer.Kind)
            {
                case HostileAnswerKind.Reset:
                    // Lingering for zero seconds makes the close abort the connection with a reset
                    // instead of ending it in order.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    return;
                case HostileAnswerKind.Silent:
                    // Reads and never answers; the connection stays open until the client gives up.
                    await Task.Delay(Timeout.Infinite, token);
                    return;
                case HostileAnswerKind.Stall:
                    // Unless a length is set, the head promises 1000 bytes more than follow: a
                    // 20-byte body announces 1020, and the client waits for the rest.
                    await Send(stream, Head(answer, answer.AnnouncedLength ?? answer.Body.Length + 1000), token);
                    await Send(stream, answer.Body, token);
                    await Task.Delay(Timeout.Infinite, token);
                    return;
                case HostileAnswerKind.Endless:
                    // With no announced length the header is left out, so the client can only take
                    // the close as the end of the body.
                    await Send(stream, Head(answer, answer.AnnouncedLength), token);
                    await Send(stream, answer.Body, token);
                    var filler = new byte[FillerChunk];
                    Array.Fill(filler, answer.Filler);
                    while (!token.IsCancellationRequested)
                    {
                        await Send(stream, filler, token);
                        if (answer.Pause > TimeSpan.Zero) await Task.Delay(answer.Pause, token);
                    }
                    return;
                default:
                    await Send(stream, Head(answer, answer.AnnouncedLength ?? answer.Body.Length), token);
                    await Send(stream, answer.Body, token);
                    await stream.FlushAsync(token);
                    // Ends the sending side after the data already written, so the client reads
                    // the whole body and then the end of the stream.
                    client.Client.Shutdown(SocketShutdown.Send);
                    return;
            }
        }
        catch (Exception)
        {
            // The client went away, or the server stops.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task Send(NetworkStream stream, byte[] bytes, CancellationToken token)
    {
        if (bytes.Length == 0) return;
        await stream.WriteAsync(bytes, token);
        Interlocked.Add(ref _bytesSent, bytes.Length);
    }

    private static byte[] Head(HostileAnswer answer, long? contentLength)
    {
        var text = new StringBuilder($"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\n");
        text.Append($"Content-Type: {answer.ContentType}\r\n");
        if (contentLength is { } length) text.Append($"Content-Length: {length}\r\n");
        foreach (var (name, value) in answer.Headers) text.Append($"{name}: {value}\r\n");
        text.Append("Connection: close\r\n\r\n");
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        // The whole text is searched after each read, since the blank line may be split between
        // two reads. A client that closes early, or a head over 65,536 characters, gives null, and
        // Serve then closes without recording or answering.
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, token);
            if (read == 0) return null;
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            if (text.Length > 64 * 1024) return null;
        }
        return text.ToString();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        401 => "Unauthorized",
        404 => "Not Found",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
