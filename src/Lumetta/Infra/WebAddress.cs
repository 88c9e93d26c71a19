namespace Lumetta.Infra;

/// <summary>
/// Checks on addresses that come from a server (thumbnail, stream and download links). Only absolute http and
/// https addresses are followed: a "file:" or other scheme from a catalogue would read the machine's own files.
/// </summary>
public static class WebAddress
{
    public static bool IsHttp(string? address) =>
        !string.IsNullOrWhiteSpace(address) &&
        Uri.TryCreate(address, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host);

    /// <summary>The address for a log line: its scheme and at most 200 characters.</summary>
    public static string ForLog(string? address)
    {
        if (address is null) return "(none)";
        return address.Length <= 200 ? address : address[..200] + "…";
    }
}
