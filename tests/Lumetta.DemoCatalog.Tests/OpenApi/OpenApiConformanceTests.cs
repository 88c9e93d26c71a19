using System.Text.Json.Nodes;
using Json.Schema;

namespace Lumetta.DemoCatalog.Tests.OpenApi;

/// <summary>
/// The demo catalogue's answers against the schemas of Vimeo's own OpenAPI document: every member it answers has
/// the type, the values and the nullability the document gives. The demo answers a subset of Vimeo's members (the
/// ones this program and its tests read), so the document's "required" lists are not checked.
/// </summary>
[Collection(CatalogCollection.Name)]
public sealed class OpenApiConformanceTests(CatalogFixture catalog)
{
    private static VimeoOpenApiDocument Document => VimeoOpenApiDocument.Instance!;

    private async Task AssertConformsAsync(string path, JsonSchema schema)
    {
        var (status, body) = await catalog.GetJsonAsync(path);
        Assert.Equal(200, status);
        var results = schema.Evaluate(body, new EvaluationOptions { OutputFormat = OutputFormat.List });
        var problems = (results.Details ?? []).Where(d => !d.IsValid && d.Errors is { Count: > 0 })
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation} ({d.EvaluationPath}): {e.Key}: {e.Value}"))
            .Distinct().Take(40).ToList();
        Assert.True(results.IsValid, $"{path} does not conform:\n" + string.Join('\n', problems));
    }

    [OpenApiFact]
    public Task The_api_root_is_an_endpoint() => AssertConformsAsync("/", Document.Component("endpoint", partial: true));

    [OpenApiFact]
    public Task A_user_is_a_user() => AssertConformsAsync($"/users/{Ids.User0}", Document.Component("user", partial: true));

    [OpenApiFact]
    public Task The_album_list_is_a_page_of_albums() => AssertConformsAsync($"/users/{Ids.User0}/albums", Document.PageOf("album", partial: true));

    [OpenApiFact]
    public Task An_album_is_an_album() => AssertConformsAsync($"/users/{Ids.User0}/albums/{Ids.AllEpisodesEn0}", Document.Component("album", partial: true));

    [OpenApiFact]
    public async Task Every_album_page_is_a_page_of_videos()
    {
        for (var page = 1; page <= 3; page++)
            await AssertConformsAsync(Ids.AlbumVideos(Ids.User0, Ids.AllEpisodesEn0, page), Document.PageOf("video", partial: true));
    }

    [OpenApiFact]
    public Task A_whole_video_is_a_video() => AssertConformsAsync($"/videos/{Ids.FirstVideo0}", Document.Component("video", partial: true));

    [OpenApiFact]
    public Task A_video_limited_by_fields_holds_what_the_schema_allows() =>
        AssertConformsAsync($"/videos/{Ids.FirstVideo0}?fields=name,uri,duration,width,height,spatial,play,files,description", Document.Component("video", partial: true));

    [OpenApiFact]
    public void The_quirks_listed_are_still_in_the_document()
    {
        // Album lists declared as bare arrays.
        Assert.Equal("array", (string?)Document.ResponseSchema("/users/{user_id}/albums/{album_id}/videos")?["type"]);
        // license has no null.
        var license = Document.Root["components"]!["schemas"]!["video"]!["properties"]!["license"]!;
        Assert.Null(license["nullable"]);
        // No "fields" parameter on a single video.
        var parameters = Document.Root["paths"]!["/videos/{video_id}"]!["get"]!["parameters"]?.AsArray() ?? [];
        Assert.DoesNotContain(parameters, p => (string?)p?["name"] == "fields");
        Assert.Equal(4, OpenApiQuirks.Known.Count);
    }
}
