using System.Collections;
using System.Text;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Net;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Vimeo;

namespace Lumetta.GUI.Player.Captions;

/// <summary>
/// Caption files: fetched from a text track's address (http or https only, at most <see cref="MaxBytes"/>), and
/// kept beside a downloaded video as "{id}.{language}.vtt" so it has its captions offline.
/// </summary>
public static class CaptionFiles
{
    public const int MaxBytes = 512 * 1024;
    public const int DefaultTimeoutSeconds = 20;

    static CaptionFiles()
    {
        StaticState.Register(typeof(CaptionFiles), () => TimeoutSeconds = DefaultTimeoutSeconds, nameof(TimeoutSeconds));
    }

    /// <summary>The whole fetch of one file, in seconds; tests shorten it.</summary>
    internal static int TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;
    /// <summary>Languages kept beside one download at most.</summary>
    public const int MaxLanguagesBeside = 6;
    private const string Extension = ".vtt";

    /// <summary>Fetches one caption file; <paramref name="done"/> gets its text, or null when it could not be read.</summary>
    public static IEnumerator Fetch(string link, Action<string?> done)
    {
        if (!TextTrackReader.IsHttpAddress(link))
        {
            Log.Warning($"[CaptionFiles] Not an http(s) address; captions not fetched: {LogText.WithoutCredentials(link)}");
            done(null);
            yield break;
        }
        var request = WebRequest.Get(link);
        request.Timeout = TimeoutSeconds;
        request.DownloadHandler = new DownloadHandlerBuffer { MaxBytes = MaxBytes };
        string? text = null;
        try
        {
            yield return request.SendWebRequest();
            if (request.Result == WebRequestResult.Success) text = request.DownloadHandler.Text;
            else Log.Warning($"[CaptionFiles] Captions could not be fetched ({request.ResponseCode} {request.Error}): {LogText.WithoutCredentials(link)}");
        }
        finally
        {
            request.Dispose();
        }
        done(text);
    }

    /// <summary>The file of <paramref name="videoId"/>'s captions in <paramref name="language"/> beside its download; null for an unusable name.</summary>
    public static string? PathBeside(string videoId, string language, string? folder = null)
    {
        if (!IsLanguageCode(language)) return null;
        try
        {
            return DownloadController.GetSafeFilePath(folder ?? DownloadController.BaseVideoCachePath, videoId + "." + language.ToLowerInvariant(), Extension);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The captions kept beside a download: in <paramref name="language"/> first, else the first kept; null when none.</summary>
    public static string? ReadBeside(string videoId, string language, string? folder = null)
    {
        var preferred = PathBeside(videoId, language, folder);
        if (preferred is not null && ReadBounded(preferred) is { } text) return text;
        foreach (var path in FilesBeside(videoId, folder))
            if (ReadBounded(path) is { } other) return other;
        return null;
    }

    /// <summary>Removes the captions kept beside a download (when the download is deleted).</summary>
    public static void DeleteBeside(string videoId, string? folder = null)
    {
        foreach (var path in FilesBeside(videoId, folder)) DownloadController.TryDeleteFile(path);
    }

    /// <summary>
    /// After a download: asks the service for the video's text tracks and keeps each language's captions beside
    /// the file. A failure is logged; the video plays without captions offline then.
    /// </summary>
    public static IEnumerator DownloadBeside(string videoId, string? folder = null)
    {
        if (VimeoApi.Instance is not { HasToken: true } api) yield break;
        string? body = null;
        var answered = false;
        api.GetTextTracks(videoId, (_, text) =>
        {
            body = text;
            answered = true;
        });
        while (!answered) yield return null;
        var kept = 0;
        var languages = new HashSet<string>(StringComparer.Ordinal);
        foreach (var track in TextTrackReader.Read(body))
        {
            if (languages.Count >= MaxLanguagesBeside) break;
            var language = track.ShortLanguage;
            if (PathBeside(videoId, language, folder) is not { } path || !languages.Add(language)) continue;
            string? vtt = null;
            var fetch = Fetch(track.Link, text => vtt = text);
            while (fetch.MoveNext()) yield return fetch.Current;
            if (WebVttParser.Parse(vtt).Count == 0) continue;
            if (TryWrite(path, vtt!)) kept++;
        }
        if (kept > 0) Log.Info($"[CaptionFiles] Kept captions in {kept} language(s) beside video {videoId}.");
    }

    private static bool TryWrite(string path, string text)
    {
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[CaptionFiles] Couldn't keep captions at {path}: {ex.Message}");
            DownloadController.TryDeleteFile(temporary);
            return false;
        }
    }

    private static IEnumerable<string> FilesBeside(string videoId, string? folder)
    {
        var root = folder ?? DownloadController.BaseVideoCachePath;
        if (!DownloadController.IsSafeFileName(videoId) || !Directory.Exists(root)) return [];
        try
        {
            var prefix = videoId + ".";
            return Directory.EnumerateFiles(root, "*" + Extension, SearchOption.TopDirectoryOnly)
                .Where(p => Path.GetFileName(p) is { } name && name.StartsWith(prefix, StringComparison.Ordinal)
                    && IsLanguageCode(name[prefix.Length..^Extension.Length]))
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[CaptionFiles] Can't list {root}: {ex.Message}");
            return [];
        }
    }

    // Only a file (no directory or link) of at most MaxBytes is read, and only that much of it.
    private static string? ReadBounded(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget is not null || info.Length > MaxBytes) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MaxBytes + 1];
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return read > MaxBytes ? null : Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[CaptionFiles] Can't read {path}: {ex.Message}");
            return null;
        }
    }

    private static bool IsLanguageCode(string language) =>
        language.Length is >= 2 and <= 12 && language.All(c => char.IsAsciiLetter(c) || c == '-') && char.IsAsciiLetter(language[0]);
}
