using Amazon.S3.Model;
using Lumetta.Services.ObjectStore;

namespace Lumetta.Tests.ObjectStore;

/// <summary>
/// An object store whose answers the test decides: by default it passes calls to <see cref="Inner"/>;
/// <see cref="OnGet"/> and <see cref="OnList"/> replace them. It counts the requests it was given.
/// </summary>
public sealed class FakeObjectStore(IObjectStore? inner = null, string bucketName = "fake-bucket") : IObjectStore
{
    private int _gets;
    private int _lists;

    public IObjectStore? Inner { get; } = inner;
    public Func<string, string, Task<GetObjectResponse>>? OnGet { get; set; }
    public Func<string, Task<ListObjectsV2Response>>? OnList { get; set; }

    public int GetCount => Volatile.Read(ref _gets);
    public int ListCount => Volatile.Read(ref _lists);
    public List<string> GetKeys { get; } = [];

    public string BucketName => Inner?.BucketName ?? bucketName;

    public Task<ListObjectsV2Response> ListObjectsAsync(string bucketName, CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref _lists);
        return OnList?.Invoke(bucketName) ?? Inner?.ListObjectsAsync(bucketName, cancellationToken)
            ?? Task.FromResult(new ListObjectsV2Response { S3Objects = [] });
    }

    public Task<GetObjectResponse> GetObjectAsync(string bucketName, string key, CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref _gets);
        lock (GetKeys) GetKeys.Add(key);
        return OnGet?.Invoke(bucketName, key) ?? Inner?.GetObjectAsync(bucketName, key, cancellationToken)
            ?? Task.FromException<GetObjectResponse>(new KeyNotFoundException(key));
    }

    /// <summary>A body-carrying answer made in memory.</summary>
    public static GetObjectResponse Response(string key, byte[] body) => new()
    {
        Key = key,
        ContentLength = body.Length,
        ResponseStream = new MemoryStream(body),
        HttpStatusCode = System.Net.HttpStatusCode.OK,
    };
}
