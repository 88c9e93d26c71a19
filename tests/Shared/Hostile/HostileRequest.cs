/*
 * Parse turns the raw head text read by HostileServer into a record, and Path and Query take
 * Target apart on each call, so Target keeps the escaped text of the request line.
 */
namespace Lumetta.Tests.Shared.Hostile;

/// <summary>A request as the server read it: method, target (path and query) and headers.</summary>
public sealed record HostileRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers)
{
    public string? Authorization => Headers.TryGetValue("Authorization", out var value) ? value : null;

    public string Path => Target.Split('?')[0];

    /// <summary>A query parameter's (unescaped) value; null when absent.</summary>
    public string? Query(string name)
    {
        // With target "/a?x=1&y", "x" gives "1", "y" gives "" and "z" gives null; the first of
        // several equal names wins.
        var query = Target.Contains('?') ? Target[(Target.IndexOf('?') + 1)..] : "";
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            if (key == name) return equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
        }
        return null;
    }

    internal static HostileRequest Parse(string head)
    {
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            // A line without a name before its colon, such as the blank one ending the head, is
            // skipped; a repeated header keeps its last value.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new HostileRequest(first[0], first.Length > 1 ? first[1] : "", headers);
    }
}
