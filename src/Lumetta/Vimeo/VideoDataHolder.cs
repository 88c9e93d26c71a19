using System.Globalization;
using System.Text.Json.Nodes;
using Lumetta.AnalyticsInfra;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.GUI;
using Lumetta.GUI.Player.Captions;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Vimeo;

/// <summary>
/// One playable video: from a Vimeo video object, a downloaded file, or a file in the program's assets.
/// Shared by reference between the lists, the user data's index, the grid items and the player;
/// in memory only.
/// </summary>
public sealed class VideoDataHolder
{
    /// <summary>The fields asked for when a single video is fetched.</summary>
    public const string VideoFields = "name,uri,duration,width,height,spatial,play,files,description";

    private string? _videoFilePath;
    private string? _videoDownloadFilePath;
    private bool _videoBelongsToAPlaylist = true;
    private string? _thumbnail;
    private string? _videoId;
    private int _durationSeconds;
    private long _videoDownloadSize;
    private string? _name;
    // The video object kept whole as its UTF-8 text: as a parsed tree it takes about ten times the memory, and a
    // large album holds many thousands of them (up to the catalogue's bound of 100,000).
    private byte[]? _videoJson;
    private OnlineState? _beforeDownloadsFolder;

    /// <summary>What a known record pointed at before the downloads folder turned it local.</summary>
    private sealed record OnlineState(VideoSource Source, string? VideoFilePath, string? Thumbnail, bool BelongsToPlaylist);

    public VideoSource Source { get; private set; } = VideoSource.Vimeo;

    /// <summary>What the player opens: a stream URL, "file://" and a path, a path, or an asset file name.</summary>
    public string? VideoFilePath => _videoFilePath;

    /// <summary>The progressive file to download, else <see cref="VideoFilePath"/>.</summary>
    public string? VideoDownloadFilePath => string.IsNullOrWhiteSpace(_videoDownloadFilePath) ? _videoFilePath : _videoDownloadFilePath;

    public bool VideoBelongsToAPlaylist => _videoBelongsToAPlaylist;
    public bool IsOnlineSource => Source is VideoSource.YouTube or VideoSource.Vimeo;
    public string? Thumbnail => _thumbnail;
    public string? VideoId => _videoId;

    /// <summary>Whole seconds; -1 for a downloaded file the catalogue has not described.</summary>
    public int DurationSeconds => _durationSeconds;

    public string? Name => _name;

    /// <summary>The size in bytes the catalogue gives for the file to download; 0 when it gives none.</summary>
    public long VideoDownloadSize => _videoDownloadSize;

    /// <summary>The Vimeo video object the record was built from, read again from its text at each call.</summary>
    public JsonNode? VideoData => _videoJson is null ? null : JsonNode.Parse(_videoJson);

    public static string BaseVideoCachePath => DownloadController.BaseVideoCachePath;

    static VideoDataHolder()
    {
        StaticState.Register(typeof(VideoDataHolder), () => KnownVideoLookup = null, nameof(KnownVideoLookup));
    }

    /// <summary>
    /// Finds the record already known for a downloaded video's id. The user data's by-id index answers when
    /// it is wired here; without it every downloaded file gets a record of its own.
    /// </summary>
    public static Func<string, VideoDataHolder?>? KnownVideoLookup { get; set; }

    /// <summary>A record of a Vimeo video object; null (with an error) when <paramref name="video"/> is not an object.</summary>
    public static VideoDataHolder? CreateFromVimeo(JsonNode? video, bool videoBelongsToAnAlbum)
    {
        if (video is not JsonObject)
        {
            Log.Error($"[CreateFromVimeo] Video JSON is not an object: {VimeoApi.ForLog(VimeoUtils.JsonText(video))}");
            return null;
        }

        var record = new VideoDataHolder { Source = VideoSource.Vimeo };
        record._videoId = VimeoUtils.GetVideoId(video);

        var duration = VimeoUtils.Member(video, "duration");
        if (duration is JsonValue value && value.TryGetValue<int>(out var seconds))
        {
            record._durationSeconds = seconds;
        }
        else if (duration is JsonValue number && number.GetValueKind() == System.Text.Json.JsonValueKind.Number &&
                 number.TryGetValue<double>(out var real) && double.IsFinite(real))
        {
            // The catalogue types the duration as a number: a fractional one is rounded to whole seconds.
            record._durationSeconds = (int)Math.Clamp(Math.Round(real, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);
        }
        else
        {
            var text = VimeoUtils.JsonText(duration);
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out seconds)) record._durationSeconds = seconds;
            else Log.Error($"[CreateFromVimeo] Error extracting duration data from Video JSON. Extracted data: {VimeoApi.ForLog(text)}");
        }

        record._thumbnail = WebLink(VimeoUtils.GetVideoThumbnail(video), "thumbnail", record._videoId);
        record._name = VimeoUtils.ReadString(VimeoUtils.Member(video, "name"));
        record._videoBelongsToAPlaylist = videoBelongsToAnAlbum;
        record._videoJson = System.Text.Encoding.UTF8.GetBytes(video.ToJsonString());
        record._videoFilePath = WebLink(VimeoUtils.GetVideoFilePath(video, getDownloadable: false, getHlsLinkForStreaming: true), "stream", record._videoId);
        record._videoDownloadFilePath = WebLink(VimeoUtils.GetVideoFilePath(video, getDownloadable: true, getHlsLinkForStreaming: false), "download", record._videoId);
        record._videoDownloadSize = VimeoUtils.ReadSize(VimeoUtils.Member(VimeoUtils.GetVideoFileJSONNode(video, getDownloadable: true, getHlsLinkForStreaming: false), "size"));
        return record;
    }

    // Links from the catalogue are followed only when they are http or https addresses: a "file:" link would
    // have the program read, copy or show a file of this machine. The program's own records use local paths.
    private static string? WebLink(string? link, string what, string? videoId)
    {
        if (link is null || WebAddress.IsRequestable(link)) return link;
        Log.Warning($"[CreateFromVimeo] Ignoring the {what} link of video {videoId}: not an http or https address ({WebAddress.ForLog(link)}).");
        return null;
    }

    /// <summary>
    /// The record of a file in the downloads folder. A video the catalogue already described keeps its record,
    /// turned local in place, so every list holding it sees the change.
    /// </summary>
    public static VideoDataHolder CreateLocalFromVideoPath(string videoPath, bool belongsToPlaylist)
    {
        ArgumentNullException.ThrowIfNull(videoPath);
        var videoId = Path.GetFileNameWithoutExtension(videoPath);
        if (string.IsNullOrEmpty(videoId)) Log.Error($"[VideoDataHolder] Obtained null VideoId for video at path: {videoPath}");

        var record = string.IsNullOrEmpty(videoId) ? null : KnownVideoLookup?.Invoke(videoId);
        record ??= new VideoDataHolder { _durationSeconds = -1, _name = videoId };

        if (record.Source != VideoSource.Local)
            record._beforeDownloadsFolder = new OnlineState(record.Source, record._videoFilePath, record._thumbnail, record._videoBelongsToAPlaylist);
        record._videoId = videoId;
        record._thumbnail = DownloadController.IsSafeFileName(videoId) ? DownloadController.GetThumbnailLocalPath(videoId) : null;
        record._videoBelongsToAPlaylist = belongsToPlaylist;
        record.Source = VideoSource.Local;
        record._videoFilePath = string.Format(CultureInfo.InvariantCulture, "file://{0}", videoPath);
        return record;
    }

    /// <summary>
    /// Turns a record that <see cref="CreateLocalFromVideoPath"/> made local back into what it was, once its
    /// file has left the downloads folder: the lists sharing it then stream it again instead of opening a
    /// file that is gone. Records that were local from the start are left as they are.
    /// </summary>
    public void ReturnFromDownloadsFolder()
    {
        if (_beforeDownloadsFolder is not { } before) return;
        _beforeDownloadsFolder = null;
        Source = before.Source;
        _videoFilePath = before.VideoFilePath;
        _thumbnail = before.Thumbnail;
        _videoBelongsToAPlaylist = before.BelongsToPlaylist;
    }

    /// <summary>A local copy of <paramref name="baseVideoData"/> that plays <paramref name="videoPath"/>.</summary>
    public static VideoDataHolder CreateLocalFromBaseVideoData(VideoDataHolder baseVideoData, string videoPath)
    {
        ArgumentNullException.ThrowIfNull(baseVideoData);
        return new VideoDataHolder
        {
            Source = VideoSource.Local,
            _videoId = baseVideoData._videoId,
            _durationSeconds = baseVideoData._durationSeconds,
            _thumbnail = baseVideoData._thumbnail,
            _name = baseVideoData._name,
            _videoBelongsToAPlaylist = baseVideoData._videoBelongsToAPlaylist,
            _videoFilePath = videoPath,
        };
    }

    /// <summary>A video shipped in the assets ("{name}.mp4"), outside any playlist.</summary>
    public static VideoDataHolder CreateCustomPlaylistItem(string fileName, int durationSeconds, VideoSource unusedSource = VideoSource.StreamingAssets)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return new VideoDataHolder
        {
            Source = VideoSource.StreamingAssets,
            _videoId = fileName,
            _name = fileName,
            _durationSeconds = durationSeconds,
            _videoBelongsToAPlaylist = false,
            _videoFilePath = string.Format(CultureInfo.InvariantCulture, "{0}.mp4", fileName),
        };
    }

    /// <summary>
    /// Fetches one video through the Vimeo client and answers <paramref name="callback"/> on every outcome:
    /// with the record, or with null and an error text starting "[VimeoError] ".
    /// </summary>
    public static void GetFromVimeo(string videoId, GetVideoDataFromServerDelegate? callback, string? overrideToken = null)
    {
        ArgumentNullException.ThrowIfNull(videoId);
        if (VimeoApi.Instance is not { } api)
        {
            const string message = "[VideoDataHolder.GetFromVimeo] No Vimeo client is running.";
            Log.Error(message);
            callback?.Invoke(videoId, null, "[VimeoError] " + message);
            return;
        }
        api.GetVideoFileUrlByVimeoId(videoId, VideoFields, (kind, response) => OnVideoResponse(videoId, kind, response, callback), overrideToken);
    }

    internal static void OnVideoResponse(string videoId, VimeoRequestKind kind, string response, GetVideoDataFromServerDelegate? callback)
    {
        if (kind != VimeoRequestKind.Video)
        {
            var wrongKind = $"[VideoDataHolder.GetFromVimeo] Oops, something went wrong, got wrong ResponseKind: {kind}";
            Log.Error(wrongKind);
            callback?.Invoke(videoId, null, "[VimeoError] " + wrongKind);
            return;
        }

        // A failed transfer reaches here too, with an empty or non-JSON body.
        if (!VimeoUtils.TryParseObject(response, out var video, out var parseError))
        {
            Log.Error($"[VideoDataHolder.GetFromVimeo] Error parsing JSON response for Video Id \"{videoId}\": {parseError!.Message}", parseError);
            callback?.Invoke(videoId, null, "[VimeoError] " + parseError.Message);
            return;
        }

        var error = VimeoUtils.Member(video, "error");
        if (error is not null || VimeoUtils.Member(video, "uri") is null)
        {
            // Without an error member, a document that names no video is an error page too.
            var errorText = error is null ? "No video in the response." : VimeoUtils.ReadString(error) ?? VimeoUtils.JsonText(error);
            Log.Error($"[VideoDataHolder.GetFromVimeo] Error getting custom Video Id \"{videoId}\" data: {VimeoApi.ForLog(error is null ? errorText : VimeoUtils.JsonText(error))}");
            callback?.Invoke(videoId, null, string.Format(CultureInfo.InvariantCulture, "[VimeoError] {0}", errorText));
            return;
        }

        callback?.Invoke(videoId, CreateFromVimeo(video, true), null);
    }

    /// <summary>"{id}.mp4" in <paramref name="overrideFolder"/>, else in the downloads folder. Throws for an id that is no safe file name.</summary>
    public string GetVideoLocalPath(string? overrideFolder = null) =>
        DownloadController.GetVideoLocalPath(_videoId ?? string.Empty, overrideFolder);

    public bool IsDownloaded(string? overrideFolder = null)
    {
        try
        {
            return File.Exists(GetVideoLocalPath(overrideFolder));
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Downloads the progressive file to <see cref="GetVideoLocalPath"/>; <paramref name="future"/> finishes
    /// when the file is in place and fails otherwise.
    /// </summary>
    public void DownloadVideo(Future future, string? overrideDestinationFolder = null)
    {
        ArgumentNullException.ThrowIfNull(future);
        AnalyticsController.Instance?.TrackDesignEvent("DownloadVideo_Start", "VideoID", _videoId);

        string target;
        try
        {
            target = GetVideoLocalPath(overrideDestinationFolder);
        }
        catch (ArgumentException ex)
        {
            var folder = string.IsNullOrEmpty(overrideDestinationFolder) ? BaseVideoCachePath : overrideDestinationFolder;
            Log.Error($"[DownloadVideoCoRoutine] Error downloading file to: {folder}", ex);
            future.Exception = ex;
            return;
        }

        // Only a progressive file is downloadable: the streaming address may be an HLS playlist.
        var url = Source == VideoSource.Vimeo ? _videoDownloadFilePath : VideoDownloadFilePath;
        if (string.IsNullOrWhiteSpace(url))
        {
            BoardMessagesModalGUI.ShowMessageDialog(Translations.Translate("Error_Video_Not_Available"), Translations.Translate("Misc_Ok"));
            future.Exception = new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Video not available. VideoID: {0}", _videoId));
            return;
        }

        if (DownloadController.Instance is not { } downloads)
        {
            Log.Error($"[DownloadVideoCoRoutine] No download controller to download video {_videoId}.");
            future.Exception = new InvalidOperationException($"No download controller. VideoID: {_videoId}");
            return;
        }

        var videoId = _videoId;
        future.EvtFutureFinished += () => AnalyticsController.Instance?.TrackDesignEvent("DownloadVideo_Finish", "VideoID", videoId);
        // A video kept for offline keeps its captions beside it.
        if (string.IsNullOrEmpty(overrideDestinationFolder) && videoId is not null)
            future.EvtFutureFinished += () => DownloadController.Instance?.StartCoroutine(CaptionFiles.DownloadBeside(videoId));
        downloads.DownloadFile(videoId!, url, target, future, Source == VideoSource.Vimeo ? _videoDownloadSize : 0);
    }

    /// <summary>Full paths of the "*.mp4" files directly in the downloads folder; null when it does not exist.</summary>
    public static string[]? GetCachedVideos()
    {
        var folder = BaseVideoCachePath;
        if (!Directory.Exists(folder)) return null;
        try
        {
            return Directory.GetFiles(folder, "*.mp4", SearchOption.TopDirectoryOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VideoDataHolder.GetCachedVideos] Can't list {folder}: {ex.Message}");
            return null;
        }
    }

    public static bool HasCachedVideos() => GetCachedVideos() is { Length: > 0 };

    public override string ToString() => $"{_videoId} ({Source}) {_name}";
}
