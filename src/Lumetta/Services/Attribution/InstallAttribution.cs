using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Storage;

namespace Lumetta.Services.Attribution;

/// <summary>
/// Install attribution for this installation. Each start is reported to the PC events API when one is set: the
/// first open, tried (with pauses from 2 s doubling to 5 minutes) until it is accepted once, then a session at
/// each later start; what was accepted is kept in <see cref="AttributionState"/>, so a first open is never
/// reported twice across restarts or a kill. The conversion data comes from the file an installer wrote, with
/// "is_first_launch" added as the vendor's SDK does when the file does not say; without a file the install is
/// organic.
/// </summary>
public sealed class InstallAttribution : IAttributionService, IDisposable
{
    public const int MaxConversionFileBytes = 256 * 1024;
    public const string EarlierLaunchFileName = "attribution-launched";
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan MaxRetry = TimeSpan.FromMinutes(5);

    private readonly AttributionSettings _settings;
    private readonly string _dataDirectory;
    private readonly PcEventsClient? _events;
    private readonly PcDevice _device;
    private readonly Func<TimeSpan, CancellationToken, Task> _pause;
    private AttributionState _state;

    /// <param name="pause">Waits between two tries (tests shorten it); default <see cref="Task.Delay(TimeSpan, CancellationToken)"/>.</param>
    public InstallAttribution(AttributionSettings settings, string dataDirectory, PcDevice device, HttpMessageHandler? handler = null,
        Func<TimeSpan, CancellationToken, Task>? pause = null)
    {
        _settings = settings;
        _dataDirectory = dataDirectory;
        _device = device;
        _pause = pause ?? Task.Delay;
        _state = AttributionState.LoadOrCreate(dataDirectory, out var isNew);
        // An installation from before the events were reported marked its first launch in a file of its own.
        IsFirstLaunch = isNew && !File.Exists(Path.Combine(dataDirectory, EarlierLaunchFileName));
        if (settings.SendsEvents) _events = new PcEventsClient(settings.Url, settings.AppId, settings.DevKey, TimeSpan.FromSeconds(settings.TimeoutSeconds), handler);
    }

    /// <summary>Whether this is the installation's first start.</summary>
    public bool IsFirstLaunch { get; }

    public AttributionState State => _state;

    public async Task<AttributionResult> GetConversionDataAsync(CancellationToken cancellationToken = default)
    {
        if (_settings.ConversionDataFile.Length == 0) return AttributionResult.Success(Organic());
        var path = Path.GetFullPath(_settings.ConversionDataFile);
        string text;
        try
        {
            // Off the main thread: the file may sit on a slow disk.
            text = await Task.Run(() => RegularFile.ReadAllText(path, MaxConversionFileBytes), cancellationToken);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return AttributionResult.Success(Organic());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Attribution] The conversion data file {path} can't be read ({ex.Message}); no campaign is taken from it.");
            return AttributionResult.Failure(ex.Message);
        }
        return AttributionResult.Success(MarkLaunch(text));
    }

    public async Task ReportLaunchAsync(CancellationToken cancellationToken = default)
    {
        if (_events is null) return;
        var firstOpenNow = !_state.FirstOpenAccepted;
        if (firstOpenNow)
        {
            if (!await SendUntilAcceptedAsync(PcEventsClient.FirstOpen, FirstOpenBody(), cancellationToken)) return;
            _state = _state with { FirstOpenAccepted = true };
            _state.Save(_dataDirectory);
            Log.Info("[AppsFlyer] The first open of this installation was reported.");
            if (IsFirstLaunch) return; // this start is the first open itself
        }
        if (await SendUntilAcceptedAsync(PcEventsClient.Session, Body(Guid.NewGuid().ToString(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), cancellationToken))
            Log.Info("[AppsFlyer] This start was reported as a session.");
    }

    public void Dispose() => _events?.Dispose();

    private JsonObject FirstOpenBody() => Body(_state.FirstOpenRequestId, _state.FirstOpenTimestamp);

    private JsonObject Body(string requestId, long timestamp) => new()
    {
        ["timestamp"] = timestamp,
        ["request_id"] = requestId,
        ["device_ids"] = new JsonArray(new JsonObject { ["type"] = "custom", ["value"] = _state.DeviceId }),
        ["device_model"] = _device.Model,
        ["device_os_version"] = _device.OsVersion,
        ["app_version"] = _device.AppVersion,
        // A children's program has no advertising id and asks for none.
        ["limit_ad_tracking"] = true,
    };

    // True once accepted; false when refused (tried again at the next start) or cancelled.
    private async Task<bool> SendUntilAcceptedAsync(string kind, JsonObject body, CancellationToken cancellation)
    {
        var pause = FirstRetry;
        while (!cancellation.IsCancellationRequested)
        {
            var outcome = await _events!.SendAsync(kind, body, cancellation);
            switch (outcome.Result)
            {
                case PcEventResult.Accepted:
                    return true;
                case PcEventResult.Refused:
                    Log.Warning(kind == PcEventsClient.FirstOpen
                        ? $"[AppsFlyer] The {kind} event was refused ({outcome.Detail}); it is sent again at the next start."
                        : $"[AppsFlyer] The {kind} event was refused ({outcome.Detail}); this start is not reported.");
                    return false;
            }
            Log.Warning($"[AppsFlyer] The {kind} event could not be sent ({outcome.Detail}); again in {pause.TotalSeconds:0} s.");
            try
            {
                await _pause(pause, cancellation);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, MaxRetry.Ticks));
        }
        return false;
    }

    private string Organic() => new JsonObject { ["af_status"] = "Organic", ["is_first_launch"] = IsFirstLaunch }.ToJsonString();

    /// <summary>Adds "is_first_launch" when the report does not hold it; any other text goes on as it is (its reader reports it).</summary>
    private string MarkLaunch(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject report || report.ContainsKey("is_first_launch")) return text;
            report["is_first_launch"] = IsFirstLaunch;
            return report.ToJsonString();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return text;
        }
    }
}
