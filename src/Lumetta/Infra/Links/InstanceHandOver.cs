using System.Text;

namespace Lumetta.Infra.Links;

/// <summary>
/// The hand-over between two starts of the program on one data folder, over the Unix domain socket
/// "lumetta.sock" in that folder. A message is one line: the request's kind, a space, its text. The
/// listener answers one line: "accepted" or "refused: " and why.
/// </summary>
public static class InstanceHandOver
{
    public const string SocketFileName = "lumetta.sock";
    public const string Accepted = "accepted";
    public const string RefusedPrefix = "refused: ";

    /// <summary>Longest message read: the kind, a space and a text of the largest accepted size.</summary>
    public const int MaxMessageBytes = InboundRequestText.MaxBytes + 32;

    public static readonly TimeSpan ExchangeTimeout = TimeSpan.FromSeconds(3);

    public static string SocketPath(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), SocketFileName);

    public static byte[] Encode(InboundRequest request) =>
        Encoding.UTF8.GetBytes(request.Kind.ToString().ToLowerInvariant() + " " + request.Text + "\n");

    /// <summary>The request in a message; null with <paramref name="reason"/> when the message is refused.</summary>
    public static InboundRequest? Decode(string message, out string? reason)
    {
        if (message.EndsWith('\n')) message = message[..^1];
        var space = message.IndexOf(' ');
        var kindText = space < 0 ? message : message[..space];
        var text = space < 0 ? string.Empty : message[(space + 1)..];
        InboundRequestKind? kind = kindText switch
        {
            "start" => InboundRequestKind.Start,
            "link" => InboundRequestKind.Link,
            "notification" => InboundRequestKind.Notification,
            _ => null,
        };
        if (kind is null)
        {
            reason = "unknown request";
            return null;
        }
        return InboundRequestText.From(kind.Value, text, out reason);
    }
}
