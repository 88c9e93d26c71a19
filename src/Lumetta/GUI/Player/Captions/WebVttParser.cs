using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Lumetta.GUI.Player.Captions;

/// <summary>
/// Reads the cues of a WebVTT file: the "WEBVTT" signature, then blocks of an optional identifier, a timing line
/// ("00:01.000 --> 00:04.000", hours optional, settings after it ignored) and the text lines. Tags such as
/// &lt;i&gt; or &lt;c.yellow&gt; are dropped and the common entities decoded; NOTE, STYLE and REGION blocks are
/// skipped. A text that is not WebVTT gives no cues. At most <see cref="MaxCues"/> cues are kept, in time order.
/// </summary>
public static partial class WebVttParser
{
    public const int MaxCues = 5000;
    public const int MaxCueChars = 500;

    public static IReadOnlyList<CaptionCue> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        if (lines.Length == 0 || !IsSignature(lines[0].TrimStart('\uFEFF'))) return [];
        var cues = new List<CaptionCue>();
        var i = 1;
        while (i < lines.Length && cues.Count < MaxCues)
        {
            // A block runs to the next blank line.
            while (i < lines.Length && lines[i].Trim().Length == 0) i++;
            var start = i;
            while (i < lines.Length && lines[i].Trim().Length > 0) i++;
            var block = lines[start..i];
            if (block.Length == 0) continue;
            var timing = block[0].Contains("-->", StringComparison.Ordinal) ? 0 : block.Length > 1 && block[1].Contains("-->", StringComparison.Ordinal) ? 1 : -1;
            if (timing < 0 || !TryReadTiming(block[timing], out var from, out var to)) continue;
            var body = Clean(string.Join('\n', block[(timing + 1)..]));
            if (body.Length == 0) continue;
            cues.Add(new CaptionCue(from, to, body.Length > MaxCueChars ? body[..MaxCueChars] : body));
        }
        cues.Sort((a, b) => a.Start.CompareTo(b.Start));
        return cues;
    }

    /// <summary>The text of the cues showing at <paramref name="seconds"/>, one under the other; empty when none.</summary>
    public static string TextAt(IReadOnlyList<CaptionCue> cues, double seconds)
    {
        string? single = null;
        StringBuilder? several = null;
        foreach (var cue in cues)
        {
            if (cue.Start > seconds) break;
            if (seconds >= cue.End) continue;
            if (single is null) single = cue.Text;
            else (several ??= new StringBuilder(single)).Append('\n').Append(cue.Text);
        }
        return several?.ToString() ?? single ?? string.Empty;
    }

    private static bool IsSignature(string line) =>
        line.StartsWith("WEBVTT", StringComparison.Ordinal) && (line.Length == 6 || line[6] is ' ' or '\t');

    private static bool TryReadTiming(string line, out double from, out double to)
    {
        from = to = 0;
        var match = TimingPattern().Match(line);
        if (!match.Success) return false;
        from = Seconds(match.Groups[1].Value);
        to = Seconds(match.Groups[2].Value);
        return to > from;
    }

    private static double Seconds(string stamp)
    {
        var parts = stamp.Split(':');
        var seconds = double.Parse(parts[^1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        var minutes = int.Parse(parts[^2], CultureInfo.InvariantCulture);
        var hours = parts.Length == 3 ? int.Parse(parts[0], CultureInfo.InvariantCulture) : 0;
        return hours * 3600.0 + minutes * 60.0 + seconds;
    }

    private static string Clean(string text)
    {
        text = TagPattern().Replace(text, string.Empty);
        return text.Replace("&lt;", "<").Replace("&gt;", ">").Replace("&nbsp;", " ").Replace("&lrm;", string.Empty).Replace("&rlm;", string.Empty)
            .Replace("&amp;", "&").Trim();
    }

    [GeneratedRegex(@"^\s*((?:\d{1,3}:)?[0-5]\d:[0-5]\d\.\d{3})\s+-->\s+((?:\d{1,3}:)?[0-5]\d:[0-5]\d\.\d{3})(?:\s|$)")]
    private static partial Regex TimingPattern();

    [GeneratedRegex(@"<[^>\n]{0,200}>")]
    private static partial Regex TagPattern();
}
