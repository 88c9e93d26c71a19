using Lumetta.Services.Push;

namespace Lumetta.Infra.Links;

/// <summary>
/// The bounds on a link's or a notification's text from outside: at most 2 KB (UTF-8) and no control
/// characters. Notifications are compacted first, so a pretty-printed JSON argument still passes.
/// </summary>
public static class InboundRequestText
{
    public const int MaxBytes = 2048;

    /// <summary>Null when the text may be used; otherwise why not.</summary>
    public static string? Check(string text)
    {
        if (text.Length == 0) return "it is empty";
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxBytes) return $"it is longer than {MaxBytes} bytes";
        foreach (var c in text)
            if (char.IsControl(c)) return "it contains control characters";
        return null;
    }

    /// <summary>A request from a command-line value; null with <paramref name="reason"/> when the value is refused.</summary>
    public static InboundRequest? From(InboundRequestKind kind, string value, out string? reason)
    {
        var text = value;
        if (kind == InboundRequestKind.Notification)
        {
            if (PushNotification.Parse(value) is not { } notification)
            {
                reason = "it is not a notification (a JSON object with \"body\" and \"additionalData\")";
                return null;
            }
            text = notification.ToJson();
        }
        else if (kind == InboundRequestKind.Start)
        {
            reason = null;
            return new InboundRequest(kind, string.Empty);
        }
        reason = Check(text);
        return reason is null ? new InboundRequest(kind, text) : null;
    }
}
