/*
 * Starts the demo catalogue for each test and talks to its identity pool and bucket with the same
 * S3ObjectStore the program uses, or with hand-built clients and raw HTTP where a request must be
 * wrong on purpose. The settings come from the values the launcher hands back, so the tests also
 * cover how the demo announces itself. Successful calls are compared with the files in the media
 * folder, and refused ones by status and S3 error code. The demo must be running before Store,
 * Client or MediaFile is used, which InitializeAsync sees to.
 */
using System.Globalization;
using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Lumetta.Composition;
using Lumetta.DemoCatalog;
using Lumetta.DemoCatalog.ObjectStore;
using Lumetta.Engine.Storage;
using Lumetta.Infra;
using Lumetta.Services.ObjectStore;
using Microsoft.Extensions.Configuration;

namespace Lumetta.Tests.ObjectStore;

/// <summary>The demo catalogue's identity pool and poster bucket, through the program's real clients.</summary>
public sealed class DemoObjectStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the preferences file where the identity id is kept, apart from the real user's
    /// preferences.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lumetta-demo-store-").FullName;
    private DemoCatalogHandle? _demo;
    private ObjectStoreSettings _settings = new();

    /// <summary>
    /// xUnit runs this before each test on a new instance, so no test sees another's demo or
    /// identity. The empty configuration leaves the launcher free to supply its own object-store
    /// settings.
    /// </summary>
    public Task InitializeAsync()
    {
        _demo = DemoCatalogLauncher.Start(new ConfigurationBuilder().Build(), Path.GetTempPath(), out var values);
        _settings = ObjectStoreSettings.FromSettings(AppSettings.FromValues(values));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Stays null if the launcher threw during start; the folder is removed after the demo has
        // stopped.
        if (_demo is not null) await _demo.StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each call opens a new client over the same preferences file, so stores made within one test
    /// can share the kept identity id.
    /// </summary>
    private S3ObjectStore Store(ObjectStoreSettings? settings = null) =>
        new(settings ?? _settings, new PreferencesIdentityIdStore(new PreferencesStore(Path.Combine(_folder, "Preferences.json"))));

    /// <summary>
    /// Gives the path on disk of the file behind a key: "thumbnails", "thumb_bo.jpg" becomes
    /// posters/thumbnails/thumb_bo.jpg under the media folder.
    /// </summary>
    private string MediaFile(params string[] parts) => Path.Combine([_demo!.MediaFolder, "posters", .. parts]);

    [Fact]
    public async Task The_demo_bucket_lists_every_poster_with_its_thumbnail_and_serves_their_bytes()
    {
        // The test later compares a download with a file on disk, so it waits for the media first
        // and stops here if they could not be prepared.
        Assert.True(await _demo!.MediaReady);
        using var store = Store();
        Assert.Equal(DemoObjectStore.BucketName, store.BucketName);

        var v2 = await store.ListObjectsAsync(store.BucketName);
        // The older listing call has its own request and response format, and must give the same
        // keys in the same order as version 2.
        var v1 = await store.S3Client.ListObjectsAsync(new ListObjectsRequest { BucketName = store.BucketName });
        var keys = v2.S3Objects.Select(o => o.Key).ToList();
        Assert.Equal(keys, v1.S3Objects.Select(o => o.Key));
        // The whole bucket is 16 keys, which is also what the paging test splits into 3 and 13.
        Assert.Equal(16, keys.Count);
        Assert.Contains("bo.jpg", keys);
        Assert.Contains("thumbnails/thumb_bo.jpg", keys);
        Assert.False(v2.IsTruncated);

        using var response = await store.GetObjectAsync(store.BucketName, "thumbnails/thumb_bo.jpg");
        using var body = new MemoryStream();
        await response.ResponseStream.CopyToAsync(body);
        Assert.Equal(await File.ReadAllBytesAsync(MediaFile("thumbnails", "thumb_bo.jpg")), body.ToArray());
        // The listing and the download must name the same ETag, or a client comparing the two
        // would take an unchanged object for a changed one.
        Assert.Equal(v2.S3Objects.Single(o => o.Key == "thumbnails/thumb_bo.jpg").ETag, response.ETag);
    }

    [Fact]
    public async Task A_short_page_says_it_is_cut_and_its_token_continues_after_it()
    {
        using var store = Store();
        // With 16 keys and a limit of 3, the first page holds 3 and is marked as cut. The second
        // request sets no limit and gets the remaining 13.
        var first = await store.S3Client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = store.BucketName, MaxKeys = 3 });
        Assert.True(first.IsTruncated);
        Assert.Equal(3, first.S3Objects.Count);
        var next = await store.S3Client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = store.BucketName, ContinuationToken = first.NextContinuationToken });
        Assert.Equal(13, next.S3Objects.Count);
        // The last key of page one must sort strictly before the first of page two, so the token
        // neither repeats that key nor goes back.
        Assert.True(string.CompareOrdinal(first.S3Objects[^1].Key, next.S3Objects[0].Key) < 0);
    }

    // A key with ".." segments is normalised by the client's address handling and never reaches the bucket.
    [Theory]
    [InlineData("nobody.jpg", "NoSuchKey")]
    [InlineData("thumbnails/thumb_nobody.jpg", "NoSuchKey")]
    [InlineData("../catalog.json", null)]
    [InlineData("thumbnails/../../bo.jpg", null)]
    public async Task Keys_that_are_not_the_buckets_are_not_found(string key, string? code)
    {
        using var store = Store();
        var error = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => store.GetObjectAsync(store.BucketName, key));
        Assert.Equal(HttpStatusCode.NotFound, error.StatusCode);
        // A null code leaves only the 404 status to check, because those keys are answered outside
        // the bucket and carry no promised S3 code.
        if (code is not null) Assert.Equal(code, error.ErrorCode);
    }

    [Fact]
    public async Task Requests_without_credentials_of_the_pool_are_refused_with_S3s_error_document()
    {
        // A plain HttpClient adds no Authorization header, so this request reaches the bucket
        // unsigned.
        using var http = new HttpClient();
        var response = await http.GetAsync($"{_demo!.BaseUrl}/{DemoObjectStore.BucketName}/bo.jpg");
        var body = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("<Code>AccessDenied</Code>", body);
    }

    /// <summary>
    /// Path style keeps the bucket in the path, since a local address has no subdomain per bucket.
    /// The signing region is set apart from the address so that a test can sign for a wrong one.
    /// Without retries, the first refusal is the one the test sees.
    /// </summary>
    private AmazonS3Client Client(AWSCredentials credentials, string region = DemoObjectStore.Region) => new(credentials, new AmazonS3Config
    {
        ServiceURL = _settings.ServiceUrl,
        ForcePathStyle = true,
        AuthenticationRegion = region,
        MaxErrorRetry = 0,
    });

    [Fact]
    public async Task A_missing_bucket_answers_NoSuchBucket_and_other_paths_keep_the_catalogues_404()
    {
        using var store = Store();
        // Listing and fetching take different routes, so each is checked for the bucket error. In
        // the second call bo.jpg is a real key, which leaves the bucket as the only thing wrong.
        foreach (var call in new Func<Task>[]
                 {
                     () => store.ListObjectsAsync("no-such-bucket"),
                     () => store.GetObjectAsync("no-such-bucket", "bo.jpg"),
                 })
        {
            var error = await Assert.ThrowsAnyAsync<AmazonS3Exception>(call);
            Assert.Equal((HttpStatusCode.NotFound, "NoSuchBucket"), (error.StatusCode, error.ErrorCode));
        }

        using var http = new HttpClient();
        // Carries no signature, yet the answer is NoSuchBucket and not AccessDenied: a missing
        // bucket is reported before missing credentials.
        using var unsigned = new HttpRequestMessage(HttpMethod.Get, $"{_demo!.BaseUrl}/no-such-bucket/bo.jpg");
        // The quotes keep T and Z as literal letters, and the invariant culture keeps the digits
        // and calendar independent of the machine.
        unsigned.Headers.Add("x-amz-date", DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture));
        using var anonymous = await http.SendAsync(unsigned);
        var xml = await anonymous.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.NotFound, anonymous.StatusCode);
        Assert.Contains("<Code>NoSuchBucket</Code>", xml);
        Assert.Contains("<BucketName>no-such-bucket</BucketName>", xml);
        Assert.True(anonymous.Headers.Contains("x-amz-request-id"));
        // An ordinary path without S3 headers must still get the catalogue's JSON answer,
        // recognised by its opening brace, and not an XML error document.
        using var page = await http.GetAsync($"{_demo.BaseUrl}/no/such/page");
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        Assert.StartsWith("{", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Requests_not_signed_with_the_pools_credentials_are_refused_as_S3_refuses_them()
    {
        using var store = Store();
        // Valid credentials are fetched once, and each case below spoils one part of them, so the
        // code returned can be traced to that part.
        var good = await store.CognitoCredentials.GetCredentialsAsync();
        // The altered secret swaps its first five characters for "wrong", which keeps its length.
        // The basic credentials drop the session token: a temporary key without its token is
        // treated as an unknown key. The last case keeps good credentials but signs for another
        // region.
        var cases = new (AWSCredentials Credentials, string Region, HttpStatusCode Status, string Code)[]
        {
            (new SessionAWSCredentials(good.AccessKey, "wrong" + good.SecretKey[5..], good.Token), DemoObjectStore.Region, HttpStatusCode.Forbidden, "SignatureDoesNotMatch"),
            (new SessionAWSCredentials("ASIAUNKNOWNKEY000000", good.SecretKey, good.Token), DemoObjectStore.Region, HttpStatusCode.Forbidden, "InvalidAccessKeyId"),
            (new SessionAWSCredentials(good.AccessKey, good.SecretKey, "bm92UCRbRAE1g2igur=="), DemoObjectStore.Region, HttpStatusCode.BadRequest, "InvalidToken"),
            (new BasicAWSCredentials(good.AccessKey, good.SecretKey), DemoObjectStore.Region, HttpStatusCode.Forbidden, "InvalidAccessKeyId"),
            (new SessionAWSCredentials(good.AccessKey, good.SecretKey, good.Token), "eu-west-1", HttpStatusCode.BadRequest, "AuthorizationHeaderMalformed"),
        };
        foreach (var (credentials, region, status, code) in cases)
        {
            using var client = Client(credentials, region);
            var error = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => client.GetObjectAsync(store.BucketName, "bo.jpg"));
            Assert.Equal((status, code), (error.StatusCode, error.ErrorCode));
        }
        // The same helper with untouched credentials succeeds, so the refusals above come from the
        // altered part and not from how the client is set up.
        using (var right = Client(new SessionAWSCredentials(good.AccessKey, good.SecretKey, good.Token)))
        using (var response = await right.GetObjectAsync(store.BucketName, "bo.jpg"))
            Assert.Equal(HttpStatusCode.OK, response.HttpStatusCode);

        // What S3 checks before the signature: the request's time, the payload hash, every x-amz- header signed.
        using var http = new HttpClient();
        var now = DateTime.UtcNow;
        // Each row sends the same false signature, so only a check made before the signature can
        // give another code. The last row breaks nothing else and therefore ends at
        // SignatureDoesNotMatch. An hour is well beyond the 15 minutes of clock difference S3
        // allows.
        foreach (var (time, hash, extra, expected) in new[]
                 {
                     (now.AddHours(-1), "UNSIGNED-PAYLOAD", false, "RequestTimeTooSkewed"),
                     (now, "", false, "InvalidRequest"),
                     (now, new string('0', 64), false, "XAmzContentSHA256Mismatch"),
                     (now, "UNSIGNED-PAYLOAD", true, "AccessDenied"),
                     (now, "UNSIGNED-PAYLOAD", false, "SignatureDoesNotMatch"),
                 })
        {
            // The credential scope takes the first eight characters, the day, from this same text,
            // so the scope and the x-amz-date header cannot disagree.
            var date = time.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            using var request = new HttpRequestMessage(HttpMethod.Get, $"{_demo!.BaseUrl}/{store.BucketName}/bo.jpg");
            // Added without validation so that HttpClient sends the text as written. The signed
            // header list is the same for each row, which is what leaves the extra header below
            // unsigned.
            request.Headers.TryAddWithoutValidation("Authorization",
                $"AWS4-HMAC-SHA256 Credential={good.AccessKey}/{date[..8]}/{DemoObjectStore.Region}/s3/aws4_request, SignedHeaders=host;x-amz-content-sha256;x-amz-date;x-amz-security-token, Signature={new string('a', 64)}");
            request.Headers.Add("x-amz-date", date);
            request.Headers.Add("x-amz-security-token", good.Token);
            // An empty hash means the header is left out altogether, which is the InvalidRequest
            // case.
            if (hash.Length > 0) request.Headers.Add("x-amz-content-sha256", hash);
            if (extra) request.Headers.Add("x-amz-meta-unsigned", "1");
            using var response = await http.SendAsync(request);
            Assert.Contains($"<Code>{expected}</Code>", await response.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task An_unknown_identity_pool_is_refused_by_Cognito()
    {
        // Only the pool differs from the working settings. The store needs credentials before it
        // can list, so the failure is Cognito's exception and not an S3 one.
        using var store = Store(_settings with { IdentityPoolId = "us-east-1:00000000-0000-0000-0000-000000000000" });
        var error = await Assert.ThrowsAsync<CognitoIdentityException>(() => store.ListObjectsAsync(store.BucketName));
        Assert.Equal("ResourceNotFoundException", error.ErrorCode);
    }

    [Fact]
    public async Task A_configured_identity_pool_keeps_the_program_off_the_demos_object_store()
    {
        var own = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["ObjectStore:IdentityPoolId"] = "us-east-1:11111111-2222-3333-4444-555555555555" }).Build();
        // This is a second demo beside the one from InitializeAsync, so it is stopped here in the
        // finally block, even when an assertion fails.
        var demo = DemoCatalogLauncher.Start(own, Path.GetTempPath(), out var values);
        try
        {
            // The values handed back would otherwise carry the demo's own pool and address; with a
            // pool configured, not one ObjectStore key may appear among them.
            Assert.DoesNotContain(values.Keys, k => k.StartsWith("ObjectStore:", StringComparison.Ordinal));
            // Looks at the demo from InitializeAsync, which had no pool configured: it has a base
            // address exactly when its object-store address is a loopback one.
            Assert.Equal(_demo!.BaseUrl.Length > 0, _settings.ServiceUrl.StartsWith("http://127.0.0.1:", StringComparison.Ordinal));
        }
        finally
        {
            await demo.StopAsync();
        }
    }
}
