using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumetta.Tests.Support;

/// <summary>A loopback endpoint for the connection check: answers 204, 200 with a page, or never.</summary>
public sealed class CaptivePortalServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];

    public CaptivePortalServer(Mode mode)
    {
        CurrentMode = mode;
        _listener.Start();
        _ = AcceptLoop();
    }

    public enum Mode
    {
        NoContent,
        Portal,
        Stall,
    }

    public Mode CurrentMode { get; set; }
    public int Requests { get; private set; }
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/generate_204";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = new StringBuilder();
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            Requests++;
            switch (CurrentMode)
            {
                case Mode.Stall:
                    lock (_held) _held.Add(client);
                    return;
                case Mode.NoContent:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 204 No Content\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), _stop.Token);
                    break;
                default:
                    const string body = "<html>Sign in</html>";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"), _stop.Token);
                    break;
            }
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
