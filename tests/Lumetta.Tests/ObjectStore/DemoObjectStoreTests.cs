using System.Net;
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
    private readonly string _folder = Directory.CreateTempSubdirectory("lumetta-demo-store-").FullName;
    private DemoCatalogHandle? _demo;
    private ObjectStoreSettings _settings = new();

    public Task InitializeAsync()
    {
        _demo = DemoCatalogLauncher.Start(new ConfigurationBuilder().Build(), Path.GetTempPath(), out var values);
        _settings = ObjectStoreSettings.FromSettings(AppSettings.FromValues(values));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        if (_demo is not null) await _demo.StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private S3ObjectStore Store(ObjectStoreSettings? settings = null) =>
        new(settings ?? _settings, new PreferencesIdentityIdStore(new PreferencesStore(Path.Combine(_folder, "Preferences.json"))));

    private string MediaFile(params string[] parts) => Path.Combine([_demo!.MediaFolder, "posters", .. parts]);

    [Fact]
    public async Task The_demo_bucket_lists_every_poster_with_its_thumbnail_and_serves_their_bytes()
    {
        Assert.True(await _demo!.MediaReady);
        using var store = Store();
        Assert.Equal(DemoObjectStore.BucketName, store.BucketName);

        var v2 = await store.ListObjectsAsync(store.BucketName);
        var v1 = await store.S3Client.ListObjectsAsync(new ListObjectsRequest { BucketName = store.BucketName });
        var keys = v2.S3Objects.Select(o => o.Key).ToList();
        Assert.Equal(keys, v1.S3Objects.Select(o => o.Key));
        Assert.Equal(16, keys.Count);
        Assert.Contains("bo.jpg", keys);
        Assert.Contains("thumbnails/thumb_bo.jpg", keys);
        Assert.False(v2.IsTruncated);

        using var response = await store.GetObjectAsync(store.BucketName, "thumbnails/thumb_bo.jpg");
        using var body = new MemoryStream();
        await response.ResponseStream.CopyToAsync(body);
        Assert.Equal(await File.ReadAllBytesAsync(MediaFile("thumbnails", "thumb_bo.jpg")), body.ToArray());
        Assert.Equal(v2.S3Objects.Single(o => o.Key == "thumbnails/thumb_bo.jpg").ETag, response.ETag);
    }

    [Fact]
    public async Task A_short_page_says_it_is_cut_and_its_token_continues_after_it()
    {
        using var store = Store();
        var first = await store.S3Client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = store.BucketName, MaxKeys = 3 });
        Assert.True(first.IsTruncated);
        Assert.Equal(3, first.S3Objects.Count);
        var next = await store.S3Client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = store.BucketName, ContinuationToken = first.NextContinuationToken });
        Assert.Equal(13, next.S3Objects.Count);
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
        if (code is not null) Assert.Equal(code, error.ErrorCode);
    }

    [Fact]
    public async Task Requests_without_credentials_of_the_pool_are_refused_with_S3s_error_document()
    {
        using var http = new HttpClient();
        var response = await http.GetAsync($"{_demo!.BaseUrl}/{DemoObjectStore.BucketName}/bo.jpg");
        var body = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("<Code>AccessDenied</Code>", body);
    }

    [Fact]
    public async Task An_unknown_identity_pool_is_refused_by_Cognito()
    {
        using var store = Store(_settings with { IdentityPoolId = "us-east-1:00000000-0000-0000-0000-000000000000" });
        var error = await Assert.ThrowsAsync<CognitoIdentityException>(() => store.ListObjectsAsync(store.BucketName));
        Assert.Equal("ResourceNotFoundException", error.ErrorCode);
    }

    [Fact]
    public async Task A_configured_identity_pool_keeps_the_program_off_the_demos_object_store()
    {
        var own = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["ObjectStore:IdentityPoolId"] = "us-east-1:11111111-2222-3333-4444-555555555555" }).Build();
        var demo = DemoCatalogLauncher.Start(own, Path.GetTempPath(), out var values);
        try
        {
            Assert.DoesNotContain(values.Keys, k => k.StartsWith("ObjectStore:", StringComparison.Ordinal));
            Assert.Equal(_demo!.BaseUrl.Length > 0, _settings.ServiceUrl.StartsWith("http://127.0.0.1:", StringComparison.Ordinal));
        }
        finally
        {
            await demo.StopAsync();
        }
    }
}
