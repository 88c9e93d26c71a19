/*
 * Runs the demo server for each test and posts raw JSON to its installations and remote settings
 * endpoints, so the answers are checked without the app's own client in between. Post sends one
 * request and returns the status with the JSON body, Installation builds a valid body in which a
 * test spoils one field, and Create registers an installation and hands back its id, refresh token
 * and auth token. A renewal needs the refresh token from Create, and a fetch needs an auth token
 * of the same installation. Expiry is tested on DemoInstallations directly, with a clock the test
 * moves.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Services;
using Lumetta.Services.RemoteSettings;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.RemoteSettings;

/// <summary>The demo's installations and remote settings refuse what the real services refuse, with their status and error document.</summary>
[Collection("Engine")]
public sealed class DemoInstallationsServiceTests : IDisposable
{
    private const string Project = DemoServicesOptions.DefaultProjectId;
    private const string AppId = DemoServicesOptions.DefaultAppId;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own server and
    /// an installation made in one is unknown in the next.
    /// </summary>
    private readonly DemoServicesTestServer _server = DemoServicesTestServer.Start();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// A null body is sent as the text "not json" under a JSON content type, and a null apiKey or
    /// authorization leaves that header out. The returned Body is null when the answer doesn't
    /// begin with a brace, so a test that reads an error document fails on an answer of another
    /// shape.
    /// </summary>
    private async Task<(int Status, JsonObject? Body)> Post(string path, JsonObject? body, string? apiKey = DemoServicesTestServer.ApiKey, string? authorization = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + path)
        {
            Content = new StringContent(body?.ToJsonString() ?? "not json", Encoding.UTF8, "application/json"),
        };
        if (apiKey is not null) request.Headers.Add("x-goog-api-key", apiKey);
        // Added without validation so that the header reaches the server just as the test wrote
        // it, even when it is deliberately wrong.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.StartsWith('{') ? JsonNode.Parse(text) as JsonObject : null);
    }

    /// <summary>
    /// The defaults make a body the service accepts, so a refusal can only come from the argument a
    /// test replaces. A null fid is replaced by a freshly generated one.
    /// </summary>
    private static JsonObject Installation(string? fid = null, string appId = AppId, string authVersion = "FIS_v2", string sdkVersion = "t:1") =>
        new() { ["fid"] = fid ?? FirebaseInstallationId.Generate(), ["appId"] = appId, ["authVersion"] = authVersion, ["sdkVersion"] = sdkVersion };

    /// <summary>
    /// The status is asserted here, so a failed setup shows up as such and not as a null further on
    /// in the test.
    /// </summary>
    private async Task<(string Fid, string Refresh, string Token)> Create()
    {
        var (status, body) = await Post($"/v1/projects/{Project}/installations", Installation());
        Assert.Equal(200, status);
        return ((string)body!["fid"]!, (string)body["refreshToken"]!, (string)body["authToken"]!["token"]!);
    }

    /// <summary>
    /// Each row holds the name of one fault, which the test turns into a request, then the expected
    /// HTTP status and the status word in the error document.
    /// </summary>
    public static TheoryData<string, int, string> RefusedInstallations => new()
    {
        { "no key", 403, "PERMISSION_DENIED" },
        { "wrong key", 400, "INVALID_ARGUMENT" },
        { "other project", 403, "PERMISSION_DENIED" },
        { "not json", 400, "INVALID_ARGUMENT" },
        { "fid too short", 400, "INVALID_ARGUMENT" },
        { "fid not c-f", 400, "INVALID_ARGUMENT" },
        { "other app", 403, "PERMISSION_DENIED" },
        { "FIS_v1", 400, "INVALID_ARGUMENT" },
        { "no sdkVersion", 400, "INVALID_ARGUMENT" },
    };

    [Theory]
    [MemberData(nameof(RefusedInstallations))]
    public async Task A_new_installation_is_refused_as_the_service_refuses_it(string fault, int status, string code)
    {
        var project = fault == "other project" ? "someone-else" : Project;
        // Faults in the project or the key fall through to the valid body, so each row has just
        // one thing wrong. The "no sdkVersion" row sends the field with an empty string.
        var body = fault switch
        {
            "not json" => null,
            "fid too short" => Installation("cAAAA"),
            "fid not c-f" => Installation("aAAAAAAAAAAAAAAAAAAAAA"),
            "other app" => Installation(appId: "1:1:android:abc"),
            "FIS_v1" => Installation(authVersion: "FIS_v1"),
            "no sdkVersion" => Installation(sdkVersion: ""),
            _ => Installation(),
        };
        var key = fault switch { "no key" => null, "wrong key" => "nope", _ => DemoServicesTestServer.ApiKey };
        var (answered, error) = await Post($"/v1/projects/{project}/installations", body, key);
        Assert.Equal(status, answered);
        Assert.Equal(code, (string?)error!["error"]!["status"]);
        // The error document repeats the HTTP status as a number, and the two must agree.
        Assert.Equal(status, (int?)error["error"]!["code"]);
    }

    [Fact]
    public async Task A_token_is_renewed_only_with_the_installations_refresh_token_and_a_fetch_only_with_a_valid_token()
    {
        var (fid, refresh, token) = await Create();
        // The second installation supplies an id and a token that are valid in themselves but
        // don't belong to the first.
        var (other, _, otherToken) = await Create();
        var generate = $"/v1/projects/{Project}/installations/{fid}/authTokens:generate";
        var renewal = new JsonObject { ["installation"] = new JsonObject { ["sdkVersion"] = "t:1", ["appId"] = AppId } };

        // The three 401 cases are no authorization at all, the right refresh token under the
        // Bearer scheme, and the FIS_v2 scheme with a wrong token. Scheme and token must both be
        // right.
        Assert.Equal(401, (await Post(generate, renewal)).Status);
        Assert.Equal(401, (await Post(generate, renewal, authorization: $"Bearer {refresh}")).Status);
        Assert.Equal(401, (await Post(generate, renewal, authorization: "FIS_v2 3_wrong")).Status);
        // An installation id that was never registered answers 404 and not 401, which lets a
        // client tell a lost installation from a bad token.
        Assert.Equal(404, (await Post($"/v1/projects/{Project}/installations/{FirebaseInstallationId.Generate()}/authTokens:generate", renewal, authorization: $"FIS_v2 {refresh}")).Status);
        var (renewed, answer) = await Post(generate, renewal, authorization: $"FIS_v2 {refresh}");
        Assert.Equal(200, renewed);
        // 604800 seconds are 7 * 86400, so a renewed token lives seven days.
        Assert.Equal("604800s", (string?)answer!["expiresIn"]);
        var newToken = (string)answer["token"]!;

        var fetch = $"/v1/projects/{Project}/namespaces/firebase:fetch";
        // A null instance or token leaves the field out of the body altogether, which is the 400
        // case below. A wrong value gives 401.
        JsonObject Fetch(string? instance, string? instanceToken, string appId = AppId)
        {
            var body = new JsonObject { ["appId"] = appId, ["languageCode"] = "en-US" };
            if (instance is not null) body["appInstanceId"] = instance;
            if (instanceToken is not null) body["appInstanceIdToken"] = instanceToken;
            return body;
        }
        // Id and token are crossed both ways, so a token must belong to the id it comes with. The
        // last two rows show that a renewal leaves the earlier token usable beside the new one.
        foreach (var (body, status) in new[]
                 {
                     (Fetch(fid, null), 400),
                     (Fetch(null, token), 400),
                     (Fetch(fid, "demo.forged"), 401),
                     (Fetch(fid, otherToken), 401),
                     (Fetch(other, token), 401),
                     (Fetch(fid, token, "1:1:android:abc"), 403),
                     (Fetch(fid, token), 200),
                     (Fetch(fid, newToken), 200),
                 })
            Assert.Equal(status, (await Post(fetch, body)).Status);
        // The API key is required even when the installation token is good.
        Assert.Equal(403, (await Post(fetch, Fetch(fid, token), apiKey: null)).Status);
        var (_, values) = await Post(fetch, Fetch(fid, token));
        Assert.Equal("UPDATE", (string?)values!["state"]);
        Assert.NotEmpty(values["entries"]!.AsObject());
    }

    [Fact]
    public void An_expired_token_is_refused()
    {
        // The lambda below captures this variable and not its value, so adding to it later moves
        // the clock of the installations.
        var now = DateTime.UtcNow;
        var installations = new DemoInstallations(TimeSpan.FromHours(1), () => now);
        var fid = FirebaseInstallationId.Generate();
        installations.Create(fid, AppId);
        var token = installations.IssueToken(fid);
        Assert.Null(installations.CheckToken(token, fid, AppId));
        // This lands exactly on the end of the one hour lifetime, so the test also fixes the
        // boundary: a token is already expired at that instant. The null two lines up means
        // accepted.
        now += TimeSpan.FromHours(1);
        Assert.Equal("The installation token has expired.", installations.CheckToken(token, fid, AppId));
    }
}
