using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Lumetta.Infra.Links;

/// <summary>Who is at the other end of a Unix domain socket, from the kernel's peer credentials (Linux).</summary>
internal static partial class UnixPeer
{
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;

    /// <summary>This process's user id.</summary>
    public static uint CurrentUserId => getuid();

    /// <summary>The peer's user id; null when the system does not tell.</summary>
    public static uint? UserIdOf(Socket socket)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var credentials = new byte[12]; // pid, uid, gid
        try
        {
            var length = socket.GetRawSocketOption(SolSocket, SoPeerCred, credentials);
            return length >= 8 ? BitConverter.ToUInt32(credentials, 4) : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    [LibraryImport("libc")]
    private static partial uint getuid();
}
