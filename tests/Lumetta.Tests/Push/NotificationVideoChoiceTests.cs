/*
 * Checks how NotificationVideoChoice.Choose picks one video from a notification's key and value
 * pairs, and what it logs on the way. The first test feeds entry lists in different orders and
 * compares the chosen id and language. The second captures the log through a sink, because a
 * skipped entry shows only there and not in the returned choice.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra.Backend;

namespace Lumetta.Tests.Push;

/// <summary>Which video a notification's additional data asks for, by language.</summary>
[Collection("Engine")]
public sealed class NotificationVideoChoiceTests
{
    // Entries as "key=value"; "key=" is an empty value, "key" alone an absent one.
    [Theory]
    [InlineData("EN", "PT", "video_id_en=111,video_id_pt=222", "222", "pt")]
    [InlineData("EN", "PT", "video_id_pt=222,video_id_en=111", "222", "pt")]
    [InlineData("EN", "PT", "video_id_es=333", "333", "es")]
    [InlineData("EN", "PT", "video_id_de=,video_id_fr=444", "444", "fr")]
    [InlineData("EN", "PT", "video_id_de,video_id_fr=444", "444", "fr")]
    [InlineData("EN", "ES", "video_id_fr=1,video_id_en=2,video_id_en=3", "3", "en")]
    [InlineData("EN", "ES", "video_id_fr=1,video_id_de=2", "1", "fr")]
    [InlineData("EN", "ES", "video_id_ES=5,video_id_en=6", "5", "ES")]
    [InlineData("EN", "EN", "title=hello,video_id_en=7", "7", "en")]
    [InlineData("EN", "PT", "title=hello,Video_ID_en=8", null, null)]
    [InlineData("EN", "PT", "", null, null)]
    public void The_current_language_wins_then_the_last_default_then_the_first_usable(string fallback, string target, string entries, string? expectedId, string? expectedLanguage)
    {
        // The parsing keeps the order and duplicate keys of the text, which a dictionary would
        // lose: "video_id_en=2,video_id_en=3" must arrive as two entries for the last one to win.
        var data = entries.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Contains('=') ? new KeyValuePair<string, string?>(e[..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..]) : new KeyValuePair<string, string?>(e, null))
            .ToList();

        // The invented "PT_XX" matches no entry, so the cases are decided by the two-letter
        // fallback and target.
        var choice = NotificationVideoChoice.Choose(data, fallback, target, target + "_XX");

        Assert.Equal(expectedId, choice?.VideoId);
        Assert.Equal(expectedLanguage, choice?.Language);
    }

    [Fact]
    public void An_entry_passed_over_is_logged_as_skipped_and_an_empty_one_is_not()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // With neither EN nor PT present, "fr" is taken first, "de" is then passed over with a
            // log line, and the empty "it" drops out without one.
            NotificationVideoChoice.Choose([new("video_id_fr", "1"), new("video_id_de", "2"), new("video_id_it", "")], "EN", "PT", "PT_BR");
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        Assert.Single(sink.Messages, m => m.Contains("[PushController] Skipping this entry: Video Id: 2; Language: de; Is Fallback Language: False; Is Target Language: False; Is Video ID Null: False; Current Language: PT_BR", StringComparison.Ordinal));
        Assert.DoesNotContain(sink.Messages, m => m.Contains("Language: it", StringComparison.Ordinal));
        // The opening dump still lists the empty "it" entry, so only the "Language:" form tells
        // whether an entry was considered.
        Assert.Contains(sink.Messages, m => m.StartsWith("[PushController] Push Notification contains additional data:\n- [video_id_fr] 1\n- [video_id_de] 2\n- [video_id_it] \n", StringComparison.Ordinal));
    }
}
