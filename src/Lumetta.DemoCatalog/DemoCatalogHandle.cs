namespace Lumetta.DemoCatalog;

/// <summary>A running demo catalogue. Dispose or stop it to close the port and end media generation.</summary>
public sealed class DemoCatalogHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping;
    private readonly Lock _stopLock = new();
    private volatile bool _simulateOffline;
    private Task? _stop;

    internal DemoCatalogHandle(WebApplication app, string baseUrl, string mediaFolder, Task<bool> mediaReady, CancellationTokenSource stopping)
    {
        _app = app;
        BaseUrl = baseUrl;
        MediaFolder = mediaFolder;
        MediaReady = mediaReady;
        _stopping = stopping;
    }

    /// <summary>Root of the API and of the media, e.g. "http://127.0.0.1:43121" (no trailing slash).</summary>
    public string BaseUrl { get; }

    public string MediaFolder { get; }

    /// <summary>Completes when media preparation has ended: true when every media file is present.</summary>
    public Task<bool> MediaReady { get; }

    /// <summary>While true every request is answered by aborting its connection, as a lost network would.</summary>
    public bool SimulateOffline
    {
        get => _simulateOffline;
        set => _simulateOffline = value;
    }

    public Task StopAsync()
    {
        lock (_stopLock)
            return _stop ??= StopCoreAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private async Task StopCoreAsync()
    {
        await _stopping.CancelAsync();
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(grace.Token);
        }
        finally
        {
            await MediaReady; // ends soon after cancellation, never throws
            await _app.DisposeAsync();
            _stopping.Dispose();
        }
    }
}
