using System.ComponentModel;
using System.Diagnostics;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Engine.Platform;

/// <summary>
/// Opens URLs with the desktop's handler: xdg-open on Linux, open on macOS, the shell on Windows. The URL is
/// passed as one argument, never through a shell command line, and only for allowed schemes; the handler gets the
/// file-creation mask the program was started with (<see cref="ChildProcess"/>).
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <summary>Schemes opened without further configuration: the web, mail and the app stores.</summary>
    public static readonly IReadOnlyCollection<string> DefaultSchemes = ["http", "https", "mailto", "market", "itms-apps", "itms-appss"];

    private readonly HashSet<string> _allowedSchemes;
    private readonly string? _launcher;

    /// <param name="extraSchemes">Further schemes to allow (for instance "tel"); "file" and script schemes are never allowed.</param>
    /// <param name="launcher">The program to hand the URL to instead of the platform's; used by tests.</param>
    public SystemUrlOpener(IEnumerable<string>? extraSchemes = null, string? launcher = null)
    {
        _allowedSchemes = new HashSet<string>(DefaultSchemes, StringComparer.OrdinalIgnoreCase);
        if (extraSchemes is not null)
            foreach (var scheme in extraSchemes)
                if (IsSchemeSyntax(scheme) && !IsNeverAllowed(scheme)) _allowedSchemes.Add(scheme);
        _launcher = launcher;
    }

    public void Open(string url) => TryOpen(url);

    public bool TryOpen(string url)
    {
        if (!IsAllowed(url, out var reason))
        {
            Log.Warning($"Not opening URL '{url}': {reason}.");
            return false;
        }

        try
        {
            using var process = Process.Start(CreateStartInfo(url));
            return true;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open URL '{url}': {exception.Message}");
            return false;
        }
    }

    /// <summary>True when <paramref name="url"/> is absolute, well formed and of an allowed scheme.</summary>
    public bool IsAllowed(string? url) => IsAllowed(url, out _);

    private bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty";
            return false;
        }
        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "it contains spaces or control characters";
                return false;
            }
        }
        var colon = url.IndexOf(':');
        if (colon <= 0 || !IsSchemeSyntax(url[..colon]))
        {
            reason = "it has no valid scheme";
            return false;
        }
        var scheme = url[..colon];
        if (!_allowedSchemes.Contains(scheme))
        {
            reason = $"the scheme '{scheme}' is not allowed";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "it is not a well-formed absolute URL";
            return false;
        }
        if ((uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(uri.Host))
        {
            reason = "it has no host";
            return false;
        }
        reason = "";
        return true;
    }

    // RFC 3986: a letter, then letters, digits, '+', '-' or '.'.
    private static bool IsSchemeSyntax(string scheme)
    {
        if (scheme.Length == 0 || !char.IsAsciiLetter(scheme[0])) return false;
        foreach (var c in scheme)
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        return true;
    }

    private static bool IsNeverAllowed(string scheme) =>
        scheme.Equals("file", StringComparison.OrdinalIgnoreCase) ||
        scheme.Equals("javascript", StringComparison.OrdinalIgnoreCase) ||
        scheme.Equals("vbscript", StringComparison.OrdinalIgnoreCase) ||
        scheme.Equals("data", StringComparison.OrdinalIgnoreCase);

    private ProcessStartInfo CreateStartInfo(string url)
    {
        if (_launcher is null && OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };

        var startInfo = ChildProcess.StartInfo(_launcher ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"), [url]);
        startInfo.CreateNoWindow = true;
        return startInfo;
    }
}
