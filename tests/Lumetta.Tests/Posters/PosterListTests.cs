/*
 * Checks how the object store's listing becomes the poster list, mostly by replacing the store's
 * answer through PosterApp and then loading. The cases cover pairing pictures with thumbnails,
 * refusing unsafe keys, duplicates, retrying after a failure and waiting while offline. The last
 * test checks the key rule directly, without a listing.
 */
using Amazon.S3;
using Amazon.S3.Model;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Posters;

/// <summary>The poster list built from the object store's listing.</summary>
[Collection("Engine")]
public sealed class PosterListTests
{
    /// <summary>
    /// A picture's thumbnail key is "thumbnails/thumb_" followed by its whole key, folder included,
    /// and the two may be listed in either order. A picture or thumbnail without its partner makes
    /// no poster. A refused pair adds one warning, not two, so the third row expects 2 for its four
    /// refused entries.
    /// </summary>
    public static TheoryData<string[], string[], int> Listings => new()
    {
        // keys listed, posters made, warnings about refused keys
        { ["a.png", "thumbnails/thumb_a.png", "b.png"], ["a.png"], 0 },
        { ["thumbnails/thumb_a.png", "a.png", "thumbnails/thumb_b.png"], ["a.png"], 0 },
        { ["../up.png", "thumbnails/thumb_../up.png", "/etc/x.png", "thumbnails/thumb_/etc/x.png", "ok.png", "thumbnails/thumb_ok.png"], ["ok.png"], 2 },
        { ["dir/a.png", "thumbnails/thumb_dir/a.png"], ["dir/a.png"], 0 },
        { ["c:x.png", "thumbnails/thumb_c:x.png"], [], 1 },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void One_poster_is_made_per_safe_picture_that_has_a_thumbnail(string[] keys, string[] posters, int refused)
    {
        using var app = new PosterApp();
        app.ListKeys(keys);
        app.LoadPosterList();

        Assert.Equal(posters, app.Controller.PosterList.Select(p => p.FileName));
        Assert.Equal(refused, app.App.Log_.Count("[TryLoadPosterList] Refusing the object key"));
    }

    [Fact]
    public void A_key_listed_twice_is_reported_once_and_yields_a_poster_per_listing_entry()
    {
        using var app = new PosterApp();
        app.ListKeys("a.png", "a.png", "thumbnails/thumb_a.png");
        app.LoadPosterList();

        Assert.Equal(["a.png", "a.png"], app.Controller.PosterList.Select(p => p.FileName));
        Assert.Equal(1, app.App.Log_.Count("Inconsistency detected when adding poster file \"a.png\" to Hashset: Duplicate entry!"));
    }

    [Fact]
    public void A_failed_listing_is_asked_for_again_after_five_seconds_until_it_succeeds()
    {
        using var app = new PosterApp();
        var calls = 0;
        // Only the first call fails, so the counter also proves that a single retry was enough.
        app.Store.OnList = bucket => ++calls == 1
            ? Task.FromException<ListObjectsV2Response>(new AmazonS3Exception("Service Unavailable"))
            : Task.FromResult(new ListObjectsV2Response { S3Objects = [new S3Object { Key = "a.png" }, new S3Object { Key = "thumbnails/thumb_a.png" }] });
        app.Controller.StartLoadingPosterList();

        Assert.True(app.App.Host.RunUntilRealtime(() => app.App.Log_.Contains("Couldn't download poster list. Retrying in 5 seconds."), 10));
        var failedAt = app.App.Host.Time.RealtimeSinceStartup;
        Assert.True(app.App.Host.RunUntilRealtime(() => app.Controller.PosterListLoaded, 20));
        // The log line is noticed by polling, slightly after the wait has begun, so the measured
        // gap may fall a little short; 0.05 seconds allows for that.
        Assert.True(app.App.Host.Time.RealtimeSinceStartup - failedAt >= GameController.IntervalToRetryLoadingPosterList - 0.05);
        Assert.Equal(2, calls);
        Assert.Single(app.Controller.PosterList);
        Assert.False(app.Controller.IsLoadingPosters);
    }

    [Fact]
    public void Offline_the_load_waits_for_a_verified_connection_and_a_second_load_ends_at_once()
    {
        using var app = new AppHarness();
        var controller = app.StartMainScene();
        controller.StartLoadingPosterList();
        app.Host.StepFrames(10);
        Assert.True(controller.IsLoadingPosters);
        Assert.False(controller.PosterListLoaded);

        // The coroutine is advanced by hand: a first MoveNext that returns false means it ended
        // without waiting, because the earlier load is still in progress.
        var second = controller.TryLoadPosterList();
        Assert.False(second.MoveNext());
        Assert.False(app.Log_.Contains("[AWS] Fetching all the Objects"));
    }

    /// <summary>
    /// Subfolders are allowed, but a key is refused if it is blank, starts at the root, contains a
    /// backslash or has an empty, "." or ".." segment.
    /// </summary>
    [Theory]
    [InlineData("bo.jpg", true)]
    [InlineData("thumbnails/thumb_bo.jpg", true)]
    [InlineData("a/b/c.png", true)]
    [InlineData("../bo.jpg", false)]
    [InlineData("a/../../bo.jpg", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a//b.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("./a.png", false)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    public void Object_keys_become_file_names_only_inside_their_cache_folder(string key, bool safe)
    {
        using var app = new AppHarness();
        Assert.Equal(safe, Poster.IsSafeKey(key));
        if (!safe) return;
        var path = Poster.GetCacheFilePath(key, thumbnail: true)!;
        // The trailing slash matters: without it a neighbouring folder whose name merely begins
        // with the cache folder's name would pass too.
        Assert.StartsWith(Path.GetFullPath(Poster.ThumbnailCachePath) + "/", path);
    }
}
