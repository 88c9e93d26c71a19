/*
 * Checks how OneSignalRestClient registers a player and reads tags when the service refuses,
 * garbles or stalls, and how ServerSentEvents splits a stream into event data. The client tests
 * talk to a local HostileServer, while the stream tests read from memory, so that line ends and
 * sizes are exact.
 */
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.Infra.Net;
using Lumetta.Services.Push;
using Lumetta.Tests.Shared.Hostile;
using Lumetta.Tests.Vimeo;

namespace Lumetta.Tests.Push;

/// <summary>The push client's reading of answers and of the notification stream, against servers that misbehave.</summary>
[Collection("Engine")]
public sealed class PushClientTests
{
    private static OneSignalRestClient Client(string baseUrl, double timeoutSeconds = 5) =>
        new(new HttpClient(), baseUrl, "5eb5a37e-b458-11e3-ac11-000c2940e62c", TimeSpan.FromSeconds(timeoutSeconds), new JsonObject { ["device_type"] = 1 });

    [Theory]
    [InlineData(500, """{"errors":["boom"]}""", "answered 500")]
    [InlineData(200, """{"success":true}""", "no player id")]
    [InlineData(200, "not json", "not JSON")]
    public async Task A_registration_the_service_refuses_or_garbles_fails(int status, string body, string message)
    {
        // The same answer goes to any request. With a null player id, a status of 200 still fails
        // when the body has no id or is not JSON.
        using var server = new HostileServer(_ => HostileAnswer.Json(body, status));

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => Client(server.BaseUrl).RegisterAsync(null, CancellationToken.None));

        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_known_player_is_kept_and_an_unknown_one_registers_again()
    {
        // A GET is the lookup of a stored player and only "known" exists; anything but a GET is
        // treated as a registration and gets "new-id".
        using var server = new HostileServer(request => request.Method == "GET"
            ? request.Target.StartsWith("/api/v1/players/known", StringComparison.Ordinal) ? HostileAnswer.Json("""{"id":"known","tags":{}}""") : HostileAnswer.Json("""{"errors":["No user"]}""", 404)
            : HostileAnswer.Json("""{"success":true,"id":"new-id"}"""));
        var client = Client(server.BaseUrl);

        Assert.Equal("known", await client.RegisterAsync("known", CancellationToken.None));
        Assert.Equal("new-id", await client.RegisterAsync("gone", CancellationToken.None));
        // The known player costs one GET. The unknown one costs a GET answered 404 and then a
        // POST, which gives three requests.
        Assert.Equal(["GET", "GET", "POST"], server.Requests.Select(r => r.Method));
    }

    [Fact]
    public async Task A_service_that_stalls_is_given_up_after_the_time_out()
    {
        // The headers and half a JSON object arrive, so the time limit has to cover reading the
        // body and not just waiting for an answer.
        using var server = new HostileServer(_ => HostileAnswer.Stall("{\"tags\":"));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Client(server.BaseUrl, 0.5).ReadTagsAsync("p", CancellationToken.None));
    }

    [Fact]
    public async Task The_stream_gives_each_event_s_data_and_skips_comments()
    {
        // Lines starting with a colon are comments and the "event:" field is not reported. Two
        // "data:" lines in one event are joined by a newline, and the blank line that ends an
        // event may be "\r\n" as well as "\n".
        var text = ": listening\n\nevent: notification\ndata: {\"a\":1}\n\n: keep-alive\n\ndata: line one\ndata: line two\r\n\r\n";
        var received = new List<string>();

        await ServerSentEvents.ReadAsync(new MemoryStream(Encoding.UTF8.GetBytes(text)), 1024, received.Add, CancellationToken.None);

        Assert.Equal(["{\"a\":1}", "line one\nline two"], received);
    }

    /// <summary>
    /// Both cases exceed the 1024 limit, one as the data of an event and one as a line with no
    /// field name, so ignored lines count against it too.
    /// </summary>
    [Theory]
    [InlineData("data: ", 2000)]
    [InlineData("", 2000)]
    public async Task An_event_or_line_over_the_limit_ends_the_stream(string prefix, int length)
    {
        var text = prefix + new string('x', length) + "\n\n";

        await Assert.ThrowsAsync<InvalidDataException>(() =>
            ServerSentEvents.ReadAsync(new MemoryStream(Encoding.UTF8.GetBytes(text)), 1024, _ => { }, CancellationToken.None));
    }
}
