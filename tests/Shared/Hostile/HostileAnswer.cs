using System.Text;

namespace Lumetta.Tests.Shared.Hostile;

public enum HostileAnswerKind
{
    /// <summary>A status, headers and a body, then the connection closes.</summary>
    Respond,

    /// <summary>The body's start, then filler bytes until the client hangs up.</summary>
    Endless,

    /// <summary>Headers announcing more than is sent, then nothing while the connection stays open.</summary>
    Stall,

    /// <summary>The request is read and never answered.</summary>
    Silent,

    /// <summary>The connection is reset at once.</summary>
    Reset,
}

/// <summary>One way of answering a request; see <see cref="HostileAnswers"/> for the common bad ones.</summary>
public sealed record HostileAnswer(HostileAnswerKind Kind, int Status, string ContentType, byte[] Body)
{
    /// <summary>The Content-Length sent; null sends none (the body lasts until the connection closes).</summary>
    public long? AnnouncedLength { get; init; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>The byte an endless body repeats.</summary>
    public byte Filler { get; init; } = (byte)' ';

    /// <summary>A pause between two filler chunks of an endless body (a slow drip).</summary>
    public TimeSpan Pause { get; init; }

    public static HostileAnswer Json(string body, int status = 200) =>
        new(HostileAnswerKind.Respond, status, "application/json", Encoding.UTF8.GetBytes(body));

    public static HostileAnswer Bytes(byte[] body, string contentType, int status = 200) =>
        new(HostileAnswerKind.Respond, status, contentType, body);

    public static HostileAnswer Endless(string contentType = "application/json", byte[]? start = null, long? announcedLength = null) =>
        new(HostileAnswerKind.Endless, 200, contentType, start ?? []) { AnnouncedLength = announcedLength };

    public static HostileAnswer Stall(string start = "{\"data\":[", long? announcedLength = null) =>
        new(HostileAnswerKind.Stall, 200, "application/json", Encoding.UTF8.GetBytes(start)) { AnnouncedLength = announcedLength };

    public static HostileAnswer Silent() => new(HostileAnswerKind.Silent, 0, "", []);

    public static HostileAnswer Reset() => new(HostileAnswerKind.Reset, 0, "", []);
}
