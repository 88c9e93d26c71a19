using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Lumetta.DemoCatalog.Services;

/// <summary>
/// The installations the demo's installations service created in this run, their refresh tokens and the
/// authentication tokens it handed out. Holds at most <see cref="Capacity"/> installations (the oldest go).
/// </summary>
public sealed class DemoInstallations(TimeSpan tokenLifetime, Func<DateTime>? utcNow = null)
{
    public const int Capacity = 10_000;

    private readonly Func<DateTime> _utcNow = utcNow ?? (() => DateTime.UtcNow);
    private readonly ConcurrentDictionary<string, (string AppId, string RefreshToken)> _installations = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Fid, string AppId, DateTime Expires)> _tokens = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _order = new();

    public TimeSpan TokenLifetime => tokenLifetime;

    /// <summary>Registers an installation; returns its refresh token (the same installation again gets a new one).</summary>
    public string Create(string fid, string appId)
    {
        var refresh = "3_" + Random(48);
        _installations[fid] = (appId, refresh);
        _order.Enqueue(fid);
        while (_installations.Count > Capacity && _order.TryDequeue(out var oldest)) _installations.TryRemove(oldest, out _);
        return refresh;
    }

    public bool Knows(string fid) => _installations.ContainsKey(fid);

    /// <summary>Whether the refresh token is the one of the installation.</summary>
    public bool Authenticates(string fid, string refreshToken) =>
        _installations.TryGetValue(fid, out var entry) && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(entry.RefreshToken), System.Text.Encoding.UTF8.GetBytes(refreshToken));

    /// <summary>A new token of the installation.</summary>
    public string IssueToken(string fid)
    {
        var appId = _installations.TryGetValue(fid, out var entry) ? entry.AppId : string.Empty;
        var token = "demo." + Random(64);
        _tokens[token] = (fid, appId, _utcNow() + tokenLifetime);
        if (_tokens.Count > Capacity * 4)
        {
            var now = _utcNow();
            foreach (var (key, value) in _tokens)
                if (value.Expires <= now) _tokens.TryRemove(key, out _);
        }
        return token;
    }

    /// <summary>Null when the token was handed out for this installation and application and is still valid; else why not.</summary>
    public string? CheckToken(string token, string fid, string appId)
    {
        if (!_tokens.TryGetValue(token, out var entry)) return "The installation token is not valid.";
        if (entry.Expires <= _utcNow()) return "The installation token has expired.";
        if (entry.Fid != fid) return "The installation token belongs to another installation.";
        if (entry.AppId != appId) return "The installation token belongs to another app.";
        return null;
    }

    private static string Random(int bytes) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
