using System.Net.Sockets;
using System.Text;

namespace Lumetta.Infra.Links;

/// <summary>A later start's side of the hand-over: finds the running program on the data folder and gives it the request.</summary>
public static class InstanceHandOverClient
{
    /// <summary>
    /// Connects to the data folder's socket and sends <paramref name="request"/>. False when no program
    /// listens there (none runs); true when one does, with its answer (or what went wrong) in <paramref name="answer"/>.
    /// </summary>
    public static bool TryHandOver(string dataDir, InboundRequest request, out string answer)
    {
        var path = InstanceHandOver.SocketPath(dataDir);
        answer = string.Empty;
        if (!File.Exists(path)) return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
        }
        catch (SocketException)
        {
            return false;
        }
        try
        {
            socket.SendTimeout = socket.ReceiveTimeout = (int)InstanceHandOver.ExchangeTimeout.TotalMilliseconds;
            socket.Send(InstanceHandOver.Encode(request));
            socket.Shutdown(SocketShutdown.Send);
            var buffer = new byte[512];
            var length = 0;
            while (length < buffer.Length)
            {
                var read = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                if (read == 0) break;
                length += read;
                if (Array.IndexOf(buffer, (byte)'\n', 0, length) >= 0) break;
            }
            answer = Encoding.UTF8.GetString(buffer, 0, length).TrimEnd('\n');
        }
        catch (SocketException ex)
        {
            answer = "no answer: " + ex.Message;
        }
        return true;
    }
}
