using System.Collections;
using Amazon.S3.Model;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Net;
using Lumetta.Engine.Tasks;
using Lumetta.Services.ObjectStore;

namespace Lumetta.Infra.Backend;

/// <summary>
/// One gallery picture, named by its object key: a thumbnail under "thumbnails/thumb_" + name and the
/// full-size picture under the name. Both are cached on disk once fetched and never expire; the textures
/// are loaded when asked for and kept for the poster's life. A fetch that fails is tried again a few times
/// with pauses (see <see cref="PosterFetchPolicy"/>); a thumbnail that could not be had stays a placeholder.
/// </summary>
public sealed class Poster
{
    public const string ThumbnailPrefix = "thumbnails/thumb_";
    /// <summary>The posters' bucket: the object store's default bucket.</summary>
    public const string S3BucketName = ObjectStoreSettings.DefaultBucketName;
    public const int MaxHiResAttempts = PosterFetchPolicy.MaxHiResTries;

    /// <summary>A tile that stopped asking for the thumbnail this long ago (scrolled away) gives up its place in the queue.</summary>
    public const float WantedGraceSeconds = 0.5f;

    private readonly string _fileName;
    private Texture2D? _thumbnailTexture;
    private Texture2D? _hiResTexture;
    private TaskHandle? _thumbnailLoad;
    private readonly CancellationTokenSource?[] _loadCancels = new CancellationTokenSource?[2];
    // The object-store fetch each load waits for (thumbnail, full size), withdrawn when the load is cancelled.
    private readonly (string Key, Future<GetObjectResponse> Future)?[] _pendingFetches = new (string, Future<GetObjectResponse>)?[2];
    private double? _lastWanted;

    /// <summary>Stores the name; the thumbnail is loaded once a tile asks for it (<see cref="RequestThumbnail"/>).</summary>
    public Poster(string fileName)
    {
        _fileName = fileName;
    }

    public static string ThumbnailCachePath => DownloadController.BaseCachePath + "/Posters";

    public static string HiResCachePath => DownloadController.BaseCachePath + "/Posters/HiResCachePath";

    public string FileName => _fileName;
    public Texture2D? ThumbnailTexture => _thumbnailTexture;
    public Texture2D? HiResTexture => _hiResTexture;

    /// <summary>How many times the object store was asked for this poster's objects.</summary>
    public int FetchCount { get; private set; }

    /// <summary>True once the thumbnail could not be had; the tile shows its placeholder.</summary>
    public bool IsThumbnailUnavailable { get; private set; }

    /// <summary>Whether the thumbnail was given up for a failure that could heal (tried again once the connection returns).</summary>
    public bool CanThumbnailHeal { get; private set; }

    public bool IsLoadingThumbnail => _thumbnailLoad is { IsRunning: true };

    private bool IsWanted => _lastWanted is not { } at || Time.UnscaledTime - at < WantedGraceSeconds;

    /// <summary>
    /// A tile in view asks for the thumbnail: the load starts on the application controller unless it is loaded,
    /// loading or given up. Asked every frame while in view; a load still waiting for a fetch slot when the asking
    /// stops gives up its place.
    /// </summary>
    public void RequestThumbnail()
    {
        _lastWanted = Time.UnscaledTime;
        if (_thumbnailTexture is not null || IsThumbnailUnavailable || IsLoadingThumbnail) return;
        if (GameController.Instance is { IsActiveAndEnabled: true } controller) _thumbnailLoad = controller.StartCoroutine(TryLoadImage(true));
    }

    /// <summary>A thumbnail given up for a failure that could heal may be asked for again.</summary>
    public void AllowThumbnailRetry()
    {
        if (IsThumbnailUnavailable && CanThumbnailHeal) IsThumbnailUnavailable = false;
    }

    /// <summary>Stops the loads of this poster and cancels their requests (the gallery closed).</summary>
    public void CancelLoads()
    {
        _thumbnailLoad?.Stop();
        _thumbnailLoad = null;
        _lastWanted = null;
        for (var i = 0; i < _loadCancels.Length; i++)
        {
            _loadCancels[i]?.Cancel();
            _loadCancels[i] = null;
            if (_pendingFetches[i] is var (key, future)) AwsController.Instance?.CancelGetObject(key, future);
            _pendingFetches[i] = null;
        }
        GameController.Instance?.PosterFetches.Leave(this);
    }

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
    /// The task that fills the thumbnail or the full-size texture: from the cache file when there is one, else
    /// fetched (thumbnails a few at a time), decoded and cached. A failed fetch is tried again after a pause, at
    /// most four times for a thumbnail and three for the full-size picture, which then takes the thumbnail.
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

        var slot = thumbnail ? 0 : 1;
        _loadCancels[slot]?.Cancel();
        var cancel = new CancellationTokenSource();
        _loadCancels[slot] = cancel;
        var cancellation = cancel.Token;

        Texture2D? texture = null;
        if (File.Exists(cacheFile))
        {
            var handler = new DownloadHandlerTexture { MaxPixels = PosterFetchPolicy.MaxPixels(thumbnail) };
            using (var request = WebRequest.Get(new Uri(cacheFile).AbsoluteUri))
            {
                request.DownloadHandler = handler;
                yield return request.SendWebRequest();
                while (!request.IsDone) yield return null;
            }
            texture = handler.Texture;
            // A cached file that does not decode would be read again every time: it goes, and the store is asked.
            if (texture is null)
            {
                Log.Warning($"[Poster] The cached picture \"{cacheFile}\" can't be decoded; it is deleted.");
                DownloadController.TryDeleteFile(cacheFile);
            }
            yield return null;
        }

        var tries = 0;
        var maxTries = PosterFetchPolicy.MaxTries(thumbnail);
        while (texture is null && !cancellation.IsCancellationRequested)
        {
            var slots = GameController.Instance?.PosterFetches;
            if (thumbnail && slots is not null)
            {
                while (!slots.TryEnter(this))
                {
                    if (cancellation.IsCancellationRequested) yield break;
                    // Scrolled out of view before its turn: the place goes to a tile that is shown.
                    if (!IsWanted) yield break;
                    yield return null;
                }
            }

            tries++;
            var fetch = new PosterFetchResult();
            yield return FetchTexture(key, thumbnail, cacheFile, fetch, cancellation);
            if (thumbnail) slots?.Leave(this);
            if (cancellation.IsCancellationRequested) yield break;
            texture = fetch.Texture;
            if (texture is not null) break;

            var canHeal = fetch.Failure is null || PosterFetchPolicy.CanHeal(fetch.Failure);
            if (!canHeal || tries >= maxTries)
            {
                Log.Warning($"[Poster] Giving up \"{key}\" after {tries} {(tries == 1 ? "try" : "tries")}{(canHeal ? "" : " (the failure cannot heal)")}.");
                if (thumbnail)
                {
                    IsThumbnailUnavailable = true;
                    CanThumbnailHeal = canHeal;
                }
                break;
            }
            yield return new WaitForSecondsRealtime(PosterFetchPolicy.PauseAfter(tries));
        }

        if (_loadCancels[slot] == cancel) _loadCancels[slot] = null;
        cancel.Dispose();
        if (texture is null && !thumbnail && !cancellation.IsCancellationRequested) texture = _thumbnailTexture;
        if (texture is null) yield break;
        if (texture != _thumbnailTexture) texture.Name = key;
        if (thumbnail) _thumbnailTexture = texture;
        else _hiResTexture = texture;
    }

    // One try: the object fetched, its body read (bounded) and decoded off the frame loop, and cached when it is a picture.
    private IEnumerator FetchTexture(string key, bool thumbnail, string cacheFile, PosterFetchResult result, CancellationToken cancellation)
    {
        FetchCount++;
        var future = new Future<GetObjectResponse>();
        var aws = AwsController.Instance;
        var slot = thumbnail ? 0 : 1;
        _pendingFetches[slot] = (key, future);
        if (aws is not null) aws.GetObject(key, future);
        else future.Exception = new InvalidOperationException("No object-store controller is running.");
        while (!future.IsFinished)
        {
            if (cancellation.IsCancellationRequested)
            {
                if (aws is { Exists: true }) aws.CancelGetObject(key, future);
                yield break;
            }
            yield return null;
        }
        if (_pendingFetches[slot]?.Future == future) _pendingFetches[slot] = null;
        if (future.HasException || future.Value is null)
        {
            result.Failure = future.Exception ?? new InvalidOperationException(AwsController.NullStreamMessage);
            if (!cancellation.IsCancellationRequested) Log.Warning($"Exception download poster image: {result.Failure}");
            yield break;
        }

        var response = future.Value;
        var maxPixels = PosterFetchPolicy.MaxPixels(thumbnail);
        var work = ReadAndDecodeAsync(response, key, PosterFetchPolicy.MaxBytes(thumbnail), maxPixels, cancellation);
        while (!work.IsCompleted) yield return null;
        if (cancellation.IsCancellationRequested) yield break;
        if (!work.IsCompletedSuccessfully)
        {
            result.Failure = work.Exception?.InnerException ?? work.Exception;
            Log.Warning($"[Poster] Reading \"{key}\" failed: {result.Failure?.Message}");
            yield break;
        }
        var (data, image) = work.Result;
        if (image is null)
        {
            result.Failure = new InvalidDataException(Texture2D.TryReadSize(data, out var w, out var h)
                ? $"\"{key}\" is a picture too large to show ({w}x{h})."
                : $"\"{key}\" is not a picture ({data.Length} bytes).");
            Log.Warning($"[Poster] {result.Failure.Message}");
            yield break;
        }
        result.Texture = image;
        // Only a picture that decodes is cached, so a bad answer is never read back from the disk.
        GameController.CacheDataToFile(cacheFile, data, null, false);
        yield return null;
    }

    private static async Task<(byte[] Data, Texture2D? Image)> ReadAndDecodeAsync(GetObjectResponse response, string key, long maxBytes,
        long maxPixels, CancellationToken cancellation)
    {
        using (response)
        {
            var length = response.ContentLength;
            if (length > maxBytes) throw new InvalidDataException($"The picture has {length} bytes, more than {maxBytes}.");
            await using var body = response.ResponseStream;
            var buffer = new MemoryStream(length > 0 ? (int)length : 0);
            var chunk = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes) throw new InvalidDataException($"The picture is larger than {maxBytes} bytes.");
                buffer.Write(chunk, 0, read);
            }
            var data = buffer.ToArray();
            var image = await BackgroundImageWork.Run(() =>
            {
                using var decoded = DecodedImage.Decode(data, maxPixels);
                return decoded?.ToTexture(key);
            }).ConfigureAwait(false);
            return (data, image);
        }
    }
}
