using System.Buffers.Binary;
using System.Text;

namespace Lumetta.Tests.Shared.Hostile;

/// <summary>
/// The table of bad answers every client of a JSON service is tried against, by name (so test runs list
/// them), plus the bad pictures for clients that decode images. A sound client ends each of them within its
/// time-out, with bounded memory, without crashing and without writing a secret to the log.
/// </summary>
public static class HostileAnswers
{
    /// <summary>A secret the echoing answers send back; tests check it never reaches a log.</summary>
    public const string EchoMarker = "echoed-request:";

    private static readonly Dictionary<string, Func<HostileRequest, HostileAnswer>> Documents = new()
    {
        ["endless body"] = _ => HostileAnswer.Endless(start: "{\"data\":["u8.ToArray()),
        ["endless body, slow drip"] = _ => HostileAnswer.Endless(start: "{"u8.ToArray()) with { Pause = TimeSpan.FromMilliseconds(200) },
        ["50 GB announced"] = _ => HostileAnswer.Stall(announcedLength: 50L * 1024 * 1024 * 1024),
        ["stalled body"] = _ => HostileAnswer.Stall(),
        ["no answer"] = _ => HostileAnswer.Silent(),
        ["reset"] = _ => HostileAnswer.Reset(),
        ["empty 200"] = _ => HostileAnswer.Json(""),
        ["HTML 200"] = _ => HostileAnswer.Bytes("<html><body>Sign in to the hotel Wi-Fi</body></html>"u8.ToArray(), "text/html"),
        ["JSON array"] = _ => HostileAnswer.Json("[1,2,3]"),
        ["JSON null"] = _ => HostileAnswer.Json("null"),
        ["truncated JSON"] = _ => HostileAnswer.Json("{\"data\":[{\"uri\":\"/videos/1\""),
        ["binary"] = _ => HostileAnswer.Bytes(Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray(), "application/octet-stream"),
        ["20 MB of text"] = _ => HostileAnswer.Bytes(Encoding.ASCII.GetBytes(new string('x', 20 * 1024 * 1024)), "text/plain"),
        ["echoes the request"] = Echo,
        ["500 HTML"] = _ => HostileAnswer.Bytes("<html>Internal error</html>"u8.ToArray(), "text/html", 500),
        ["401"] = _ => HostileAnswer.Json("{\"error\":\"unauthorized\"}", 401),
        ["429"] = _ => HostileAnswer.Json("{\"error\":\"slow down\"}", 429) with { Headers = [new("Retry-After", "100000")] },
        ["redirect to a local file"] = _ => HostileAnswer.Bytes([], "text/plain", 302) with { Headers = [new("Location", "file:///etc/passwd")] },
    };

    private static readonly Dictionary<string, Func<HostileRequest, HostileAnswer>> Pictures = new()
    {
        ["endless picture"] = _ => HostileAnswer.Endless("image/png", PngHeader(640, 360)),
        ["picture announcing 16000x16000"] = _ => HostileAnswer.Bytes(PngHeader(16000, 16000), "image/png"),
        ["picture announcing 100000x100000"] = _ => HostileAnswer.Bytes(PngHeader(100000, 100000), "image/png"),
        ["picture that is HTML"] = _ => HostileAnswer.Bytes("<html>not a picture</html>"u8.ToArray(), "image/jpeg"),
        ["picture cut short"] = _ => HostileAnswer.Bytes(PngHeader(640, 360)[..30], "image/png"),
        ["picture, no answer"] = _ => HostileAnswer.Silent(),
        ["picture, 404"] = _ => HostileAnswer.Bytes([], "text/plain", 404),
    };

    /// <summary>Names of the bad answers to a request for a JSON document.</summary>
    public static TheoryData<string> DocumentCases => new(Documents.Keys);

    /// <summary>Names of the bad answers to a request for a picture.</summary>
    public static TheoryData<string> PictureCases => new(Pictures.Keys);

    /// <summary>The route that gives the named answer (a document or a picture case) to every request.</summary>
    public static Func<HostileRequest, HostileAnswer> Route(string name) =>
        Documents.TryGetValue(name, out var route) ? route : Pictures[name];

    /// <summary>A server that gives the named answer to every request.</summary>
    public static HostileServer Serve(string name) => new(Route(name));

    /// <summary>Cases that end only by the client's own time-out or limit (no complete answer ever comes).</summary>
    public static bool NeverCompletes(string name) =>
        name is "endless body" or "endless body, slow drip" or "50 GB announced" or "stalled body" or "no answer" or "endless picture" or "picture, no answer";

    /// <summary>A 200 answer, not JSON, that sends the request's authorization back: the way a broken proxy leaks a token.</summary>
    public static HostileAnswer Echo(HostileRequest request) =>
        HostileAnswer.Bytes(Encoding.UTF8.GetBytes($"<html>{EchoMarker} {request.Authorization} {new string('.', 8 * 1024)}</html>"), "text/html");

    /// <summary>A PNG signature and header chunk announcing the size, then a few bytes of (bogus) image data.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var bytes = new List<byte>([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        bytes.AddRange(Chunk("IHDR", ihdr));
        bytes.AddRange(Chunk("IDAT", [0x78, 0x9C, 0x63, 0x00, 0x00]));
        return [.. bytes];
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
