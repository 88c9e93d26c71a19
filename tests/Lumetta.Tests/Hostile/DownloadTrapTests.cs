using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Tests.Downloads;
using Lumetta.Tests.Shared.Hostile;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Tests.Hostile;

/// <summary>Downloads from a server that sends without end, more than it announced, or links to local files.</summary>
[Collection("Engine")]
public sealed class DownloadTrapTests : IDisposable
{
    private const string VideoId = "2001";
    private const long MB = 1024 * 1024;

    private readonly CacheTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private DownloadController Downloads => _scene.Downloads!;

    private static string Target => DownloadController.GetVideoLocalPath(VideoId);

    private string[] VideoFiles() => Directory.Exists(_scene.VideosFolder) ? Directory.GetFiles(_scene.VideosFolder) : [];

    private Future Download(string url, long announced = 0)
    {
        var future = new Future();
        Downloads.DownloadFile(VideoId, url, Target, future, announced);
        return future;
    }

    private string? BoardText()
    {
        _scene.Host.StepFrames(2);
        return _scene.OpenBoards().SingleOrDefault()?.InfoBoarText?.Content;
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("file:///dev/zero")]
    [InlineData("/etc/passwd")]
    [InlineData("ftp://127.0.0.1/video.mp4")]
    [InlineData("javascript:alert(1)")]
    public void A_download_link_that_is_not_http_is_refused_and_never_counted_as_downloaded(string link)
    {
        var future = Download(link);
        Assert.True(_scene.Wait(() => future.IsFinished));

        Assert.True(future.HasException);
        Assert.Empty(VideoFiles());
        Assert.DoesNotContain(_scene.Sink.Messages, m => m.Contains("Download Complete!", StringComparison.Ordinal));
        Assert.Contains(_scene.Sink.Messages, m => m.Contains("is not an http or https address", StringComparison.Ordinal));
        Assert.Empty(Downloads.CachedVideoList);
    }

    [Fact]
    public void An_endless_body_stops_at_the_announced_size_with_a_margin()
    {
        using var server = HostileAnswers.Serve("endless body");
        var future = Download(server.BaseUrl + "/v.mp4", announced: 2 * MB);

        Assert.True(_scene.Wait(() => future.IsFinished, 20));

        Assert.True(future.HasException);
        Assert.Empty(VideoFiles());
        Assert.InRange(server.BytesSent, 0, 20 * MB);
        Assert.Contains(_scene.Sink.Messages, m => m.Contains(Lumetta.Engine.Net.WebRequest.BodyTooLargeMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_larger_than_the_free_space_is_refused_before_any_request()
    {
        using var server = HostileAnswers.Serve("endless body");
        DownloadController.FreeSpaceProbe = _ => 100 * MB;

        var future = Download(server.BaseUrl + "/v.mp4", announced: 90 * MB);
        Assert.True(_scene.Wait(() => future.IsFinished));

        Assert.True(future.HasException);
        Assert.Equal(0, server.RequestCount);
        Assert.Equal(Translations.Translate("Error_No_Space_Available"), BoardText());
    }

    [Theory]
    [InlineData("announced by the server", true)]
    [InlineData("never announced", false)]
    public void A_download_that_would_fill_the_disk_is_stopped_with_the_no_space_message(string _, bool announced)
    {
        // The disk "fills" as the partial file grows: 100 MB free at the start, of which the margin keeps 64 MB.
        using var server = new HostileServer(HostileAnswer.Endless("video/mp4", announcedLength: announced ? 500 * MB : null));
        DownloadController.FreeSpaceProbe = folder => 100 * MB - (Directory.Exists(folder) ? Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length) : 0);

        var future = Download(server.BaseUrl + "/v.mp4");
        Assert.True(_scene.Wait(() => future.IsFinished, 60));

        Assert.True(future.HasException);
        Assert.Empty(VideoFiles());
        Assert.Equal(Translations.Translate("Error_No_Space_Available"), BoardText());
        Assert.InRange(server.BytesSent, 0, 100 * MB);
    }
}
