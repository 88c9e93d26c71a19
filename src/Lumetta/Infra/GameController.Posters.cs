using System.Collections;
using Amazon.S3.Model;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Tasks;
using Lumetta.Infra.Backend;
using Lumetta.Platform;

namespace Lumetta.Infra;

// The poster list: built once per run from the object store's listing of the posters' bucket.
public sealed partial class GameController
{
    public const float IntervalToRetryLoadingPosterList = 5f;

    private readonly HashSet<string> _availablePosterFiles = new(StringComparer.Ordinal);
    private readonly List<Poster> _posterList = [];
    private bool _posterListLoaded;
    private bool _loadingPosters;

    public IReadOnlyList<Poster> PosterList => _posterList;

    /// <summary>The few fetch slots the posters' thumbnails share.</summary>
    public PosterFetchSlots PosterFetches { get; } = new();
    public bool PosterListLoaded => _posterListLoaded;
    public bool IsLoadingPosters => _loadingPosters;

    /// <summary>Starts <see cref="TryLoadPosterList"/> on this controller, so it outlives the screen that asked.</summary>
    public void StartLoadingPosterList()
    {
        if (!_posterListLoaded && !_loadingPosters) StartCoroutine(TryLoadPosterList());
    }

    /// <summary>
    /// Lists the posters' bucket once connectivity is verified, retrying a failed listing every five
    /// seconds, and makes one poster per picture that has a thumbnail. Ends at once when the list is
    /// loaded or a load is running.
    /// </summary>
    public IEnumerator TryLoadPosterList()
    {
        if (_posterListLoaded || _loadingPosters) yield break;
        _loadingPosters = true;
        var future = new Future<List<S3Object>>();
        while (true)
        {
            while (InternetReachabilityVerifier.Instance is not { Status: InternetReachabilityStatus.NetVerified }) yield return null;
            GetPosterList(future);
            while (!future.IsFinished) yield return null;
            if (!future.HasException) break;
            Log.Warning($"Couldn't download poster list. Retrying in {IntervalToRetryLoadingPosterList} seconds. Exception: {future.Exception}");
            future.Reset();
            yield return new WaitForSecondsRealtime(IntervalToRetryLoadingPosterList);
        }

        _loadingPosters = false;
        _availablePosterFiles.Clear();
        _posterList.Clear();
        var objects = future.Value ?? [];
        foreach (var entry in objects)
        {
            if (entry.Key is null) continue;
            if (!_availablePosterFiles.Add(entry.Key))
                Log.Warning($"Inconsistency detected when adding poster file \"{entry.Key}\" to Hashset: Duplicate entry!");
        }
        foreach (var entry in objects)
        {
            var key = entry.Key;
            if (key is null || key.Contains(Poster.ThumbnailPrefix, StringComparison.Ordinal)) continue;
            if (!_availablePosterFiles.Contains(Poster.ThumbnailPrefix + key)) continue;
            if (!Poster.IsSafeKey(key) || !Poster.IsSafeKey(Poster.ThumbnailPrefix + key))
            {
                Log.Warning($"[TryLoadPosterList] Refusing the object key \"{key}\": it would leave the poster cache folder.");
                continue;
            }
            _posterList.Add(new Poster(key));
        }
        _posterListLoaded = true;
    }

    /// <summary>Asks the object store to list the posters' bucket into <paramref name="s3BucketFuture"/>.</summary>
    public void GetPosterList(Future<List<S3Object>> s3BucketFuture)
    {
        if (AwsController.Instance is not { } aws)
        {
            s3BucketFuture.Exception = new InvalidOperationException("No object-store controller is running.");
            return;
        }
        // The configured bucket (which is the posters' bucket unless the settings name another).
        aws.ListObjects(aws.S3BucketName, s3BucketFuture);
    }
}
