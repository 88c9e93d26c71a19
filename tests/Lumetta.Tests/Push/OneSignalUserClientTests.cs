/*
 * Checks that OneSignalUserClient creates a user, reads its tags and updates them with the right
 * method, path and key, and that it copes with bad answers. Strict plays the service for the
 * successful round trip, while the other tests serve refusals, garbled bodies and the shared
 * hostile answers. Failures must surface as exceptions whose text does not contain the API key.
 */
using System.Text.Json.Nodes;
using Lumetta.Services.Push;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Tests.Push;

/// <summary>The push service's user API client against a server as strict as the real one, and against broken ones.</summary>
[Collection("Engine")]
public sealed class OneSignalUserClientTests
{
    private const string AppId = "5eb5a37e-b458-11e3-ac11-000c2940e62c";
    private const string ApiKey = "os_v2_app_test_key";

    /// <summary>
    /// Redirects are not followed, so a redirecting answer reaches the client as it is and the
    /// request is not repeated at another address.
    /// </summary>
    private static OneSignalUserClient Client(string baseUrl, double timeoutSeconds = 5) =>
        new(new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }), baseUrl, AppId, ApiKey, "en", TimeSpan.FromSeconds(timeoutSeconds));

    /// <summary>Answers the documented paths with the app API key only, as the service does.</summary>
    private static HostileAnswer Strict(HostileRequest request)
    {
        // The key is checked before the path, so a request without it gets 401 even for a path
        // that does not exist.
        if (request.Authorization != "Key " + ApiKey) return HostileAnswer.Json("""{"errors":[{"title":"Access denied"}]}""", 401);
        // The tags answer holds "n" as the number 5, although the client hands out strings. A
        // wrong method or path falls through to 404, which makes the calling test fail.
        return (request.Method, request.Path) switch
        {
            ("POST", $"/apps/{AppId}/users") => HostileAnswer.Json("""{"identity":{"onesignal_id":"0e9c3a4b-1111-4b5e-9b1a-1f2c3d4e5f60","external_id":"i-1"},"properties":{"tags":{}}}""", 201),
            ("GET", $"/apps/{AppId}/users/by/external_id/i-1") => HostileAnswer.Json("""{"identity":{"external_id":"i-1"},"properties":{"tags":{"VideoWatched_1":"3","n":5}}}"""),
            ("PATCH", $"/apps/{AppId}/users/by/external_id/i-1") => HostileAnswer.Json("""{"properties":{"tags":{}}}""", 202),
            _ => HostileAnswer.Json("""{"errors":[{"title":"Not found"}]}""", 404),
        };
    }

    [Fact]
    public async Task The_user_is_created_read_and_updated_at_the_documented_paths_with_the_app_API_key()
    {
        using var server = new HostileServer(Strict);
        var client = Client(server.BaseUrl);

        Assert.Equal("0e9c3a4b-1111-4b5e-9b1a-1f2c3d4e5f60", await client.RegisterAsync("i-1", CancellationToken.None));
        // The number 5 must come back as the text "5", beside the tag that was already a string.
        Assert.Equal(new Dictionary<string, string> { ["VideoWatched_1"] = "3", ["n"] = "5" }, await client.ReadTagsAsync("i-1", CancellationToken.None));
        await client.SendTagsAsync("i-1", new Dictionary<string, string> { ["VideoWatched_1"] = "4" }, CancellationToken.None);

        // One request for each call, in order: the client makes no extra lookups or retries when
        // the answers are good.
        Assert.Equal(["POST", "GET", "PATCH"], server.Requests.Select(r => r.Method));
    }

    /// <summary>
    /// A success status is not enough: an answer of 201 without "identity.onesignal_id", or whose
    /// root is an array, fails as a refusal does, each with its own message part.
    /// </summary>
    [Theory]
    [InlineData(500, """{"errors":[{"title":"boom"}]}""", "answered 500")]
    [InlineData(201, """{"identity":{}}""", "no \"identity.onesignal_id\"")]
    [InlineData(201, """[1]""", "no \"identity.onesignal_id\"")]
    [InlineData(200, "not json", "not JSON")]
    public async Task A_creation_the_service_refuses_or_garbles_fails(int status, string body, string message)
    {
        using var server = new HostileServer(_ => HostileAnswer.Json(body, status));

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => Client(server.BaseUrl).RegisterAsync("i-1", CancellationToken.None));

        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(ApiKey, failure.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(HostileAnswers.DocumentCases), MemberType = typeof(HostileAnswers))]
    public async Task A_hostile_answer_to_the_tags_read_ends_in_time_without_leaking_the_key(string name)
    {
        using var server = HostileAnswers.Serve(name);
        var started = DateTime.UtcNow;

        // Either outcome is accepted, a bounded set of tags or one of the two exception types
        // caught below. Another exception type escapes and fails the test.
        try
        {
            var tags = await Client(server.BaseUrl, 1).ReadTagsAsync("i-1", CancellationToken.None);
            Assert.True(tags.Count <= OneSignalUserClient.MaxTags);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            // ToString also covers inner exceptions and stack traces, where a request's details
            // could appear, not just the outer message.
            Assert.DoesNotContain(ApiKey, ex.ToString(), StringComparison.Ordinal);
        }

        // The client's own limit is 1 second; the range up to 10 leaves room for a slow machine
        // while still catching a read that hangs.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0, 10);
    }
}
