using System.Collections;
using Lumetta.Engine;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Services.Playback;
using Lumetta.Vimeo;

namespace Lumetta.GUI.Player;

/// <summary>
/// Where the bytes of a play request come from: the downloaded file when there is one, a copy downloaded
/// just before playing where streaming is not supported, a file shipped with the program, or the
/// record's own address.
/// </summary>
public static class PlayableSource
{
    public const string DownloadBeforePlayFolder = "/Videos-Cache/";

    /// <summary>The record to play: a local record of the downloaded file when the video was downloaded.</summary>
    public static VideoDataHolder PreferDownloadedFile(VideoDataHolder record) =>
        record.IsDownloaded() ? VideoDataHolder.CreateLocalFromBaseVideoData(record, record.GetVideoLocalPath()) : record;

    /// <summary>Whether the video has to be downloaded before it can play (an online source without streaming support).</summary>
    public static bool MustDownloadBeforePlaying(VideoDataHolder record, bool isStreamingSupported) =>
        record.IsOnlineSource && !isStreamingSupported;

    /// <summary>Downloads the video into the play cache; hands over the local record, or the same record when the download failed.</summary>
    public static IEnumerator DownloadBeforePlaying(VideoDataHolder record, Action<VideoDataHolder> done)
    {
        var folder = DownloadController.BaseCachePath + DownloadBeforePlayFolder;
        var download = new Future();
        record.DownloadVideo(download, folder);
        while (!download.IsFinished) yield return null;
        done(download.IsSuccessful ? VideoDataHolder.CreateLocalFromBaseVideoData(record, record.GetVideoLocalPath(folder)) : record);
    }

    /// <summary>
    /// What to open for <paramref name="record"/>: its address, or for a file shipped with the program the
    /// first match in the media search paths (the assets unless told otherwise). Null when the record names nothing.
    /// </summary>
    public static string? Resolve(VideoDataHolder record, MediaSearchPaths? media)
    {
        var path = record.VideoFilePath;
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (record.Source != VideoSource.StreamingAssets || Path.IsPathRooted(path) || path.Contains("://", StringComparison.Ordinal)) return path;

        media ??= DefaultSearchPaths(Application.AssetsPath);
        return media.Find(path) ?? Path.Combine(Application.AssetsPath, path);
    }

    /// <summary>The assets folder and its "Videos" folder, where the program ships its own videos.</summary>
    public static MediaSearchPaths DefaultSearchPaths(string assetsPath, params string[] more) =>
        new([assetsPath, Path.Combine(assetsPath, "Videos"), .. more]);
}
