/*
 * Checks the localization tables, one JSON file of key and text per language, for the texts of the
 * parents' windows. For each language the test reads that table and the English one, then requires
 * every listed key to have a text that is not blank and the same placeholders as in English. It
 * needs no engine, only the files in the build output.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lumetta.Tests.Parents;

/// <summary>The grown-ups' windows speak English, Spanish and Portuguese.</summary>
public sealed partial class ParentsTextsTests
{
    /// <summary>
    /// A key is checked only if it is listed here, so a new text for these windows has to be added.
    /// </summary>
    private static readonly string[] Keys =
    [
        "Gate_Title", "Gate_Question", "Gate_Intro", "Gate_TryAgain", "Gate_Paused",
        "Gate_Digit_0", "Gate_Digit_1", "Gate_Digit_2", "Gate_Digit_3", "Gate_Digit_4",
        "Gate_Digit_5", "Gate_Digit_6", "Gate_Digit_7", "Gate_Digit_8", "Gate_Digit_9",
        "Parents_Button", "Parents_Title", "Parents_Limit", "Parents_Limit_Off", "Parents_Limit_Minutes",
        "Parents_WatchedToday", "Parents_WatchedOfLimit", "Parents_NoLimit", "Parents_Extend",
        "Break_Title", "Break_Content", "Break_Parents",
        "Resume_StartOver", "Banner_Visit",
        "Parents_Tab_Time", "Parents_Tab_Videos", "Parents_Tab_Sound", "Parents_AutoPlay", "Parents_AutoPlay_Child",
        "Parents_AutoPlay_On", "Parents_AutoPlay_Off", "Parents_Playlists", "Parents_MaxVolume", "Parents_Volume_Percent",
        "Parents_Language", "Parents_Language_System", "Parents_Language_EN", "Parents_Language_ES", "Parents_Language_PT",
        "Parents_VideoHidden",
    ];

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    [InlineData("pt")]
    public void Every_text_is_in_the_table_with_the_placeholders_of_the_english_one(string table)
    {
        var texts = Read(table);
        // For "en" the table is compared with itself, so that case rests on the checks for
        // missing, blank and repeated texts.
        var english = Read("en");
        foreach (var key in Keys)
        {
            Assert.True(texts.TryGetValue(key, out var text) && text.Trim().Length > 0, $"{table} has no text for {key}");
            Assert.Equal(Placeholders(english[key]), Placeholders(text!));
        }
        // Ten different number words: the question reads unambiguously.
        Assert.Equal(10, Enumerable.Range(0, 10).Select(d => texts["Gate_Digit_" + d]).Distinct().Count());
    }

    private static Dictionary<string, string> Read(string table)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Localization", table + ".json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
    }

    /// <summary>
    /// Sorting lets a translation change the word order: "{1} of {0}" and "{0} of {1}" both give
    /// "{0},{1}". A placeholder left out or used twice still shows.
    /// </summary>
    private static string Placeholders(string text) => string.Join(",", PlaceholderPattern().Matches(text).Select(m => m.Value).Order());

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();
}
