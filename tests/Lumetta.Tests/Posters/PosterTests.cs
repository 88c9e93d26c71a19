/*
 * Drives posters through a PosterApp whose store records the keys it is asked for, so that a
 * network fetch can be told from a disk read. LoadedPoster fills the list and waits for a
 * thumbnail; LoadFullSize then runs the full-size load to its end. Two tests replace the store's
 * OnGet for a single key and pass other keys on to the inner handler, so the rest of the list
 * loads as usual.
 */
using Lumetta.Infra.Backend;
using Lumetta.Tests.ObjectStore;

namespace Lumetta.Tests.Posters;

/// <summary>A poster's thumbnail and full-size picture: fetched from the demo's object store, cached once, read back from disk.</summary>
[Collection("Engine")]
public sealed class PosterTests
{
    /// <summary>
    /// Single fails the test if the list holds no poster of that name or two of them. The host has
    /// to be run for the texture to arrive, so the method waits on it instead of reading it at
    /// once.
    /// </summary>
    private static Poster LoadedPoster(PosterApp app, string name)
    {
        app.LoadPosterList();
        var poster = app.Controller.PosterList.Single(p => p.FileName == name);
        poster.RequestThumbnail();
        Assert.True(app.App.Host.RunUntilRealtime(() => poster.ThumbnailTexture is not null, 20), "the thumbnail did not load");
        return poster;
    }

    private static void LoadFullSize(PosterApp app, Poster poster)
    {
        var task = app.Controller.StartCoroutine(poster.TryLoadImage(false));
        Assert.True(app.App.Host.RunUntilRealtime(() => !task.IsRunning, 30), "the full-size picture did not load");
    }

    [Fact]
    public void The_thumbnail_is_fetched_once_cached_under_the_poster_folder_and_named_after_its_key()
    {
        using var app = new PosterApp();
        var poster = LoadedPoster(app, "bo.jpg");

        Assert.Equal("thumbnails/thumb_bo.jpg", poster.ThumbnailTexture!.Name);
        Assert.Equal((270, 338), (poster.ThumbnailTexture.Width, poster.ThumbnailTexture.Height));
        var cached = Path.Combine(app.App.DataDir, "Cache", "Posters", "thumbnails", "thumb_bo.jpg");
        Assert.Equal(File.ReadAllBytes(Path.Combine(app.App.Demo!.MediaFolder, "posters", "thumbnails", "thumb_bo.jpg")), File.ReadAllBytes(cached));
        Assert.Equal(1, app.Store.GetKeys.Count(k => k == "thumbnails/thumb_bo.jpg"));
    }

    [Fact]
    public void A_cached_thumbnail_and_picture_load_from_disk_without_asking_the_store()
    {
        using var app = new PosterApp();
        var first = LoadedPoster(app, "luna.jpg");
        LoadFullSize(app, first);
        // The other posters of the list may still be fetching their thumbnails: count this poster's keys only.
        int LunaGets()
        {
            // The lock keeps the key list from changing while Count walks it. The ending matches
            // both "luna.jpg" and "thumbnails/thumb_luna.jpg", so the number covers both sizes.
            lock (app.Store.GetKeys) return app.Store.GetKeys.Count(k => k.EndsWith("luna.jpg", StringComparison.Ordinal));
        }
        var gets = LunaGets();

        // A second Poster for the same file starts with no texture of its own, so what it shows
        // has to come from the cache.
        var again = new Poster("luna.jpg");
        again.RequestThumbnail();
        Assert.True(app.App.Host.RunUntilRealtime(() => again.ThumbnailTexture is not null, 10));
        LoadFullSize(app, again);

        Assert.Equal(gets, LunaGets());
        Assert.Equal(0, again.FetchCount);
        Assert.Equal((1080, 1350), (again.HiResTexture!.Width, again.HiResTexture.Height));
        Assert.True(File.Exists(Path.Combine(app.App.DataDir, "Cache", "Posters", "HiResCachePath", "luna.jpg")));
    }

    [Fact]
    public void A_full_size_picture_that_is_no_picture_is_not_asked_for_again_the_thumbnail_stands_in_and_nothing_bad_is_cached()
    {
        using var app = new PosterApp();
        var poster = LoadedPoster(app, "mia.jpg");
        var inner = app.Store.Inner!;
        app.Store.OnGet = (bucket, key) => key == "mia.jpg"
            ? Task.FromResult(FakeObjectStore.Response(key, "not a picture"u8.ToArray()))
            : inner.GetObjectAsync(bucket, key);

        LoadFullSize(app, poster);

        Assert.Equal(1, app.Store.GetKeys.Count(k => k == "mia.jpg"));
        Assert.Same(poster.ThumbnailTexture, poster.HiResTexture);
        Assert.False(File.Exists(Path.Combine(app.App.DataDir, "Cache", "Posters", "HiResCachePath", "mia.jpg")));
    }

    [Fact]
    public void A_failed_fetch_is_retried_after_a_pause_until_it_succeeds()
    {
        using var app = new PosterApp();
        var poster = LoadedPoster(app, "teo.jpg");
        // The key is compared first, so other posters' requests don't use up the counter. For
        // "teo.jpg" it goes 2, 1, 0: two requests fail and the third reaches the inner store,
        // which gives the two log entries and three keys checked below.
        var failures = 2;
        var inner = app.Store.Inner!;
        app.Store.OnGet = (bucket, key) => key == "teo.jpg" && failures-- > 0
            ? Task.FromException<Amazon.S3.Model.GetObjectResponse>(new IOException("connection reset"))
            : inner.GetObjectAsync(bucket, key);

        LoadFullSize(app, poster);

        Assert.Equal(2, app.App.Log_.Count("Exception download poster image: System.IO.IOException: connection reset"));
        Assert.Equal(3, app.Store.GetKeys.Count(k => k == "teo.jpg"));
        Assert.Equal(1080, poster.HiResTexture!.Width);
    }

    [Fact]
    public void A_corrupt_cached_thumbnail_is_deleted_and_fetched_again()
    {
        using var app = new PosterApp();
        // The bad file has to be in place before LoadedPoster runs, because that call is what
        // makes the poster look in the cache.
        var cached = Path.Combine(app.App.DataDir, "Cache", "Posters", "thumbnails", "thumb_pip.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "garbage");

        var poster = LoadedPoster(app, "pip.jpg");

        Assert.Equal(270, poster.ThumbnailTexture!.Width);
        Assert.True(app.App.Log_.Contains("can't be decoded; it is deleted"));
        Assert.NotEqual("garbage"u8.ToArray(), File.ReadAllBytes(cached));
    }
}
