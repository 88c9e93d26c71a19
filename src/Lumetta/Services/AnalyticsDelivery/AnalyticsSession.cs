using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;

namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>
/// The session and engagement time of analytics records, as GA4 counts them. The program is in use while
/// its window is in the foreground (<see cref="SetEngaged"/>) and whenever it records an event; after 30
/// minutes without use the next record starts a new session, whose id is its start in Unix seconds. Each
/// record carries the time the window was in the foreground since the record before it (at least 1 ms).
/// The session and its last use are kept in "analytics-session.json", so a start within 30 minutes of the last
/// use goes on with the same session.
/// </summary>
public sealed class AnalyticsSession
{
    public const string FileName = "analytics-session.json";
    public const string SessionIdParameter = "session_id";
    public const string EngagementParameter = "engagement_time_msec";
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(30);

    /// <summary>The last use is written at most this often while records come (and always at a new session and at the end).</summary>
    private static readonly TimeSpan SaveEvery = TimeSpan.FromSeconds(30);

    private readonly object _lock = new();
    private readonly string? _path;
    private readonly Func<DateTime> _utcNow;
    private long _sessionId;
    private DateTime _lastUse = DateTime.MinValue;
    private DateTime _lastSaved = DateTime.MinValue;
    private DateTime _engagedSince;
    private bool _engaged;
    private bool _expired;
    private TimeSpan _engagedBeforeNow;

    /// <param name="directory">Where the session is kept between runs; null: in memory only.</param>
    public AnalyticsSession(string? directory, Func<DateTime>? utcNow = null)
    {
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _path = directory is null ? null : Path.Combine(directory, FileName);
        Load();
        SetEngaged(true);
    }

    /// <summary>The current session's id, 0 before the first record.</summary>
    public long SessionId
    {
        get { lock (_lock) return _sessionId; }
    }

    /// <summary>The window came to the foreground (true) or left it (false).</summary>
    public void SetEngaged(bool engaged)
    {
        lock (_lock)
        {
            if (engaged == _engaged) return;
            var now = _utcNow();
            if (engaged)
            {
                // Coming back after more than the timeout ends the session: the next record starts a new one.
                if (_sessionId != 0 && now - _lastUse > Timeout) _expired = true;
                _engagedSince = now;
            }
            else
            {
                _engagedBeforeNow += Positive(now - _engagedSince);
                _lastUse = Max(_lastUse, now);
            }
            _engaged = engaged;
        }
    }

    /// <summary>The session id and engagement time of a record made now; starts a new session after 30 minutes without use.</summary>
    public (long SessionId, long EngagementMsec) Stamp()
    {
        bool save;
        long id, msec;
        lock (_lock)
        {
            var now = _utcNow();
            var current = _engaged ? Positive(now - _engagedSince) : TimeSpan.Zero;
            var isNew = _sessionId == 0 || _expired || (!_engaged && now - _lastUse > Timeout) || now < _lastUse - Timeout;
            var engaged = isNew ? current : _engagedBeforeNow + current;
            if (isNew) _sessionId = Math.Max(new DateTimeOffset(now).ToUnixTimeSeconds(), _sessionId + 1);
            msec = Math.Max(1, (long)Math.Min(engaged.TotalMilliseconds, TimeSpan.FromDays(1).TotalMilliseconds));
            _engagedBeforeNow = TimeSpan.Zero;
            _expired = false;
            if (_engaged) _engagedSince = now;
            _lastUse = now;
            id = _sessionId;
            save = isNew || now - _lastSaved >= SaveEvery;
            if (save) _lastSaved = now;
        }
        if (save) Save();
        return (id, msec);
    }

    /// <summary>The two parameters a record carries for its session.</summary>
    public EventParameter[] StampParameters()
    {
        var (id, msec) = Stamp();
        return [EventParameter.Number(SessionIdParameter, id), EventParameter.Number(EngagementParameter, msec)];
    }

    /// <summary>Writes the last use (when the program ends).</summary>
    public void Save()
    {
        if (_path is null) return;
        string text;
        lock (_lock)
        {
            var lastUse = _engaged ? Max(_lastUse, _utcNow()) : _lastUse;
            if (_sessionId == 0) return;
            text = new JsonObject
            {
                ["session_id"] = _sessionId,
                ["last_use"] = lastUse.ToString("O", CultureInfo.InvariantCulture),
            }.ToJsonString();
        }
        try
        {
            AtomicFile.WriteAllText(_path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AnalyticsDelivery] The analytics session can't be stored: {ex.Message}");
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var info = new FileInfo(_path);
            if (info.Length > 4096) return;
            if (JsonNode.Parse(File.ReadAllText(_path)) is JsonObject stored
                && stored["session_id"] is JsonValue id && id.TryGetValue(out long sessionId) && sessionId > 0
                && stored["last_use"] is JsonValue use && use.TryGetValue(out string? text)
                && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var lastUse))
            {
                _sessionId = sessionId;
                _lastUse = lastUse;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"[AnalyticsDelivery] The stored analytics session can't be read ({ex.Message}); a new one starts.");
        }
    }

    private static TimeSpan Positive(TimeSpan span) => span < TimeSpan.Zero ? TimeSpan.Zero : span;

    private static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;
}
