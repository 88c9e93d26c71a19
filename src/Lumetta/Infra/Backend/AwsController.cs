using System.Collections;
using Amazon.S3.Model;
using Lumetta.Engine.Diagnostics;
using Lumetta.Services.ObjectStore;

namespace Lumetta.Infra.Backend;

/// <summary>
/// Reads the poster objects of the object store: lists a bucket and fetches single objects, each into a
/// future that is resolved on the frame loop. A call for a bucket or key that is already in flight joins
/// it and is resolved together with it; a body that several callers wait for is read once and each gets
/// its own copy.
/// </summary>
public sealed class AwsController : SingletonComponent<AwsController>
{
    /// <summary>Largest body read into memory when several callers share one fetch.</summary>
    public const int MaxSharedBodyBytes = 32 * 1024 * 1024;
    public const string NullStreamMessage = "Response Stream is NULL!";
    /// <summary>Most keys taken from one listing (a page of the service); a listing with more is cut.</summary>
    public const int MaxListedKeys = 1000;

    private readonly HashSet<string> _ongoingListObjectsOperationHashSet = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ongoingGetObjectOperationHashSet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Future<List<S3Object>>>> _listWaiters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Future<GetObjectResponse>>> _getWaiters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CancellationTokenSource> _getCancels = new(StringComparer.Ordinal);
    private string? _s3BucketName;

    /// <summary>The store the host was put together with.</summary>
    public IObjectStore? ObjectStore => Host?.Services.Find<IObjectStore>();

    private ObjectStoreSettings Settings => (ObjectStore as S3ObjectStore)?.Settings ?? Host.Settings<ObjectStoreSettings>();

    public string IdentityPoolId => Settings.IdentityPoolId;
    public string CognitoIdentityRegion => Settings.CognitoRegion;
    public string S3Region => Settings.S3Region;

    /// <summary>The bucket objects are fetched from; the store's bucket unless set.</summary>
    public string S3BucketName
    {
        // Looked up on every read, in this order: the value set here, the store's bucket, the
        // settings. Setting null returns to the store's bucket.
        get => _s3BucketName ?? ObjectStore?.BucketName ?? Settings.BucketName;
        set => _s3BucketName = value;
    }

    public CognitoCredentials? CognitoCredentials => (ObjectStore as S3ObjectStore)?.CognitoCredentials;
    public Amazon.S3.IAmazonS3? S3Client => (ObjectStore as S3ObjectStore)?.S3Client;

    public bool IsListing(string bucketName) => _ongoingListObjectsOperationHashSet.Contains(bucketName);
    public bool IsFetching(string key) => _ongoingGetObjectOperationHashSet.Contains(key);

    /// <summary>Lists the first page of keys of <paramref name="bucketName"/> into <paramref name="future"/>.</summary>
    public void ListObjects(string bucketName, Future<List<S3Object>> future)
    {
        if (_ongoingListObjectsOperationHashSet.Contains(bucketName))
        {
            _listWaiters[bucketName].Add(future);
            return;
        }
        // Registration must come before StartCoroutine: when the task is already complete, the
        // coroutine reaches its waiter lookup without yielding once.
        _ongoingListObjectsOperationHashSet.Add(bucketName);
        _listWaiters[bucketName] = [future];
        Log.Info($"[AWS] Fetching all the Objects from bucket {bucketName}");
        StartCoroutine(ListObjectsTask(bucketName));
    }

    /// <summary>Fetches <paramref name="key"/> of <see cref="S3BucketName"/>; the caller reads the response's body.</summary>
    public void GetObject(string key, Future<GetObjectResponse> future)
    {
        if (_ongoingGetObjectOperationHashSet.Contains(key))
        {
            _getWaiters[key].Add(future);
            return;
        }
        _ongoingGetObjectOperationHashSet.Add(key);
        _getWaiters[key] = [future];
        var cancel = new CancellationTokenSource();
        _getCancels[key] = cancel;
        var bucket = S3BucketName;
        Log.Info($"fetching {key} from bucket {bucket}");
        StartCoroutine(GetObjectTask(bucket, key, cancel.Token));
    }

    /// <summary>
    /// Withdraws <paramref name="future"/> from the fetch of <paramref name="key"/>: it fails as cancelled, and the
    /// request itself is cancelled once nobody else waits for it.
    /// </summary>
    public void CancelGetObject(string key, Future<GetObjectResponse> future)
    {
        if (!_getWaiters.TryGetValue(key, out var waiters) || !waiters.Remove(future)) return;
        if (!future.IsFinished) future.Exception = new OperationCanceledException($"The fetch of \"{key}\" was cancelled.");
        if (waiters.Count == 0 && _getCancels.TryGetValue(key, out var cancel)) cancel.Cancel();
    }

    private IEnumerator ListObjectsTask(string bucketName)
    {
        var task = Start(store => store.ListObjectsAsync(bucketName));
        while (!task.IsCompleted) yield return null;

        var waiters = _listWaiters[bucketName];
        _listWaiters.Remove(bucketName);
        _ongoingListObjectsOperationHashSet.Remove(bucketName);
        if (FailureOf(task) is { } failure)
        {
            Log.Warning($"[AWS] ListObjects Exception for bucket \"{bucketName}\": {failure}");
            foreach (var waiter in waiters) waiter.Exception = failure;
            yield break;
        }
        var response = task.Result;
        var objects = response.S3Objects ?? [];
        // One page at most: a listing that holds or claims more keys is cut, so a bucket can't flood the gallery.
        var claimed = Math.Max(objects.Count, response.KeyCount ?? 0);
        if (objects.Count > MaxListedKeys) objects = objects.GetRange(0, MaxListedKeys);
        if (claimed > objects.Count || response.IsTruncated == true)
            Log.Warning($"[AWS] The listing of bucket \"{bucketName}\" was cut after its first {objects.Count} keys " +
                        $"({(claimed > objects.Count ? claimed + " listed" : "more to come")}); the rest are not shown.");
        foreach (var waiter in waiters) waiter.Value = [.. objects];
    }

    private IEnumerator GetObjectTask(string bucketName, string key, CancellationToken cancellation)
    {
        var task = Start(store => store.GetObjectAsync(bucketName, key, cancellation));
        while (!task.IsCompleted) yield return null;
        if (_getWaiters[key].Count == 0)
        {
            // Everybody withdrew: nothing is read.
            if (task.IsCompletedSuccessfully) task.Result.Dispose();
            Finish(key, _ => { });
            yield break;
        }

        var failure = FailureOf(task);
        var response = failure is null ? task.Result : null;
        if (failure is null && response!.ResponseStream is null)
        {
            Log.Error($"[AWS] GetObject Exception: {NullStreamMessage}");
            failure = new InvalidOperationException(NullStreamMessage);
        }
        else if (failure is null && _getWaiters[key].Count > 1)
        {
            // Several callers wait for this key: the body is read once and each gets its own stream.
            var read = ReadBodyAsync(response!, cancellation);
            while (!read.IsCompleted) yield return null;
            if (FailureOf(read) is { } readFailure) failure = readFailure;
            else
            {
                Finish(key, waiters => { foreach (var waiter in waiters) waiter.Value = CopyOf(response!, read.Result); });
                yield break;
            }
        }

        if (failure is not null)
        {
            if (failure.Message != NullStreamMessage) Log.Warning($"[AWS] GetObject Exception for file \"{key}\": {failure}");
            Finish(key, waiters => { foreach (var waiter in waiters) waiter.Exception = failure; });
            yield break;
        }
        Finish(key, waiters =>
        {
            if (waiters.Count > 0) waiters[0].Value = response;
            else response!.Dispose();
        });
    }

    private void Finish(string key, Action<List<Future<GetObjectResponse>>> resolve)
    {
        var waiters = _getWaiters[key];
        _getWaiters.Remove(key);
        _ongoingGetObjectOperationHashSet.Remove(key);
        if (_getCancels.Remove(key, out var cancel)) cancel.Dispose();
        resolve(waiters);
    }

    /// <summary>
    /// An exception thrown before the operation returns its task becomes a faulted task. Otherwise
    /// it would end the coroutine early and leave the name in flight, with its waiters never
    /// answered.
    /// </summary>
    private Task<T> Start<T>(Func<IObjectStore, Task<T>> operation)
    {
        if (ObjectStore is not { } store)
            return Task.FromException<T>(new InvalidOperationException("No object store was added to this host."));
        try
        {
            return operation(store);
        }
        catch (Exception ex)
        {
            return Task.FromException<T>(ex);
        }
    }

    /// <summary>
    /// Cancellation is tested first because a cancelled task has no Exception. The inner exception
    /// is preferred, so waiters see the store's own error rather than the AggregateException around
    /// it.
    /// </summary>
    private static Exception? FailureOf(Task task) =>
        task.IsCanceled ? new OperationCanceledException("The request was cancelled.")
        : task.IsFaulted ? task.Exception!.InnerException ?? task.Exception
        : null;

    private static async Task<byte[]> ReadBodyAsync(GetObjectResponse response, CancellationToken cancellation)
    {
        await using var body = response.ResponseStream;
        if (response.ContentLength > MaxSharedBodyBytes)
            throw new InvalidDataException($"The object has {response.ContentLength} bytes, more than {MaxSharedBodyBytes}.");
        using var copy = new MemoryStream(response.ContentLength > 0 ? (int)response.ContentLength : 0);
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            if (copy.Length + read > MaxSharedBodyBytes)
                throw new InvalidDataException($"The object is larger than {MaxSharedBodyBytes} bytes.");
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }

    /// <summary>
    /// Callers share one byte array through separate read-only streams, each with its own position.
    /// Only the fields set here reach them, and the length is the number of bytes read, not the
    /// announced one.
    /// </summary>
    private static GetObjectResponse CopyOf(GetObjectResponse response, byte[] body) => new()
    {
        BucketName = response.BucketName,
        Key = response.Key,
        ETag = response.ETag,
        LastModified = response.LastModified,
        ContentLength = body.Length,
        HttpStatusCode = response.HttpStatusCode,
        ResponseStream = new MemoryStream(body, writable: false),
    };
}
