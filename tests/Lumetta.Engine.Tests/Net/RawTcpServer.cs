/*
 * Accepts plain TCP connections and lets a test decide what the client gets back, byte by byte if
 * needed. The constructor starts the listener and a background accept loop. Each connection has
 * its request headers read first, then its socket goes to the callback, and it is disposed when
 * the callback ends. Dispose cancels the shared token, which ends the accept loop and pending
 * header reads.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumetta.Engine.Tests.Net;

/// <summary>A bare TCP server on 127.0.0.1 for faults a real HTTP server never makes: stalls and resets.</summary>
internal sealed class RawTcpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free one, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Socket, Task> _onRequest;
    private readonly CancellationTokenSource _stopping = new();

    /// <param name="onRequest">Runs once the request's headers were read.</param>
    public RawTcpServer(Func<Socket, Task> onRequest)
    {
        _onRequest = onRequest;
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>
    /// A callback that stalls on purpose can wait on this token, so that its wait ends with the
    /// server.
    /// </summary>
    public CancellationToken Stopping => _stopping.Token;

    public static Task SendAsync(Socket socket, string text) => socket.SendAsync(Encoding.ASCII.GetBytes(text), SocketFlags.None);

    /// <summary>Closes with a TCP reset instead of an orderly shutdown.</summary>
    public static void Reset(Socket socket)
    {
        // Lingering for zero seconds makes Close drop unsent data and send a reset.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stopping.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Each connection runs on its own, so a stalled one does not block the others.
            _ = Task.Run(async () =>
            {
                try
                {
                    await ReadHeadersAsync(socket);
                    await _onRequest(socket);
                }
                catch (Exception)
                {
                    // Faults are the point of this server.
                }
                finally
                {
                    socket.Dispose();
                }
            });
        }
    }

    private async Task ReadHeadersAsync(Socket socket)
    {
        var received = new List<byte>();
        var buffer = new byte[1024];
        // Tests all bytes received so far, so a blank line split over two reads is still found.
        while (!EndsWithBlankLine(received))
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, _stopping.Token);
            // A read of zero bytes means the client closed its side. Throwing skips the callback,
            // and the loop would otherwise never end.
            if (read == 0) throw new IOException("The client closed before sending its headers.");
            received.AddRange(buffer.AsSpan(0, read));
        }
    }

    /// <summary>
    /// The length check comes first because indexing from the end of a shorter list would throw.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';
}
