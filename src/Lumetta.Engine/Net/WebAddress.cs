using System.Diagnostics.CodeAnalysis;

namespace Lumetta.Engine.Net;

/// <summary>
/// The one check on whether an address may be requested: an absolute http or https address with a host.
/// Addresses come from servers and settings (thumbnail, stream, download and service links); a "file:" or
/// other scheme would read the machine's own files.
/// </summary>
public static class WebAddress
{
    public static bool IsRequestable([NotNullWhen(true)] string? address) => TryParse(address, out _);

    public static bool IsRequestable([NotNullWhen(true)] Uri? address) =>
        address is { IsAbsoluteUri: true } &&
        (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(address.Host);

    /// <summary>The parsed address when <paramref name="address"/> may be requested; otherwise false.</summary>
    public static bool TryParse([NotNullWhen(true)] string? address, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var parsed) ||
            !IsRequestable(parsed))
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>The address for a log line: its scheme and at most 200 characters.</summary>
    public static string ForLog(string? address)
    {
        if (address is null) return "(none)";
        return address.Length <= 200 ? address : address[..200] + "…";
    }
}
