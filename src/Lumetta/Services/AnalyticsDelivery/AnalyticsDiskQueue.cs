/*
 * Holds analytics records in a memory queue that is mirrored, line by line, in a file, and hands
 * them out in batches until they are marked as done. The constructor loads what an earlier run
 * left; Append writes to both places, PeekBatch reads without removing, and Complete removes.
 * Complete and TakeDroppedCount then call PersistDone before Compact, an order that must stay,
 * because Compact cuts the file only when the mark on disk has caught up. One lock guards the
 * queue, the stream and the counters, while the mark file is written outside it. A failing disk
 * does not stop the queue: records stay in memory and the file is tried again later.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Storage;
using Lumetta.Infra;

namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>
/// The records waiting for the collector, kept on disk so none is lost to a crash, a kill or a run without
/// network. "analytics-queue.jsonl" holds one record per line, appended as it is made; each record has a
/// sequence number. "analytics-queue.done" holds the highest sequence number that needs no delivery any more
/// (accepted by the collector, refused for good, or dropped because the queue was full); it is written
/// atomically before records leave the queue file, so at every moment a record is either waiting or done.
/// </summary>
public sealed class AnalyticsDiskQueue : IDisposable
{
    public const string QueueFileName = "analytics-queue.jsonl";
    public const string DoneFileName = "analytics-queue.done";

    /// <summary>Delivered records at the head of the file are cut away once they take this much room.</summary>
    private const long CompactAfterWasteBytes = 4 * 1024 * 1024;

    /// <summary>Bounds of what is read back from the queue file at start.</summary>
    private const long MaxFileBytes = 256L * 1024 * 1024;
    private const int MaxLineBytes = 256 * 1024;

    /// <summary>
    /// Keeps a failing disk from being tried again at every Append.
    /// </summary>
    private static readonly TimeSpan RetryWriteAfter = TimeSpan.FromSeconds(10);

    private readonly object _lock = new();
    private readonly Queue<QueuedRecord> _records = new();
    private readonly string _queuePath;
    private readonly string _donePath;
    private readonly int _limit;
    /// <summary>
    /// Scratch buffer reused by Append, so it may be touched only under the lock.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _line = new(512);
    private FileStream? _stream;
    /// <summary>
    /// Highest finished sequence number in memory. It only grows, and runs ahead of _doneOnDisk
    /// until PersistDone succeeds.
    /// </summary>
    private long _done;
    /// <summary>
    /// Accessed through Interlocked once loading is over, because PersistDone uses it outside the
    /// lock.
    /// </summary>
    private long _doneOnDisk;
    private long _nextSequence;
    /// <summary>
    /// Counts the bytes, line ends included, of delivered, dropped and unreadable lines; Compact
    /// compares it with its threshold.
    /// </summary>
    private long _wasteBytes;
    private int _droppedUnreported;
    private bool _writeFailureLogged;
    private DateTime _reopenAt = DateTime.MinValue;

    public AnalyticsDiskQueue(string directory, int limit)
    {
        // With a limit of 0, Append would drop the very record it had just added.
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        Directory.CreateDirectory(directory);
        _queuePath = Path.Combine(directory, QueueFileName);
        _donePath = Path.Combine(directory, DoneFileName);
        _limit = limit;
        // Runs without the lock, as no other thread can hold this object yet.
        Load();
    }

    public int Count
    {
        get { lock (_lock) return _records.Count; }
    }

    public int Limit => _limit;

    public string QueuePath => _queuePath;

    /// <summary>
    /// Adds a record at the tail; when the queue is over its limit the oldest record is dropped. A parameter
    /// marked a number whose text is not a finite number is kept as text.
    /// </summary>
    public QueuedRecord Append(string name, IReadOnlyList<EventParameter> parameters)
    {
        // The record gets its own list, so later changes to the caller's list don't reach it. Null
        // values are left out, and a false number is turned into text because WriteLine puts
        // numbers into the JSON unchecked.
        var copy = new List<EventParameter>(parameters.Count);
        foreach (var p in parameters)
            if (p.Value is not null) copy.Add(p.IsNumber && !EventParameter.IsNumberText(p.Value) ? p with { IsNumber = false } : p);
        // A tick is 100 ns, so dividing by 10 gives microseconds: one second is 10,000,000 ticks
        // and becomes 1,000,000.
        var micros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        lock (_lock)
        {
            // Number, file line and queue entry are made under one lock, so all three have the
            // same order. Complete relies on this when it removes everything up to a number.
            var sequence = _nextSequence++;
            var eventId = Guid.NewGuid().ToString("N");
            _line.ResetWrittenCount();
            WriteLine(_line, sequence, eventId, micros, name, copy);
            var record = new QueuedRecord(sequence, eventId, micros, name, copy) { LineBytes = _line.WrittenCount };
            // Disk errors are handled inside this call, so the record is queued in memory even
            // when it could not be written.
            WriteToFile(_line.WrittenSpan);
            _records.Enqueue(record);
            while (_records.Count > _limit) Drop(_records.Dequeue());
            return record;
        }
    }

    /// <summary>Up to <paramref name="max"/> records from the head, oldest first.</summary>
    public List<QueuedRecord> PeekBatch(int max)
    {
        lock (_lock)
        {
            // The records stay queued, so a batch whose delivery failed is returned again by the
            // next call, less any dropped meanwhile.
            var batch = new List<QueuedRecord>(Math.Min(max, _records.Count));
            foreach (var record in _records)
            {
                if (batch.Count == max) break;
                batch.Add(record);
            }
            return batch;
        }
    }

    /// <summary>The records up to and including <paramref name="lastSequence"/> need no delivery any more.</summary>
    public void Complete(long lastSequence)
    {
        lock (_lock)
        {
            // Records may have been dropped since the batch was peeked. If 5 to 7 were peeked and
            // 5 was dropped, Complete(7) finds 6 at the head and removes 6 and 7; the bytes of 5
            // were already counted by Drop.
            while (_records.TryPeek(out var head) && head.Sequence <= lastSequence)
            {
                _records.Dequeue();
                _wasteBytes += head.LineBytes;
            }
            if (lastSequence > _done) _done = lastSequence;
        }
        PersistDone();
        Compact();
    }

    /// <summary>How many records were dropped for room since the last call (for one log line).</summary>
    public int TakeDroppedCount()
    {
        int dropped;
        lock (_lock)
        {
            dropped = _droppedUnreported;
            _droppedUnreported = 0;
        }
        // Append moves the mark only in memory when it drops a record, so the mark is brought to
        // disk here; otherwise a restart could queue the dropped records again.
        if (dropped > 0)
        {
            PersistDone();
            Compact();
        }
        return dropped;
    }

    public void Dispose()
    {
        // Saves a mark that drops or an earlier failed write left behind. The file isn't cut here;
        // the next Load skips the lines the mark covers.
        PersistDone();
        lock (_lock)
        {
            CloseStream();
        }
    }

    /// <summary>
    /// The caller must hold the lock, except during Load, and must pass the record just taken from
    /// the head, since the mark then covers everything up to it.
    /// </summary>
    private void Drop(QueuedRecord record)
    {
        _droppedUnreported++;
        _wasteBytes += record.LineBytes;
        if (record.Sequence > _done) _done = record.Sequence;
    }

    private void Load()
    {
        _done = _doneOnDisk = ReadDone();
        // Numbering starts from the mark as well as from the file, because the file may have been
        // emptied. With a mark of 57 and no lines the next record gets 58; starting again at 1
        // would make new records look delivered.
        var maxSequence = _done;
        long keep = 0;
        var malformed = 0;
        if (File.Exists(_queuePath))
        {
            try
            {
                keep = ReadRecords(ref maxSequence, ref malformed);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[AnalyticsDelivery] The queue {_queuePath} can't be read: {ex.Message}");
            }
        }
        if (malformed > 0) Log.Warning($"[AnalyticsDelivery] {malformed} unreadable lines in the queue were left out.");
        _nextSequence = maxSequence + 1;
        // Cuts an incomplete last line away, so the next record starts on a line of its own.
        OpenStream(keep);
        while (_records.Count > _limit) Drop(_records.Dequeue());
        if (_droppedUnreported > 0)
        {
            Log.Warning($"[AnalyticsDelivery] The queue holds more than {_limit} records: {_droppedUnreported} oldest records were dropped.");
            // Already reported by the warning above, so TakeDroppedCount must not report them
            // again.
            _droppedUnreported = 0;
            PersistDone();
        }
        Compact();
    }

    /// <summary>
    /// Reads the queue file line by line, at most <see cref="MaxFileBytes"/> and lines of at most
    /// <see cref="MaxLineBytes"/>; returns the length up to the last complete line (a last line cut short by a
    /// crash is never a record).
    /// </summary>
    private long ReadRecords(ref long maxSequence, ref int malformed)
    {
        using var stream = RegularFile.OpenRead(_queuePath);
        var chunk = new byte[64 * 1024];
        // Collects a line that may span several chunks; it is emptied at each line end.
        var line = new ArrayBufferWriter<byte>(1024);
        var oversize = false;
        long position = 0;
        long keep = 0;
        int read;
        while (position < MaxFileBytes && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxFileBytes - position))) > 0)
        {
            var offset = 0;
            while (offset < read)
            {
                var newline = Array.IndexOf(chunk, (byte)'\n', offset, read - offset);
                var end = newline < 0 ? read : newline;
                // Once a line is too long its remaining bytes are skipped without being stored, up
                // to its line end, where it counts as malformed.
                if (!oversize && line.WrittenCount + (end - offset) <= MaxLineBytes) line.Write(chunk.AsSpan(offset, end - offset));
                else oversize = true;
                if (newline < 0) break;
                // Here keep is still the start of this line, so the difference is its length with
                // the line end. For a line starting at 100, a chunk at position 80 and a newline
                // at index 40, that is 80 + 40 + 1 - 100 = 21.
                var length = (int)(position + newline + 1 - keep);
                if (!oversize && TryParse(line.WrittenSpan, length, out var record))
                {
                    maxSequence = Math.Max(maxSequence, record.Sequence);
                    // A line the mark covers was finished but not yet cut off, for example after a
                    // crash between PersistDone and Compact.
                    if (record.Sequence > _done) _records.Enqueue(record);
                    else _wasteBytes += length;
                }
                else
                {
                    malformed++;
                    _wasteBytes += length;
                }
                keep = position + newline + 1;
                line.ResetWrittenCount();
                oversize = false;
                offset = newline + 1;
            }
            position += read;
        }
        if (position > keep)
            Log.Warning($"[AnalyticsDelivery] The queue's last line was incomplete ({position - keep} bytes) and was left out.");
        return keep;
    }

    private void OpenStream(long length)
    {
        try
        {
            // Writes into a FIFO would block once it is full, and into a device they would be lost.
            RegularFile.EnsureRegularOrAbsent(_queuePath);
            // Other handles may read but not write while this one is open. Without a buffer, each
            // write goes straight to the operating system.
            var stream = new FileStream(_queuePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            if (stream.Length != length) stream.SetLength(length);
            stream.Seek(0, SeekOrigin.End);
            _stream = stream;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteFailed(ex);
        }
    }

    private void WriteToFile(ReadOnlySpan<byte> line)
    {
        if (_stream is null)
        {
            // Until the pause is over, the record lives in memory only.
            if (DateTime.UtcNow < _reopenAt) return;
            OpenStreamAtEnd();
            if (_stream is null) return;
        }
        var stream = _stream;
        // Stays -1 if even the position can't be read; then nothing is cut below.
        long start = -1;
        try
        {
            start = stream.Position;
            stream.Write(line);
            stream.Flush();
            if (_writeFailureLogged)
            {
                _writeFailureLogged = false;
                Log.Info($"[AnalyticsDelivery] Records are written to {_queuePath} again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                // Removes a partly written line, so that the next record isn't joined to it. If
                // this fails too, OpenStreamAtEnd looks for the last line end before writing goes
                // on.
                if (start >= 0 && stream.Length > start) stream.SetLength(start);
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException) { }
            CloseStream();
            WriteFailed(ex);
        }
    }

    private void OpenStreamAtEnd()
    {
        long length = 0;
        try
        {
            if (File.Exists(_queuePath)) length = CompleteLinesLength();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteFailed(ex);
            return;
        }
        OpenStream(length);
    }

    /// <summary>Length of the file up to its last line end (a failed write may have left a part of a line).</summary>
    private long CompleteLinesLength()
    {
        using var stream = RegularFile.OpenRead(_queuePath);
        var length = stream.Length;
        var buffer = new byte[4096];
        // Searches backwards in blocks. In a file of 10,000 bytes the first block starts at 5,904;
        // a last newline at index 100 gives a length of 5,904 + 100 + 1 = 6,005. Without any
        // newline the result is 0.
        var end = length;
        while (end > 0)
        {
            var size = (int)Math.Min(buffer.Length, end);
            stream.Seek(end - size, SeekOrigin.Begin);
            stream.ReadExactly(buffer, 0, size);
            var newline = Array.LastIndexOf(buffer, (byte)'\n', size - 1, size);
            if (newline >= 0) return end - size + newline + 1;
            end -= size;
        }
        return 0;
    }

    private void WriteFailed(Exception ex)
    {
        // The pause is renewed at every failure, but the warning is logged only once until a write
        // succeeds again.
        _reopenAt = DateTime.UtcNow + RetryWriteAfter;
        if (_writeFailureLogged) return;
        _writeFailureLogged = true;
        Log.Warning($"[AnalyticsDelivery] Records can't be written to {_queuePath} ({ex.Message}); they are kept in memory until they are delivered.");
    }

    private void CloseStream()
    {
        if (_stream is null) return;
        try
        {
            _stream.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        // Reached even when closing failed with one of the caught errors, so a broken stream isn't
        // used again.
        _stream = null;
    }

    /// <summary>Writes the done mark when it moved; a failure is logged and retried at the next completion.</summary>
    private void PersistDone()
    {
        long done;
        lock (_lock) done = _done;
        if (done == Interlocked.Read(ref _doneOnDisk)) return;
        try
        {
            AtomicFile.WriteAllText(_donePath, done.ToString(CultureInfo.InvariantCulture));
            // Set only after the write has returned; after a failure the two values still differ,
            // which makes the next call try again.
            Interlocked.Exchange(ref _doneOnDisk, done);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AnalyticsDelivery] The delivery mark can't be written to {_donePath}: {ex.Message}");
        }
    }

    /// <summary>Cuts delivered records off the file, once the done mark that covers them is on disk.</summary>
    private void Compact()
    {
        lock (_lock)
        {
            // If lines were cut while the mark on disk was older, a restart could go on from that
            // older number and give out numbers already used.
            if (_stream is null || _done != Interlocked.Read(ref _doneOnDisk)) return;
            try
            {
                // With nothing waiting, the whole file is waste and can be emptied at once,
                // whatever its size.
                if (_records.Count == 0)
                {
                    if (_stream.Length > 0) _stream.SetLength(0);
                    _wasteBytes = 0;
                    return;
                }
                // Rewriting costs as much as all waiting records together, so it waits for enough
                // waste: with lines of 400 bytes, 10,486 finished records.
                if (_wasteBytes < CompactAfterWasteBytes) return;
                var buffer = new ArrayBufferWriter<byte>();
                // Writing from memory also brings in records that were appended while the file
                // could not be written.
                foreach (var record in _records)
                    WriteLine(buffer, record.Sequence, record.EventId, record.TimestampMicros, record.Name, record.Parameters);
                // The open handle doesn't share writing, so it is closed before the file is
                // replaced and opened again afterwards.
                CloseStream();
                AtomicFile.WriteAllBytes(_queuePath, buffer.WrittenSpan.ToArray());
                _wasteBytes = 0;
                OpenStream(buffer.WrittenCount);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[AnalyticsDelivery] The queue could not be compacted: {ex.Message}");
                // The replacement failed after the stream was closed, so the file is reopened at
                // its last line end and appending goes on.
                if (_stream is null) OpenStreamAtEnd();
            }
        }
    }

    private long ReadDone()
    {
        try
        {
            if (!File.Exists(_donePath)) return 0;
            var text = RegularFile.ReadAllText(_donePath, 1024).Trim();
            // Only digits are accepted, so a sign makes the mark unreadable. The fallback of 0
            // covers no record, since TryParse accepts only sequence numbers above 0.
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var done)) return done;
            Log.Warning($"[AnalyticsDelivery] The delivery mark {_donePath} is unreadable; every queued record will be sent.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AnalyticsDelivery] The delivery mark {_donePath} can't be read: {ex.Message}");
        }
        return 0;
    }

    private static void WriteLine(IBufferWriter<byte> output, long sequence, string eventId, long micros, string name, IReadOnlyList<EventParameter> parameters)
    {
        // The block ends before the line end is written, because disposing the writer is what
        // flushes the JSON into the output. The writer doesn't indent and escapes line breaks in
        // strings, which keeps a record on one line.
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteNumber("seq", sequence);
            json.WriteString("id", eventId);
            json.WriteNumber("t", micros);
            json.WriteString("name", name);
            json.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.IsNumber)
                {
                    json.WritePropertyName(p.Name);
                    json.WriteRawValue(MeasurementProtocolPayload.NumberJson(p.Value!), skipInputValidation: true);
                }
                else
                {
                    json.WriteString(p.Name, p.Value);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        output.Write("\n"u8);
    }

    private static bool TryParse(ReadOnlySpan<byte> line, int lineBytes, out QueuedRecord record)
    {
        // Only a placeholder; the caller may use the record only when the result is true.
        record = null!;
        try
        {
            var reader = new Utf8JsonReader(line);
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("seq", out var seq) || !seq.TryGetInt64(out var sequence) || sequence <= 0
                || !root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("t", out var t) || !t.TryGetInt64(out var micros)
                || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("params", out var ps) || ps.ValueKind != JsonValueKind.Object)
                return false;
            var parameters = new List<EventParameter>();
            // Numbers keep their raw text and their number mark. Other kinds become text, so a
            // stored true is read as the text "true".
            foreach (var p in ps.EnumerateObject())
                parameters.Add(p.Value.ValueKind == JsonValueKind.String
                    ? new EventParameter(p.Name, p.Value.GetString()!)
                    : new EventParameter(p.Name, p.Value.GetRawText(), p.Value.ValueKind == JsonValueKind.Number));
            record = new QueuedRecord(sequence, id.GetString()!, micros, name.GetString()!, parameters) { LineBytes = lineBytes };
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
