using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Storage;
using Lumetta.Engine.Tasks;
using Lumetta.GUI.Parents;
using Lumetta.GUI.Player;
using Lumetta.Infra.Backend;
using Lumetta.Vimeo;

namespace Lumetta.Infra;

/// <summary>
/// The persistent record of what the child did, kept as JSON in "UserData.sav". Saves are requested
/// with <see cref="SaveData"/> and written by <see cref="TrySaveDataNow"/> at most every 5 seconds.
/// </summary>
public sealed class UserData
{
    public const string UserDataFileName = "UserData.sav";

    /// <summary>The longest user data file read; a record of many thousand videos takes a few hundred KB.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    public const int FirstVideoCountToAskForReview = 5;
    public const int IntervalToAskForReview = 13;
    public const int FirstVideoCountToAskForPushNotification = 2;
    public const int IntervalToAskForPushNotification = 6;
    public const float SaveDataCooldown = 5f;

    private const string _userdataNullErrorMessage = "[UserData] - userData is NULL!";
    private const string VideoWatchedTagPrefix = "VideoWatched_";
    private const string TempFileSuffix = ".tmp";

    private static readonly JsonSerializerOptions JsonOptions = new();
    private static readonly Lock _saveDataToken = new();
    private static UserData? _pendingUserDataToSave;
    private static double _nextSaveDataTime;

    private readonly Dictionary<string, VideoDataHolder> _videoDataByID = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<VideoDataHolder>> _videoDataByAlbumID = new(StringComparer.Ordinal);
    private bool _subscribed;

    static UserData()
    {
        StaticState.Register(typeof(UserData), ResetStaticState, nameof(_pendingUserDataToSave), nameof(_nextSaveDataTime));
    }

    public UserData()
    {
        VarkVimeoController.EvtPlaylistRefresh += OnRefreshPlaylistVideos;
        _subscribed = true;
    }

    /// <summary>Latest record of every video seen in a playlist refresh (memory only).</summary>
    [JsonIgnore]
    public IReadOnlyDictionary<string, VideoDataHolder> VideoDataById => _videoDataByID;

    /// <summary>Latest video list of each refreshed playlist (memory only).</summary>
    [JsonIgnore]
    public IReadOnlyDictionary<string, IReadOnlyList<VideoDataHolder>> VideoDataByAlbumId => _videoDataByAlbumID;

    [JsonPropertyOrder(0)]
    public Dictionary<string, int> AnalyticsEventCountDictionary { get; set; } = new(StringComparer.Ordinal);

    [JsonPropertyOrder(1)]
    public Dictionary<string, int> WatchedVideoCountByID { get; set; } = new(StringComparer.Ordinal);

    [JsonPropertyOrder(2)]
    public int WatchedVideosCount { get; set; }

    [JsonPropertyOrder(3)]
    public int StartedVideosCount { get; set; }

    [JsonPropertyOrder(4)]
    public bool UserHasReviewedApp { get; set; }

    /// <summary><see cref="WatchedVideosCount"/> when the review request was last answered; 0 = never.</summary>
    [JsonPropertyOrder(5)]
    public int LastCountAskedForReview { get; set; }

    [JsonPropertyOrder(6)]
    public int SharedPosterCount { get; set; }

    [JsonPropertyOrder(7)]
    public int DownloadedPosterCount { get; set; }

    /// <summary>Reference count of the push-permission pacing; 0 = never. Only ever read from the file.</summary>
    [JsonPropertyOrder(8)]
    public int LastCountAskedForPushNotification { get; set; }

    /// <summary>Where the child stopped in videos closed early, oldest first (GUI.Player.ResumePositions); absent in older files.</summary>
    [JsonPropertyOrder(9)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ResumePosition>? ResumePositions { get; set; }

    /// <summary>Today's viewing time and the daily limit (GUI.Parents.ScreenTimeController); absent in older files.</summary>
    [JsonPropertyOrder(10)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ScreenTimeRecord? ScreenTime { get; set; }

    public static string UserDataFilePath => Path.Combine(Application.PersistentDataPath, UserDataFileName);

    [JsonIgnore]
    public bool CanAskForReview
    {
        get
        {
            if (UserHasReviewedApp) return false;
            if (LastCountAskedForReview == 0) return WatchedVideosCount >= FirstVideoCountToAskForReview;
            return WatchedVideosCount >= LastCountAskedForReview + IntervalToAskForReview;
        }
    }

    /// <summary>Loads the record at <paramref name="targetUserDataFilePath"/> into the future; a new one when there is no file.</summary>
    public static void LoadData(Future<UserData> userDataFuture, string targetUserDataFilePath)
    {
        ArgumentNullException.ThrowIfNull(userDataFuture);
        Log.Info($"Checking data file at path: {targetUserDataFilePath}");

        UserData? userData = null;
        var fileExists = File.Exists(targetUserDataFilePath);
        if (fileExists)
        {
            Log.Info($"LOADED data file at path: {targetUserDataFilePath}");
            var text = string.Empty;
            try
            {
                text = RegularFile.ReadAllText(targetUserDataFilePath, MaxFileBytes);
                if (!string.IsNullOrWhiteSpace(text)) userData = JsonSerializer.Deserialize<UserData>(text, JsonOptions);
            }
            catch (RefusedFileException ex)
            {
                // A FIFO, a device or a file far too long: never a record this program wrote. The next save replaces it.
                Log.Warning($"[UserData.LoadData] {ex.Message}; starting with a new user data record.");
            }
            catch (System.Exception ex)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "Exception \"{0}\" reading JSON: {1}\n--------\nFull Exception: {2}", ex.Message, LogText.Shorten(text), ex), ex);
                userDataFuture.Exception = ex;
                return;
            }
        }

        userData ??= new UserData();
        if (!fileExists) SaveData(userData);
        DoubleCheckSaveDataConsistency(userData);
        userDataFuture.Value = userData;
    }

    /// <summary>Requests a save; the record is written by the next due <see cref="TrySaveDataNow"/>.</summary>
    public static void SaveData(UserData? userData)
    {
        if (userData is null)
        {
            Log.Error(_userdataNullErrorMessage);
            return;
        }
        _pendingUserDataToSave = userData;
    }

    /// <summary>
    /// Called once per frame. Writes the pending record when the cooldown allows. The pending reference is
    /// never cleared, so once a save was requested the record is written again every 5 seconds. The write
    /// runs as a task started by <paramref name="startTask"/> (the application controller's); when there
    /// is none, or it could not start the task, it runs at once.
    /// </summary>
    public static void TrySaveDataNow(Func<IEnumerator, TaskHandle?>? startTask = null)
    {
        var pending = _pendingUserDataToSave;
        if (pending is null) return;
        var now = Time.UnscaledTime;
        if (now < _nextSaveDataTime) return;

        _nextSaveDataTime = now + SaveDataCooldown;
        var directory = Application.PersistentDataPath;
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (System.Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write below fails too and reports it.
        }

        var task = SaveDataTask(pending, UserDataFilePath);
        if (startTask?.Invoke(task) is null) RunToEnd(task);
    }

    /// <summary>
    /// Writes the pending record now, whatever the cooldown; the program calls it when it quits cleanly,
    /// so changes of its last five seconds are not lost.
    /// </summary>
    public static void FlushPendingSave()
    {
        if (_pendingUserDataToSave is { } pending) RunToEnd(SaveDataTask(pending, UserDataFilePath));
    }

    /// <summary>Replaces every missing map with an empty one.</summary>
    public static void DoubleCheckSaveDataConsistency(UserData? userData)
    {
        if (userData is null)
        {
            Log.Error(_userdataNullErrorMessage);
            return;
        }
        userData.AnalyticsEventCountDictionary ??= new Dictionary<string, int>(StringComparer.Ordinal);
        userData.WatchedVideoCountByID ??= new Dictionary<string, int>(StringComparer.Ordinal);
    }

    /// <summary>Stores the review answer and the watched count it was given at, and requests a save.</summary>
    public void SetUserAppReviewStatus(bool userHasReviewed)
    {
        UserHasReviewedApp = userHasReviewed;
        LastCountAskedForReview = WatchedVideosCount;
        SaveData(this);
    }

    public bool CanAskForPushNotification()
    {
        if (PushController.Instance?.IsSubscribed ?? false) return false;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "[UserData.CanAskForPushNotification] Watched Video Count: {0}; Last Count: {1}",
            WatchedVideosCount, LastCountAskedForPushNotification));
        if (LastCountAskedForPushNotification == 0) return WatchedVideosCount >= FirstVideoCountToAskForPushNotification;
        return WatchedVideosCount >= LastCountAskedForPushNotification + IntervalToAskForPushNotification;
    }

    /// <summary>Counts the video as watched; true when it had never been watched before.</summary>
    public bool MarkCurrentVideoAsWatchedAndGetIfWasNew(string videoId)
    {
        ArgumentNullException.ThrowIfNull(videoId);
        var analytics = AnalyticsController.Instance;
        if (analytics is not null)
        {
            analytics.CacheAnalyticsParametersDict["WatchedVideoCount"] = WatchedVideosCount;
            analytics.TrackDesignEvent("WatchedVideo", "VideoID", videoId);
        }

        WatchedVideosCount++;
        var wasWatched = WatchedVideoCountByID.TryGetValue(videoId, out var count);
        WatchedVideoCountByID[videoId] = count + 1;

        analytics?.CacheAnalyticsParametersDict.Clear();
        analytics?.SetUserProperty("WatchedVideoCount", WatchedVideosCount);

        var isNew = true;
        if (wasWatched)
        {
            analytics?.CacheAnalyticsParametersDict.Clear();
            analytics?.TrackDesignEvent("WatchedVideoAgain", "VideoID", videoId);
            isNew = false;
        }

        SaveData(this);
        return isNew;
    }

    /// <summary>Merges the per-video watch counts kept as push-service tags, keeping the larger count.</summary>
    public void UpdateVideoHistoryTagsFromCloud(IReadOnlyDictionary<string, object>? userTags)
    {
        Log.Info("Updating Video History Tags From Cloud..");
        if (userTags is null) return;
        Log.Info($"Updating UserData Tags from Cloud. Tag Count: {userTags.Count}");

        foreach (var (tagName, tagValue) in userTags)
        {
            if (!tagName.Contains(VideoWatchedTagPrefix, StringComparison.Ordinal)) continue;
            // A malformed value from the service must not abort the merge of the other tags.
            if (!TryConvertToInt(tagValue, out var cloudCount))
            {
                Log.Warning($"[UserData.UpdateVideoHistoryTagsFromCloud] Ignoring tag \"{tagName}\": \"{tagValue}\" is not a count.");
                continue;
            }
            var videoId = tagName.Replace(VideoWatchedTagPrefix, string.Empty, StringComparison.Ordinal);
            WatchedVideoCountByID.TryGetValue(videoId, out var localCount);
            WatchedVideoCountByID[videoId] = Math.Max(cloudCount, localCount);
        }

        SaveData(this);
    }

    public void OnRefreshPlaylistVideos(string playlistId, IReadOnlyList<VideoDataHolder> videoDataHolders)
    {
        foreach (var video in videoDataHolders) UpdateCachedVideoDetails(video);
        _videoDataByAlbumID[playlistId] = videoDataHolders;
    }

    public void UpdateCachedVideoDetails(VideoDataHolder videoData)
    {
        if (videoData.VideoId is { } id) _videoDataByID[id] = videoData;
    }

    public bool HasVideoDetails(string videoId) => _videoDataByID.ContainsKey(videoId);

    /// <summary>Stops following playlist refreshes; called when the record is replaced.</summary>
    public void Release()
    {
        if (!_subscribed) return;
        _subscribed = false;
        VarkVimeoController.EvtPlaylistRefresh -= OnRefreshPlaylistVideos;
    }

    /// <summary>Clears the save cycle; runs when the host is disposed.</summary>
    internal static void ResetStaticState()
    {
        _pendingUserDataToSave = null;
        _nextSaveDataTime = 0;
    }

    private static IEnumerator SaveDataTask(UserData? userData, string filePath)
    {
        if (userData is null)
        {
            Log.Error(_userdataNullErrorMessage);
            yield break;
        }

        var future = new Future();
        var bytes = JsonSerializer.SerializeToUtf8Bytes(userData, JsonOptions);
        lock (_saveDataToken)
        {
            try
            {
                WriteAtomically(filePath, bytes);
                future.SetAsFinished();
            }
            catch (System.Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                future.Exception = ex;
            }
        }

        yield return future;

        if (future.Exception is { } failure)
            Log.Error($"Exception Saving User Data: {failure.Message}", failure);
    }

    // Through a temporary file beside the target: a crash at any point leaves either the previous
    // complete save or the new one, never a truncated file.
    private static void WriteAtomically(string filePath, byte[] bytes) => AtomicFile.WriteAllBytes(filePath, bytes, TemporaryPathFor(filePath));

    /// <summary>The temporary file of a save: named after this process, so two writers never share one.</summary>
    internal static string TemporaryPathFor(string filePath) =>
        string.Create(CultureInfo.InvariantCulture, $"{filePath}.{Environment.ProcessId}{TempFileSuffix}");

    private static void RunToEnd(IEnumerator task)
    {
        try
        {
            while (task.MoveNext())
            {
            }
        }
        catch (System.Exception ex)
        {
            Log.Error($"[UserData.TrySaveDataNow] {ex.Message}", ex);
        }
    }

    private static bool TryConvertToInt(object? value, out int result)
    {
        result = 0;
        if (value is null) return false;
        try
        {
            result = value is JsonElement element
                ? element.ValueKind == JsonValueKind.String
                    ? int.Parse(element.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture)
                    : element.GetInt32()
                : Convert.ToInt32(value, CultureInfo.InvariantCulture);
            return true;
        }
        catch (System.Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidOperationException)
        {
            return false;
        }
    }
}
