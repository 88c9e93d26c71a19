using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Platform;

/// <summary>
/// Appends analytics records to "analytics.jsonl" in the data folder: one JSON object per line with
/// "time", "sink", "name" and "parameters". Writes happen on the caller's thread and are flushed per line.
/// </summary>
public sealed class LocalEventLog : IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly object _lock = new();
    private readonly string _path;
    private StreamWriter? _writer;
    private bool _failed;

    public LocalEventLog(string directory)
    {
        _path = Path.Combine(directory, FileName);
    }

    /// <summary>The event log the running host was put together with, if any.</summary>
    public static LocalEventLog? OfCurrentHost => Host.Current?.Services.Find<LocalEventLog>();

    public string FilePath => _path;

    public void Write(string sink, string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("sink", sink);
            json.WriteString("name", name);
            json.WriteStartObject("parameters");
            if (parameters is not null)
                foreach (var (key, value) in parameters) WriteValue(json, key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (_lock)
        {
            if (_failed) return;
            try
            {
                if (_writer is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                    _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                }
                _writer.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                Log.Warning($"[LocalEventLog] Analytics events can't be written to {_path}: {ex.Message}");
            }
        }
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case bool b: json.WriteBoolean(key, b); break;
            case int i: json.WriteNumber(key, i); break;
            case long l: json.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
            case IFormattable formattable: json.WriteString(key, formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteString(key, value.ToString()); break;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
