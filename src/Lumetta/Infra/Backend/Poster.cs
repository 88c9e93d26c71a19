using System.Collections;
using Amazon.S3.Model;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Net;
using Lumetta.Engine.Tasks;
using Lumetta.Services.ObjectStore;

namespace Lumetta.Infra.Backend;

/// <summary>
/// One gallery picture, named by its object key: a thumbnail under "thumbnails/thumb_" + name and the
/// full-size picture under the name. Both are cached on disk once fetched and never expire; the textures
/// are loaded lazily and kept for the poster's life.
/// </summary>
public sealed class Poster
{
    public const string ThumbnailPrefix = "thumbnails/thumb_";
    /// <summary>The posters' bucket: the object store's default bucket.</summary>
    public const string S3BucketName = ObjectStoreSettings.DefaultBucketName;
    public const int MaxHiResAttempts = 3;
    /// <summary>Largest picture read into memory.</summary>
    public const long MaxBodyBytes = 32L * 1024 * 1024;
    public const float MinFetchDelaySeconds = 0.5f;
    public const float MaxFetchDelaySeconds = 2.5f;

    private readonly string _fileName;
    private Texture2D? _thumbnailTexture;
    private Texture2D? _hiResTexture;

    /// <summary>Stores the name and starts loading the thumbnail on the application controller.</summary>
    public Poster(string fileName)
    {
        _fileName = fileName;
        if (GameController.Instance is { IsActiveAndEnabled: true } controller) controller.StartCoroutine(TryLoadImage(true));
    }

    public static string ThumbnailCachePath => DownloadController.BaseCachePath + "/Posters";

    public static string HiResCachePath => DownloadController.BaseCachePath + "/Posters/HiResCachePath";

    public string FileName => _fileName;
    public Texture2D? ThumbnailTexture => _thumbnailTexture;
    public Texture2D? HiResTexture => _hiResTexture;

    /// <summary>How many times the object store was asked for this poster's objects.</summary>
    public int FetchCount { get; private set; }

    /// <summary>
    /// Whether an object key can become a file name under the cache folders: relative, "/"-separated with
    /// no empty, "." or ".." segment, no backslash, colon or control character, and inside both folders.
    /// </summary>
    public static bool IsSafeKey(string? key) =>
        key is not null && GetCacheFilePath(key, true) is not null && GetCacheFilePath(key, false) is not null;

    /// <summary>The cache file of an object, or none when the key could leave its folder.</summary>
    public static string? GetCacheFilePath(string key, bool thumbnail)
    {
        if (string.IsNullOrWhiteSpace(key) || Path.IsPathRooted(key)) return null;
        foreach (var c in key)
            if (c < ' ' || c is '\\' or ':' or '\u007f') return null;
        foreach (var segment in key.Split('/'))
            if (segment.Trim().Length == 0 || segment is "." or "..") return null;
        return ResolveInside(thumbnail ? ThumbnailCachePath : HiResCachePath, key);
    }

    private static string? ResolveInside(string folder, string key)
    {
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, key));
        return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>
    /// The task that fills the thumbnail or the full-size texture: from the cache file when there is one,
    /// else fetched (retried after a random pause until a fetch succeeds), decoded and cached. A full-size
    /// load makes at most three attempts and then takes the thumbnail.
    /// </summary>
    public IEnumerator TryLoadImage(bool thumbnail)
    {
        var key = thumbnail ? ThumbnailPrefix + _fileName : _fileName;
        var cacheFile = GetCacheFilePath(key, thumbnail);
        if (cacheFile is null)
        {
            Log.Error($"[Poster] Refusing the object key \"{key}\": it would leave the poster cache folder.");
            yield break;
        }

        var attempts = 0;
        Texture2D? texture = null;
        while (texture is null)
        {
            attempts++;
            if (File.Exists(cacheFile))
            {
                var handler = new DownloadHandlerTexture();
                using (var request = WebRequest.Get(new Uri(cacheFile).AbsoluteUri))
                {
                    request.DownloadHandler = handler;
                    yield return request.SendWebRequest();
                    while (!request.IsDone) yield return null;
                }
                texture = handler.Texture;
                // A cached file that does not decode would be read again on every attempt: it goes.
                if (texture is null)
                {
                    Log.Warning($"[Poster] The cached picture \"{cacheFile}\" can't be decoded; it is deleted.");
                    DownloadController.TryDeleteFile(cacheFile);
                }
                yield return null;
            }
            else
            {
                var bytes = new Future<byte[]>();
                yield return FetchBytes(key, bytes);
                if (bytes.Value is { Length: > 0 } data)
                {
                    texture = Texture2D.Decode(data, key);
                    // Only a picture that decodes is cached, so a bad answer is fetched again next time.
                    if (texture is not null) GameController.CacheDataToFile(cacheFile, data, null, false);
                    else Log.Warning($"[Poster] \"{key}\" is not a picture ({data.Length} bytes).");
                }
                yield return null;
            }

            if (texture is null && !thumbnail && attempts >= MaxHiResAttempts)
            {
                texture = _thumbnailTexture;
                break;
            }
        }

        if (texture is null) yield break;
        if (texture != _thumbnailTexture) texture.Name = key;
        if (thumbnail) _thumbnailTexture = texture;
        else _hiResTexture = texture;
    }

    // Fetches until the store answers, then reads the body (bounded) without blocking the frame loop.
    private IEnumerator FetchBytes(string key, Future<byte[]> result)
    {
        var future = new Future<GetObjectResponse>();
        while (true)
        {
            yield return new WaitForSecondsRealtime(MinFetchDelaySeconds + (float)Random.Shared.NextDouble() * (MaxFetchDelaySeconds - MinFetchDelaySeconds));
            FetchCount++;
            if (AwsController.Instance is { } aws) aws.GetObject(key, future);
            else future.Exception = new InvalidOperationException("No object-store controller is running.");
            while (!future.IsFinished) yield return null;
            if (!future.HasException && future.Value is not null) break;
            Log.Warning($"Exception download poster image: {future.Exception}");
            future.Reset();
        }

        var response = future.Value!;
        var read = ReadBodyAsync(response);
        while (!read.IsCompleted) yield return null;
        if (read.IsCompletedSuccessfully) result.Value = read.Result;
        else
        {
            Log.Warning($"[Poster] Reading \"{key}\" failed: {read.Exception?.InnerException?.Message}");
            result.Value = [];
        }
    }

    private static async Task<byte[]> ReadBodyAsync(GetObjectResponse response)
    {
        using (response)
        {
            var length = response.ContentLength;
            if (length > MaxBodyBytes) throw new InvalidDataException($"The picture has {length} bytes, more than {MaxBodyBytes}.");
            await using var body = response.ResponseStream;
            var buffer = new MemoryStream(length > 0 ? (int)length : 0);
            var chunk = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxBodyBytes) throw new InvalidDataException($"The picture is larger than {MaxBodyBytes} bytes.");
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
    }
}
