using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Engine.Storage;
using Lumetta.Infra;

namespace Lumetta.Services.AnalyticsDelivery;

/// <summary>
/// Delivers analytics records to a GA4 Measurement Protocol collector
/// (<c>POST /mp/collect?measurement_id=...&amp;api_secret=...</c>, a client id and up to 25 events).
/// Records are queued on disk first (<see cref="AnalyticsDiskQueue"/>) and leave the queue only once the
/// collector accepted them; one worker sends them in order, and after a failure waits a growing pause
/// (from <see cref="AnalyticsDeliverySettings.RetryMinSeconds"/>, doubling, up to the maximum) before it
/// tries again. Every event carries its event id ("event_id"), so a batch sent again after a crash between
/// the collector's answer and the queue's update can be recognised by the receiver.
/// </summary>
public sealed class MeasurementProtocolDelivery : IAnalyticsDelivery
{
    public const string ClientIdFileName = "analytics-client-id";
    private const int MaxIdFileBytes = 1024;
    private const int MaxAnswerBytes = 64 * 1024;

    /// <summary>A batch whose content the collector refuses this many times in a row is dropped, so it can't block the queue.</summary>
    public const int RefusalsBeforeDropping = 3;

    private readonly AnalyticsDiskQueue _queue;
    private readonly AnalyticsDeliverySettings _options;
    private readonly HttpClient _http;
    private readonly Uri _requestUri;
    private readonly string _collectorName;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private long _requests;
    private long _delivered;
    private int _disposed;

    /// <param name="collectorUrl">The collector's address, e.g. "https://www.google-analytics.com/mp/collect" (http or https).</param>
    public MeasurementProtocolDelivery(Uri collectorUrl, AnalyticsDeliverySettings options, string dataDirectory, HttpMessageHandler? handler = null, AnalyticsSession? session = null)
    {
        if (!WebAddress.IsRequestable(collectorUrl))
            throw new ArgumentException("The collector address must be http or https.", nameof(collectorUrl));
        _options = options with
        {
            RetryMinSeconds = Math.Clamp(options.RetryMinSeconds, 0.01, 600),
            RetryMaxSeconds = Math.Clamp(options.RetryMaxSeconds, Math.Clamp(options.RetryMinSeconds, 0.01, 600), 3600),
            RequestTimeoutSeconds = Math.Clamp(options.RequestTimeoutSeconds, 1, 300),
        };
        _collectorName = collectorUrl.GetLeftPart(UriPartial.Path);
        _requestUri = BuildRequestUri(collectorUrl, options);
        ClientId = LoadOrCreateClientId(dataDirectory);
        Session = session ?? new AnalyticsSession(dataDirectory);
        _queue = new AnalyticsDiskQueue(dataDirectory, Math.Clamp(options.QueueLimit, 1, 1_000_000));
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = TimeSpan.FromSeconds(_options.RequestTimeoutSeconds),
        };
        _worker = Task.Run(RunAsync);
    }

    /// <summary>The installation's id towards the collector, kept in "analytics-client-id".</summary>
    public string ClientId { get; }

    /// <summary>The session and engagement time every record is stamped with.</summary>
    public AnalyticsSession Session { get; }

    public int PendingCount => _queue.Count;

    /// <summary>Requests sent to the collector so far (any outcome).</summary>
    public long RequestCount => Interlocked.Read(ref _requests);

    /// <summary>Records the collector accepted so far in this run.</summary>
    public long DeliveredCount => Interlocked.Read(ref _delivered);

    public AnalyticsDiskQueue Queue => _queue;

    public string Enqueue(string name, IReadOnlyList<EventParameter> parameters)
    {
        // The session's two parameters go first, so the per-event bound never cuts them off.
        var stamped = new List<EventParameter>(parameters.Count + 2);
        stamped.AddRange(Session.StampParameters());
        foreach (var p in parameters)
            if (p.Name is not (AnalyticsSession.SessionIdParameter or AnalyticsSession.EngagementParameter)) stamped.Add(p);
        var record = _queue.Append(name, stamped);
        Wake();
        return record.EventId;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        try
        {
            _worker.Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException) { }
        // The token source stays undisposed: a worker still inside a stalled request must see it cancelled, not gone.
        Session.Save();
        _queue.Dispose();
        _http.Dispose();
    }

    private void Wake()
    {
        if (_wake.CurrentCount > 0) return;
        try
        {
            _wake.Release();
        }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        var failures = 0;
        var refusals = 0;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var dropped = _queue.TakeDroppedCount();
                if (dropped > 0)
                    Log.Warning($"[AnalyticsDelivery] The queue is full ({_queue.Limit} records): {dropped} oldest records were dropped.");
                var batch = _queue.PeekBatch(MeasurementProtocolNames.MaxEventsPerRequest);
                if (batch.Count == 0)
                {
                    await _wake.WaitAsync(token);
                    continue;
                }
                var outcome = await SendAsync(batch, token);
                Interlocked.Increment(ref _requests);
                switch (outcome.Kind)
                {
                    case OutcomeKind.Accepted:
                        refusals = 0;
                        _queue.Complete(batch[^1].Sequence);
                        Interlocked.Add(ref _delivered, batch.Count);
                        if (failures > 0)
                            Log.Info($"[AnalyticsDelivery] The collector {_collectorName} accepts records again; {_queue.Count} still waiting.");
                        failures = 0;
                        break;
                    case OutcomeKind.Refused when ++refusals >= RefusalsBeforeDropping:
                        Log.Warning($"[AnalyticsDelivery] The collector {_collectorName} refused {batch.Count} records {refusals} times ({outcome.Reason}); they are dropped.");
                        _queue.Complete(batch[^1].Sequence);
                        failures = 0;
                        refusals = 0;
                        break;
                    default:
                        failures++;
                        var pause = Pause(failures, outcome.RetryAfter);
                        if (failures == 1)
                            Log.Warning($"[AnalyticsDelivery] The collector {_collectorName} can't take records now ({outcome.Reason}); {_queue.Count} records wait on disk. Trying again in {pause.TotalSeconds:0.#} s, then less and less often.");
                        await Task.Delay(pause, token);
                        break;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            Log.Error("[AnalyticsDelivery] Delivery stopped; queued records will be sent at the next start.", ex);
        }
    }

    private TimeSpan Pause(int failures, TimeSpan? retryAfter)
    {
        var seconds = _options.RetryMinSeconds * Math.Pow(2, Math.Min(failures - 1, 30));
        seconds = Math.Min(seconds, _options.RetryMaxSeconds);
        seconds *= 0.8 + 0.4 * Random.Shared.NextDouble();
        if (retryAfter is { } wait) seconds = Math.Max(seconds, Math.Min(wait.TotalSeconds, _options.RetryMaxSeconds));
        return TimeSpan.FromSeconds(seconds);
    }

    private async Task<Outcome> SendAsync(List<QueuedRecord> batch, CancellationToken token)
    {
        var body = MeasurementProtocolPayload.Build(ClientId, batch);
        using var request = new HttpRequestMessage(HttpMethod.Post, _requestUri)
        {
            Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
        };
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
            await DrainAsync(response, token);
            var code = (int)response.StatusCode;
            if (code is >= 200 and < 300) return new Outcome(OutcomeKind.Accepted, null, null);
            var reason = $"HTTP {code}";
            // The content itself is refused: after a few tries it is given up, or it would block the queue.
            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity)
                return new Outcome(OutcomeKind.Refused, reason, null);
            return new Outcome(OutcomeKind.Retry, reason, RetryAfter(response));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return new Outcome(OutcomeKind.Retry, "no answer in time", null);
        }
        catch (HttpRequestException ex)
        {
            return new Outcome(OutcomeKind.Retry, ex.HttpRequestError == HttpRequestError.ConnectionError ? "cannot connect" : ex.Message, null);
        }
        catch (IOException ex)
        {
            return new Outcome(OutcomeKind.Retry, ex.Message, null);
        }
    }

    /// <summary>Reads and discards at most 64 KB of the answer, which the protocol leaves empty.</summary>
    private static async Task DrainAsync(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token);
        var buffer = new byte[4096];
        var total = 0;
        int read;
        while (total < MaxAnswerBytes && (read = await stream.ReadAsync(buffer, token)) > 0) total += read;
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta) return delta;
        if (header?.Date is { } date) return date - DateTimeOffset.UtcNow;
        return null;
    }

    private static Uri BuildRequestUri(Uri collectorUrl, AnalyticsDeliverySettings options)
    {
        var builder = new UriBuilder(collectorUrl);
        var query = builder.Query.TrimStart('?');
        var added = $"measurement_id={Uri.EscapeDataString(options.MeasurementId)}&api_secret={Uri.EscapeDataString(options.ApiSecret)}";
        builder.Query = query.Length > 0 ? query + "&" + added : added;
        return builder.Uri;
    }

    private static string LoadOrCreateClientId(string directory)
    {
        var path = Path.Combine(directory, ClientIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = RegularFile.ReadAllText(path, MaxIdFileBytes).Trim();
                if (stored.Length is > 0 and <= 64 && stored.All(c => char.IsAsciiLetterOrDigit(c) || c == '.')) return stored;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AnalyticsDelivery] The client id can't be read: {ex.Message}");
        }
        var created = string.Create(CultureInfo.InvariantCulture,
            $"{RandomNumberGenerator.GetInt32(int.MaxValue)}.{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}");
        try
        {
            AtomicFile.WriteAllText(path, created);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AnalyticsDelivery] The client id can't be stored: {ex.Message}");
        }
        return created;
    }

    private enum OutcomeKind
    {
        Accepted,
        Refused,
        Retry,
    }

    private readonly record struct Outcome(OutcomeKind Kind, string? Reason, TimeSpan? RetryAfter);
}
