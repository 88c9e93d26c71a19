/*
 * Checks AwsController from outside: a test hands it a future, steps the host's frames until that
 * future finishes, then looks at the result, the log and the busy flags. Requests go through a
 * FakeObjectStore that counts them and passes them on to a real S3 client against moto, unless the
 * test has set OnGet or OnList. That makes the same fixture serve both true service errors and
 * answers moto would not give, such as a missing body. Nothing resolves without stepping, so a
 * test must call RunUntilFinished before reading a future.
 */
using Amazon.S3;
using Amazon.S3.Model;
using Lumetta.Engine.Storage;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Services.ObjectStore;
using Lumetta.Tests.Infra;

namespace Lumetta.Tests.ObjectStore;

/// <summary>The object-store controller on the frame loop, over moto's bucket or a store whose answers the test sets.</summary>
[Collection("Engine")]
public sealed class AwsControllerTests : IClassFixture<MotoServer>, IDisposable
{
    private readonly TestHostScope _scope = new();
    private readonly S3ObjectStore _moto;
    private readonly FakeObjectStore _store;
    private readonly AwsController _aws;

    public AwsControllerTests(MotoServer moto)
    {
        // S3 and Cognito share moto's one address, and the identity id is kept in the preferences
        // of this test's own host.
        _moto = new S3ObjectStore(new ObjectStoreSettings
        {
            IdentityPoolId = moto.IdentityPoolId,
            BucketName = MotoServer.BucketName,
            ServiceUrl = moto.Url,
            CognitoServiceUrl = moto.Url,
        }, new PreferencesIdentityIdStore(_scope.Host.Prefs));
        _store = new FakeObjectStore(_moto);
        // The counting wrapper is what gets registered, not the S3 store inside it, so GetCount
        // and ListCount see what the controller really sends.
        _scope.Host.Services.Add<IObjectStore>(_store);
        _aws = _scope.Host.CreateRoot("Backend").AddComponent<AwsController>();
        _scope.Host.Step();
    }

    public void Dispose()
    {
        // The host ends first, so no frame can still run the controller when the client beneath it
        // is disposed.
        _scope.Dispose();
        _moto.Dispose();
    }

    /// <summary>
    /// Steps frames until each future is finished or the limit of 20 runs out. A failed future
    /// counts as finished too, so callers must still check for success or for the exception.
    /// </summary>
    private void RunUntilFinished(params BaseFuture[] futures) =>
        Assert.True(_scope.Host.RunUntilRealtime(() => futures.All(f => f.IsFinished), 20), "the futures did not finish");

    private static byte[] BodyOf(GetObjectResponse response)
    {
        using var copy = new MemoryStream();
        response.ResponseStream.CopyTo(copy);
        return copy.ToArray();
    }

    [Fact]
    public void A_listing_resolves_on_the_frame_loop_with_the_buckets_objects()
    {
        var future = new Future<List<S3Object>>();
        // No managed thread has the id -1, so the comparison at the end also fails if the callback
        // never ran.
        var thread = -1;
        future.EvtFutureFinished += () => thread = Environment.CurrentManagedThreadId;
        _aws.ListObjects(MotoServer.BucketName, future);
        // The bucket is marked busy as soon as the call returns, before any frame has been
        // stepped.
        Assert.True(_aws.IsListing(MotoServer.BucketName));

        RunUntilFinished(future);

        Assert.True(future.IsSuccessful);
        // S3 returns keys in byte order, so the expected keys are sorted ordinally; a
        // culture-aware sort could place them differently.
        Assert.Equal(MotoServer.Objects.Keys.Order(StringComparer.Ordinal), future.Value!.Select(o => o.Key));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.False(_aws.IsListing(MotoServer.BucketName));
        Assert.True(_scope.Sink.Contains($"[AWS] Fetching all the Objects from bucket {MotoServer.BucketName}"));
    }

    [Fact]
    public void A_failed_listing_fails_the_future_and_leaves_the_bucket_free_for_a_new_request()
    {
        var first = new Future<List<S3Object>>();
        _aws.ListObjects("no-such-bucket", first);
        RunUntilFinished(first);

        Assert.IsAssignableFrom<AmazonS3Exception>(first.Exception);
        Assert.True(_scope.Sink.Contains("[AWS] ListObjects Exception for bucket \"no-such-bucket\""));
        Assert.False(_aws.IsListing("no-such-bucket"));

        // A bucket still marked as busy could swallow this request. The count of 2 shows that the
        // second one reached the store.
        var second = new Future<List<S3Object>>();
        _aws.ListObjects("no-such-bucket", second);
        RunUntilFinished(second);
        Assert.Equal(2, _store.ListCount);
    }

    [Fact]
    public void Two_fetches_of_one_key_send_one_request_and_both_callers_get_the_whole_body()
    {
        var first = new Future<GetObjectResponse>();
        var second = new Future<GetObjectResponse>();
        _aws.GetObject("sun.png", first);
        // No frame runs between the two calls, so the second arrives while the first is still
        // pending and must join it.
        _aws.GetObject("sun.png", second);
        RunUntilFinished(first, second);

        Assert.Equal(1, _store.GetCount);
        Assert.Equal(MotoServer.Objects["sun.png"], BodyOf(first.Value!));
        // Reading the first body to its end must not use up the second: with one shared stream
        // position, this copy would come out empty.
        Assert.Equal(MotoServer.Objects["sun.png"], BodyOf(second.Value!));
        Assert.Equal(1, _scope.Sink.Count($"fetching sun.png from bucket {MotoServer.BucketName}"));
        Assert.False(_aws.IsFetching("sun.png"));
    }

    [Fact]
    public void A_missing_key_fails_the_future_with_the_service_error_and_a_warning()
    {
        var future = new Future<GetObjectResponse>();
        _aws.GetObject("missing.png", future);
        RunUntilFinished(future);

        Assert.Equal("NoSuchKey", Assert.IsAssignableFrom<AmazonS3Exception>(future.Exception).ErrorCode);
        Assert.True(_scope.Sink.Contains("[AWS] GetObject Exception for file \"missing.png\""));
    }

    [Fact]
    public void An_empty_object_still_has_a_body_of_zero_bytes()
    {
        var future = new Future<GetObjectResponse>();
        _aws.GetObject("empty.png", future);
        RunUntilFinished(future);

        // Zero bytes is a success: the stream exists and copies to an empty array. Only a null
        // stream counts as a failure.
        Assert.True(future.IsSuccessful);
        Assert.Empty(BodyOf(future.Value!));
    }

    [Fact]
    public void A_response_without_a_body_fails_with_the_null_stream_message()
    {
        // ResponseStream is left unset and so stays null, although the task itself succeeds; the
        // controller has to turn that into a failure.
        _store.OnGet = (_, key) => Task.FromResult(new GetObjectResponse { Key = key });
        var future = new Future<GetObjectResponse>();
        _aws.GetObject("sun.png", future);
        RunUntilFinished(future);

        Assert.Equal("Response Stream is NULL!", future.Exception!.Message);
        Assert.True(_scope.Sink.Contains("[AWS] GetObject Exception: Response Stream is NULL!"));
        Assert.False(_aws.IsFetching("sun.png"));
    }

    [Fact]
    public void A_listing_cut_after_its_first_page_shows_that_page_and_says_so()
    {
        // The answer comes from here without reaching moto, so the bucket "big" need not exist.
        // The 2 in the expected log line is the number of keys on this page.
        _store.OnList = _ => Task.FromResult(new ListObjectsV2Response
        {
            S3Objects = [new S3Object { Key = "a.png" }, new S3Object { Key = "thumbnails/thumb_a.png" }],
            IsTruncated = true,
        });
        var future = new Future<List<S3Object>>();
        _aws.ListObjects("big", future);
        RunUntilFinished(future);

        Assert.Equal(["a.png", "thumbnails/thumb_a.png"], future.Value!.Select(o => o.Key));
        Assert.True(_scope.Sink.Contains("[AWS] The listing of bucket \"big\" was cut after its first 2 keys"));
    }
}
