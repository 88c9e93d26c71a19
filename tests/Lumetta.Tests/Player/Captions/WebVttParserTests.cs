/*
 * Checks WebVttParser on text alone, without a host: Parse turns a file into cues with times in
 * seconds, and TextAt joins the cues showing at a given time. Malformed files and cues must give
 * an empty result, not an exception.
 */
using Lumetta.GUI.Player.Captions;

namespace Lumetta.Tests.Player.Captions;

public sealed class WebVttParserTests
{
    [Fact]
    public void Cues_are_read_with_identifiers_settings_tags_and_entities_and_notes_are_skipped()
    {
        // Mixes a byte order mark, CRLF line ends, both time forms with and without hours, and
        // blocks that are not cues. 00:05.250 becomes 5.25 and 01:00:00.000 becomes 3600.
        const string vtt = "\uFEFFWEBVTT - demo\r\n\r\nNOTE a comment\r\nover two lines\r\n\r\nSTYLE\r\n::cue { color: red }\r\n\r\n"
            + "1\r\n00:00:01.000 --> 00:00:03.500 align:start line:90%\r\n<v Pip>Hello <i>there</i> &amp; hi</v>\r\n\r\n"
            + "00:05.250 --> 00:07.000\r\nTwo\r\nlines\r\n\r\n"
            + "01:00:00.000 --> 01:00:01.000\r\n&lt;late&gt;\r\n";

        var cues = WebVttParser.Parse(vtt);

        Assert.Equal(
        [
            new CaptionCue(1, 3.5, "Hello there & hi"),
            new CaptionCue(5.25, 7, "Two\nlines"),
            new CaptionCue(3600, 3601, "<late>"),
        ], cues);
    }

    /// <summary>
    /// The signature must be exact, and a cue needs an end after its start, some text, and seconds
    /// below 60.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>not captions</html>")]
    [InlineData("WEBVTTX\n\n00:01.000 --> 00:02.000\nno signature")]
    [InlineData("1\n00:00:01,000 --> 00:00:02,000\nan SRT file\n")]
    [InlineData("WEBVTT\n\n00:02.000 --> 00:01.000\nends before it starts\n\n00:01.000 --> 00:02.000\n\n00:61.000 --> 00:62.000\nbad seconds")]
    public void What_is_not_webvtt_or_not_a_cue_gives_nothing(string text) => Assert.Empty(WebVttParser.Parse(text));

    [Fact]
    public void A_file_with_more_cues_than_the_bound_keeps_the_first_ones()
    {
        // Writes 50 cues more than the bound, each half a second long: cue 65 runs from
        // 00:01:05.000 to 00:01:05.500.
        var text = "WEBVTT\n\n" + string.Concat(Enumerable.Range(0, WebVttParser.MaxCues + 50)
            .Select(i => $"{TimeSpan.FromSeconds(i):hh\\:mm\\:ss}.000 --> {TimeSpan.FromSeconds(i):hh\\:mm\\:ss}.500\nc{i}\n\n"));

        var cues = WebVttParser.Parse(text);

        Assert.Equal(WebVttParser.MaxCues, cues.Count);
        Assert.Equal("c0", cues[0].Text);
    }

    [Theory]
    [InlineData(0.5, "")]
    [InlineData(1.0, "a")]
    [InlineData(2.5, "a\nb")]
    [InlineData(3.0, "b")]
    [InlineData(4.0, "")]
    public void The_text_at_a_time_is_every_cue_showing_then(double seconds, string expected)
    {
        // The start counts and the end does not: at 3.0 the first cue is gone, leaving only b.
        CaptionCue[] cues = [new(1, 3, "a"), new(2, 4, "b")];
        Assert.Equal(expected, WebVttParser.TextAt(cues, seconds));
    }
}
