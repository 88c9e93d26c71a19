using Lumetta.DemoCatalog.ObjectStore;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;
using Lumetta.Infra.Backend;
using Lumetta.Platform;
using Lumetta.Tests.ObjectStore;
using Lumetta.Tests.Posters;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Tests.Hostile;

/// <summary>
/// The poster gallery against a hostile bucket (a strict S3 stand-in on loopback, reached with the demo's
/// anonymous credentials): listings far over a page, thumbnails that are no pictures, too large, endless or failing.
/// </summary>
[Collection("Engine")]
public sealed class PosterBucketTrapTests
{
    private const string Bucket = DemoObjectStore.BucketName;
    private static readonly HostileRequest AnyRequest = new("GET", "/", new Dictionary<string, string>());
    private static readonly byte[] Thumbnail = TestImages.Png(27, 34, 250, 120, 60);

    // Each poster followed by its thumbnail, so any cut of the listing still holds posters.
    private static IEnumerable<string> Keys(int posters) =>
        Enumerable.Range(0, posters).SelectMany(i => new[] { $"p{i:D6}.png", $"{Poster.ThumbnailPrefix}p{i:D6}.png" });

    private static PosterModalGUI OpenGallery(PosterApp app)
    {
        app.LoadPosterList();
        HomeScreenGUI.Current!.onButtonClick_OpenPosterWindow();
        var window = app.App.Host.FindFirst<PosterModalGUI>(includeInactive: true)!;
        Assert.True(app.App.Host.RunUntilRealtime(() => window.IsGalleryFilled, 60), "the gallery did not fill");
        return window;
    }

    private static List<PosterGUIItem> Tiles(PosterModalGUI window) =>
        window.BasePosterGUIItem!.GameObject.Parent!.GetComponentsInChildren<PosterGUIItem>()
            .Where(t => t != window.BasePosterGUIItem && t.GameObject.ActiveSelf).ToList();

    public static TheoryData<string, int, bool, int?, int> Floods => new()
    {
        // listing, posters in it (each with a thumbnail), more to come, keys claimed, posters shown
        { "100,000 keys in one page", 50_000, false, null, 500 },
        { "20,000 keys in one page", 10_000, false, null, 500 },
        { "a full page with more to come", 500, true, null, 500 },
        { "a page claiming 100,000 keys", 500, false, 100_000, 500 },
        { "a small bucket", 5, false, null, 5 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_listing_shows_one_page_at_most_its_thumbnails_are_asked_for_a_few_at_a_time_in_view_and_closing_cancels_them(
        string listing, int posters, bool truncated, int? claimed, int shown)
    {
        var keys = Keys(posters).ToList();
        var page = HostileBucket.Listing(Bucket, keys, truncated, claimed);
        // Thumbnails never answer: every fetch stays in flight until it is cancelled.
        using var bucket = new HostileBucket(Bucket, _ => page, _ => HostileAnswer.Silent());
        using var app = new PosterApp(bucketUrl: bucket.BaseUrl);
        var window = OpenGallery(app);
        // The first fetches reach the bucket; a flood would follow them within the next second.
        var first = Math.Min(shown, PosterFetchSlots.MaxConcurrentFetches);
        Assert.True(app.App.Host.RunUntilRealtime(() => bucket.ObjectRequests.Count >= first, 20), $"{bucket.ObjectRequests.Count} thumbnails asked for");
        var until = DateTime.UtcNow.AddSeconds(1);
        app.App.Host.RunUntilRealtime(() => DateTime.UtcNow >= until, 5);

        Assert.Equal(shown, app.Controller.PosterList.Count);
        Assert.Equal(shown < posters || truncated || claimed is not null, app.App.Log_.Contains($"[AWS] The listing of bucket \"{Bucket}\" was cut after its first"));
        var asked = bucket.ObjectRequests;
        Assert.InRange(asked.Count, 1, PosterFetchSlots.MaxConcurrentFetches);
        var inView = Tiles(window).Where(t => t.IsInView).Select(t => Poster.ThumbnailPrefix + t.PosterObject!.FileName).ToHashSet();
        Assert.All(asked, key => Assert.Contains(key, inView));

        window.ResolveModalWindow();
        app.App.Host.StepSeconds(1.2);
        Assert.False(window.Exists, listing);
        Assert.Equal(0, app.Controller.PosterFetches.InUse);
        // The requests in flight are cancelled, not left to the store's time-out.
        var aws = app.App.Host.FindFirst<AwsController>()!;
        Assert.True(app.App.Host.RunUntilRealtime(() => asked.All(key => !aws.IsFetching(key)), 5), "fetches still in flight");
        var calls = app.Store.GetCount;
        app.App.Host.StepSeconds(60);
        Assert.Equal(calls, app.Store.GetCount);
    }

    [Fact]
    public void A_listing_without_end_is_read_up_to_its_bound_fails_and_is_asked_for_again_later()
    {
        var start = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<ListBucketResult xmlns=\"http://s3.amazonaws.com/doc/2006-03-01/\"><Name>"u8.ToArray();
        using var bucket = new HostileBucket(Bucket, _ => HostileAnswer.Endless("application/xml", start), _ => HostileAnswer.Silent());
        using var app = new PosterApp(bucketUrl: bucket.BaseUrl);
        app.Controller.StartLoadingPosterList();

        Assert.True(app.App.Host.RunUntilRealtime(() => app.App.Log_.Contains("Couldn't download poster list. Retrying in 5 seconds."), 30), "the listing did not fail");
        Assert.False(app.Controller.PosterListLoaded);
        // The answer was read up to the bound (8 M characters), not until the store's time-out.
        Assert.True(bucket.Server.BytesSent < 64L * 1024 * 1024, $"{bucket.Server.BytesSent} bytes sent");
        Assert.True(app.App.Host.RunUntilRealtime(() => bucket.ListRequests >= 2, 30), "the listing was not asked for again");
    }

    public static TheoryData<string, int> BadThumbnails => new()
    {
        // the thumbnail's answer, fetches before the placeholder stays
        { "picture that is HTML", 1 },
        { "picture cut short", 1 },
        { "picture announcing 16000x16000", 1 },
        { "endless picture", 1 },
        { "picture, 404", 1 },
        { "500 HTML", PosterFetchPolicy.MaxThumbnailTries },
        { "reset", PosterFetchPolicy.MaxThumbnailTries },
    };

    [Theory]
    [MemberData(nameof(BadThumbnails))]
    public void A_thumbnail_that_fails_is_fetched_a_few_times_at_most_and_the_tile_shows_its_placeholder(string answer, int fetches)
    {
        using var bucket = new HostileBucket(Bucket, _ => HostileBucket.Listing(Bucket, Keys(2)),
            key => key.EndsWith("p000000.png", StringComparison.Ordinal) && key.StartsWith(Poster.ThumbnailPrefix, StringComparison.Ordinal)
                ? HostileAnswers.Route(answer)(AnyRequest)
                : HostileAnswer.Bytes(Thumbnail, "image/png"));
        using var app = new PosterApp(bucketUrl: bucket.BaseUrl);
        var window = OpenGallery(app);
        var poster = app.Controller.PosterList[0];
        var tile = Tiles(window).Single(t => t.PosterObject == poster);

        Assert.True(app.App.Host.RunUntilRealtime(() => poster.IsThumbnailUnavailable, 60), $"still loading after {poster.FetchCount} fetches");
        app.App.Host.StepSeconds(120);

        Assert.Equal(fetches, poster.FetchCount);
        Assert.Equal(fetches, app.Store.GetKeys.Count(k => k == Poster.ThumbnailPrefix + poster.FileName));
        Assert.False(tile.LoadingController!.IsLoading);
        Assert.False(tile.Button!.Interactable);
        Assert.NotNull(app.Controller.PosterList[1].ThumbnailTexture);
        // An endless body is read up to the thumbnail's limit once, not 32 MB again and again.
        Assert.True(bucket.Server.BytesSent < 16 * 1024 * 1024, $"{bucket.Server.BytesSent} bytes sent");
    }

    [Fact]
    public void A_closed_gallery_fetches_nothing_more()
    {
        using var bucket = new HostileBucket(Bucket, _ => HostileBucket.Listing(Bucket, Keys(3)),
            key => key.StartsWith(Poster.ThumbnailPrefix, StringComparison.Ordinal) ? HostileBucket.Error(503, "SlowDown", "Please reduce your request rate.") : HostileAnswer.Silent());
        using var app = new PosterApp(bucketUrl: bucket.BaseUrl);
        var window = OpenGallery(app);
        Assert.True(app.App.Host.RunUntilRealtime(() => app.Controller.PosterList.All(p => p.FetchCount == 1), 30));

        window.ResolveModalWindow();
        app.App.Host.StepSeconds(1.2);
        var asked = app.Store.GetCount;
        app.App.Host.StepSeconds(120);

        Assert.Equal(asked, app.Store.GetCount);
        Assert.All(app.Controller.PosterList, p => Assert.Equal(1, p.FetchCount));
    }

    [Fact]
    public void A_thumbnail_given_up_after_its_tries_is_fetched_again_once_the_connection_is_back()
    {
        var healthy = false;
        using var bucket = new HostileBucket(Bucket, _ => HostileBucket.Listing(Bucket, Keys(1)),
            _ => Volatile.Read(ref healthy) ? HostileAnswer.Bytes(Thumbnail, "image/png") : HostileBucket.Error(500, "InternalError", "We encountered an internal error."));
        using var app = new PosterApp(bucketUrl: bucket.BaseUrl);
        var window = OpenGallery(app);
        var poster = app.Controller.PosterList[0];
        Assert.True(app.App.Host.RunUntilRealtime(() => poster.IsThumbnailUnavailable, 60));
        Volatile.Write(ref healthy, true);
        var fetches = poster.FetchCount;
        app.App.Host.StepSeconds(30);
        Assert.Equal(fetches, poster.FetchCount);

        CutAndRestoreTheConnection(app);

        Assert.True(app.App.Host.RunUntilRealtime(() => poster.ThumbnailTexture is not null, 20));
        var tile = Tiles(window).Single();
        Assert.True(app.App.Host.RunUntilRealtime(() => tile.Thumbnail!.Texture is not null && tile.Button!.Interactable, 5));
    }

    /// <summary>The demo stops answering until the connection check sees the loss, then answers again until it is verified.</summary>
    internal static void CutAndRestoreTheConnection(PosterApp app) => CutAndRestoreTheConnection(app.App);

    internal static void CutAndRestoreTheConnection(Support.AppHarness app)
    {
        var verifier = InternetReachabilityVerifier.Instance!;
        app.Demo!.SimulateOffline = true;
        verifier.ForceReverification();
        Assert.True(app.Host.RunUntilRealtime(() => verifier.Status is not (InternetReachabilityStatus.NetVerified or InternetReachabilityStatus.PendingVerification), 20));
        app.Host.StepFrames(5);
        app.Demo.SimulateOffline = false;
        verifier.ForceReverification();
        Assert.True(app.Host.RunUntilRealtime(() => verifier.Status == InternetReachabilityStatus.NetVerified, 20));
    }
}
