/*
 * Checks the shipped translation tables and the lookup code that reads them. The table tests read
 * the JSON files directly and compare their keys and placeholders. The lookup tests start a
 * headless host, which sets the initial language, and may then point the static Translations class
 * at a temporary folder holding small tables. Language, listeners, tables folder and log sinks are
 * shared static state, so a test starts its host before it looks up texts, and Dispose undoes what
 * was changed.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lumetta.Configuration;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Tests.Localization;

/// <summary>
/// xUnit runs classes of one collection one after another, which the static state used here depends
/// on.
/// </summary>
[Collection("Engine")]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>Every key the program looks up, in code or in its scene configuration.</summary>
    private static readonly string[] RequiredKeys =
    [
        "Misc_Ok", "Misc_Close", "Misc_Loading",
        "Error_Download_Video", "Error_Video_Not_Available", "Error_No_Space_Available", "Error_SAVE_IMG_TO_DISK",
        "Offline_Text_Message",
        "Home_Section_Videos", "Home_Section_Playlists", "Home_Section_Posters", "Home_Section_Info",
        "Home_Toggle_NewVideo", "Home_PlayAll", "Home_NoNewVideos", "Home_Reconnect", "Home_Info_Title", "Home_Info_Credits",
        "Playlist_Button_Episodes",
        "Playlist_AllEpisodes", "Playlist_Songs", "Playlist_Bedtime", "Playlist_Animals", "Playlist_Colours", "Playlist_Counting", "Playlist_Downloads",
        "Video_NextEpisode", "Video_KeepPlaying", "Video_Suggestions", "Video_Play", "Video_Pause", "Video_Previous", "Video_Next",
        "Video_Restart", "Video_Close", "Video_Error", "Video_New", "Video_Download", "Video_Downloading", "Video_Downloaded",
        "Video_Delete", "Video_Share",
        "SHARE_VIDEO_MSG_CONTENT", "Share_Title", "Share_Copied", "Share_Open",
        "Posters_Title", "Posters_Share", "Posters_Share_WhatsApp", "Posters_Download", "Posters_Share_TEXT",
        "Posters_FilesDownloaded_OPENAPP", "Posters_FilesDownloaded_TOAST",
        "Exit_Title", "Exit_Content", "Exit_Yes", "Exit_No",
        "AppReview_Title1", "AppReview_Content1", "AppReview_Yes1", "AppReview_No1",
        "AppReview_Title2", "AppReview_Content2", "AppReview_Yes2", "AppReview_No2",
        "NoConnection_Title", "NoConnection_Message", "NoConnection_Retry", "NoConnection_PlayTrailer", "Connection_NoInternet",
    ];

    /// <summary>
    /// PT_BR has no file of its own; it is served from "pt".
    /// </summary>
    private static readonly string[] TableNames = ["en", "es", "pt"];

    private readonly CapturingLogSink _sink = new();
    private readonly List<HeadlessHost> _hosts = [];
    private readonly List<string> _tempFolders = [];

    public LocalizationTests() => Log.AddSink(_sink);

    public void Dispose()
    {
        // Hosts go first because their data lives in the temporary folders, and the tables folder
        // is reset before those are deleted, so a later test does not look for tables in a folder
        // that is gone.
        foreach (var host in _hosts) host.Dispose();
        Log.RemoveSink(_sink);
        Translations.TablesFolder = null;
        foreach (var folder in _tempFolders.Where(Directory.Exists)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Keeps one host alive at a time: a running one is disposed before the next starts, and the
    /// list is cleared so Dispose does not meet it again.
    /// </summary>
    private HeadlessHost StartHost(SystemLanguage language)
    {
        foreach (var running in _hosts) running.Dispose();
        _hosts.Clear();
        var dataPath = NewTempFolder();
        var host = HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = dataPath, Language = language });
        _hosts.Add(host);
        return host;
    }

    private static string ShippedTablesFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Localization");

    /// <summary>
    /// Reads a table more strictly than a plain JSON load, so that mistakes in the file fail the
    /// test instead of being quietly repaired.
    /// </summary>
    private static Dictionary<string, string> ReadShippedTable(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ShippedTablesFolder, name + ".json"));
        // Strict UTF-8, without a byte order mark.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        // Invalid bytes throw here; the default decoder would replace them and hide the damage.
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        // Without this option a repeated key would parse without complaint.
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        // GetString throws on a number, object or array, so a value that is not text also fails.
        return document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    /// <summary>
    /// Each call writes to a new folder, holding just the tables given, and switches the lookups to
    /// it; a language left out has no file there.
    /// </summary>
    private void UseTables(params (string Name, string Json)[] tables)
    {
        var folder = NewTempFolder();
        foreach (var (name, json) in tables) File.WriteAllText(Path.Combine(folder, name + ".json"), json);
        Translations.TablesFolder = folder;
    }

    private string NewTempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumetta-l10n-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _tempFolders.Add(folder);
        return folder;
    }

    [Fact]
    public void The_three_tables_hold_the_same_keys_every_required_key_and_no_empty_text()
    {
        var tables = TableNames.ToDictionary(n => n, ReadShippedTable);

        // Keys are sorted before comparing, so the order within each file is free.
        var english = tables["en"].Keys.Order().ToList();
        foreach (var name in TableNames)
        {
            Assert.Equal(english, tables[name].Keys.Order().ToList());
            Assert.All(tables[name], entry => Assert.False(string.IsNullOrWhiteSpace(entry.Value), $"{name}: {entry.Key} is empty"));
        }
        // This goes one way: a required key must exist, but the tables may hold keys that are not
        // in the list.
        Assert.Empty(RequiredKeys.Except(english));
    }

    [Fact]
    public void Every_translation_has_the_placeholders_of_the_english_text()
    {
        var tables = TableNames.ToDictionary(n => n, ReadShippedTable);
        // Lists the placeholders sorted, so a translation may reorder them but not drop or repeat
        // one: "{1} of {0}" gives "{0},{1}". Only plain numbered ones match, not those with a
        // format such as "{0:N0}".
        static string Placeholders(string text) => string.Join(",", Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order());

        foreach (var (key, text) in tables["en"])
            foreach (var name in TableNames)
                Assert.True(Placeholders(text) == Placeholders(tables[name][key]), $"{name}: {key}");
        // The comparison above would also pass if all languages had lost a placeholder, so three
        // texts that need one are pinned.
        Assert.Equal("{0}", Placeholders(tables["en"]["Video_NextEpisode"]));
        Assert.Equal("{0}", Placeholders(tables["en"]["SHARE_VIDEO_MSG_CONTENT"]));
        Assert.Equal("{0}", Placeholders(tables["en"]["Posters_Share_TEXT"]));
    }

    /// <summary>
    /// French and Unknown have no table and start in English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, LanguageCode.EN, "New videos")]
    [InlineData(SystemLanguage.Spanish, LanguageCode.ES, "Vídeos nuevos")]
    [InlineData(SystemLanguage.Portuguese, LanguageCode.PT, "Vídeos novos")]
    [InlineData(SystemLanguage.French, LanguageCode.EN, "New videos")]
    [InlineData(SystemLanguage.Unknown, LanguageCode.EN, "New videos")]
    public void The_language_starts_as_the_host_s(SystemLanguage system, LanguageCode expected, string text)
    {
        StartHost(system);

        Assert.Equal(expected, Translations.CurrentLanguage);
        Assert.Equal(text, Translations.Translate("Home_Toggle_NewVideo"));
    }

    [Fact]
    public void Setting_the_language_changes_the_texts_and_tells_listeners_once_per_change()
    {
        StartHost(SystemLanguage.English);
        var changes = new List<LanguageCode>();
        Translations.LanguageChanged += changes.Add;

        Translations.SetLanguage(LanguageCode.ES);
        // Setting the current language again must not raise the event, hence two entries for three
        // calls.
        Translations.SetLanguage(LanguageCode.ES);
        Translations.SetLanguage(LanguageCode.PT_BR);

        Assert.Equal([LanguageCode.ES, LanguageCode.PT_BR], changes);
        // No table of its own: the Portuguese one.
        Assert.Equal("Meus downloads", Translations.Translate("Playlist_Downloads"));
        Assert.Equal("Próximo vídeo em 5…", Translations.Format("Video_NextEpisode", 5));
    }

    [Fact]
    public void A_new_host_starts_again_from_its_own_language_without_the_old_listeners()
    {
        StartHost(SystemLanguage.English);
        var changes = 0;
        Translations.LanguageChanged += _ => changes++;
        Translations.SetLanguage(LanguageCode.PT);

        StartHost(SystemLanguage.Spanish);
        // This is a real change from Spanish to English, so a listener surviving from the first
        // host would raise the count above one.
        Translations.SetLanguage(LanguageCode.EN);

        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_missing_key_shows_the_key_and_warns_once()
    {
        StartHost(SystemLanguage.Spanish);

        Assert.Equal("Nowhere_Key", Translations.Translate("Nowhere_Key"));
        // The second lookup is there for the warning: the key is returned again, but the log must
        // mention it only once.
        Assert.Equal("Nowhere_Key", Translations.Translate("Nowhere_Key"));

        Assert.Equal(1, _sink.Count("\"Nowhere_Key\""));
        Assert.False(Translations.HasKey("Nowhere_Key"));
    }

    [Fact]
    public void A_key_missing_in_one_language_falls_back_to_english()
    {
        StartHost(SystemLanguage.Spanish);
        // The Spanish table lacks one key and has a number under another. "Broken" is never looked
        // up, so its warning has to come from loading the table.
        UseTables(("en", "{\"Only_English\":\"Hello\",\"Both\":\"Hi\"}"), ("es", "{\"Both\":\"Hola\",\"Broken\":7}"));

        Assert.Equal("Hola", Translations.Translate("Both"));
        Assert.Equal("Hello", Translations.Translate("Only_English"));
        Assert.True(_sink.Contains("\"Only_English\" has no ES text"));
        Assert.True(_sink.Contains("the text of \"Broken\" is not a string"));
    }

    [Fact]
    public void Unreadable_tables_and_bad_formats_never_throw()
    {
        StartHost(SystemLanguage.English);
        // The closing brace is missing, so the whole table is unreadable, and even a well-formed
        // entry in it is lost; the lookup then ends at the key itself.
        UseTables(("en", "{\"Bad_Format\":\"Next in {0\",\"Fine\":\"ok\""));

        Assert.Equal("Bad_Format", Translations.Format("Bad_Format", 3));
        Assert.True(_sink.Contains("Can't read"));

        // Now the JSON is valid but the text has an unclosed "{0", which string.Format rejects;
        // the unformatted text is returned and a warning logged.
        UseTables(("en", "{\"Bad_Format\":\"Next in {0\"}"));
        Assert.Equal("Next in {0", Translations.Format("Bad_Format", 3));
        Assert.True(_sink.Contains("is not a valid format"));
    }

    /// <summary>
    /// Case, outer spaces and "-" for "_" are accepted. Enum.TryParse alone would also take "3" and
    /// "EN,ES", so those rows require a stricter check.
    /// </summary>
    [Theory]
    [InlineData("EN", true, LanguageCode.EN)]
    [InlineData("pt-BR", true, LanguageCode.PT_BR)]
    [InlineData("pt_br", true, LanguageCode.PT_BR)]
    [InlineData(" es ", true, LanguageCode.ES)]
    [InlineData("3", false, LanguageCode.EN)]
    [InlineData("EN,ES", false, LanguageCode.EN)]
    [InlineData("Klingon", false, LanguageCode.EN)]
    [InlineData("", false, LanguageCode.EN)]
    [InlineData(null, false, LanguageCode.EN)]
    public void Language_codes_read_from_settings(string? text, bool ok, LanguageCode expected)
    {
        Assert.Equal(ok, Translations.TryParseLanguageCode(text, out var language));
        // The parsed value is compared only on success; the EN in the failing rows is not checked.
        if (ok) Assert.Equal(expected, language);
    }
}
