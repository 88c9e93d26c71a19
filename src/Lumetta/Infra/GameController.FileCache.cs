using System.Collections;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Net;
using Lumetta.GUI;
using Lumetta.Infra.Backend;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Infra;

// The file cache: bytes written once, video thumbnails stored as JPEG and read back as textures.
public sealed partial class GameController
{
    public const int ThumbnailJpgQuality = 75;

    // Writers of the same path take the same lock, so a file is written once even when threads race;
    // the lock is held only around the file operations and never while another lock is taken.
    private static readonly Lock[] CacheWriteLocks = [new(), new(), new(), new(), new(), new(), new(), new()];

    /// <summary>
    /// Writes <paramref name="fileData"/> to <paramref name="targetFilePath"/> unless that file exists; a cached
    /// file is never replaced. True when the file already existed. Access and I/O failures (a full disk
    /// included) are logged, set on <paramref name="future"/> and optionally shown; then the result is false.
    /// Safe to call from any thread.
    /// </summary>
    public static bool CacheDataToFile(string targetFilePath, byte[] fileData, BaseFuture? future, bool showErrorWindowIfNeeded)
    {
        ArgumentNullException.ThrowIfNull(fileData);
        Exception? failure;
        try
        {
            var directory = Path.GetDirectoryName(targetFilePath);
            if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory)) Directory.CreateDirectory(directory);
            if (File.Exists(targetFilePath)) return true;
            lock (CacheWriteLocks[(StringComparer.Ordinal.GetHashCode(Path.GetFullPath(targetFilePath)) & int.MaxValue) % CacheWriteLocks.Length])
            {
                if (File.Exists(targetFilePath)) return true;
                return WriteOnce(targetFilePath, fileData);
            }
        }
        catch (UnauthorizedAccessException ex)
        {
            failure = new UnauthorizedAccessException($"[UnauthorizedAccessException] intercepted on caching data to \"{targetFilePath}\":\n{ex.Message}", ex);
        }
        catch (IOException ex)
        {
            failure = new IOException($"[IOException] intercepted on caching data to \"{targetFilePath}\":\n{ex.Message}", ex);
        }

        if (future is not null) future.Exception = failure;
        Log.Warning(failure.Message);
        if (showErrorWindowIfNeeded) ThreadController.ScheduleNextUpdateAction(ShowNoSpaceAvailableMessage);
        return false;
    }

    /// <summary>Stores the video's thumbnail as "Cache/Thumbnails/{id}.jpg", once.</summary>
    public static void CacheThumbnail(Texture2D? thumbnailTexture, VideoDataHolder? videoDataHolder)
    {
        if (ThumbnailToCache(thumbnailTexture, videoDataHolder) is not { } path) return;
        WriteThumbnail(path, thumbnailTexture!.Pixels, thumbnailTexture.Width, thumbnailTexture.Height);
    }

    /// <summary>
    /// Stores the video's thumbnail as <see cref="CacheThumbnail"/> does, the JPEG encoded and written on a worker
    /// (a few milliseconds each, and a page of thumbnails often lands in one frame). The texture's pixels are read
    /// until the returned task ends: it must not be written to before then (destroying it is fine). Refusals are
    /// logged at once, as by <see cref="CacheThumbnail"/>; the task never fails.
    /// </summary>
    public static Task CacheThumbnailInBackground(Texture2D? thumbnailTexture, VideoDataHolder? videoDataHolder)
    {
        if (ThumbnailToCache(thumbnailTexture, videoDataHolder) is not { } path) return Task.CompletedTask;
        var (pixels, width, height) = (thumbnailTexture!.Pixels, thumbnailTexture.Width, thumbnailTexture.Height);
        return WriteThumbnailInBackground(path, () => Texture2D.EncodeToJpg(pixels, width, height, ThumbnailJpgQuality));
    }

    /// <summary>
    /// As <see cref="CacheThumbnailInBackground(Texture2D?, VideoDataHolder?)"/>, encoding straight from a decoded
    /// image, which must not be disposed before the returned task ends.
    /// </summary>
    public static Task CacheThumbnailInBackground(DecodedImage? thumbnail, VideoDataHolder? videoDataHolder)
    {
        if (ThumbnailToCache(thumbnail is { IsDisposed: false } ? (thumbnail.Width, thumbnail.Height) : null, videoDataHolder) is not { } path)
            return Task.CompletedTask;
        return WriteThumbnailInBackground(path, () => thumbnail!.EncodeToJpg(ThumbnailJpgQuality));
    }

    private static Task WriteThumbnailInBackground(string path, Func<byte[]> encode) =>
        BackgroundImageWork.Run(() =>
        {
            try
            {
                if (!File.Exists(path)) CacheDataToFile(path, encode(), null, false);
            }
            catch (Exception ex)
            {
                Log.Error($"[CacheThumbnail] Can't cache thumbnail: {ex.Message}", ex);
            }
        });

    private static string? ThumbnailToCache(Texture2D? thumbnailTexture, VideoDataHolder? videoDataHolder) =>
        ThumbnailToCache(thumbnailTexture is { IsDestroyed: false } ? (thumbnailTexture.Width, thumbnailTexture.Height) : null, videoDataHolder);

    // The path to write the thumbnail (of that size, null when there is none) to; null (after logging why) when
    // there is nothing to write.
    private static string? ThumbnailToCache((int Width, int Height)? thumbnailSize, VideoDataHolder? videoDataHolder)
    {
        if (videoDataHolder is null)
        {
            Log.Error("[CacheThumbnail] Can't cache thumbnail: videoDataHolder is null!");
            return null;
        }
        if (string.IsNullOrEmpty(videoDataHolder.VideoId))
        {
            Log.Error("[CacheThumbnail] Can't cache thumbnail: VideoId is null!");
            return null;
        }
        if (thumbnailSize is not { Width: > 0, Height: > 0 })
        {
            Log.Error($"[CacheThumbnail] Can't cache thumbnail: texture is null! Video Id: {videoDataHolder.VideoId}");
            return null;
        }

        try
        {
            var path = DownloadController.GetThumbnailLocalPath(videoDataHolder.VideoId);
            // Written once: an existing thumbnail is not encoded again.
            return File.Exists(path) ? null : path;
        }
        catch (NullReferenceException ex)
        {
            Log.Error("[CacheThumbnail] [#0] NPE caching thumbnail.", ex);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"[CacheThumbnail] Can't cache thumbnail: {ex.Message}", ex);
        }
        return null;
    }

    private static void WriteThumbnail(string path, byte[] rgba, int width, int height)
    {
        if (File.Exists(path)) return;
        CacheDataToFile(path, Texture2D.EncodeToJpg(rgba, width, height, ThumbnailJpgQuality), null, false);
    }

    /// <summary>
    /// A task that loads the video's cached thumbnail into <paramref name="cachedTextureFuture"/>. A missing,
    /// empty (then deleted) or future-dated file fails the future. <paramref name="videoSource"/> is not used.
    /// </summary>
    public static IEnumerator TryLoadThumbnailFromCache(string videoID, VideoSource videoSource, Future<Texture2D> cachedTextureFuture) =>
        LoadCachedThumbnail(videoID, cachedTextureFuture, false, handler => handler.Texture);

    /// <summary>
    /// As <see cref="TryLoadThumbnailFromCache(string, VideoSource, Future{Texture2D})"/>, decoded into native
    /// memory for a thumbnail shrunk before it is shown; whoever takes the image disposes it.
    /// </summary>
    public static IEnumerator TryLoadThumbnailFromCache(string videoID, VideoSource videoSource, Future<DecodedImage> cachedImageFuture) =>
        LoadCachedThumbnail(videoID, cachedImageFuture, true, handler => handler.Image);

    private static IEnumerator LoadCachedThumbnail<T>(string videoID, Future<T> cachedTextureFuture, bool keepsImage, Func<DownloadHandlerTexture, T?> decoded)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(cachedTextureFuture);
        string path;
        try
        {
            path = DownloadController.GetThumbnailLocalPath(videoID);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"[TryLoadThumbnailFromCache] {ex.Message}", ex);
            cachedTextureFuture.Exception = ex;
            yield break;
        }

        var refusal = CheckCachedThumbnail(path);
        if (refusal is not null)
        {
            cachedTextureFuture.Exception = refusal;
            yield break;
        }

        var handler = new DownloadHandlerTexture { KeepsImage = keepsImage };
        using var request = WebRequest.Get(FileUrl.FromPath(path));
        request.DownloadHandler = handler;
        yield return request.SendWebRequest();
        do
        {
            yield return null;
        }
        while (!request.IsDone);

        var texture = decoded(handler);
        if (texture is null)
        {
            // A cached file that does not decode would be kept for ever (cached files are never replaced): it goes,
            // so the thumbnail is fetched and cached again.
            Log.Error($"[TryLoadThumbnailFromCache] Error loading from path: {path} (File exists); deleting it.");
            DownloadController.TryDeleteFile(path);
        }
        cachedTextureFuture.Value = texture;
    }

    /// <summary>Opens the message board with the localised no-space text.</summary>
    public static void ShowNoSpaceAvailableMessage() =>
        BoardMessagesModalGUI.ShowMessageDialog(Translations.Translate("Error_No_Space_Available"), Translations.Translate("Misc_Ok"));

    // False after writing; true when another writer stored the file first.
    private static bool WriteOnce(string targetFilePath, byte[] fileData)
    {
        // Through a temporary file, so a crash never leaves a truncated file that would count as cached.
        var directory = Path.GetDirectoryName(Path.GetFullPath(targetFilePath))!;
        var temp = Path.Combine(directory, $".{Path.GetFileName(targetFilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllBytes(temp, fileData);
            try
            {
                File.Move(temp, targetFilePath, overwrite: false);
            }
            catch (IOException) when (File.Exists(targetFilePath))
            {
                return true;
            }
            return false;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static Exception? CheckCachedThumbnail(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return new FileNotFoundException("Can't load image from cache: Image doesn't exist. Path: " + path, path);
            if (file.Length == 0)
            {
                file.Delete();
                return new IOException("Can't load image from cache: File length is 0 (ZERO) KB. Deleted corrupted file. Path: " + path);
            }
            // Only a last-write time that far ahead of the clock is refused; old files stay valid.
            if ((file.LastWriteTimeUtc - DateTime.UtcNow).TotalDays >= DownloadController.CacheDurationDays)
                return new IOException("Can't load image from cache: Caching is outdated. Path: " + path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[TryLoadThumbnailFromCache] IOException when getting Last Write Time from cached image. \n{ex}", ex);
            return ex;
        }
    }
}
