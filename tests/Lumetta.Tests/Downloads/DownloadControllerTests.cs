/*
 * Runs DownloadController.DownloadFile end to end over real HTTP, with a loopback server in the
 * test process sending the bytes and the controller writing them below the scene's data folder.
 * Tests read the outcome from the future, the recorded progress reports, the log sink and the open
 * boards. xunit builds a new instance for each test case, so cases share neither scene nor server.
 * DownloadFile returns before the transfer is over, so a test starts it, pumps the host through
 * _scene.Wait or RunUntilRealtime, and only then asserts.
 */
using System.Net;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Tests.Downloads;

[Collection("Engine")]
public sealed class DownloadControllerTests : IDisposable
{
    /// <summary>
    /// Serves both as the key for IsDownloading and the progress reports and as the id the target
    /// path is built from.
    /// </summary>
    private const string VideoId = "123456789";

    private readonly CacheTestScene _scene = new();
    private readonly LoopbackFileServer _server = new();

    /// <summary>
    /// The scene goes first, so the server is still listening while the scene shuts down.
    /// </summary>
    public void Dispose()
    {
        _scene.Dispose();
        _server.Dispose();
    }

    private DownloadController Downloads => _scene.Downloads!;

    private string Target => DownloadController.GetVideoLocalPath(VideoId);

    /// <summary>
    /// Starts the transfer without waiting; the caller has to pump the host. fileName changes only
    /// the key the controller tracks, while the target stays the path of VideoId.
    /// </summary>
    private Future Download(string path, string fileName = VideoId)
    {
        var future = new Future();
        Downloads.DownloadFile(fileName, _server.Url(path), Target, future);
        return future;
    }

    /// <summary>
    /// Gives an empty array when the folder was never created, so "no file left" can be asserted
    /// either way. It lists every file in the folder, so a partial file under another name would
    /// show up too.
    /// </summary>
    private string[] FilesInVideosFolder() =>
        Directory.Exists(_scene.VideosFolder) ? Directory.GetFiles(_scene.VideosFolder).Select(f => Path.GetFileName(f)).ToArray() : [];

    [Fact]
    public void A_download_streams_to_the_video_path_with_a_report_every_frame_and_one_final_1()
    {
        var finishedEvents = 0;
        var future = new Future(() => finishedEvents++);
        var startFrame = -1;
        _scene.Host.Step();
        // No step may come between this read and DownloadFile, because the first report is
        // expected to carry exactly this frame number.
        startFrame = Engine.Time.FrameCount;

        Downloads.DownloadFile(VideoId, _server.Url("/file"), Target, future);
        Assert.True(Downloads.IsDownloading(VideoId));
        Assert.True(_scene.Wait(() => future.IsFinished), "the download did not end");
        // Three more frames give a repeated callback or a late report the chance to appear before
        // they are counted.
        _scene.Host.StepFrames(3);

        Assert.True(future.IsSuccessful);
        Assert.Equal(1, finishedEvents);
        Assert.False(Downloads.IsDownloading(VideoId));
        Assert.Equal(Path.Combine(_scene.DataPath, "Cache", "Videos", VideoId + ".mp4"), Target);
        Assert.Equal(_server.Body, File.ReadAllBytes(Target));
        Assert.Equal([VideoId + ".mp4"], FilesInVideosFolder());

        var reports = _scene.Progress.Where(p => p.Key == VideoId).ToList();
        // The server sends 8 chunks with 40 ms pauses, so the last one leaves about 280 ms after
        // the first, which spans well over five frames.
        Assert.True(reports.Count > 5, $"only {reports.Count} reports");
        Assert.Equal(startFrame, reports[0].Frame); // the first report comes in the frame it was sent
        // Neighbouring reports must be exactly one frame apart, which rules out both gaps and two
        // reports in one frame. Equal values are allowed, since a frame may pass without new
        // bytes.
        for (var i = 1; i < reports.Count; i++)
        {
            Assert.Equal(reports[i - 1].Frame + 1, reports[i].Frame);
            Assert.True(reports[i].Value >= reports[i - 1].Value, "progress went back");
        }
        Assert.Single(reports, r => r.Value == 1f);
        Assert.Equal(1f, reports[^1].Value);
        Assert.All(reports, r => Assert.InRange(r.Value, 0f, 1f));
        Assert.Contains(reports, r => r.Value is > 0f and < 1f);
        Assert.True(_scene.Sink.Contains(
            $"[DownloadVideoFile] Download Complete! FileName: {VideoId}; TargetDirectory: {Target}; DownloadUrl: {_server.Url("/file")}; Downloaded Bytes: {_server.Body.Length}"));
        Assert.Empty(_scene.OpenBoards());
    }

    [Fact]
    public void A_finished_download_joins_the_downloads_list_and_removing_the_last_file_empties_it_with_one_event()
    {
        // Stepping before the handler is attached keeps events from this first frame out of the
        // count.
        _scene.Host.Step();
        var refreshes = 0;
        Downloads.EvtCachedVideoListRefresh += () => refreshes++;

        var future = Download("/file");
        Assert.True(_scene.Wait(() => future.IsFinished));
        Assert.Equal(VideoId, Assert.Single(Downloads.CachedVideoList).VideoId);
        Assert.Equal(1, refreshes);

        Assert.True(DownloadController.TryDeleteFile(Target));
        Downloads.RefreshCachedVideoList();
        Assert.Empty(Downloads.CachedVideoList);
        Assert.Equal(2, refreshes);
        Downloads.RefreshCachedVideoList();
        Assert.Equal(2, refreshes); // still empty: nothing to announce
    }

    [Fact]
    public void A_404_deletes_the_target_reports_minus_1_fails_and_shows_the_localised_message_with_the_code()
    {
        // With an old file planted here, the empty folder checked below proves a deletion and not
        // merely that nothing was written.
        Directory.CreateDirectory(_scene.VideosFolder);
        File.WriteAllBytes(Target, [1, 2, 3]); // a broken leftover under the final name

        var future = Download("/missing");
        Assert.True(_scene.Wait(() => future.IsFinished));
        // The board is looked for one frame after the future ends, which gives it time to open.
        _scene.Host.Step();

        Assert.False(future.IsSuccessful);
        var failure = Assert.IsType<WebException>(future.Exception);
        Assert.Equal("HTTP/1.1 404 Not Found", failure.Message);
        Assert.Equal(WebExceptionStatus.ProtocolError, failure.Status);
        Assert.Empty(FilesInVideosFolder());
        Assert.Equal(-1f, _scene.ProgressOf(VideoId)[^1]);
        Assert.Single(_scene.ProgressOf(VideoId), v => v == -1f);
        Assert.DoesNotContain(1f, _scene.ProgressOf(VideoId));

        var board = Assert.Single(_scene.OpenBoards());
        Assert.Equal($"{Translations.Translate("Error_Download_Video")} [404] HTTP/1.1 404 Not Found", board.InfoBoarText!.Content);
        Assert.Equal(Translations.Translate("Misc_Ok"), board.CloseButtonText!.Content);
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(
            $"[404] Error downloading file \"{Target}\" at Url: {_server.Url("/missing")}, Current Network Status: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both rows show code 200 because the response head arrived before the transfer broke. At one
    /// byte per 100 ms the 10,000,000 announced bytes of "/trickle" would need about 1,000,000
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData("/reset", "[200]")]
    [InlineData("/trickle", "[200] Request timeout")]
    public void A_broken_or_too_long_transfer_fails_and_leaves_no_file(string path, string shownCode)
    {
        // The trickling body keeps sending data; only the whole-transfer limit can end it.
        DownloadController.TransferTimeoutSeconds = 1;
        var future = Download(path);

        // The 15 seconds only bound the test's own wait and lie well above the one-second transfer
        // limit.
        Assert.True(_scene.Wait(() => future.IsFinished, 15));
        _scene.Host.Step();

        Assert.IsType<WebException>(future.Exception);
        if (path == "/trickle") Assert.Equal(WebExceptionStatus.Timeout, ((WebException)future.Exception).Status);
        Assert.Empty(FilesInVideosFolder());
        Assert.Equal(-1f, _scene.ProgressOf(VideoId)[^1]);
        Assert.DoesNotContain(1f, _scene.ProgressOf(VideoId));
        Assert.Contains(shownCode, Assert.Single(_scene.OpenBoards()).InfoBoarText!.Content, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public void A_second_download_of_the_same_name_is_refused_and_ends_with_the_running_one(int status)
    {
        // The server reads this after the gate opens, so it has to be set before ReleaseGate.
        _server.GatedStatus = status;
        var first = Download("/gated");
        var second = Download("/gated");
        // The condition is never true, so the host runs for the full 0.3 seconds, time in which a
        // second request would have reached the server.
        _scene.Host.RunUntilRealtime(() => false, 0.3);

        Assert.Equal(1, _scene.Sink.Count($"File already exists. DownloadFileName:{VideoId}"));
        Assert.False(first.IsFinished);
        Assert.False(second.IsFinished);
        Assert.True(Downloads.IsDownloading(VideoId));

        _server.ReleaseGate();
        Assert.True(_scene.Wait(() => first.IsFinished && second.IsFinished));

        // One request serves both futures, so they must share its outcome. On 404 that means the
        // very same exception instance; on 200 a pair of nulls also passes Assert.Same.
        Assert.Equal(1, _server.Requests("/gated"));
        Assert.Equal(status == 200, first.IsSuccessful);
        Assert.Equal(status == 200, second.IsSuccessful);
        Assert.Same(first.Exception, second.Exception);
        Assert.Equal(status == 200 ? 1 : 0, _scene.ProgressOf(VideoId).Count(v => v == 1f));
    }

    [Fact]
    public void Downloads_of_different_names_run_side_by_side()
    {
        // Both transfers use the same target path, so the test checks the futures and the request
        // count, not the file.
        var futures = new[] { Download("/file", "a"), Download("/file", "b") };
        Assert.True(Downloads.IsDownloading("a") && Downloads.IsDownloading("b"));
        Assert.True(_scene.Wait(() => futures.All(f => f.IsFinished)));
        Assert.All(futures, f => Assert.True(f.IsSuccessful));
        Assert.Equal(2, _server.Requests("/file"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_download_that_cannot_start_fails_without_a_message(bool noUrl, bool noTarget)
    {
        var future = new Future();
        Downloads.DownloadFile(VideoId, noUrl ? null! : _server.Url("/file"), noTarget ? "" : Target, future);

        // Asserted without a host step, so the failure has to be set inside the DownloadFile call
        // itself.
        Assert.IsType<WebException>(future.Exception);
        Assert.Equal([-1f], _scene.ProgressOf(VideoId));
        Assert.False(Downloads.IsDownloading(VideoId));
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error &&
            e.Message.StartsWith("[DownloadController.DownloadVideoFile] Error starting download for file ", StringComparison.Ordinal));
        // Without this frame, a board queued for the next step would go unnoticed.
        _scene.Host.Step();
        Assert.Empty(_scene.OpenBoards());
    }

    [Fact]
    public void Removing_the_controller_mid_transfer_fails_the_download_and_removes_the_partial_file()
    {
        var future = Download("/trickle");
        // Half a second lets some bytes arrive, so the controller is removed in the middle of a
        // transfer.
        _scene.Host.RunUntilRealtime(() => false, 0.5);

        // No step follows before the exception is checked: destroying the object has to fail the
        // future at once.
        _scene.Host.DestroyImmediate(_scene.Controllers);

        Assert.IsType<WebException>(future.Exception);
        // The file may disappear slightly later than the future fails, hence the polling for up to
        // 5 seconds. The host is not stepped meanwhile, so the cleanup cannot depend on another
        // frame.
        Assert.True(SpinWait.SpinUntil(() => FilesInVideosFolder().Length == 0, 5000), string.Join(", ", FilesInVideosFolder()));
    }
}
