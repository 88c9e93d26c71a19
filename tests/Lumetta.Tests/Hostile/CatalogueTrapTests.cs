using Lumetta.Tests.Shared.Hostile;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Hostile;

/// <summary>Album pages that would have the catalogue ask for pages without end.</summary>
[Collection("Engine")]
public sealed class CatalogueTrapTests
{
    private static string Video(int id) =>
        $$$"""{"uri":"/videos/{{{id}}}","name":"Video {{{id}}}","duration":20,"pictures":{"sizes":[{"width":640,"height":360,"link":"http://127.0.0.1/t/{{{id}}}.jpg"}]}}""";

    private static int AskedPage(HostileRequest request) => int.TryParse(request.Query("page"), out var page) ? page : 0;

    /// <summary>A page of 36 videos whose "page", "total", "per_page" and "paging.next" members are the trap's.</summary>
    private static HostileAnswer Page(string pageMember, string? total, int firstId, int perPage = 36)
    {
        var data = string.Join(",", Enumerable.Range(firstId, 36).Select(Video));
        var totalMember = total is null ? "" : $"\"total\":{total},";
        return HostileAnswer.Json($$"""{{{totalMember}}"page":{{pageMember}},"per_page":{{perPage}},"paging":{"next":"/next","previous":null},"data":[{{data}}]}""");
    }

    public static TheoryData<string, int> Traps => new()
    {
        { "always page 1", 2 },
        { "page number sent as [1]", 1 },
        { "page stays 0 while next is named", 1 },
        { "page as a string \"x\"", 1 },
        { "new pages forever, no total", VarkVimeoController.MaxAlbumPages },
        { "new pages forever, total 80", 3 },
        { "new pages forever, total 1e12", VarkVimeoController.MaxAlbumPages },
        { "new pages forever, the total growing with each", 2 },
        { "the page after the one asked for", 1 },
        { "per_page 100 where 36 was asked for", 1 },
    };

    private static Func<HostileRequest, HostileAnswer> Route(string trap) => request =>
    {
        var asked = AskedPage(request);
        var first = 1000 + asked * 36;
        return trap switch
        {
            "always page 1" => Page("1", null, first),
            "page number sent as [1]" => Page("[1]", null, first),
            "page stays 0 while next is named" => Page("0", null, first),
            "page as a string \"x\"" => Page("\"x\"", null, first),
            "new pages forever, no total" => Page(asked.ToString(), null, first),
            "new pages forever, total 80" => Page(asked.ToString(), "80", first),
            "new pages forever, total 1e12" => Page(asked.ToString(), "1000000000000", first),
            "new pages forever, the total growing with each" => Page(asked.ToString(), ((asked + 1) * 36).ToString(), first),
            "the page after the one asked for" => Page((asked + 1).ToString(), "720", first),
            "per_page 100 where 36 was asked for" => Page(asked.ToString(), "720", first, perPage: 100),
            _ => throw new ArgumentException(trap),
        };
    };

    [Theory]
    [MemberData(nameof(Traps))]
    public void A_page_that_names_a_next_page_is_followed_only_while_the_number_advances_and_within_the_page_count(string trap, int expectedRequests)
    {
        using var scene = new CatalogueScene(Route(trap));
        scene.Controller.RequestAlbumVideosByAlbumId("a", null, 1);

        // Each page is asked for only once the one before it came, so once one is refused nothing is on its way.
        Assert.True(scene.Run(() => scene.LogLines.Any(l => l.StartsWith("[VarkVimeoController] Not requesting page ", StringComparison.Ordinal)), 300, pauseMs: 0));

        Assert.Equal(expectedRequests, scene.AlbumRequests);
        Assert.True(scene.Controller.Initialized);
    }

    [Theory]
    [InlineData(80, 3)]
    [InlineData(5000, 139)]
    public void An_honest_album_is_read_to_its_last_page(int total, int pages)
    {
        using var scene = new CatalogueScene(request =>
        {
            var asked = AskedPage(request);
            var count = Math.Clamp(total - (asked - 1) * 36, 0, 36);
            var next = asked * 36 < total ? $"\"/users/u/albums/a/videos?per_page=36&page={asked + 1}\"" : "null";
            var data = string.Join(",", Enumerable.Range(1000 + (asked - 1) * 36, count).Select(Video));
            return HostileAnswer.Json($$"""{"total":{{total}},"page":{{asked}},"per_page":36,"paging":{"next":{{next}}},"data":[{{data}}]}""");
        });
        scene.Controller.RequestAlbumVideosByAlbumId("a", null, 1);

        Assert.True(scene.Run(() => scene.Controller.CurrentVideoList.Count == total && scene.Controller.PagesWaiting == 0, 120));
        Assert.Equal(pages, scene.AlbumRequests);
        Assert.Equal(Enumerable.Range(1000, total).Select(id => $"{id}"), scene.Controller.CurrentVideoList.Select(v => v.VideoId));
        Assert.DoesNotContain(scene.LogLines, l => l.Contains("Not requesting page", StringComparison.Ordinal));
    }

    [Fact]
    public void Choosing_the_album_again_reads_it_again_from_page_1()
    {
        using var scene = new CatalogueScene(Route("new pages forever, total 80"));
        scene.Controller.RequestAlbumVideosByAlbumId("a", null, 1);
        Assert.True(scene.Run(() => Refusals(scene) == 1));
        scene.Controller.RequestAlbumVideosByAlbumId("a", null, 1);
        Assert.True(scene.Run(() => Refusals(scene) == 2));

        Assert.Equal(6, scene.AlbumRequests);
    }

    private static int Refusals(CatalogueScene scene) =>
        scene.LogLines.Count(l => l.StartsWith("[VarkVimeoController] Not requesting page 4 ", StringComparison.Ordinal));
}
