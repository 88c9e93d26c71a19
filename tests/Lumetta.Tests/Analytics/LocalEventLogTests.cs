/*
 * Checks how LocalEventLog treats its file in a temporary directory: what it does with the end of
 * an existing file when it opens, that it appends after whole lines, and how it behaves when
 * writing fails. Each test prepares the file first and then opens the log, because the repair
 * belongs to opening. A capturing sink on the shared log counts the warnings.
 */
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Platform;

namespace Lumetta.Tests.Analytics;

[Collection("Engine")]
public sealed class LocalEventLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-eventlog-tests", Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();

    public LocalEventLogTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string LogPath => Path.Combine(_dir, LocalEventLog.FileName);

    /// <summary>
    /// The first row has one whole line before the torn one, so 1 + 2 new lines remain; the second
    /// has no line break, so the entire content is the torn tail and 2 lines remain. The tail moves
    /// to the side file with a line break added.
    /// </summary>
    [Theory]
    [InlineData("{\"time\":\"2026-01-01T00:00:00Z\",\"sink\":\"host\",\"name\":\"A\",\"parameters\":{}}\n{\"time\":\"2026", 1)]
    [InlineData("{\"time\":\"2026-01-01T00:00:00Z\",\"sink\":\"host\",\"name\":\"A\",\"parameters\":{\"Video", 0)]
    public void A_truncated_last_line_left_by_a_crash_is_set_aside_and_the_file_stays_whole(string content, int wholeLines)
    {
        File.WriteAllText(LogPath, content);

        using (var log = new LocalEventLog(_dir))
        {
            log.Write("host", "After", [new("VideoID", "v1")]);
            log.Write("firebase", "After2", null);
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(wholeLines + 2, lines.Length);
        var records = lines.Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(["After", "After2"], records.Skip(wholeLines).Select(r => (string?)r["name"]));
        var brokenTail = content[(content.LastIndexOf('\n') + 1)..];
        Assert.Equal(brokenTail + "\n", File.ReadAllText(LogPath + LocalEventLog.PartialSuffix));
        Assert.Equal(1, _log.Count("was incomplete"));
    }

    [Fact]
    public void A_whole_file_is_left_as_it_is()
    {
        File.WriteAllText(LogPath, "{\"name\":\"A\"}\n");
        using (var log = new LocalEventLog(_dir)) log.Write("host", "B", null);

        Assert.Equal(2, File.ReadAllLines(LogPath).Length);
        Assert.False(File.Exists(LogPath + LocalEventLog.PartialSuffix));
    }

    /// <summary>
    /// Twenty events of 10,000 characters each fail against /dev/full, yet one warning is logged.
    /// Disposing twice checks that neither a last flush nor a repeated call throws.
    /// </summary>
    [Fact]
    public void Writes_to_a_full_disk_are_logged_once_and_never_throw_not_even_on_dispose()
    {
        File.CreateSymbolicLink(LogPath, "/dev/full");

        var log = new LocalEventLog(_dir);
        for (var i = 0; i < 20; i++) log.Write("host", "Event" + i, [new("Big", new string('x', 10_000))]);
        log.Dispose();
        log.Dispose();

        Assert.Equal(1, _log.Count("[LocalEventLog] Analytics events can't be written to"));
    }
}
