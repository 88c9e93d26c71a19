using System.Collections;
using System.Globalization;
using System.Net;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.GUI;
using Lumetta.Platform;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;
using WebRequest = Lumetta.Engine.Net.WebRequest;

namespace Lumetta.Infra.Backend;

/// <summary>
/// Owns the cache folders, downloads files straight to disk with a progress report every frame, and keeps
/// the list of videos found in the downloads folder at start-up.
/// </summary>
public sealed class DownloadController : SingletonComponent<DownloadController>
{
    /// <summary>Days a cached thumbnail's last-write time may lie ahead of the clock.</summary>
    public const int CacheDurationDays = 15;

    /// <summary>Whole-transfer limit of a download, in seconds.</summary>
    public const int DownloadTimeoutSeconds = 60;

    public const string VideoFileExtension = ".mp4";
    public const string ThumbnailFileExtension = ".jpg";

    // Partial downloads live beside their target under a name no "*.mp4" listing matches.
    private const string PartialFileSuffix = ".part";

    // Progress reported while the transfer runs stays below 1, so listeners see 1 only once, on success.
    private static readonly float LastRunningProgress = MathF.BitDecrement(1f);

    private readonly Dictionary<string, WebRequest> _filesBeingDownloadedByFileName = new(StringComparer.Ordinal);
    // Futures of a running download: the caller's first, then those of refused duplicates, which end with it.
    private readonly Dictionary<string, List<Future>> _futuresByFileName = new(StringComparer.Ordinal);
    private readonly List<VideoDataHolder> _cachedVideoList = [];

    static DownloadController()
    {
        Host.Disposed += () =>
        {
            EvtFileDownloadProgressionUpdated = null;
            TransferTimeoutSeconds = DownloadTimeoutSeconds;
        };
    }

    /// <summary>Progress of every download, keyed by the caller's file name (the video id for videos).</summary>
    public static event FileDownloadProgressionUpdate? EvtFileDownloadProgressionUpdated;

    /// <summary>Raised after the downloads list was rebuilt with at least one video.</summary>
    public event Action? EvtCachedVideoListRefresh;

    public static string BaseCachePath => Application.PersistentDataPath + "/Cache";

    public static string BaseThumbnailCachePath => BaseCachePath + "/Thumbnails";

    /// <summary>Downloaded videos, one "{id}.mp4" per video.</summary>
    public static string BaseVideoCachePath => BaseCachePath + "/Videos/";

    /// <summary>Videos the player downloads before playing when it cannot stream them.</summary>
    public static string BasePreDownloadedVideoCachePath => BaseCachePath + "/Videos-Cache/";

    public IReadOnlyList<VideoDataHolder> CachedVideoList => _cachedVideoList;

    /// <summary>Whether a download of that file name is running.</summary>
    public bool IsDownloading(string fileName) => _filesBeingDownloadedByFileName.ContainsKey(fileName);

    /// <summary>The transfer limit applied to new downloads; tests lower it to keep a time-out short.</summary>
    internal static int TransferTimeoutSeconds { get; set; } = DownloadTimeoutSeconds;

    public static string GetThumbnailLocalPath(string videoId) =>
        GetSafeFilePath(BaseThumbnailCachePath, videoId, ThumbnailFileExtension);

    /// <summary>"{id}.mp4" in the override folder when one is given, else in the downloads folder.</summary>
    public static string GetVideoLocalPath(string videoId, string? overrideFolder = null) =>
        GetSafeFilePath(string.IsNullOrEmpty(overrideFolder) ? BaseVideoCachePath : overrideFolder, videoId, VideoFileExtension);

    /// <summary>
    /// Joins a name that came from outside (a video id, an object name) and an extension onto a folder.
    /// Throws <see cref="ArgumentException"/> when the name is empty, holds a separator, a drive or stream
    /// colon, "..", a control character, or would otherwise resolve outside the folder.
    /// </summary>
    public static string GetSafeFilePath(string folder, string name, string extension = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!IsSafeFileName(name)) throw new ArgumentException($"Unsafe file name \"{Printable(name)}\".", nameof(name));
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, name + extension));
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        if (!path.StartsWith(root, StringComparison.Ordinal) || path.IndexOf(Path.DirectorySeparatorChar, root.Length) >= 0)
            throw new ArgumentException($"File name \"{Printable(name)}\" leaves its folder.", nameof(name));
        return path;
    }

    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
        {
            if (c < ' ' || c is '/' or '\\' or ':' or '\u007f') return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !Path.IsPathRooted(name);
    }

    private static bool IsInVideosFolder(string path) =>
        string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(BaseVideoCachePath).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)
        && path.EndsWith(VideoFileExtension, StringComparison.Ordinal);

    /// <summary>Deletes the file if it exists; true when it existed and is gone.</summary>
    public static bool TryDeleteFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DownloadController.TryDeleteFile] Couldn't delete \"{path}\": {ex.Message}");
            return false;
        }
    }

    /// <summary>Starts downloading <paramref name="url"/> into <paramref name="targetFilePath"/> and returns at once.</summary>
    public void DownloadFile(string fileName, string url, string targetFilePath, Future future)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(future);
        if (!IsActiveAndEnabled)
        {
            future.Exception = new WebException($"The download of \"{fileName}\" cannot start: the download controller is not active.");
            return;
        }
        StartCoroutine(DownloadFileCoRoutine(fileName, url, targetFilePath, future));
    }

    /// <summary>
    /// Rebuilds <see cref="CachedVideoList"/> from the downloads folder. Raised after with at least one video, or
    /// when the last one went (so the offline grid does not keep a deleted video).
    /// </summary>
    public void RefreshCachedVideoList()
    {
        var previous = _cachedVideoList.ToList();
        _cachedVideoList.Clear();
        var files = VideoDataHolder.GetCachedVideos();
        if (files is not null)
            foreach (var file in files) _cachedVideoList.Add(VideoDataHolder.CreateLocalFromVideoPath(file, true));
        // A shared catalogue record whose file went streams again.
        foreach (var gone in previous)
            if (!_cachedVideoList.Contains(gone)) gone.ReturnFromDownloadsFolder();
        if (_cachedVideoList.Count > 0 || previous.Count > 0) EvtCachedVideoListRefresh?.Invoke();
    }

    protected override void Start() => StartCoroutine(RefreshCachedVideoListWhenUserDataIsLoaded());

    protected override void OnDisable() => AbortAllDownloads();

    private IEnumerator RefreshCachedVideoListWhenUserDataIsLoaded()
    {
        // Known videos reuse their records from the user data's index, so it must be loaded first.
        while (GameController.Instance is not { HasUserData: true }) yield return null;
        RefreshCachedVideoList();
    }

    private IEnumerator DownloadFileCoRoutine(string fileName, string url, string targetFilePath, Future future)
    {
        if (_filesBeingDownloadedByFileName.ContainsKey(fileName))
        {
            // The running download is left alone; this caller's future ends with it.
            Log.Warning($"File already exists. DownloadFileName:{fileName}");
            if (_futuresByFileName.TryGetValue(fileName, out var running) && !running.Contains(future)) running.Add(future);
            yield break;
        }

        Log.Info($"[DownloadVideoFile] FileName: {fileName}; TargetDirectory: {targetFilePath}; DownloadUrl: {url}");
        WebRequest? request = null;
        string partialFilePath;
        try
        {
            var target = Path.GetFullPath(targetFilePath);
            partialFilePath = Path.Combine(Path.GetDirectoryName(target)!,
                $".{Path.GetFileName(target)}.{Guid.NewGuid():N}{PartialFileSuffix}");
            request = WebRequest.Get(url);
            request.DownloadHandler = new DownloadHandlerFile(partialFilePath) { RemoveFileOnAbort = true };
            request.Timeout = TransferTimeoutSeconds;
            _filesBeingDownloadedByFileName[fileName] = request;
            _futuresByFileName[fileName] = [future];
            request.SendWebRequest();
        }
        catch (Exception ex)
        {
            Log.Error($"[DownloadController.DownloadVideoFile] Error starting download for file \"{targetFilePath}\" from Url: {url}. Exception: {ex}", ex);
            request?.Dispose();
            RaiseProgress(fileName, -1f);
            FailAll(fileName, future, new WebException(ex.Message, ex));
            yield break;
        }

        while (!request.IsDone)
        {
            RaiseProgress(fileName, MathF.Min(request.DownloadProgress, LastRunningProgress));
            yield return null;
        }

        var futures = Unregister(fileName) ?? [future];
        var error = request.Result == WebRequestResult.Success ? null : request.Error ?? request.Result.ToString();
        if (error is null)
        {
            try
            {
                File.Move(partialFilePath, targetFilePath, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = $"Cannot store {targetFilePath}: {ex.Message}";
            }
        }

        if (error is not null)
        {
            var status = InternetReachabilityVerifier.Instance?.Status ?? InternetReachabilityStatus.Offline;
            Log.Warning($"[{request.ResponseCode}] Error downloading file \"{targetFilePath}\" at Url: {url}, Current Network Status: {status}, Error: {error}");
            TryDeleteFile(partialFilePath);
            TryDeleteFile(targetFilePath);
            request.Dispose();
            RaiseProgress(fileName, -1f);
            var failure = new WebException(error, StatusOf(request));
            foreach (var f in futures) f.Exception ??= failure;
            var message = string.Format(CultureInfo.InvariantCulture, "{0} [{1}] {2}",
                Translations.Translate("Error_Download_Video"), request.ResponseCode, error);
            BoardMessagesModalGUI.ShowMessageDialog(message, Translations.Translate("Misc_Ok"));
            yield break;
        }

        Log.Info($"[DownloadVideoFile] Download Complete! FileName: {fileName}; TargetDirectory: {targetFilePath}; DownloadUrl: {url}; Downloaded Bytes: {request.DownloadedBytes}");
        RaiseProgress(fileName, 1f);
        request.Dispose();
        // A new video is watchable offline at once, not only after the next start.
        if (IsInVideosFolder(targetFilePath)) RefreshCachedVideoList();
        foreach (var f in futures) f.SetAsFinished();
    }

    private static void RaiseProgress(string fileName, float progress) =>
        EvtFileDownloadProgressionUpdated?.Invoke(fileName, progress);

    private List<Future>? Unregister(string fileName)
    {
        _filesBeingDownloadedByFileName.Remove(fileName);
        return _futuresByFileName.Remove(fileName, out var futures) ? futures : null;
    }

    private void FailAll(string fileName, Future future, Exception failure)
    {
        foreach (var f in Unregister(fileName) ?? [future]) f.Exception ??= failure;
    }

    // The controller goes away mid-transfer: stop the transfers (the engine removes their partial files)
    // and answer every waiting caller.
    private void AbortAllDownloads()
    {
        if (_filesBeingDownloadedByFileName.Count == 0) return;
        foreach (var (fileName, request) in _filesBeingDownloadedByFileName.ToArray())
        {
            request.Abort();
            Log.Warning($"[DownloadController] Download of \"{fileName}\" aborted: the controller was disabled.");
            RaiseProgress(fileName, -1f);
            if (_futuresByFileName.TryGetValue(fileName, out var futures))
            {
                var failure = new WebException("Request aborted", WebExceptionStatus.RequestCanceled);
                foreach (var f in futures) f.Exception ??= failure;
            }
        }
        _filesBeingDownloadedByFileName.Clear();
        _futuresByFileName.Clear();
    }

    private static WebExceptionStatus StatusOf(WebRequest request) => request.Result switch
    {
        WebRequestResult.ProtocolError => WebExceptionStatus.ProtocolError,
        WebRequestResult.ConnectionError when request.Error == "Request timeout" => WebExceptionStatus.Timeout,
        WebRequestResult.ConnectionError => WebExceptionStatus.ReceiveFailure,
        _ => WebExceptionStatus.UnknownError,
    };

    private static string Printable(string? name) =>
        name is null ? "" : string.Concat(name.Select(c => c < ' ' ? $"\\x{(int)c:X2}" : c.ToString()));
}
