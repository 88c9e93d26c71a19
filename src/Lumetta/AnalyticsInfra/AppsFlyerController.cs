/*
 * Looks up the attribution service at Start, reports the launch on the thread pool and at the same
 * time requests the conversion data. A coroutine polls that request, so its result is handled in
 * the component's own frame updates. Readable reports that are not organic go on to the analytics
 * controller. Destroying the component cancels both operations through one shared token source.
 */
using System.Collections;
using Lumetta.Engine;
using Lumetta.Infra;
using Lumetta.Services.Attribution;

namespace Lumetta.AnalyticsInfra;

/// <summary>
/// Starts install attribution (this start is reported: the installation's first open, later a session) and
/// receives the conversion data of this installation; a non-organic report goes to
/// <see cref="AnalyticsController.TrackUserAcquisitionEvent"/>.
/// </summary>
public sealed class AppsFlyerController : Component
{
    private string _appleAppId = string.Empty;
    /// <summary>
    /// Exists from Start to OnDestroy, and only if an attribution service was found.
    /// </summary>
    private CancellationTokenSource? _stopping;

    /// <summary>The attribution developer key (22 letters and digits); a deployment setting.</summary>
    public string DevKey { get; set; } = string.Empty;

    public string AppleAppId => _appleAppId;

    protected override void Awake()
    {
        var settings = Host.Settings<AttributionSettings>();
        _appleAppId = settings.AppleAppId;
        // A key set before Awake wins over the one from the settings.
        if (DevKey.Length == 0) DevKey = settings.DevKey;
    }

    protected override void Start()
    {
        if (Host?.Services.Find<IAttributionService>() is not { } service) return;
        _stopping = new CancellationTokenSource();
        // The token is copied to a local because the pool thread may run after OnDestroy has set
        // the field to null.
        var stopping = _stopping.Token;
        // The stopping token goes only to the service; with None here, the delegate is still
        // started after a cancellation. The task is not awaited, so its outcome has no effect on
        // this component.
        _ = Task.Run(() => service.ReportLaunchAsync(stopping), CancellationToken.None);
        StartCoroutine(ReceiveConversionData(service.GetConversionDataAsync(stopping)));
    }

    protected override void OnDestroy()
    {
        _stopping?.Cancel();
        _stopping?.Dispose();
        _stopping = null;
    }

    private IEnumerator ReceiveConversionData(Task<AttributionResult> request)
    {
        while (!request.IsCompleted) yield return null;
        // A failed or cancelled request ends quietly; reading Result would throw then.
        if (!request.IsCompletedSuccessfully) yield break;
        var result = request.Result;
        if (result.ConversionJson is { } json) onConversionDataSuccess(json);
        else onConversionDataFail(result.Error ?? string.Empty);
    }

    public void onConversionDataSuccess(string conversionDataString)
    {
        if (AppsFlyerConversionData.FromJson(conversionDataString) is not { } data) return;
        // The comparison is exact, including case. Unreadable data has already been logged and
        // dropped above.
        if (string.Equals(data.AfStatus, "Organic", StringComparison.Ordinal)) return;
        AnalyticsController.Instance?.TrackUserAcquisitionEvent(data);
    }

    public void onConversionDataFail(string error) { }

    public void onAppOpenAttribution(string validateResult) { }

    public void onAppOpenAttributionFailure(string error) { }
}
