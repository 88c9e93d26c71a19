using System.Globalization;
using System.Text.Json;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Storage;

namespace Lumetta.Platform;

/// <summary>
/// Appends analytics records to "analytics.jsonl" in the data folder: one JSON object per line with
/// "time", "sink", "name" and "parameters". Writes happen on the caller's thread and each line reaches the
/// file in one write. The file stays whole: a line that could not be written completely (disk full) is cut
/// off again, and a truncated last line left by a crash is moved to "analytics.jsonl.partial" when the log
/// is opened, so every line of the file is a complete record. A failed write is logged and never fatal.
/// </summary>
public sealed class LocalEventLog : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string PartialSuffix = ".partial";

    /// <summary>After a failed write, the next attempt waits this long, so a full disk is not hammered.</summary>
    /// <summary>At most this much of a broken last line is moved aside (a longer one is cut to it).</summary>
    private const int MaxTailBytes = 1024 * 1024;

    private static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(10);

    private readonly object _lock = new();
    private readonly string _path;
    private FileStream? _stream;
    private DateTime _retryAt = DateTime.MinValue;
    private bool _failureLogged;
    private int _droppedSinceFailure;

    public LocalEventLog(string directory)
    {
        _path = Path.Combine(directory, FileName);
    }

    /// <summary>The event log the running host was put together with, if any.</summary>
    public static LocalEventLog? OfCurrentHost => Host.Current?.Services.Find<LocalEventLog>();

    public string FilePath => _path;

    /// <summary>Where a truncated last line found at opening is kept.</summary>
    public string PartialPath => _path + PartialSuffix;

    public void Write(string sink, string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var buffer = new MemoryStream(256);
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
        buffer.WriteByte((byte)'\n');
        lock (_lock) WriteLine(buffer.GetBuffer(), (int)buffer.Length);
    }

    private void WriteLine(byte[] line, int length)
    {
        if (_stream is null)
        {
            if (DateTime.UtcNow < _retryAt)
            {
                _droppedSinceFailure++;
                return;
            }
            if (!TryOpen()) return;
        }
        var stream = _stream!;
        long start = -1;
        try
        {
            start = stream.Position;
            stream.Write(line, 0, length);
            stream.Flush();
            if (_failureLogged)
            {
                Log.Info($"[LocalEventLog] Analytics events are written to {_path} again ({_droppedSinceFailure} records were lost meanwhile).");
                _failureLogged = false;
                _droppedSinceFailure = 0;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Fail(ex, cutBackTo: start);
        }
    }

    private bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // Writes into a FIFO would block once it is full, and into a device they would be lost.
            RegularFile.EnsureRegularOrAbsent(_path);
            var stream = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            try
            {
                SetAsideTruncatedTail(stream);
                stream.Seek(0, SeekOrigin.End);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            _stream = stream;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(ex, cutBackTo: -1);
            return false;
        }
    }

    /// <summary>A last line without its line end was cut short by a crash or a full disk: move it aside, keep the file whole.</summary>
    private void SetAsideTruncatedTail(FileStream stream)
    {
        var length = stream.Length;
        if (length == 0) return;
        stream.Seek(length - 1, SeekOrigin.Begin);
        if (stream.ReadByte() == '\n') return;

        // Walk back to the last line end; everything after it is the broken line.
        var chunk = new byte[4096];
        var end = length;
        long tailStart = -1;
        while (end > 0 && length - end < MaxTailBytes)
        {
            var size = (int)Math.Min(chunk.Length, end);
            stream.Seek(end - size, SeekOrigin.Begin);
            stream.ReadExactly(chunk, 0, size);
            var newline = Array.LastIndexOf(chunk, (byte)'\n', size - 1, size);
            if (newline >= 0)
            {
                tailStart = end - size + newline + 1;
                break;
            }
            end -= size;
        }
        if (tailStart < 0) tailStart = end == 0 ? 0 : Math.Max(0, length - MaxTailBytes);
        var tail = new byte[length - tailStart];
        stream.Seek(tailStart, SeekOrigin.Begin);
        stream.ReadExactly(tail);
        RegularFile.EnsureRegularOrAbsent(PartialPath);
        using (var partial = new FileStream(PartialPath, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            partial.Write(tail);
            partial.WriteByte((byte)'\n');
        }
        stream.SetLength(tailStart);
        Log.Warning($"[LocalEventLog] The last line of {_path} was incomplete ({tail.Length} bytes); it was moved to {PartialPath}.");
    }

    private void Fail(Exception ex, long cutBackTo)
    {
        _droppedSinceFailure++;
        if (_stream is { } stream)
        {
            // Take back the part of the line that did reach the file, so no broken line is left behind.
            try
            {
                if (cutBackTo >= 0 && stream.Length > cutBackTo) stream.SetLength(cutBackTo);
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException) { }
            CloseQuietly(stream);
            _stream = null;
        }
        _retryAt = DateTime.UtcNow + RetryAfterFailure;
        if (_failureLogged) return;
        _failureLogged = true;
        Log.Warning($"[LocalEventLog] Analytics events can't be written to {_path}: {ex.Message}");
    }

    private static void CloseQuietly(FileStream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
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
            if (_stream is { } stream) CloseQuietly(stream);
            _stream = null;
        }
    }
}
