/*
 * Ties each fetch of the remote settings to Firebase being ready and spreads the result to the
 * rest of the program. FetchValues runs from the Firebase event or directly from Start; it begins
 * the service's task and leaves CompleteFetch to poll it frame by frame. Only an outcome that is
 * neither pending nor failed goes on to activation, then the success flag, the analytics events
 * and last the static event. RemoteSettingsLoader depends on that order, as its handler checks the
 * flag and reads the values at once.
 */
using System.Collections;
using System.Globalization;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Infra;
using Lumetta.Infra.Firebase;
using Lumetta.Services.RemoteSettings;

namespace Lumetta.AnalyticsInfra;

/// <summary>
/// Fetches the remote settings once Firebase is ready, activates them, records every key and value as a
/// "RemoteSettings" analytics event and announces that settings are available.
/// </summary>
public sealed class RemoteSettingsController : SingletonComponent<RemoteSettingsController>
{
    public const string EventName = "RemoteSettings";

    public delegate void RemoteSettingsFetchDelegate(RemoteSettingsController remoteSettingsController);

    /// <summary>
    /// Set only by CompleteFetch and not cleared again, so a later fetch that fails leaves it true.
    /// </summary>
    private bool _fetchSucceeded;

    static RemoteSettingsController()
    {
        // The event is static, so its subscribers would outlive any one controller; this gives
        // StaticState a way to drop them.
        StaticState.Register(typeof(RemoteSettingsController), () => EvtRemoteSettingsFetch = null, nameof(EvtRemoteSettingsFetch));
    }

    /// <summary>Raised after every successful fetch.</summary>
    public static event RemoteSettingsFetchDelegate? EvtRemoteSettingsFetch;

    /// <summary>True once a fetch has succeeded and its values were activated.</summary>
    public bool FetchSucceeded => _fetchSucceeded;

    /// <summary>The remote settings store of this program, if it has one.</summary>
    public IRemoteSettingsService? Service => Host?.Services.Find<IRemoteSettingsService>();

    protected override void Start()
    {
        Log.Info($"[RemoteSettingsController] Initializing RemoteSettingsController. Is Firebase Initialized: {FirebaseController.IsInitialized}");
        FirebaseController.EvtFirebaseInitialized += FetchValues;
        // Firebase may have become ready before this component subscribed, and then the event
        // alone would not start this first fetch.
        if (FirebaseController.IsInitialized) FetchValues();
    }

    protected override void OnDestroyed()
    {
        FirebaseController.EvtFirebaseInitialized -= FetchValues;
        StopAllCoroutines();
    }

    public void FetchValues()
    {
        Log.Info("[RemoteSettingsController] Fetching Remote Settings.");
        if (Service is not { } service)
        {
            Log.Info("[RemoteSettingsController] No remote settings address is configured; the built-in values stay.");
            return;
        }
        // FetchAsync is evaluated inside the condition, so an inactive component sends no request
        // at all.
        if (IsActiveAndEnabled) StartCoroutine(CompleteFetch(service, service.FetchAsync()));
    }

    private IEnumerator CompleteFetch(IRemoteSettingsService service, Task fetch)
    {
        while (!fetch.IsCompleted) yield return null;
        Log.Info("[RemoteSettingsController] Fetch complete.");
        // The outcome comes from the service's own record, because IsCompleted is also true for a
        // faulted or cancelled task.
        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("[RemoteSettingsController] Latest Fetch call still pending.");
                yield break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Info("[RemoteSettingsController] Fetch throttled until " + info.ThrottledEndTime.ToString("u", CultureInfo.InvariantCulture));
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                    Log.Info("[RemoteSettingsController] Fetch failed for unknown reason");
                yield break;
        }
        service.Activate();
        Log.Info($"[RemoteSettingsController] Remote data loaded and ready (last fetch time {info.FetchTime.ToString("u", CultureInfo.InvariantCulture)}).");
        // Must precede the event below: TryRefreshValue in RemoteSettingsLoader delivers nothing
        // while this is false.
        _fetchSucceeded = true;
        if (AnalyticsController.Instance is { } analytics)
        {
            foreach (var key in service.Keys)
            {
                // TrackDesignEvent is passed only the key, so the value goes into the controller's
                // dictionary before each call.
                analytics.CacheAnalyticsParametersDict["Value"] = service.GetValue(key).StringValue;
                analytics.TrackDesignEvent(EventName, "Key", key);
            }
        }
        // Raised even when there is no analytics controller, since listeners need the values
        // regardless.
        EvtRemoteSettingsFetch?.Invoke(this);
    }
}
