/*
 * Follows one demo video from the loaded catalogue to the files in the cache folder. FirstVideo
 * brings the program to the point where videos and media exist; the tests then start a download or
 * picture request and run the host until its future or operation is done. The cache files are
 * checked on disk under the harness's data folder, named after the video id.
 */
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Net;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Tests.Support;
using Lumetta.Vimeo;

namespace Lumetta.Tests.Catalogue;

/// <summary>Downloads and thumbnails of demo catalogue videos, end to end over loopback.</summary>
[Collection("Engine")]
public sealed class DemoDownloadTests
{
    /// <summary>
    /// Gives the first of the 80 catalogue videos, once the whole list has arrived and the demo
    /// media are ready. Call it once per harness, since it starts the main scene.
    /// </summary>
    private static VideoDataHolder FirstVideo(AppHarness app)
    {
        app.StartMainScene();
        Assert.True(app.Host.RunUntilRealtime(() => VarkVimeoController.Instance!.CurrentVideoList.Count == 80, 20));
        // This blocks the test thread without stepping the host, so it comes after the catalogue
        // wait, which needs the host to run.
        Assert.True(app.Demo!.MediaReady.Wait(TimeSpan.FromMinutes(10)), "the demo media are not ready");
        return VarkVimeoController.Instance!.CurrentVideoList[0];
    }

    [Fact]
    public void A_demo_video_downloads_into_the_video_cache_with_progress_and_one_final_report()
    {
        using var app = new AppHarness(demoCatalog: true);
        var video = FirstVideo(app);
        var reports = new List<float>();
        // The event reports progress for any key, so the handler keeps only the reports of this
        // video.
        DownloadController.EvtFileDownloadProgressionUpdated += (key, progress) => { if (key == video.VideoId) reports.Add(progress); };
        var future = new Future();

        video.DownloadVideo(future);
        Assert.True(app.Host.RunUntilRealtime(() => future.IsFinished, 60));

        Assert.True(future.IsSuccessful, future.Exception?.Message);
        var path = Path.Combine(app.DataDir, "Cache", "Videos", video.VideoId + ".mp4");
        Assert.True(new FileInfo(path).Length > 10_000);
        // Exactly one report equals 1, and the next line requires it to be the last. A repeated
        // final report, or progress sent after completion, fails here.
        Assert.Single(reports, p => p == 1f);
        Assert.Equal(1f, reports[^1]);
        Assert.True(video.IsDownloaded());
        Assert.Contains(app.Events(), e => (string?)e["name"] == "DownloadVideo_Finish");
    }

    [Fact]
    public void A_thumbnail_is_cached_once_as_jpeg_and_loaded_back()
    {
        using var app = new AppHarness(demoCatalog: true);
        var video = FirstVideo(app);
        using var request = WebRequest.Get(video.Thumbnail!);
        request.DownloadHandler = new DownloadHandlerTexture();
        var operation = request.SendWebRequest();
        Assert.True(app.Host.RunUntilRealtime(() => operation.IsDone, 20));
        var texture = ((DownloadHandlerTexture)request.DownloadHandler).Texture!;
        Assert.Equal(640, texture.Width);

        GameController.CacheThumbnail(texture, video);
        var path = Path.Combine(app.DataDir, "Cache", "Thumbnails", video.VideoId + ".jpg");
        // The second CacheThumbnail call must leave an existing file alone; a rewrite would show
        // as a changed write time.
        var written = File.GetLastWriteTimeUtc(path);
        GameController.CacheThumbnail(texture, video);
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        // FF D8 is the marker that opens a JPEG file, so this checks the encoding and not just the
        // file extension.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(path)[..2]);

        var loaded = new Future<Texture2D>();
        // The cache load is a task that advances with the host, so the future finishes only while
        // the host is being run.
        app.Host.Tasks.Start(GameController.TryLoadThumbnailFromCache(video.VideoId!, video.Source, loaded), null);
        Assert.True(app.Host.RunUntilRealtime(() => loaded.IsFinished, 10));
        Assert.True(loaded.IsSuccessful);
        // Sizes are compared and not pixels, because JPEG compression is lossy.
        Assert.Equal(texture.Width, loaded.Value!.Width);
    }
}
