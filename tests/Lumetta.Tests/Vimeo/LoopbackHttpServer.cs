/*
 * Speaks HTTP by hand over a TcpListener, so that a test can also get answers a regular server
 * would not give. The constructor starts listening and launches AcceptLoop, which hands each
 * connection to a Serve task of its own. Serve reads and parses the request head, records it, asks
 * the route for a Reply and acts on its kind; one connection carries one request. The queues are
 * concurrent because these tasks and the test's thread use them at the same time. Dispose cancels
 * the token that pending reads and writes wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumetta.Tests.Vimeo;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 whose answer to each request is chosen by the test: a status and body,
/// a reset connection, or headers followed by a body that never ends. Every request is recorded.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started;
    /// BaseUrl reads it from there.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections with an unfinished body, kept open until Dispose closes them.
    /// </summary>
    private readonly ConcurrentQueue<TcpClient> _held = new();
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    /// <summary>
    /// Runs on the Serve tasks, possibly for several connections at once; an exception from it
    /// closes the connection without an answer.
    /// </summary>
    private readonly Func<RecordedRequest, Reply> _route;

    public LoopbackHttpServer(Func<RecordedRequest, Reply> route)
    {
        _route = route;
        _listener.Start();
        // Not awaited, as the loop runs until Dispose; it catches the failure of an accept itself.
        _ = AcceptLoop();
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Returns a snapshot, so a caller can go through it while further requests arrive.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        while (_held.TryDequeue(out var client)) client.Dispose();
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
                // Cancelling the token or stopping the listener makes the accept throw, which is
                // how the loop ends.
                return;
            }
            // Not awaited, so a slow connection does not hold up the next one.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            if (head is null)
            {
                client.Dispose();
                return;
            }
            var request = Parse(head);
            // Recorded before the route is asked, so a client that has its answer can rely on the
            // request being listed.
            _requests.Enqueue(request);
            var reply = _route(request);
            switch (reply.Kind)
            {
                case ReplyKind.Reset:
                    // Lingering for zero seconds makes the close send a reset instead of an
                    // orderly end.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    return;
                case ReplyKind.StallBody:
                    // Announces 1000 more than is sent: a body of 20 characters is declared as
                    // 1020, and the client goes on waiting for the rest.
                    var headers = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {reply.Body.Length + 1000}\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(headers + reply.Body), _stop.Token);
                    _held.Enqueue(client);
                    return;
                default:
                    // The length must count UTF-8 bytes, not characters: "é" is one character but
                    // two bytes.
                    var body = Encoding.UTF8.GetBytes(reply.Body);
                    var response = $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    client.Dispose();
                    return;
            }
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        // A head may arrive in pieces. The whole text is searched after each read, so a blank line
        // split between two reads is still found.
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            // Zero bytes mean that the client closed the connection before the head was complete.
            if (read == 0) return null;
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return text.ToString();
    }

    private static RecordedRequest Parse(string head)
    {
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new RecordedRequest(first[0], first.Length > 1 ? first[1] : "", headers);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        401 => "Unauthorized",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public enum ReplyKind
    {
        Respond,
        Reset,
        StallBody,
    }

    public sealed record RecordedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers)
    {
        public string? Authorization => Headers.TryGetValue("Authorization", out var value) ? value : null;
    }

    public sealed record Reply(ReplyKind Kind, int Status, string Body)
    {
        public static Reply Json(int status, string body) => new(ReplyKind.Respond, status, body);

        public static Reply Reset() => new(ReplyKind.Reset, 0, "");

        /// <summary>Announces a longer body than it sends, then holds the connection open.</summary>
        public static Reply StallBody(string partialBody) => new(ReplyKind.StallBody, 200, partialBody);
    }
}
