using System.Net;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Platform;
using Lumetta.Infra;

namespace Lumetta.Platform;

/// <summary>
/// Verifies real internet access by requesting a captive-portal endpoint: an empty 204 answer means
/// verified, any other answer means a portal or proxy is in the way (mismatch), no answer is an error.
/// Re-checks periodically without passing through "pending" again, so a steady connection raises
/// no status changes; <see cref="ForceReverification"/> starts a visible check.
/// </summary>
public sealed class InternetReachabilityVerifier : SingletonComponent<InternetReachabilityVerifier>
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    });

    private const int MaxBodyBytes = 64 * 1024;

    private Task<InternetReachabilityStatus>? _pending;
    private CancellationTokenSource? _cancel;
    private double _nextCheckTime;

    public string Endpoint { get; set; } = new ReachabilitySettings().Endpoint;
    public float TimeoutSeconds { get; set; } = 10f;
    /// <summary>Seconds between re-checks while verified.</summary>
    public float PeriodSeconds { get; set; } = 30f;
    /// <summary>Seconds before trying again after a failed check.</summary>
    public float RetryDelaySeconds { get; set; } = 5f;

    public InternetReachabilityStatus Status { get; private set; } = InternetReachabilityStatus.Offline;
    public InternetReachabilityStatus PreviousStatus { get; private set; } = InternetReachabilityStatus.Offline;

    /// <summary>Raised on the frame loop whenever <see cref="Status"/> changes, with the new status.</summary>
    public event Action<InternetReachabilityStatus>? StatusChanged;

    protected override void OnAwake()
    {
        var settings = Host.Settings<ReachabilitySettings>();
        Endpoint = settings.Endpoint;
        TimeoutSeconds = (float)settings.TimeoutSeconds;
        PeriodSeconds = (float)settings.PeriodSeconds;
        RetryDelaySeconds = (float)settings.RetryDelaySeconds;
        ForceReverification();
    }

    /// <summary>Starts a new check now; the status turns to pending until it answers.</summary>
    public void ForceReverification()
    {
        _cancel?.Cancel();
        SetStatus(InternetReachabilityStatus.PendingVerification);
        StartCheck();
    }

    protected override void Update()
    {
        if (_pending is { IsCompleted: true } done)
        {
            _pending = null;
            var result = done.IsCompletedSuccessfully ? done.Result : InternetReachabilityStatus.Error;
            SetStatus(result);
            _nextCheckTime = Time.UnscaledTime + (result == InternetReachabilityStatus.NetVerified ? PeriodSeconds : RetryDelaySeconds);
            return;
        }
        if (_pending is null && Time.UnscaledTime >= _nextCheckTime) StartCheck();
    }

    private void StartCheck()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            _pending = null;
            SetStatus(InternetReachabilityStatus.Offline);
            _nextCheckTime = Time.UnscaledTime + RetryDelaySeconds;
            return;
        }
        _cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1, TimeoutSeconds)));
        _pending = CheckAsync(Endpoint, _cancel.Token);
    }

    private static async Task<InternetReachabilityStatus> CheckAsync(string endpoint, CancellationToken token)
    {
        try
        {
            using var response = await Client.GetAsync(endpoint, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            // The answer is read to its end, so a check whose body never completes stays pending; but no further
            // than MaxBodyBytes, so a portal sending without end cannot fill the memory.
            var length = 0L;
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var buffer = new byte[8192];
                int read;
                while (length <= MaxBodyBytes && (read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0) length += read;
            }
            return response.StatusCode == HttpStatusCode.NoContent && length == 0 ? InternetReachabilityStatus.NetVerified : InternetReachabilityStatus.Mismatch;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return InternetReachabilityStatus.Error;
        }
    }

    private void SetStatus(InternetReachabilityStatus status)
    {
        if (status == Status) return;
        PreviousStatus = Status;
        Status = status;
        Log.Info($"[InternetReachabilityVerifier] Status: {PreviousStatus} --> {status}");
        StatusChanged?.Invoke(status);
    }

    protected override void OnDestroyed()
    {
        _cancel?.Cancel();
    }
}
