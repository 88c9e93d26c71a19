/*
 * Runs NtfyStream against local servers that answer with scripted lines, and checks which events
 * are received, which "since" value a reconnect asks with, and how long the stream pauses between
 * connections. Most stream tests go through Listen, which replaces the real pause with a recording
 * one and cancels once the server has seen enough requests. The later tests need no server: they
 * check how a single line is parsed into an NtfyEvent and how such an event becomes a notification
 * with its video. The log sink is shared by the tests that assert on logged text.
 */
using System.Text;
using Lumetta.Engine.Diagnostics;
using Lumetta.Services.Push;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Tests.Push;

/// <summary>The notification stream against ntfy-shaped servers that behave and that misbehave.</summary>
[Collection("Engine")]
public sealed class NtfyStreamTests : IDisposable
{
    private const string Token = "tk_AgQdq7mVBoFD37zQVN29RhuMzNIz2";
    private readonly CapturingLogSink _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the sink added here hears one case only
    /// and must be removed again in Dispose.
    /// </summary>
    public NtfyStreamTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// The values are pasted into the JSON without escaping, so a quote or backslash in a message
    /// would produce a broken line.
    /// </summary>
    private static string Line(string kind, string id, long time, string message = "", string title = "", string click = "") =>
        $$"""{"id":"{{id}}","time":{{time}},"event":"{{kind}}","topic":"lumetta","title":"{{title}}","message":"{{message}}","click":"{{click}}"}""";

    /// <summary>
    /// The final newline ends the last event; without it that line would be cut off by the end of
    /// the body.
    /// </summary>
    private static HostileAnswer Stream(params string[] lines) =>
        HostileAnswer.Bytes(Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"), "application/x-ndjson");

    /// <summary>
    /// Listens until <paramref name="enough"/> or the server has been asked <paramref name="connections"/> times;
    /// the pauses between connections are recorded, not waited.
    /// </summary>
    private static async Task<(List<NtfyEvent> Received, List<NotificationPosition> Positions, List<TimeSpan> Pauses)> Listen(
        HostileServer server, NotificationPosition start, int connections, string token = "", TimeProvider? time = null)
    {
        var received = new List<NtfyEvent>();
        var positions = new List<NotificationPosition>();
        var pauses = new List<TimeSpan>();
        // The 20 seconds are a backstop: if the expected connections never come, listening is
        // cancelled and the caller's assertions fail instead of the test hanging.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The pause callback is the only place that counts connections. It runs after a connection
        // has ended, so the lines of the last connection have been read before the stop.
        var stream = new NtfyStream(new HttpClient(), server.BaseUrl, "lumetta", token, time, (delay, _) =>
        {
            // Recorded before the check below, so the last connection's pause is in the list too:
            // 12 connections give 12 pauses.
            pauses.Add(delay);
            if (server.RequestCount >= connections) stop.Cancel();
            return Task.CompletedTask;
        });
        // Cancellation is the normal end here: ListenAsync returns on it rather than throwing,
        // which is why nothing is caught.
        await stream.ListenAsync(start, received.Add, positions.Add, stop.Token);
        return (received, positions, pauses);
    }

    [Fact]
    public async Task Messages_arrive_once_in_order_and_a_reconnect_resumes_after_the_last_one()
    {
        // The answer depends on "since", so a wrong resume position would change what is received.
        // The keepalive between the two messages must neither be delivered nor move the position
        // to "k1".
        using var server = new HostileServer(request => request.Query("since") switch
        {
            null => Stream(Line("open", "o1", 1700000000), Line("message", "m1", 1700000001, "one"), Line("keepalive", "k1", 1700000002), Line("message", "m2", 1700000003, "two")),
            "m2" => Stream(Line("open", "o2", 1700000010), Line("message", "m3", 1700000011, "three")),
            _ => Stream(Line("open", "o3", 1700000020)),
        });

        var (received, positions, _) = await Listen(server, NotificationPosition.None, connections: 3);

        Assert.Equal(["one", "two", "three"], received.Select(m => m.Message));
        Assert.Equal([null, "m2", "m3"], server.Requests.Select(r => r.Query("since")));
        Assert.Equal(new NotificationPosition("m3", 1700000011), positions[^1]);
        Assert.All(server.Requests, r => Assert.Equal("/lumetta/json", r.Path));
    }

    [Fact]
    public async Task Before_any_message_the_stream_resumes_from_the_time_it_first_opened_and_a_replay_is_not_shown_again()
    {
        // Without a message id the stream falls back to the open event's time, 1700000000. The
        // replayed "old" at 1699999000 lies before it and is dropped, while "m1" at 1700000050 is
        // shown and becomes the next position. The third answer replays both, and neither may show
        // again.
        using var server = new HostileServer(request => request.Query("since") switch
        {
            null => Stream(Line("open", "o1", 1700000000)),
            // A server that no longer knows the id sends what it has cached: only what is newer is shown.
            "1700000000" => Stream(Line("open", "o2", 1700000100), Line("message", "old", 1699999000, "old"), Line("message", "m1", 1700000050, "meanwhile")),
            _ => Stream(Line("open", "o3", 1700000200), Line("message", "old", 1699999000, "old"), Line("message", "m1", 1700000050, "meanwhile")),
        });

        var (received, _, _) = await Listen(server, NotificationPosition.None, connections: 3);

        Assert.Equal([null, "1700000000", "m1"], server.Requests.Select(r => r.Query("since")));
        Assert.Equal(["meanwhile"], received.Select(m => m.Message));
    }

    [Fact]
    public async Task A_stream_that_closes_at_once_is_opened_again_after_pauses_doubling_to_five_minutes()
    {
        using var server = new HostileServer(_ => Stream(Line("open", "o1", 1700000000)));

        var (_, _, pauses) = await Listen(server, new NotificationPosition("m1", 1700000000), connections: 12);

        // The pause doubles from 1 to 256; the next step would be 512 and is held at 300 seconds.
        Assert.Equal([1, 2, 4, 8, 16, 32, 64, 128, 256, 300, 300, 300], pauses.Select(p => p.TotalSeconds));
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("500 HTML")]
    [InlineData("401")]
    [InlineData("HTML 200")]
    [InlineData("binary")]
    public async Task A_server_that_fails_is_tried_again_with_growing_pauses(string answer)
    {
        using var server = HostileAnswers.Serve(answer);

        var (received, _, pauses) = await Listen(server, NotificationPosition.None, connections: 4);

        Assert.Empty(received);
        // None of these answers delivers an event, so the pauses keep doubling and never fall back
        // to 1.
        Assert.Equal([1, 2, 4, 8], pauses.Select(p => p.TotalSeconds));
    }

    [Fact]
    public async Task A_stream_that_stayed_up_starts_the_pauses_again_from_one_second()
    {
        // A hand-driven clock lets a connection seem to last for StableAfter without real waiting.
        var time = new Support.ManualTimeProvider(DateTimeOffset.UnixEpoch, TimeZoneInfo.Utc);
        var connection = 0;
        using var server = new HostileServer(_ =>
        {
            // The third connection stays up long enough; the others close at once.
            if (Interlocked.Increment(ref connection) == 3) time.Advance(NtfyStream.StableAfter);
            return Stream(Line("open", "o1", 1700000000));
        });

        var (_, _, pauses) = await Listen(server, new NotificationPosition("m1", 1), connections: 5, time: time);

        // Connections one and two pause 1 and 2 seconds. The third lasted StableAfter, so its own
        // pause is already back at 1, and the fourth and fifth go on with 2 and 4.
        Assert.Equal([1, 2, 1, 2, 4], pauses.Select(p => p.TotalSeconds));
    }

    [Fact]
    public async Task A_line_over_the_limit_is_skipped_and_the_messages_after_it_still_arrive()
    {
        // The 10 extra characters, plus the JSON around them, push the "m1" line over the limit.
        // The invalid line after it checks a second reason for skipping.
        using var server = new HostileServer(_ => Stream(
            Line("open", "o1", 1700000000),
            Line("message", "m1", 1700000001, new string('x', NtfyStream.MaxLineBytes + 10)),
            "not json at all",
            Line("message", "m2", 1700000002, "after")));

        var (received, _, _) = await Listen(server, NotificationPosition.None, connections: 1);

        Assert.Equal(["after"], received.Select(m => m.Message));
        // One request proves that both bad lines were passed over within the same connection, not
        // by reconnecting.
        Assert.Equal(1, server.RequestCount);
        Assert.True(_log.Contains($"(more than {NtfyStream.MaxLineBytes}) was skipped"));
        Assert.True(_log.Contains("A line that is not an ntfy event was skipped"));
    }

    [Fact]
    public async Task An_endless_line_is_skipped_without_holding_it_and_the_token_is_sent_but_never_logged()
    {
        // After a complete open event the body starts a JSON object whose line is not finished, so
        // the reader meets one line without an end.
        using var server = new HostileServer(_ => HostileAnswer.Endless("application/x-ndjson", Encoding.UTF8.GetBytes(Line("open", "o1", 1700000000) + "\n{\"id\":\"")));
        // The counter covers the whole process and only grows, so garbage collection cannot hide a
        // buffer that was built up and released.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var received = new List<NtfyEvent>();
        using var stop = new CancellationTokenSource();
        var stream = new NtfyStream(new HttpClient(), server.BaseUrl, "lumetta", Token, pause: (_, _) => Task.CompletedTask);
        // Not awaited yet: listening must run while the loop below waits for the server to have
        // sent 64 MiB.
        var listening = stream.ListenAsync(NotificationPosition.None, received.Add, _ => { }, stop.Token);
        while (server.BytesSent < 64L * 1024 * 1024) await Task.Delay(20);
        stop.Cancel();
        await listening;

        // Holding the line would allocate at least about the 64 MiB sent, so staying under 48 MiB
        // shows that it was discarded as it came, with room for the server's own allocations.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 48L * 1024 * 1024, "the reader held the endless line");
        Assert.Equal("Bearer " + Token, server.Requests[0].Authorization);
        Assert.DoesNotContain(_log.Messages, m => m.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_stream_silent_for_longer_than_its_limit_counts_as_dropped()
    {
        // The server sends one complete open event and then goes quiet with the connection still
        // up, so only the silence limit can end it.
        using var server = new HostileServer(_ => HostileAnswer.Stall(Line("open", "o1", 1700000000) + "\n"));
        var pauses = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var stream = new NtfyStream(new HttpClient(), server.BaseUrl, "lumetta", "", pause: (_, _) =>
        {
            // A second pause shows that the stream reconnected after the first silence and gave up
            // on the second connection as well.
            if (++pauses == 2) stop.Cancel();
            return Task.CompletedTask;
        })
        { SilenceLimit = TimeSpan.FromMilliseconds(300) };

        await stream.ListenAsync(NotificationPosition.None, _ => { }, _ => { }, stop.Token);

        Assert.Equal(2, pauses);
        Assert.True(_log.Contains("The notification stream was silent too long"));
    }

    /// <summary>
    /// The refused lines are, in order: no id, an id with a slash, a negative time, a time that is
    /// not a number, a repeated key, an array, and an empty line. The keepalive's expected text
    /// ends in three spaces, the separators before its absent title, message and click.
    /// </summary>
    public static TheoryData<string, string?> Lines => new()
    {
        { """{"id":"a1","time":1,"event":"message","message":"hi","title":"T","click":"https://x"}""", "message a1 1 T hi https://x" },
        { """{"id":"a1","time":1,"event":"keepalive"}""", "keepalive a1 1   " },
        { """{"event":"message","time":1}""", null },
        { """{"id":"a/1","time":1,"event":"message"}""", null },
        { """{"id":"a1","time":-5,"event":"message"}""", null },
        { """{"id":"a1","time":"soon","event":"message"}""", null },
        { """{"id":"a1","event":"message","message":"a","message":"b"}""", null },
        { "[1,2]", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_reads_as_an_ntfy_event_or_not_at_all(string line, string? expected)
    {
        var parsed = NtfyEvent.Parse(line);
        Assert.Equal(expected, parsed is null ? null : $"{parsed.Event} {parsed.Id} {parsed.Time} {parsed.Title} {parsed.Message} {parsed.Click}");
    }

    /// <summary>
    /// The "v" parameter is decoded, so "58%2F31" gives "58/31". The custom scheme is accepted
    /// beside the given site address, while another host or a link without "v" gives null.
    /// </summary>
    [Theory]
    [InlineData("https://www.lumetta.app/?v=583104103", "583104103")]
    [InlineData("https://www.lumetta.app/?v=58%2F31&utm_campaign=x", "58/31")]
    [InlineData("lumetta://open/?v=42", "42")]
    [InlineData("https://elsewhere.example/?v=42", null)]
    [InlineData("https://www.lumetta.app/?p=poster.png", null)]
    [InlineData("", null)]
    public void A_click_link_in_the_program_s_own_form_names_its_video(string click, string? videoId) =>
        Assert.Equal(videoId, NtfyNotification.VideoIdOf(click, "https://www.lumetta.app"));

    [Fact]
    public void A_message_becomes_the_notification_with_its_title_and_the_video_of_its_link_or_of_its_JSON_body()
    {
        var linked = NtfyNotification.From(new NtfyEvent("message", "m1", 1, "New!", "Watch it", "https://www.lumetta.app/?v=7"), "https://www.lumetta.app", "PT");
        Assert.Equal(("New!", "Watch it"), (linked.Title, linked.Body));
        // A link carries no language, so the "PT" passed in supplies it, in lower case, as the key
        // "video_id_pt".
        Assert.Equal([new("video_id_pt", "7")], linked.AdditionalData!);

        // With no click link, a message that is itself a JSON document supplies the body and the
        // data entries, in document order.
        var document = NtfyNotification.From(new NtfyEvent("message", "m2", 1, "", """{"body":"Hi","additionalData":{"video_id_en":"111","video_id_pt":"222"}}""", ""), "https://www.lumetta.app", "EN");
        Assert.Equal("Hi", document.Body);
        Assert.Equal(["111", "222"], document.AdditionalData!.Select(e => e.Value));

        // Text that only begins like JSON is kept whole as the body, with null data, rather than
        // being lost.
        var plain = NtfyNotification.From(new NtfyEvent("message", "m3", 1, "", "{not json", ""), "https://www.lumetta.app", "EN");
        Assert.Equal(("{not json", null), (plain.Body, plain.AdditionalData));
    }
}
