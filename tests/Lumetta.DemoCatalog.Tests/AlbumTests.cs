/*
 * Checks the album side of a catalogue that answers in Vimeo's JSON shapes: pages of an album's
 * videos, single album records and an account's album list. Each test sends a path through the
 * shared fixture, gets back a status and a parsed body, and compares them with fixed numbers or
 * with the fixture's own data. The numbers hang together: the album has 80 episodes, so at 36 a
 * page, the size VimeoApi asks for, it fills three pages. Changing the episode count or the page
 * size therefore touches several tests at once.
 */
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Tests;

[Collection(CatalogCollection.Name)]
public sealed class AlbumTests(CatalogFixture fixture)
{
    /// <summary>
    /// 80 videos at 36 a page give 36 + 36 + 8, so page 3 is the last.
    /// </summary>
    [Theory]
    [InlineData(1, 36)]
    [InlineData(2, 36)]
    [InlineData(3, 8)]
    public async Task The_default_album_pages_like_vimeo(int page, int count)
    {
        var path = $"/users/{Ids.User0}/albums/{Ids.AllEpisodesEn0}/videos";
        var (status, body) = await fixture.GetJsonAsync(Ids.AlbumVideos(Ids.User0, Ids.AllEpisodesEn0, page));

        Assert.Equal(200, status);
        Assert.Equal(80, (int)body["total"]!);
        Assert.Equal(page, (int)body["page"]!);
        Assert.Equal(36, (int)body["per_page"]!);
        Assert.Equal(count, body["data"]!.AsArray().Count);
        var paging = body["paging"]!;
        // Links are compared as exact text: relative to the host, with per_page before page. The
        // first page has no previous link and the last no next.
        Assert.Equal(page < 3 ? $"{path}?per_page=36&page={page + 1}" : null, (string?)paging["next"]);
        Assert.Equal(page > 1 ? $"{path}?per_page=36&page={page - 1}" : null, (string?)paging["previous"]);
        Assert.Equal($"{path}?per_page=36&page=1", (string?)paging["first"]);
        Assert.Equal($"{path}?per_page=36&page=3", (string?)paging["last"]);
    }

    [Fact]
    public async Task Following_next_walks_every_episode_in_order_over_the_twelve_clips()
    {
        var titles = fixture.Data.Languages.Single(l => l.Code == "en").Titles;
        var videos = new List<JsonNode>();
        // From here on the server's own next link is requested unchanged, so it must be a path the
        // fixture can fetch; only a null link ends the loop.
        string? next = Ids.AlbumVideos(Ids.User0, Ids.AllEpisodesEn0, 1);
        while (next is not null)
        {
            var (status, body) = await fixture.GetJsonAsync(next);
            Assert.Equal(200, status);
            videos.AddRange(body["data"]!.AsArray().Select(v => v!));
            next = (string?)body["paging"]!["next"];
        }

        // Sequence equality covers order and length, so a skipped or repeated episode at a page
        // border fails here.
        Assert.Equal(titles, videos.Select(v => (string)v["name"]!));
        Assert.Equal(80, videos.Select(v => (string)v["uri"]!).Distinct().Count());
        for (var i = 0; i < videos.Count; i++)
        {
            var link = (string)videos[i]["files"]![0]!["link"]!;
            // Clips repeat every twelve episodes: index 0 gives clip01, 11 gives clip12, 12 gives
            // clip01 again and 79 gives clip08.
            Assert.Contains($"/media/clips/clip{i % 12 + 1:00}/", link);
        }
    }

    [Theory]
    [InlineData("en", "Pip and the Sleepy Moon", "All episodes")]
    [InlineData("es", "Pip y la luna dormilona", "Todos los episodios")]
    [InlineData("pt", "Pip e a lua sonolenta", "Todos os episódios")]
    public async Task Each_language_has_its_own_album_with_translated_titles(string language, string firstTitle, string albumName)
    {
        // The id is requested under User0 below, so the first entry of Albums has to hold that
        // account's albums.
        var albumId = fixture.Data.Playlists.Single(p => p.IsDefault).Albums[0][language];

        var (_, album) = await fixture.GetJsonAsync($"/users/{Ids.User0}/albums/{albumId}");
        var (_, page) = await fixture.GetJsonAsync(Ids.AlbumVideos(Ids.User0, albumId, 1));

        Assert.Equal(albumName, (string?)album["name"]);
        Assert.Equal(80, (int)album["metadata"]!["connections"]!["videos"]!["total"]!);
        Assert.Equal(firstTitle, (string?)page["data"]![0]!["name"]);
        Assert.Equal(language, (string?)page["data"]![0]!["language"]);
    }

    [Fact]
    public async Task Per_page_up_to_one_hundred_fits_the_whole_album()
    {
        var (status, body) = await fixture.GetJsonAsync(Ids.AlbumVideos(Ids.User0, Ids.AllEpisodesEn0, 1, perPage: 100));

        Assert.Equal(200, status);
        Assert.Equal(80, body["data"]!.AsArray().Count);
        // The cast turns both a missing member and a JSON null into null, so either form passes.
        Assert.Null((string?)body["paging"]!["next"]);
    }

    /// <summary>
    /// 0 and 101 lie just outside the accepted page sizes. Page 4 is well formed but past the end,
    /// since 80 videos fill only three pages; it is expected to fail, not to return an empty list.
    /// </summary>
    [Theory]
    [InlineData("per_page=0&page=1")]
    [InlineData("per_page=101&page=1")]
    [InlineData("per_page=ten&page=1")]
    [InlineData("per_page=36&page=0")]
    [InlineData("per_page=36&page=-1")]
    [InlineData("per_page=36&page=1.5")]
    [InlineData("per_page=36&page=4")]
    public async Task Bad_paging_is_rejected_with_400(string query)
    {
        var (status, body) = await fixture.GetJsonAsync($"/users/{Ids.User0}/albums/{Ids.AllEpisodesEn0}/videos?{query}");

        Assert.Equal(400, status);
        Assert.Equal(2204, (int)body["error_code"]!);
        Assert.False(string.IsNullOrWhiteSpace((string?)body["developer_message"]));
    }

    [Theory]
    [InlineData("12345678")]
    [InlineData("not-a-number")]
    [InlineData(Ids.AllEpisodesEn1)] // account 1's album, asked for under account 0
    public async Task An_unknown_album_is_404(string album)
    {
        var (pageStatus, pageBody) = await fixture.GetJsonAsync(Ids.AlbumVideos(Ids.User0, album, 1));
        var (albumStatus, albumBody) = await fixture.GetJsonAsync($"/users/{Ids.User0}/albums/{album}");

        Assert.Equal(404, pageStatus);
        Assert.Equal(404, albumStatus);
        // Both routes must give the same error body, whether the id is unknown, not numeric or
        // owned by the other account.
        foreach (var body in new[] { pageBody, albumBody })
        {
            Assert.Equal("The requested album couldn't be found.", (string?)body["error"]);
            Assert.Equal(5000, (int)body["error_code"]!);
        }
    }

    [Fact]
    public async Task The_album_list_pages_the_accounts_eighteen_albums()
    {
        var (status, body) = await fixture.GetJsonAsync($"/users/{Ids.User1}/albums?per_page=10&page=2", Ids.Token1);

        Assert.Equal(200, status);
        Assert.Equal(18, (int)body["total"]!);
        // 18 albums at 10 a page leave 8 for page 2. This count also keeps the Assert.All below
        // from passing on an empty list.
        Assert.Equal(8, body["data"]!.AsArray().Count);
        Assert.Null((string?)body["paging"]!["next"]);
        Assert.All(body["data"]!.AsArray(), a => Assert.StartsWith("/users/204512238/albums/", (string)a!["uri"]!));
    }
}
