using System.Net;
using System.Net.Sockets;

namespace Lumetta.Tests.Shared.Net;

/// <summary>An HTTP listener on 127.0.0.1 at a port the system has just found free.</summary>
internal static class LoopbackListener
{
    /// <summary>
    /// A started listener and its "http://127.0.0.1:PORT/". A port drawn at random is often another program's;
    /// one the system just found free may still be taken before the listener is, so a few tries.
    /// </summary>
    public static (HttpListener Listener, string BaseUrl) Start()
    {
        for (var attempt = 0; ; attempt++)
        {
            var baseUrl = $"http://127.0.0.1:{FreePort()}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(baseUrl);
            try
            {
                listener.Start();
                return (listener, baseUrl);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
