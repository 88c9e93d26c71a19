using Amazon.S3.Model;

namespace Lumetta.Services.ObjectStore;

/// <summary>
/// Read access to the poster bucket of the object store. Calls may be made from any thread; the tasks
/// complete on the thread pool, so a component waits for them from the frame loop.
/// </summary>
public interface IObjectStore
{
    /// <summary>The bucket the store reads by default (the posters' bucket).</summary>
    string BucketName { get; }

    /// <summary>
    /// The first page of keys of <paramref name="bucketName"/> (no prefix, no continuation). Service, network
    /// and permission failures fault the task.
    /// </summary>
    Task<ListObjectsV2Response> ListObjectsAsync(string bucketName, CancellationToken cancellationToken = default);

    /// <summary>One object; the caller reads and disposes the response's body. A missing key faults the task.</summary>
    Task<GetObjectResponse> GetObjectAsync(string bucketName, string key, CancellationToken cancellationToken = default);
}
