using System.Text.Encodings.Web;
using System.Text.Json;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Engine.Storage;

/// <summary>
/// Small typed values under string keys, kept in one JSON file. The file is read on first use and written
/// only by <see cref="Save"/>. Safe to use from any thread.
/// </summary>
/// <remarks>
/// File layout: <c>{"key": {"type": "int", "value": 3}, ...}</c>; the type keeps an int an int on reload.
/// </remarks>
public sealed class PreferencesStore
{
    /// <summary>
    /// Reader and writer share these two names; renaming one makes the entries of existing files
    /// malformed on load.
    /// </summary>
    private const string TypeProperty = "type";
    private const string ValueProperty = "value";

    /// <summary>The longest preferences file read: a handful of short values.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Guards the dictionary and both flags. File reads and writes also run under it, so other
    /// callers wait while a save is in progress.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Ordinal comparison makes "Volume" and "volume" two separate keys.
    /// </summary>
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Turns true at the first access and stays true, so later changes to the file by another
    /// process are not picked up.
    /// </summary>
    private bool _loaded;
    /// <summary>
    /// True while the dictionary holds changes the file lacks. It is raised only after EnsureLoaded
    /// has run, which is why Save need not load first.
    /// </summary>
    private bool _dirty;

    public PreferencesStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        // Resolved to an absolute path at once, so a later change of the working directory cannot
        // move the file.
        FilePath = Path.GetFullPath(filePath);
    }

    public string FilePath { get; }

    /// <summary>
    /// The kinds must match and nothing is converted: after SetInt("a", 3), GetString("a") returns
    /// the default, not "3".
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var value) ? value.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? value.Integer : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? value.Number : defaultValue;

    public void SetString(string key, string value)
    {
        // A null text would be written as JSON null, which TryRead rejects, so the entry would be
        // lost on reload.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    /// <summary>Stores a finite number; NaN and infinities cannot be written to JSON and are refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preference '{key}' not set: {value} is not a finite number.");
            // Leaves before Set, so a value stored earlier under the key stays.
            return;
        }
        Set(key, PreferenceValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            // Removing an absent key changes nothing and so does not cause a rewrite at the next
            // save.
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the file when something changed since the last save: into a temporary file in the same folder,
    /// flushed to disk, then renamed over the old file, so a crash leaves either the old or the new content.
    /// Returns false (and logs) when the file could not be written; the changes stay pending.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            // Also covers a store that was never read: its dictionary is still empty, and writing
            // it would wipe the existing file.
            if (!_dirty) return true;
            // Named after this process, so two writers never write into one temporary file.
            var temporaryPath = $"{FilePath}.{Environment.ProcessId}.tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                // The block must end before the move, because an open handle with FileShare.None
                // can block the rename.
                using (var stream = new FileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    WriteJson(stream);
                    // Has to come before the rename; otherwise a crash could leave the final name
                    // pointing at content that never reached the disk.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporaryPath, FilePath, overwrite: true);
                // Cleared only after the move succeeded, so a failure in an earlier step leaves
                // the changes to be written by the next call.
                _dirty = false;
                return true;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not save preferences to {FilePath}: {exception.Message}");
                TryDelete(temporaryPath);
                return false;
            }
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            // The out value is filled even when the kind differs, so callers may use it only when
            // the result is true.
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            _values[key] = value;
            _dirty = true;
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!File.Exists(FilePath)) return;
        try
        {
            using var document = JsonDocument.Parse(RegularFile.ReadAllBytes(FilePath, MaxFileBytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (TryRead(property.Value, out var value)) _values[property.Name] = value;
                else Log.Warning($"Preference '{property.Name}' in {FilePath} is malformed and was skipped.");
            }
        }
        catch (Exception exception)
        {
            _values.Clear();
            Log.Warning($"Preferences file {FilePath} is unreadable ({exception.Message}); starting with no preferences.");
        }
    }

    /// <summary>
    /// Accepts an entry only when its declared type and its JSON value agree: type "int" with value
    /// 3 gives an integer preference, while type "int" with 3.5 fails TryGetInt32 and returns
    /// false.
    /// </summary>
    private static bool TryRead(JsonElement entry, out PreferenceValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object ||
            !entry.TryGetProperty(TypeProperty, out var type) || type.ValueKind != JsonValueKind.String ||
            !entry.TryGetProperty(ValueProperty, out var stored))
            return false;

        switch (type.GetString())
        {
            case "string" when stored.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(stored.GetString()!);
                return true;
            case "int" when stored.ValueKind == JsonValueKind.Number && stored.TryGetInt32(out var integer):
                value = PreferenceValue.Of(integer);
                return true;
            // The finite check matters because a number beyond the float range, such as 1e50, can
            // be parsed as infinity.
            case "float" when stored.ValueKind == JsonValueKind.Number && stored.TryGetSingle(out var number) && float.IsFinite(number):
                value = PreferenceValue.Of(number);
                return true;
            default:
                return false;
        }
    }

    private void WriteJson(Stream stream)
    {
        // The relaxed encoder leaves non-ASCII letters and characters such as & readable; the
        // output is meant for a file, not for embedding in HTML.
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        writer.WriteStartObject();
        foreach (var (key, value) in _values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.String:
                    writer.WriteString(TypeProperty, "string");
                    writer.WriteString(ValueProperty, value.Text);
                    break;
                case PreferenceKind.Int:
                    writer.WriteString(TypeProperty, "int");
                    writer.WriteNumber(ValueProperty, value.Integer);
                    break;
                default:
                    writer.WriteString(TypeProperty, "float");
                    writer.WriteNumber(ValueProperty, value.Number);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        // Moves the writer's buffered bytes into the stream, so that the caller's flush to disk
        // covers the complete document.
        writer.Flush();
    }

    private static void TryDelete(string path)
    {
        try
        {
            // Deleting a file that does not exist does not throw, so this also works when the
            // temporary file was never created.
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do; the next save overwrites it.
        }
    }
}
