using System.Net;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra.Net;

namespace Lumetta.Services.Push;

/// <summary>
/// Notifications over ntfy's subscribe API: <c>GET {server}/{topic}/json</c>, a stream of JSON lines ("open",
/// "keepalive", "message" events), with "Authorization: Bearer {token}" when a token is set (never logged).
/// After the first message the stream resumes with <c>since={last message id}</c>; before any, with the time the
/// stream first opened, so nothing published while the program was closed or offline is lost, and nothing
/// older is replayed. A line over <see cref="MaxLineBytes"/> is skipped and the stream goes on. When the stream
/// drops or ends, it is opened again after 1 s, then after pauses doubling to 5 minutes; a stream that stayed up
/// for <see cref="StableAfter"/> starts the pauses again from 1 s. A stream silent for longer than
/// <see cref="SilenceLimit"/> (the server sends a keepalive every 45 s) counts as dropped.
/// </summary>
public sealed class NtfyStream : INotificationStream
{
    public const int MaxLineBytes = 16 * 1024;
    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan StableAfter = TimeSpan.FromSeconds(30);

    private readonly HttpClient _http;
    private readonly string _topicUrl;
    private readonly string _token;
    private readonly TimeProvider _time;
    private readonly Func<TimeSpan, CancellationToken, Task> _pause;

    /// <param name="pause">Waits between two connections (tests shorten it); default <see cref="Task.Delay(TimeSpan, CancellationToken)"/>.</param>
    public NtfyStream(HttpClient http, string serverUrl, string topic, string token, TimeProvider? time = null, Func<TimeSpan, CancellationToken, Task>? pause = null)
    {
        _http = http;
        var server = BoundedHttp.HttpBase(serverUrl) ?? throw new ArgumentException($"Not an http(s) address: \"{serverUrl}\"", nameof(serverUrl));
        if (!IsTopic(topic)) throw new ArgumentException($"Not an ntfy topic: \"{topic}\"", nameof(topic));
        _topicUrl = server + "/" + topic + "/json";
        _token = token;
        _time = time ?? TimeProvider.System;
        _pause = pause ?? Task.Delay;
    }

    /// <summary>How long a stream may stay silent before it counts as dropped.</summary>
    public TimeSpan SilenceLimit { get; init; } = TimeSpan.FromSeconds(100);

    public bool IsConfigured => true;

    /// <summary>ntfy's topic names: 1 to 64 letters, digits, "-" and "_".</summary>
    public static bool IsTopic(string topic) =>
        topic.Length is > 0 and <= 64 && topic.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public async Task ListenAsync(NotificationPosition start, Action<NtfyEvent> received, Action<NotificationPosition> moved, CancellationToken cancellation)
    {
        var position = start;
        var delay = FirstDelay;
        while (!cancellation.IsCancellationRequested)
        {
            var opened = _time.GetUtcNow();
            string ending;
            try
            {
                position = await ReadOnceAsync(position, received, moved, cancellation);
                ending = "ended";
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
            {
                ending = ex is OperationCanceledException ? "was silent too long" : $"dropped ({ex.Message})";
            }
            if (_time.GetUtcNow() - opened >= StableAfter) delay = FirstDelay;
            Log.Warning($"[NtfyStream] The notification stream {ending}; opening it again in {delay.TotalSeconds:0} s.");
            try
            {
                await _pause(delay, cancellation);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxDelay.Ticks));
        }
    }

    // One connection, read to its end; gives the position reached.
    private async Task<NotificationPosition> ReadOnceAsync(NotificationPosition position, Action<NtfyEvent> received, Action<NotificationPosition> moved, CancellationToken cancellation)
    {
        var address = _topicUrl + (position.Since is { } since ? "?since=" + Uri.EscapeDataString(since) : string.Empty);
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        silence.CancelAfter(SilenceLimit);
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (_token.Length > 0) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + _token);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, silence.Token);
        if (!response.IsSuccessStatusCode)
        {
            var refused = response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden ? ": the topic refuses this token (\"Push:NtfyToken\")" : string.Empty;
            throw new HttpRequestException($"the server answered {(int)response.StatusCode}{refused}");
        }
        await using var stream = await response.Content.ReadAsStreamAsync(silence.Token);
        await BoundedLines.ReadAsync(stream, MaxLineBytes, line =>
        {
            silence.CancelAfter(SilenceLimit);
            if (NtfyEvent.Parse(line) is not { } item)
            {
                Log.Warning("[NtfyStream] A line that is not an ntfy event was skipped.");
                return;
            }
            if (item.Event == NtfyEvent.Open && position.Since is null && item.Time > 0)
            {
                position = new NotificationPosition(null, item.Time);
                moved(position);
            }
            else if (item.Event == NtfyEvent.MessageEvent && position.IsNew(item))
            {
                position = new NotificationPosition(item.Id, item.Time);
                received(item);
                moved(position);
            }
        }, length =>
        {
            silence.CancelAfter(SilenceLimit);
            Log.Warning($"[NtfyStream] A line of {length} bytes (more than {MaxLineBytes}) was skipped.");
        }, silence.Token);
        return position;
    }
}
