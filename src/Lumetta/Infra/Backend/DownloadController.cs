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

    /// <summary>Space kept free on the disk: a download that would leave less is refused or stopped.</summary>
    public const long FreeSpaceMarginBytes = 64L * 1024 * 1024;

    // A file may come out a little larger than the catalogue announced (container overhead, rounding).
    private const double AnnouncedSizeSlack = 0.10;
    private const long AnnouncedSizeMinimumSlack = 1024 * 1024;

    // Free space is checked while a transfer runs this often (real seconds).
    private const double FreeSpaceCheckSeconds = 0.5;

    /// <summary>What the free-space probe answers when the disk cannot tell.</summary>
    internal const long UnknownFreeSpace = long.MinValue;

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
        StaticState.Register(typeof(DownloadController), () =>
        {
            EvtFileDownloadProgressionUpdated = null;
            TransferTimeoutSeconds = DownloadTimeoutSeconds;
            FreeSpaceProbe = DefaultFreeSpace;
        }, nameof(EvtFileDownloadProgressionUpdated), nameof(TransferTimeoutSeconds), nameof(FreeSpaceProbe));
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

    /// <summary>Bytes free on the disk holding a folder; tests stand in a small disk.</summary>
    internal static Func<string, long> FreeSpaceProbe { get; set; } = DefaultFreeSpace;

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
    public void DownloadFile(string fileName, string url, string targetFilePath, Future future) =>
        DownloadFile(fileName, url, targetFilePath, future, 0);

    /// <summary>
    /// As <see cref="DownloadFile(string, string, string, Future)"/>, for a file the catalogue announced as
    /// <paramref name="announcedBytes"/> long (0 when unknown): refused when the disk lacks the room, and stopped
    /// when the server sends much more than announced.
    /// </summary>
    public void DownloadFile(string fileName, string url, string targetFilePath, Future future, long announcedBytes)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(future);
        if (!IsActiveAndEnabled)
        {
            future.Exception = new WebException($"The download of \"{fileName}\" cannot start: the download controller is not active.");
            return;
        }
        StartCoroutine(DownloadFileCoRoutine(fileName, url, targetFilePath, future, Math.Max(0, announcedBytes)));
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

    // On waking, before any download of this run can start.
    protected override void OnAwake() => RemoveStaleTemporaryFiles();

    protected override void Start() => StartCoroutine(RefreshCachedVideoListWhenUserDataIsLoaded());

    /// <summary>
    /// Removes what a killed earlier run left: partial downloads ("*.part") and half-written cache files ("*.tmp").
    /// Nothing of this run exists yet, and one program holds the data folder, so every one found is stale.
    /// </summary>
    internal static int RemoveStaleTemporaryFiles()
    {
        var removed = 0;
        foreach (var (folder, pattern) in new[]
                 {
                     (BaseVideoCachePath, "*" + PartialFileSuffix),
                     (BasePreDownloadedVideoCachePath, "*" + PartialFileSuffix),
                     (BaseThumbnailCachePath, "*.tmp"),
                 })
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var file in Directory.EnumerateFiles(folder, pattern, SearchOption.TopDirectoryOnly).ToList())
                    if (TryDeleteFile(file)) removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[DownloadController] Can't clean up {folder}: {ex.Message}");
            }
        }
        if (removed > 0) Log.Info($"[DownloadController] Removed {removed} file(s) left unfinished by an earlier run.");
        return removed;
    }

    protected override void OnDisable() => AbortAllDownloads();

    private IEnumerator RefreshCachedVideoListWhenUserDataIsLoaded()
    {
        // Known videos reuse their records from the user data's index, so it must be loaded first.
        while (GameController.Instance is not { HasUserData: true }) yield return null;
        RefreshCachedVideoList();
    }

    private IEnumerator DownloadFileCoRoutine(string fileName, string url, string targetFilePath, Future future, long announcedBytes)
    {
        if (_filesBeingDownloadedByFileName.ContainsKey(fileName))
        {
            // The running download is left alone; this caller's future ends with it.
            Log.Warning($"File already exists. DownloadFileName:{fileName}");
            if (_futuresByFileName.TryGetValue(fileName, out var running) && !running.Contains(future)) running.Add(future);
            yield break;
        }

        Log.Info($"[DownloadVideoFile] FileName: {fileName}; TargetDirectory: {targetFilePath}; DownloadUrl: {WebAddress.ForLog(url)}");
        if (url is not null && !WebAddress.IsRequestable(url))
        {
            // Download links come from a server; anything but http(s) could copy a local file into the cache.
            Log.Error($"[DownloadController.DownloadVideoFile] Refused: \"{WebAddress.ForLog(url)}\" is not an http or https address. FileName: {fileName}");
            RaiseProgress(fileName, -1f);
            future.Exception = new WebException("Invalid URL", WebExceptionStatus.NameResolutionFailure);
            yield break;
        }

        var folder = FolderOf(targetFilePath);
        if (announcedBytes > 0 && folder is not null && !HasRoomFor(folder, announcedBytes, out var free))
        {
            Log.Warning($"[DownloadController] Not enough free space for \"{fileName}\": {announcedBytes} bytes announced, {free} bytes free.");
            RefuseForSpace(fileName, future);
            yield break;
        }
        // With no announced size the body may only take the room left above the margin: a fast link can write a
        // lot between two checks of the free space, so the file handler itself stops there.
        var spaceBudget = 0L;
        if (announcedBytes <= 0 && folder is not null && HasRoomFor(folder, 0, out var freeAtStart) && freeAtStart != UnknownFreeSpace)
            spaceBudget = Math.Max(1, freeAtStart - FreeSpaceMarginBytes);
        WebRequest? request = null;
        string partialFilePath;
        try
        {
            var target = Path.GetFullPath(targetFilePath);
            partialFilePath = Path.Combine(Path.GetDirectoryName(target)!,
                $".{Path.GetFileName(target)}.{Guid.NewGuid():N}{PartialFileSuffix}");
            request = WebRequest.Get(url!);
            request.DownloadHandler = new DownloadHandlerFile(partialFilePath)
            {
                RemoveFileOnAbort = true,
                MaxBytes = announcedBytes > 0 ? announcedBytes + Math.Max(AnnouncedSizeMinimumSlack, (long)(announcedBytes * AnnouncedSizeSlack)) : spaceBudget,
            };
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

        var outOfSpace = false;
        var nextSpaceCheck = 0.0;
        while (!request.IsDone)
        {
            RaiseProgress(fileName, MathF.Min(request.DownloadProgress, LastRunningProgress));
            if (Time.UnscaledTime >= nextSpaceCheck)
            {
                nextSpaceCheck = Time.UnscaledTime + FreeSpaceCheckSeconds;
                // The length the server announced, less what has arrived, must still fit; an endless body stops at the margin.
                var still = Math.Max(0, request.ExpectedBytes - request.DownloadedBytes);
                if (folder is not null && !HasRoomFor(folder, still, out var left))
                {
                    Log.Warning($"[DownloadController] Stopping \"{fileName}\": {left} bytes free, {still} bytes still to come.");
                    outOfSpace = true;
                    request.Abort();
                }
            }
            yield return null;
        }
        while (!request.IsDone) yield return null;

        var futures = Unregister(fileName) ?? [future];
        var error = request.Result == WebRequestResult.Success ? null : request.Error ?? request.Result.ToString();
        // A write that failed for want of room says so, whatever the engine called it.
        if (error is not null && folder is not null && !HasRoomFor(folder, 0, out _)) outOfSpace = true;
        if (error is not null && spaceBudget > 0 && error.Contains(WebRequest.BodyTooLargeMessage, StringComparison.Ordinal)) outOfSpace = true;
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
            if (outOfSpace)
            {
                GameController.ShowNoSpaceAvailableMessage();
                yield break;
            }
            var message = string.Format(CultureInfo.InvariantCulture, "{0} [{1}] {2}",
                Translations.Translate("Error_Download_Video"), request.ResponseCode, error);
            BoardMessagesModalGUI.ShowMessageDialog(message, Translations.Translate("Misc_Ok"));
            yield break;
        }

        Log.Info($"[DownloadVideoFile] Download Complete! FileName: {fileName}; TargetDirectory: {targetFilePath}; DownloadUrl: {WebAddress.ForLog(url)}; Downloaded Bytes: {request.DownloadedBytes}");
        RaiseProgress(fileName, 1f);
        request.Dispose();
        // A new video is watchable offline at once, not only after the next start.
        if (IsInVideosFolder(targetFilePath)) RefreshCachedVideoList();
        foreach (var f in futures) f.SetAsFinished();
    }

    private static string? FolderOf(string? targetFilePath)
    {
        try
        {
            return string.IsNullOrEmpty(targetFilePath) ? null : Path.GetDirectoryName(Path.GetFullPath(targetFilePath));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    // Room for that many more bytes with the margin kept; an unknown amount of free space counts as room.
    private static bool HasRoomFor(string folder, long bytes, out long free)
    {
        try
        {
            free = FreeSpaceProbe(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            free = UnknownFreeSpace;
        }
        return free == UnknownFreeSpace || free - bytes >= FreeSpaceMarginBytes;
    }

    private void RefuseForSpace(string fileName, Future future)
    {
        RaiseProgress(fileName, -1f);
        future.Exception = new IOException(Translations.Translate("Error_No_Space_Available"));
        GameController.ShowNoSpaceAvailableMessage();
    }

    private static long DefaultFreeSpace(string folder)
    {
        try
        {
            // The folder may not exist yet: its nearest existing parent is on the same disk.
            var existing = folder;
            while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } parent) existing = parent;
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return UnknownFreeSpace;
        }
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
