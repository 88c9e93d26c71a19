/*
 * Checks how GameController stores files and thumbnails in the cache folder and reads them back,
 * including failed writes, bad ids and damaged files. Writes go through CacheDataToFile,
 * CacheThumbnail or CacheThumbnailInBackground, called directly; reads run as a host task through
 * LoadThumbnail, which steps the scene until the future ends. Results are checked on disk, on the
 * future, in the log sink and on the open boards. One rule runs through the tests: a file already
 * in the cache is kept and not overwritten, so damaged ones have to be deleted before they can be
 * fetched again.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Tests.Downloads;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Tests.FileCache;

[Collection("Engine")]
public sealed class FileCacheTests : IDisposable
{
    private const string VideoId = "76543210";

    /// <summary>
    /// The cache methods under test are static, so the scene is built without a download
    /// controller.
    /// </summary>
    private readonly CacheTestScene _scene = new(withDownloadController: false);

    public FileCacheTests() => _scene.Host.Step();

    public void Dispose() => _scene.Dispose();

    private string ThumbnailPath => Path.Combine(_scene.ThumbnailsFolder, VideoId + ".jpg");

    /// <summary>
    /// Pixels holds four bytes per pixel in the order red, green, blue, alpha, hence the step of 4.
    /// Alpha is set to 255 so the picture is opaque.
    /// </summary>
    private static Texture2D Solid(byte r, byte g, byte b, int size = 16)
    {
        var texture = new Texture2D(size, size, "solid");
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = r;
            texture.Pixels[i + 1] = g;
            texture.Pixels[i + 2] = b;
            texture.Pixels[i + 3] = 255;
        }
        return texture;
    }

    /// <summary>
    /// Loading is a task that advances with the host's frames, so it is started on the host and
    /// pumped for up to 5 seconds. The future comes back finished but not necessarily successful;
    /// callers check that themselves.
    /// </summary>
    private Future<Texture2D> LoadThumbnail(string videoId = VideoId)
    {
        var future = new Future<Texture2D>();
        _scene.Host.Tasks.Start(GameController.TryLoadThumbnailFromCache(videoId, VideoSource.Vimeo, future), null);
        Assert.True(_scene.Wait(() => future.IsFinished, 5), "the thumbnail load did not end");
        return future;
    }

    [Fact]
    public void Caching_writes_a_new_file_with_its_folders_and_never_replaces_an_existing_one()
    {
        // Neither "Deep" nor "Nested" exists yet, so the write has to create more than one folder
        // level.
        var path = Path.Combine(_scene.DataPath, "Cache", "Deep", "Nested", "blob.bin");

        // The result tells whether the file was already there: false for the first write, true for
        // the second, whose data is dropped. A failed write also gives false, so false alone does
        // not prove that the data was stored.
        Assert.False(GameController.CacheDataToFile(path, [1, 2, 3], null, false));
        Assert.True(GameController.CacheDataToFile(path, [9, 9, 9, 9], null, false));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // Lists the whole folder, so a temporary file left beside the result would fail the test.
        Assert.Equal(["blob.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Concurrent_writers_of_one_file_leave_exactly_one_complete_copy()
    {
        var path = Path.Combine(_scene.DataPath, "Cache", "race.bin");
        // Each payload repeats one value from 1 to 8 for 200,000 bytes, so a file mixed from two
        // writers would match none of them.
        var payloads = Enumerable.Range(1, 8).Select(i => Enumerable.Repeat((byte)i, 200_000).ToArray()).ToArray();

        var existed = new bool[payloads.Length];
        // Each iteration writes only its own slot of existed, so the array needs no lock.
        Parallel.For(0, payloads.Length, i => existed[i] = GameController.CacheDataToFile(path, payloads[i], null, false));

        var stored = File.ReadAllBytes(path);
        Assert.Contains(payloads, p => p.SequenceEqual(stored));
        // Exactly one writer may report a new file; the other seven must have found it in place.
        Assert.Single(existed, e => !e);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_write_failure_is_logged_set_on_the_future_and_from_a_worker_shows_the_no_space_board_on_the_main_thread()
    {
        var blocker = Path.Combine(_scene.DataPath, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var path = Path.Combine(blocker, "thumb.jpg"); // its folder is a file: an I/O failure
        var future = new Future();

        // Starts as true so that the false checked below must have come from the worker.
        var result = true;
        var worker = new Thread(() => result = GameController.CacheDataToFile(path, [1], future, true));
        worker.Start();
        // The host is not stepped while this thread waits, so a CacheDataToFile that waited for
        // the main thread to show the board would hang here.
        worker.Join();

        Assert.False(result);
        Assert.IsAssignableFrom<IOException>(future.Exception);
        // The exception on the future carries the cache's own prefix and the path, and the warning
        // in the log must repeat that message exactly.
        Assert.StartsWith($"[IOException] intercepted on caching data to \"{path}\":\n", future.Exception!.Message, StringComparison.Ordinal);
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message == future.Exception.Message);
        Assert.Empty(_scene.OpenBoards()); // handed to the main thread

        // This frame runs the work the worker handed over, and the board opens.
        _scene.Host.Step();
        var board = Assert.Single(_scene.OpenBoards());
        Assert.Equal(Translations.Translate("Error_No_Space_Available"), board.InfoBoarText!.Content);
        Assert.Equal(Translations.Translate("Misc_Ok"), board.CloseButtonText!.Content);
    }

    [Fact]
    public void A_failure_without_the_error_window_flag_shows_nothing()
    {
        var blocker = Path.Combine(_scene.DataPath, "file");
        File.WriteAllText(blocker, "x");

        Assert.False(GameController.CacheDataToFile(Path.Combine(blocker, "a.bin"), [1], null, false));
        // Two frames give a board queued by mistake the time to open.
        _scene.Host.StepFrames(2);

        Assert.Empty(_scene.OpenBoards());
    }

    [Fact]
    public void A_thumbnail_is_cached_once_as_a_jpeg_and_loads_back()
    {
        var video = VideoDataHolder.CreateCustomPlaylistItem(VideoId, 10);

        // The two calls use different colours, so an overwrite would change the bytes compared
        // below.
        GameController.CacheThumbnail(Solid(255, 0, 0), video);
        var first = File.ReadAllBytes(ThumbnailPath);
        GameController.CacheThumbnail(Solid(0, 0, 255), video);

        Assert.Equal(first, File.ReadAllBytes(ThumbnailPath));
        Assert.Equal([0xFF, 0xD8], first.Take(2)); // JPEG start-of-image
        var loaded = LoadThumbnail();
        Assert.True(loaded.IsSuccessful);
        var texture = loaded.Value!;
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        // JPEG is lossy, so the channels are checked against ranges: index 0 is the first pixel's
        // red, index 2 its blue.
        Assert.InRange(texture.Pixels[0], 200, 255); // red, not the second texture's blue
        Assert.InRange(texture.Pixels[2], 0, 60);
    }

    [Fact]
    public void A_thumbnail_cached_in_the_background_is_written_once_from_the_pixels_it_had_and_loads_back()
    {
        var video = VideoDataHolder.CreateCustomPlaylistItem(VideoId, 10);
        var red = Solid(255, 0, 0);

        // The call hands back a task for the write. It is polled through the scene instead of
        // blocked on, so frames keep running in the meantime.
        var writing = GameController.CacheThumbnailInBackground(red, video);
        // The grid item destroys the full-size picture as soon as its shrunk copy is ready, maybe before the write.
        red.Destroy();
        Assert.True(_scene.Wait(() => writing.IsCompleted, 10), "the background write did not end");
        var first = File.ReadAllBytes(ThumbnailPath);
        var again = GameController.CacheThumbnailInBackground(Solid(0, 0, 255), video);
        Assert.True(_scene.Wait(() => again.IsCompleted, 10));

        Assert.Equal(first, File.ReadAllBytes(ThumbnailPath));
        Assert.Equal([0xFF, 0xD8], first.Take(2));
        var texture = LoadThumbnail().Value!;
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        Assert.InRange(texture.Pixels[0], 200, 255);
        Assert.InRange(texture.Pixels[2], 0, 60);
        // No temporary file may remain, neither from the real write nor from the second call that
        // found the file present.
        Assert.Empty(Directory.GetFiles(_scene.ThumbnailsFolder, "*.tmp"));
    }

    [Theory]
    [MemberData(nameof(MissingInputs))]
    public void Caching_a_thumbnail_in_the_background_without_record_id_or_texture_logs_the_error_at_once(bool hasVideo, bool hasId, bool hasTexture, string error)
    {
        var video = hasVideo ? VideoDataHolder.CreateCustomPlaylistItem(hasId ? VideoId : "", 10) : null;

        var writing = GameController.CacheThumbnailInBackground(hasTexture ? Solid(1, 2, 3) : null, video);

        // Checked without a host step: bad input is reported inside the call, which returns a
        // completed task and not a faulted one.
        Assert.True(writing.IsCompletedSuccessfully);
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == error);
        // Holds both when the folder was never created and when it exists but is empty.
        Assert.False(Directory.Exists(_scene.ThumbnailsFolder) && Directory.EnumerateFileSystemEntries(_scene.ThumbnailsFolder).Any());
    }

    /// <summary>
    /// The flags stand for record, id and texture. Without a record there is nothing to carry an
    /// id, so the first row's second flag has no effect.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> MissingInputs => new()
    {
        { false, false, true, "[CacheThumbnail] Can't cache thumbnail: videoDataHolder is null!" },
        { true, false, true, "[CacheThumbnail] Can't cache thumbnail: VideoId is null!" },
        { true, true, false, $"[CacheThumbnail] Can't cache thumbnail: texture is null! Video Id: {VideoId}" },
    };

    /// <summary>
    /// Uses the same rows as the background test, so both variants have to log identical messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingInputs))]
    public void Caching_a_thumbnail_without_record_id_or_texture_logs_an_error_and_writes_nothing(bool hasVideo, bool hasId, bool hasTexture, string error)
    {
        var video = hasVideo ? VideoDataHolder.CreateCustomPlaylistItem(hasId ? VideoId : "", 10) : null;

        GameController.CacheThumbnail(hasTexture ? Solid(1, 2, 3) : null, video);

        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == error);
        Assert.False(Directory.Exists(_scene.ThumbnailsFolder) && Directory.EnumerateFileSystemEntries(_scene.ThumbnailsFolder).Any());
    }

    /// <summary>
    /// The ids climb out of the folder, point into a subfolder, or start at the root.
    /// </summary>
    [Theory]
    [InlineData("../../escaped")]
    [InlineData("sub/dir")]
    [InlineData("/tmp/rooted")]
    public void A_thumbnail_for_an_unsafe_id_is_neither_written_nor_read(string videoId)
    {
        GameController.CacheThumbnail(Solid(1, 2, 3), VideoDataHolder.CreateCustomPlaylistItem(videoId, 10));

        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[CacheThumbnail]", StringComparison.Ordinal));
        // The search covers the whole data folder because "../../escaped", taken from
        // Cache/Thumbnails, would land directly in it as escaped.jpg.
        Assert.Empty(Directory.GetFiles(_scene.DataPath, "*.jpg", SearchOption.AllDirectories));
        // On the read side the bad id reaches the caller through the future and is not thrown out
        // of the task.
        Assert.IsType<ArgumentException>(LoadThumbnail(videoId).Exception);
    }

    [Fact]
    public void A_zero_length_thumbnail_is_deleted_and_fails_the_future()
    {
        Directory.CreateDirectory(_scene.ThumbnailsFolder);
        File.WriteAllBytes(ThumbnailPath, []);

        var future = LoadThumbnail();

        Assert.Equal("Can't load image from cache: File length is 0 (ZERO) KB. Deleted corrupted file. Path: " + ThumbnailPath, future.Exception!.Message);
        Assert.False(File.Exists(ThumbnailPath));
        // The second load finds no file, so it takes the path of an ordinary missing thumbnail.
        Assert.False(LoadThumbnail().IsSuccessful); // now simply missing
    }

    [Fact]
    public void A_missing_thumbnail_fails_the_future()
    {
        Assert.Equal("Can't load image from cache: Image doesn't exist. Path: " + ThumbnailPath, LoadThumbnail().Exception!.Message);
    }

    /// <summary>
    /// Age alone does not expire a thumbnail: one a year old still loads. The other rows lie on
    /// either side of the limit, with 10 days ahead accepted and 16 refused.
    /// </summary>
    [Theory]
    [InlineData(-365, true)]
    [InlineData(10, true)]
    [InlineData(16, false)]
    public void Only_a_last_write_time_15_days_or_more_ahead_of_the_clock_is_refused(int daysFromNow, bool loads)
    {
        GameController.CacheThumbnail(Solid(10, 200, 10), VideoDataHolder.CreateCustomPlaylistItem(VideoId, 10));
        // Must follow the caching call, because writing the file sets its time to now.
        File.SetLastWriteTimeUtc(ThumbnailPath, DateTime.UtcNow.AddDays(daysFromNow));

        var future = LoadThumbnail();

        Assert.Equal(loads, future.IsSuccessful);
        if (loads) Assert.NotNull(future.Value);
        else Assert.Equal("Can't load image from cache: Caching is outdated. Path: " + ThumbnailPath, future.Exception!.Message);
        // A refused file stays on disk, unlike an empty or undecodable one.
        Assert.True(File.Exists(ThumbnailPath));
    }

    [Fact]
    public void An_undecodable_thumbnail_finishes_the_future_without_a_texture_and_logs_it()
    {
        Directory.CreateDirectory(_scene.ThumbnailsFolder);
        File.WriteAllText(ThumbnailPath, "not an image");

        var future = LoadThumbnail();

        // The future counts as successful although there is no texture, so code that loads
        // thumbnails must check Value as well as IsSuccessful.
        Assert.True(future.IsSuccessful);
        Assert.Null(future.Value);
        Assert.True(_scene.Sink.Contains($"[TryLoadThumbnailFromCache] Error loading from path: {ThumbnailPath} (File exists)"));
        // Cached files are never replaced, so one that does not decode goes and is fetched again.
        Assert.False(File.Exists(ThumbnailPath));
    }

    [Fact]
    public void The_thumbnail_path_is_the_id_as_a_jpg_in_the_thumbnail_folder()
    {
        Assert.Equal(ThumbnailPath, DownloadController.GetThumbnailLocalPath(VideoId));
        // Compared as plain text, so the forward slashes are part of what is expected.
        Assert.Equal(_scene.DataPath + "/Cache/Thumbnails", DownloadController.BaseThumbnailCachePath);
    }
}
