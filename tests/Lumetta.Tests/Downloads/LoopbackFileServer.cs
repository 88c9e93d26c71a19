/*
 * Speaks just enough HTTP/1.1 over raw sockets to give a download client normal, missing, endless,
 * broken and held-back answers. The constructor starts listening and launches AcceptLoop, which
 * hands each connection to its own Serve task. Serve reads one request, counts its path, answers
 * by route and closes the connection. The _stop token ends the loop and the pending reads, writes
 * and delays, while _gate holds "/gated" requests until a test releases them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumetta.Tests.Downloads;

/// <summary>
/// A loopback HTTP server for downloads. Paths:
/// "/file" 200 with <see cref="Body"/> sent in chunks with a pause between them;
/// "/missing" 404; "/trickle" 200 announcing a large body that arrives one byte every 100 ms, for ever;
/// "/reset" 200 whose connection is reset halfway; "/gated" answers <see cref="GatedStatus"/> once
/// <see cref="ReleaseGate"/> was called.
/// </summary>
internal sealed class LoopbackFileServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back, so several servers can run at
    /// once.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The option keeps a waiting Serve from resuming inside ReleaseGate on the test's thread.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Clients stay here after Serve has disposed them; disposing a TcpClient a second time does
    /// nothing.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _clients = [];
    private readonly ConcurrentDictionary<string, int> _requests = new();

    public LoopbackFileServer(int bodyLength = 96 * 1024)
    {
        Body = new byte[bodyLength];
        // The fixed seed gives the same bytes for every server of the same length.
        new Random(7).NextBytes(Body);
        _listener.Start();
        _ = AcceptLoop();
    }

    public byte[] Body { get; }
    public int Chunks { get; set; } = 8;
    public int ChunkPauseMs { get; set; } = 40;
    public int GatedStatus { get; set; } = 200;

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// A request counts once its head has been read and before it is answered, so one held at the
    /// gate is already included.
    /// </summary>
    public int Requests(string path) => _requests.TryGetValue(path, out var n) ? n : 0;

    /// <summary>
    /// The gate stays open once released: later "/gated" requests pass straight through, and
    /// further calls have no effect.
    /// </summary>
    public void ReleaseGate() => _gate.TrySetResult();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // is how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _clients.Add(client);
            // Not awaited, because a held or trickling connection would otherwise block the next
            // one.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        var token = _stop.Token;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream, token);
            _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
            switch (path)
            {
                case "/file":
                    await Head(stream, 200, "OK", Body.Length, token);
                    await SendInChunks(stream, token);
                    break;
                case "/missing":
                    var page = Encoding.ASCII.GetBytes("<html>not here</html>");
                    await Head(stream, 404, "Not Found", page.Length, token);
                    await stream.WriteAsync(page, token);
                    break;
                case "/trickle":
                    await Head(stream, 200, "OK", 10_000_000, token);
                    // Leaves only by exception, when the token is cancelled or the client has
                    // closed the connection.
                    while (true)
                    {
                        await stream.WriteAsync(new byte[] { 1 }, token);
                        await Task.Delay(100, token);
                    }
                case "/reset":
                    await Head(stream, 200, "OK", Body.Length, token);
                    await stream.WriteAsync(Body.AsMemory(0, Body.Length / 2), token);
                    // Gives the client time to read the first half, since a reset can discard data
                    // still in transit.
                    await Task.Delay(100, token);
                    client.LingerState = new LingerOption(true, 0); // closing now sends a reset
                    break;
                case "/gated":
                    await _gate.Task.WaitAsync(token);
                    if (GatedStatus == 200)
                    {
                        await Head(stream, 200, "OK", Body.Length, token);
                        await stream.WriteAsync(Body, token);
                    }
                    else
                    {
                        await Head(stream, GatedStatus, "Not Found", 0, token);
                    }
                    break;
                default:
                    await Head(stream, 500, "Unknown Route", 0, token);
                    break;
            }
        }
        catch (Exception)
        {
            // The client went away or the server stops.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task SendInChunks(NetworkStream stream, CancellationToken token)
    {
        // Rounds up so that no remainder is lost: 98,304 bytes in 8 chunks make 12,288 each, while
        // 10 bytes would make five chunks of 2. Chunks is therefore an upper bound and must not be
        // zero.
        var size = (Body.Length + Chunks - 1) / Chunks;
        for (var offset = 0; offset < Body.Length; offset += size)
        {
            await stream.WriteAsync(Body.AsMemory(offset, Math.Min(size, Body.Length - offset)), token);
            await stream.FlushAsync(token);
            await Task.Delay(ChunkPauseMs, token);
        }
    }

    /// <summary>
    /// The length is announced as given and not compared with what is sent later; "/trickle" and
    /// "/reset" rely on that.
    /// </summary>
    private static Task Head(NetworkStream stream, int status, string reason, long length, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"), token).AsTask();

    private static async Task<string> ReadRequestPath(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[4096];
        var request = new StringBuilder();
        // A request head may arrive in several pieces, so text is collected until the blank line
        // that ends it.
        while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer, token);
            if (n == 0) break;
            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        var firstLine = request.ToString().Split("\r\n")[0].Split(' ');
        // "GET /file HTTP/1.1" gives "/file". A connection closed before sending a request gives
        // an empty path, which lands in the default route.
        return firstLine.Length > 1 ? firstLine[1] : "";
    }

    public void Dispose()
    {
        // Signals the tasks and closes their sockets but does not wait for them to finish.
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _clients) client.Dispose();
    }
}
