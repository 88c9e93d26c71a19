/*
 * Checks over HTTP how the catalogue treats the authorization a request carries: 401 without a
 * valid token, 403 for another account's data, 404 for an unknown user. The tests use the server
 * of the injected fixture, whose helpers send Token0 unless told otherwise, so a call that wants
 * no token must pass null explicitly. The 401 answers go through AssertUnauthorizedDocument, which
 * checks the JSON error body.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Tests;

[Collection(CatalogCollection.Name)]
public sealed class AuthTests(CatalogFixture fixture)
{
    /// <summary>
    /// The scheme is matched without regard to case: "bearer" and "Bearer" must both give 200,
    /// while a Basic header gives 401.
    /// </summary>
    [Theory]
    [InlineData(null, 401)]
    [InlineData("bearer not-a-token", 401)]
    [InlineData("Basic a2lkc2RlbW86eA==", 401)]
    [InlineData("bearer kidsdemo-token", 200)]
    [InlineData("Bearer user20261223-token", 200)]
    public async Task The_api_root_checks_the_token(string? authorization, int expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/");
        // TryAddWithoutValidation sends the text just as the row gives it, which the fixture's
        // helpers can't do because they write the bearer scheme themselves.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await fixture.Client.SendAsync(request);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(expected, (int)response.StatusCode);
        if (expected == 200)
        {
            Assert.NotEmpty(body["endpoints"]!.AsArray());
            return;
        }
        AssertUnauthorizedDocument(body);
        Assert.Contains("Bearer", response.Headers.WwwAuthenticate.ToString());
    }

    [Theory]
    [InlineData("/users/kidsdemo")]
    [InlineData("/users/kidsdemo/albums")]
    [InlineData("/users/kidsdemo/albums/99614268")]
    [InlineData("/users/kidsdemo/albums/99614268/videos?per_page=36&page=1")]
    [InlineData("/videos/583104100?fields=name,uri,duration,width,height,spatial,play,files,description")]
    public async Task Every_api_route_needs_a_valid_token(string path)
    {
        var (missing, missingBody) = await fixture.GetJsonAsync(path, token: null);
        var (wrong, wrongBody) = await fixture.GetJsonAsync(path, token: "kidsdemo-token-x");
        // Leaving the token out here means Token0. The 200 shows that the two 401s come from the
        // token and not from a bad path.
        var (valid, _) = await fixture.GetJsonAsync(path);

        Assert.Equal(401, missing);
        Assert.Equal(401, wrong);
        Assert.Equal(200, valid);
        AssertUnauthorizedDocument(missingBody);
        AssertUnauthorizedDocument(wrongBody);
    }

    /// <summary>
    /// A user's name and number lead to the same uri, and "me" is resolved from the token.
    /// </summary>
    [Theory]
    [InlineData(Ids.Token0, "/users/kidsdemo", 200, "/users/183720451")]
    [InlineData(Ids.Token0, "/users/183720451", 200, "/users/183720451")]
    [InlineData(Ids.Token1, "/users/me", 200, "/users/204512238")]
    [InlineData(Ids.Token0, "/users/user20261223", 403, null)]
    [InlineData(Ids.Token1, "/users/kidsdemo/albums/99614268/videos?per_page=36&page=1", 403, null)]
    [InlineData(Ids.Token0, "/users/nobody-here", 404, null)]
    [InlineData(Ids.Token0, "/users/nobody-here/albums", 404, null)]
    public async Task An_account_reads_only_its_own_user_and_albums(string token, string path, int expected, string? uri)
    {
        var (status, body) = await fixture.GetJsonAsync(path, token);

        Assert.Equal(expected, status);
        // A row without a uri expects a refusal, whose error code follows from the status: 404
        // goes with 5000, 403 with 3200.
        if (uri is not null)
            Assert.Equal(uri, (string?)body["uri"]);
        else
            Assert.Equal(expected == 404 ? 5000 : 3200, (int)body["error_code"]!);
    }

    [Fact]
    public async Task The_connectivity_check_answers_204_without_a_token()
    {
        // GetJsonAsync would throw on the empty body, so the raw response is read instead.
        using var response = await fixture.SendAsync("/generate_204", token: null);

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    private static void AssertUnauthorizedDocument(JsonNode body)
    {
        Assert.False(string.IsNullOrWhiteSpace((string?)body["error"]));
        Assert.False(string.IsNullOrWhiteSpace((string?)body["developer_message"]));
        Assert.Equal(8003, (int)body["error_code"]!);
        // ContainsKey also accepts a link whose value is null; the indexer would give null both
        // then and when the member is missing.
        Assert.True(body.AsObject().ContainsKey("link"));
    }
}
