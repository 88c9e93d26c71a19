/*
 * Feeds TextTrackReader fixed JSON and checks which tracks Read keeps and which one Choose picks
 * from them. One sample with six entries serves the filtering, the bare-list form and the choice
 * of language, so changing an entry changes what several tests expect.
 */
using Lumetta.Vimeo;

namespace Lumetta.Tests.Player.Captions;

public sealed class TextTrackReaderTests
{
    /// <summary>
    /// Two entries survive: es is inactive, chapters has the wrong type, fr has a file address, and
    /// de has "true" as a string instead of a boolean. That leaves pt-BR and en-US, in the order of
    /// the document.
    /// </summary>
    private const string Tracks = """
        {"total":6,"data":[
          {"active":false,"type":"captions","language":"es","link":"https://cdn.example/es.vtt","name":"Español"},
          {"active":true,"type":"chapters","language":"es","link":"https://cdn.example/chapters.vtt","name":"Chapters"},
          {"active":true,"type":"subtitles","language":"fr","link":"file:///etc/passwd","name":"Français"},
          {"active":true,"type":"subtitles","language":"pt-BR","link":"https://cdn.example/pt.vtt","name":"Português"},
          {"active":"true","type":"captions","language":"de","link":"https://cdn.example/de.vtt","name":"Deutsch"},
          {"active":true,"type":"captions","language":"en-US","link":"http://cdn.example/en.vtt","name":null}
        ]}
        """;

    [Fact]
    public void Only_active_captions_and_subtitles_with_an_http_address_are_kept()
    {
        var tracks = TextTrackReader.Read(Tracks);

        Assert.Equal(["pt-BR", "en-US"], tracks.Select(t => t.Language));
        Assert.Equal(["pt", "en"], tracks.Select(t => t.ShortLanguage));
        // The null name in the JSON is read as an empty string.
        Assert.Equal("", tracks[1].Name);
    }

    [Fact]
    public void A_bare_list_as_the_published_document_shows_it_reads_the_same()
    {
        var bare = System.Text.Json.Nodes.JsonNode.Parse(Tracks)!["data"]!.ToJsonString();
        Assert.Equal(TextTrackReader.Read(Tracks), TextTrackReader.Read(bare));
    }

    /// <summary>
    /// The choice matches on the short code, so en finds en-US. The only Spanish captions are
    /// inactive, so es falls back to the first kept track, pt-BR.
    /// </summary>
    [Theory]
    [InlineData("en", "en-US")]
    [InlineData("pt", "pt-BR")]
    [InlineData("es", "pt-BR")]
    public void The_interface_language_comes_first_else_the_first_track(string language, string expected) =>
        Assert.Equal(expected, TextTrackReader.Choose(TextTrackReader.Read(Tracks), language)?.Language);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"error\":\"The requested video couldn't be found.\"}")]
    [InlineData("[1, \"two\", null]")]
    [InlineData("{\"data\":{\"active\":true}}")]
    [InlineData("not json")]
    public void An_answer_without_a_list_of_tracks_gives_none(string? body)
    {
        // Bad input yields an empty list instead of an exception, and choosing from an empty list
        // yields null.
        Assert.Empty(TextTrackReader.Read(body));
        Assert.Null(TextTrackReader.Choose(TextTrackReader.Read(body), "en"));
    }
}
