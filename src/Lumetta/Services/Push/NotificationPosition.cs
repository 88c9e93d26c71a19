namespace Lumetta.Services.Push;

/// <summary>
/// How far this installation has read its notification topic: the last message shown (its id and time), or,
/// before any, the server's time when the stream was first opened. Empty on the very first start.
/// </summary>
public sealed record NotificationPosition(string? LastId, long Time)
{
    public static NotificationPosition None { get; } = new(null, 0);

    /// <summary>The "since=" value that resumes from here: the last id, else the time; null from the start.</summary>
    public string? Since => LastId is { Length: > 0 } ? LastId : Time > 0 ? Time.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Whether a message is past this position. A server that no longer knows the last id sends what it has
    /// cached, so a message older than the last one, or the last one itself, is not new.
    /// </summary>
    public bool IsNew(NtfyEvent message) =>
        message.Time >= Time && !string.Equals(message.Id, LastId, StringComparison.Ordinal);
}
