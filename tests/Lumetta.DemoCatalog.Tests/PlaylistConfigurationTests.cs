/*
 * Parses playlists.json once from the test output folder and checks it from two sides. One test
 * looks only at the parsed JSON: playlist order, the single default, thumbnails and languages. The
 * other takes the album ids from the same JSON and requests each album through the shared fixture,
 * comparing the answer with the playlist of the same key in the fixture's catalog data.
 */
using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Tests;

/// <summary>playlists.json is what the app is configured with: every album it names must answer for its account.</summary>
[Collection(CatalogCollection.Name)]
public sealed class PlaylistConfigurationTests(CatalogFixture fixture)
{
    /// <summary>
    /// Parsed once for the class and only read by the tests. A missing file or a missing
    /// "Playlists" member fails the type's initialization, and so each test here.
    /// </summary>
    private static readonly JsonArray Playlists =
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "DemoCatalog", "playlists.json")))!["Playlists"]!.AsArray();

    [Fact]
    public void The_playlists_are_listed_in_display_order_with_one_default_and_the_downloads()
    {
        var keys = Playlists.Select(p => (string)p!["I18Name"]!).ToList();

        Assert.Equal(
            ["Playlist_AllEpisodes", "Playlist_Downloads", "Playlist_Songs", "Playlist_Bedtime", "Playlist_Animals", "Playlist_Colours", "Playlist_Counting"],
            keys);
        Assert.Equal("Playlist_AllEpisodes", (string)Playlists.Single(p => (bool)p!["IsDefault"]!)!["I18Name"]!);
        var downloads = Playlists.Single(p => (string)p!["I18Name"]! == "Playlist_Downloads")!["PlaylistDataList"]!.AsArray();
        Assert.All(downloads, d =>
        {
            Assert.Equal("DOWNLOADED_VIDEOS", (string)d!["ID"]!);
            Assert.Equal("DOWNLOADED_VIDEOS", (string)d["ID2"]!);
        });
        Assert.All(Playlists, p =>
        {
            Assert.False(string.IsNullOrWhiteSpace((string?)p!["Thumbnail"]));
            Assert.Equal(["EN", "ES", "PT"], p["PlaylistDataList"]!.AsArray().Select(d => (string)d!["Language"]!));
        });
    }

    [Fact]
    public async Task Every_configured_album_answers_for_its_own_account_in_its_language()
    {
        // Pairs each account with the JSON field that holds its album ids: the first user reads
        // "ID", the second "ID2".
        var accounts = new[] { (Ids.User0, Ids.Token0, "ID"), (Ids.User1, Ids.Token1, "ID2") };
        foreach (var playlist in Playlists.Where(p => (string)p!["I18Name"]! != "Playlist_Downloads"))
        {
            var key = (string)playlist!["I18Name"]!;
            // A playlist whose Episodes is null is expected to hold 80 episodes.
            var expected = fixture.Data.Playlists.Single(p => p.Key == key).Episodes?.Count ?? 80;
            // Bounds the expected count itself: exactly 80 for all episodes, 6 to 30 for the
            // others, so a null Episodes on any other key fails here.
            Assert.InRange(expected, key == "Playlist_AllEpisodes" ? 80 : 6, key == "Playlist_AllEpisodes" ? 80 : 30);
            foreach (var data in playlist["PlaylistDataList"]!.AsArray())
            {
                var language = ((string)data!["Language"]!).ToLowerInvariant();
                foreach (var (user, token, field) in accounts)
                {
                    var album = (string)data[field]!;
                    Assert.Matches("^[1-9][0-9]{7}$", album);
                    var (status, body) = await fixture.GetJsonAsync(Ids.AlbumVideos(user, album, 1), token);
                    Assert.True(status == 200, $"{key} {language} {field}: {status}");
                    Assert.Equal(expected, (int)body["total"]!);
                    Assert.All(body["data"]!.AsArray(), v => Assert.Equal(language, (string)v!["language"]!));
                }
            }
        }
    }
}
