using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Lumetta.Services.RemoteSettings;

/// <summary>
/// Installation ids as the installations service takes them: 17 random bytes whose first four bits are
/// 0111, written in URL-safe base64 and cut to 22 characters, so every id starts with c, d, e or f.
/// </summary>
public static partial class FirebaseInstallationId
{
    public const int Length = 22;

    public static string Generate()
    {
        Span<byte> bytes = stackalloc byte[17];
        RandomNumberGenerator.Fill(bytes);
        bytes[0] = (byte)(0b0111_0000 | (bytes[0] & 0b0000_1111));
        var text = Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
        return text[..Length];
    }

    public static bool IsValid(string? fid) => fid is not null && Pattern().IsMatch(fid);

    [GeneratedRegex(@"^[cdef][A-Za-z0-9_-]{21}\z")]
    private static partial Regex Pattern();
}
