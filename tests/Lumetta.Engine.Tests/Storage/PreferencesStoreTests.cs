/*
 * Checks PreferencesStore, which keeps typed values under string keys in a JSON file: what Save
 * writes, what a new instance reads back, and how damaged files and failed saves are handled.
 * Changes reach the file through Save, so the tests prove it by opening a second store on the same
 * path. The file lies in a folder of the test instance, which Dispose deletes.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Storage;

namespace Lumetta.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumetta-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The data folder does not exist at the start, so the first Save has to create it.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "data", "Preferences.json");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_new_instance_with_their_types()
    {
        var store = new PreferencesStore(FilePath);
        store.SetString("name", "Ñandú \"quoted\" \n line");
        store.SetInt("level", -42);
        // 0.1f has no exact binary form, so it has to be written with enough digits to read back
        // as the same float.
        store.SetFloat("volume", 0.1f);
        store.SetInt("replaced", 1);
        // Setting a key again replaces its type along with its value, which is why GetInt falls
        // back to 7 below.
        store.SetString("replaced", "now text");
        Assert.True(store.Save());

        var reloaded = new PreferencesStore(FilePath);

        Assert.Equal("Ñandú \"quoted\" \n line", reloaded.GetString("name"));
        Assert.Equal(-42, reloaded.GetInt("level"));
        Assert.Equal(0.1f, reloaded.GetFloat("volume"));
        Assert.Equal("now text", reloaded.GetString("replaced"));
        Assert.Equal(7, reloaded.GetInt("replaced", 7));
    }

    [Fact]
    public void A_value_is_only_read_back_as_its_own_type()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("count", 3);
        store.SetString("text", "12");
        store.SetFloat("ratio", 2f);

        // A read as another type gives the fallback and never converts: 3 does not become "3" or
        // 3f, and "12" is not parsed.
        Assert.Equal("fallback", store.GetString("count", "fallback"));
        Assert.Equal(-1f, store.GetFloat("count", -1f));
        Assert.Equal(5, store.GetInt("text", 5));
        Assert.Equal(0, store.GetInt("ratio"));
        Assert.Equal("", store.GetString("missing"));
        Assert.True(store.HasKey("count"));
        Assert.False(store.HasKey("missing"));
    }

    [Fact]
    public void Deletions_are_saved()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        store.Save();
        Assert.False(new PreferencesStore(FilePath).HasKey("a"));
        Assert.True(new PreferencesStore(FilePath).HasKey("b"));

        store.DeleteAll();
        store.Save();
        Assert.False(new PreferencesStore(FilePath).HasKey("b"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": 1}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u00ff")]
    public void Corrupt_file_logs_a_warning_and_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            var store = new PreferencesStore(FilePath);

            // HasKey also triggers the load, so the warning can be looked for only after it. The
            // case with the missing last brace holds a complete entry for a, yet nothing is kept
            // from a file that does not parse.
            Assert.False(store.HasKey("a"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(FilePath, StringComparison.Ordinal));

            // The store stays usable, and the next Save replaces the damaged file.
            store.SetInt("a", 2);
            Assert.True(store.Save());
            Assert.Equal(2, new PreferencesStore(FilePath).GetInt("a"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Malformed_entries_are_skipped_and_the_rest_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Here the file parses, so bad entries are dropped one by one. 99999999999 is above the
        // largest int, 2,147,483,647, and is skipped rather than cut down.
        File.WriteAllText(FilePath, """
            {
              "good": { "type": "int", "value": 4 },
              "wrongType": { "type": "int", "value": "four" },
              "tooBig": { "type": "int", "value": 99999999999 },
              "unknown": { "type": "date", "value": "today" },
              "bare": 5
            }
            """);

        var store = new PreferencesStore(FilePath);

        Assert.Equal(4, store.GetInt("good"));
        Assert.False(store.HasKey("wrongType"));
        Assert.False(store.HasKey("tooBig"));
        Assert.False(store.HasKey("unknown"));
        Assert.False(store.HasKey("bare"));
    }

    [Fact]
    public void Loading_waits_for_first_use()
    {
        // Created before the file exists, so a constructor that read the file would miss the value
        // written next.
        var store = new PreferencesStore(FilePath);
        var writer = new PreferencesStore(FilePath);
        writer.SetString("late", "yes");
        writer.Save();

        Assert.Equal("yes", store.GetString("late"));
    }

    [Fact]
    public void Save_creates_the_folder_leaves_no_temporary_file_and_skips_unchanged_stores()
    {
        var untouched = new PreferencesStore(FilePath);
        // Having nothing to write counts as success and creates no file.
        Assert.True(untouched.Save());
        Assert.False(File.Exists(FilePath));

        var store = new PreferencesStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.Save();

        // The second save goes over an existing file; after both, only the final file may be left
        // in the folder.
        Assert.Equal(["Preferences.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));

        // With the file gone, a Save that wrote despite having no changes would bring it back.
        File.Delete(FilePath);
        store.Save();
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Failed_save_reports_false_and_keeps_the_changes_pending()
    {
        Directory.CreateDirectory(_folder);
        // A plain file under the folder's name makes creating the folder fail, without relying on
        // access rights.
        File.WriteAllText(Path.Combine(_folder, "data"), "a file where the folder should be");
        var store = new PreferencesStore(FilePath);
        store.SetInt("a", 1);

        Assert.False(store.Save());

        File.Delete(Path.Combine(_folder, "data"));
        // Nothing was set in between, so this works only if the failed Save left the store marked
        // as changed; otherwise it would be skipped.
        Assert.True(store.Save());
        Assert.Equal(1, new PreferencesStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void Concurrent_writers_lose_nothing()
    {
        var store = new PreferencesStore(FilePath);

        // Eight workers set 200 keys each, 1,600 in all, and save at i = 0, 50, 100 and 150, so
        // saves run while other workers are still writing.
        Parallel.For(0, 8, worker =>
        {
            for (var i = 0; i < 200; i++)
            {
                store.SetInt($"w{worker}-{i}", i);
                if (i % 50 == 0) store.Save();
            }
        });
        // Keys set after a worker's last save, from 151 on, may still be waiting to be written.
        store.Save();

        var reloaded = new PreferencesStore(FilePath);
        for (var worker = 0; worker < 8; worker++)
            Assert.Equal(199, reloaded.GetInt($"w{worker}-199", -1));
    }

    [Fact]
    public void Non_finite_floats_are_refused()
    {
        var store = new PreferencesStore(FilePath);
        // JSON has no number for NaN or infinity. SetFloat ignores such a value without throwing,
        // and no key is made.
        store.SetFloat("x", float.NaN);
        store.SetFloat("y", float.PositiveInfinity);

        Assert.False(store.HasKey("x"));
        Assert.False(store.HasKey("y"));
    }
}
