/*
 * Runs S3ObjectStore and CognitoCredentials against a moto server shared by the class, without the
 * frame loop or the controller. The path under test goes from pool id to identity id, from there
 * to temporary credentials, and then to signed S3 calls. Two things are kept along the way for
 * different lengths of time: the identity id in a preferences file, and the credentials in memory
 * until near their expiry. A counting handler shows which of these steps were really asked of the
 * server.
 */
using Amazon.S3;
using Lumetta.Engine.Storage;
using Lumetta.Services.ObjectStore;

namespace Lumetta.Tests.ObjectStore;

/// <summary>The object store's real clients (Cognito Identity and S3) against moto_server.</summary>
public sealed class MotoObjectStoreTests(MotoServer moto) : IClassFixture<MotoServer>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lumetta-moto-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Gives a new object over the same file each time, so what one store saved can be read by the
    /// next only through the disk.
    /// </summary>
    private PreferencesStore Prefs() => new(Path.Combine(_folder, "Preferences.json"));

    private ObjectStoreSettings Settings(string? bucket = null) => new()
    {
        IdentityPoolId = moto.IdentityPoolId,
        BucketName = bucket ?? MotoServer.BucketName,
        ServiceUrl = moto.Url,
        CognitoServiceUrl = moto.Url,
    };

    [Fact]
    public async Task Anonymous_credentials_list_the_bucket_and_fetch_each_object_byte_for_byte()
    {
        using var store = new S3ObjectStore(Settings(), new PreferencesIdentityIdStore(Prefs()));

        var listing = await store.ListObjectsAsync(MotoServer.BucketName);
        Assert.Equal(MotoServer.Objects.Keys.Order(StringComparer.Ordinal), listing.S3Objects.Select(o => o.Key));
        // The size comes from the listing alone, before any object has been fetched.
        Assert.Equal(MotoServer.Objects["moon.jpg"].Length, listing.S3Objects.Single(o => o.Key == "moon.jpg").Size);

        foreach (var (key, bytes) in MotoServer.Objects)
        {
            using var response = await store.GetObjectAsync(MotoServer.BucketName, key);
            using var body = new MemoryStream();
            await response.ResponseStream.CopyToAsync(body);
            Assert.Equal(bytes, body.ToArray());
        }
        // Cognito identity ids have the form region:guid, so the prefix shows that an identity was
        // really obtained for this region.
        Assert.StartsWith(MotoServer.Region + ":", store.CognitoCredentials.IdentityId);
    }

    [Theory]
    [InlineData(MotoServer.BucketName, "missing.png", "NoSuchKey")]
    [InlineData("no-such-bucket", "sun.png", "NoSuchBucket")]
    public async Task A_missing_key_or_bucket_fails_with_the_service_error(string bucket, string key, string code)
    {
        using var store = new S3ObjectStore(Settings(bucket), new PreferencesIdentityIdStore(Prefs()));

        var get = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => store.GetObjectAsync(bucket, key));
        Assert.Equal(code, get.ErrorCode);
        // In the missing-key row the bucket exists and a listing would succeed, so only the
        // missing bucket is listed.
        if (bucket != MotoServer.BucketName)
        {
            var list = await Assert.ThrowsAnyAsync<AmazonS3Exception>(() => store.ListObjectsAsync(bucket));
            Assert.Equal("NoSuchBucket", list.ErrorCode);
        }
    }

    [Fact]
    public async Task The_identity_id_is_asked_for_once_per_installation_and_kept_in_the_preferences()
    {
        // One handler serves both stores below, so its counts add up over the two simulated runs
        // of the program.
        var handler = new CountingHandler();
        var prefs = Prefs();
        string? first;
        using (var store = new S3ObjectStore(Settings(), new PreferencesIdentityIdStore(prefs), handler))
        {
            await store.ListObjectsAsync(MotoServer.BucketName);
            first = store.CognitoCredentials.IdentityId;
        }
        // Reads the file through a new PreferencesStore, which proves the id was written to disk
        // and not only held in memory.
        Assert.Equal(first, new PreferencesStore(prefs.FilePath).GetString(PreferencesIdentityIdStore.KeyPrefix + moto.IdentityPoolId));

        using (var again = new S3ObjectStore(Settings(), new PreferencesIdentityIdStore(new PreferencesStore(prefs.FilePath)), handler))
        {
            await again.ListObjectsAsync(MotoServer.BucketName);
            Assert.Equal(first, again.CognitoCredentials.IdentityId);
        }
        // Two runs need one GetId but two GetCredentialsForIdentity calls: the identity outlives a
        // run, the credentials do not.
        Assert.Equal(1, handler.Count("GetId"));
        Assert.Equal(2, handler.Count("GetCredentialsForIdentity"));
    }

    [Fact]
    public async Task Credentials_are_reused_until_shortly_before_they_expire_and_then_fetched_again()
    {
        var now = DateTime.UtcNow;
        using var handler = new CountingHandler();
        using var http = new HttpClient(handler);
        // The clock is a lambda over the local variable, so assigning to now later moves the time
        // these credentials see.
        var credentials = new CognitoCredentials(new CognitoIdentityClient(http, MotoServer.Region, moto.Url), moto.IdentityPoolId,
            new PreferencesIdentityIdStore(Prefs()), () => now);

        var first = await credentials.GetCredentialsAsync();
        var again = await credentials.GetCredentialsAsync();
        // The same instance comes back, so the second call was answered from memory.
        Assert.Same(first, again);
        Assert.True(credentials.ExpirationUtc > now);

        now = credentials.ExpirationUtc.AddSeconds(-1); // inside the refresh margin, not yet expired
        await credentials.GetCredentialsAsync();

        // One refresh was the first fetch and one came after the clock moved. The identity id was
        // reused for the second, so GetId stays at 1.
        Assert.Equal(2, credentials.RefreshCount);
        Assert.Equal(1, handler.Count("GetId"));
        Assert.Equal(2, handler.Count("GetCredentialsForIdentity"));
    }
}
