/*
 * Sends requests to badly behaved local servers and to odd files, and checks that they end in
 * time, with no more than the allowed bytes and with the right kind of error. RunAsync does the
 * sending for the tests and hands back the finished request with the time it took; the caller
 * keeps the handler to inspect what was stored. Time is part of what is tested: a body over its
 * limit must be refused well before the time-out, not because of it.
 */
using System.Diagnostics;
using Lumetta.Engine.Net;
using Lumetta.Tests.Shared.Hostile;
using WebRequest = Lumetta.Engine.Net.WebRequest;

namespace Lumetta.Engine.Tests.Net;

/// <summary>Bodies kept in memory have a limit, whatever the server announces or sends.</summary>
public sealed class WebRequestLimitTests
{
    private const int TimeoutSeconds = 3;

    /// <summary>
    /// Polls until the operation is done and returns the request undisposed, so the caller must
    /// dispose it. The assertion in the loop gives up 10 seconds after the request's own time-out,
    /// so a request that ignores its time-out fails the test instead of hanging the run.
    /// </summary>
    private static async Task<(WebRequest Request, TimeSpan Took)> RunAsync(string url, DownloadHandler handler, int timeoutSeconds = TimeoutSeconds)
    {
        var request = WebRequest.Get(url);
        request.DownloadHandler = handler;
        request.Timeout = timeoutSeconds;
        var clock = Stopwatch.StartNew();
        var operation = request.SendWebRequest();
        while (!operation.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(timeoutSeconds + 10), $"{url} still running");
            await Task.Delay(5);
        }
        return (request, clock.Elapsed);
    }

    [Theory]
    [MemberData(nameof(HostileAnswers.DocumentCases), MemberType = typeof(HostileAnswers))]
    public async Task A_document_request_ends_within_its_limits_for_every_bad_answer(string answer)
    {
        using var server = HostileAnswers.Serve(answer);
        var handler = new DownloadHandlerBuffer { MaxBytes = 1024 * 1024 };

        var (request, took) = await RunAsync(server.BaseUrl + "/doc", handler);

        using (request)
        {
            // Two seconds of slack over the 3 second time-out, for answers that are ended only by
            // it.
            Assert.True(took < TimeSpan.FromSeconds(TimeoutSeconds + 2), $"took {took}");
            Assert.True(request.DownloadedBytes <= handler.MaxBytes, $"{request.DownloadedBytes} bytes taken");
            // Data may be null after a failure, which counts as zero bytes.
            Assert.True((handler.Data?.Length ?? 0) <= handler.MaxBytes);
            // Some bad answers still end properly and may succeed within the limits; only those
            // that never complete must not be reported as a success.
            if (HostileAnswers.NeverCompletes(answer)) Assert.NotEqual(WebRequestResult.Success, request.Result);
        }
    }

    [Theory]
    [InlineData("endless body", "more sent")]
    [InlineData("50 GB announced", "bytes announced")]
    [InlineData("20 MB of text", "bytes announced")]
    public async Task A_body_past_the_limit_is_refused_at_once_rather_than_at_the_time_out(string answer, string why)
    {
        using var server = HostileAnswers.Serve(answer);
        var handler = new DownloadHandlerBuffer { MaxBytes = 1024 * 1024 };

        // The time-out is 30 seconds and the check below allows 10, so a refusal that came from
        // the time-out could not pass.
        var (request, took) = await RunAsync(server.BaseUrl + "/doc", handler, timeoutSeconds: 30);

        using (request)
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.StartsWith(WebRequest.BodyTooLargeMessage, request.Error);
            // Tells the two refusals apart: by the announced length before the body is read, or by
            // counting bytes as they arrive when no length gives it away.
            Assert.Contains(why, request.Error);
            Assert.Null(handler.Data);
            Assert.True(took < TimeSpan.FromSeconds(10), $"took {took}");
        }
    }

    [Fact]
    public void The_handlers_that_keep_a_body_in_memory_have_a_limit_by_default()
    {
        Assert.Equal(DownloadHandlerBuffer.DefaultMaxBytes, new DownloadHandlerBuffer().MaxBytes);
        Assert.Equal(DownloadHandlerTexture.DefaultMaxBytes, new DownloadHandlerTexture().MaxBytes);
        // Guards the default itself: above zero and at most 64 MB, so a handler made without a
        // MaxBytes is still bounded.
        Assert.InRange(DownloadHandlerBuffer.DefaultMaxBytes, 1, 64L * 1024 * 1024);
    }

    [Theory]
    [InlineData("buffer", "link to /dev/zero")]
    [InlineData("texture", "link to /dev/zero")]
    [InlineData("buffer", "FIFO")]
    [InlineData("texture", "folder")]
    [InlineData("buffer", "valid JSON then 300 MB of NULs")]
    [InlineData("texture", "valid JSON then 300 MB of NULs")]
    public async Task A_file_url_reads_only_a_regular_file_and_stops_at_the_limit(string kind, string file)
    {
        DownloadHandler handler = kind == "buffer" ? new DownloadHandlerBuffer { MaxBytes = 4 * 1024 * 1024 } : new DownloadHandlerTexture { MaxBytes = 4 * 1024 * 1024 };
        var folder = Path.Combine(Path.GetTempPath(), "lumetta-file-url-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "cached.jpg");
        // This also has to create the folder, as nothing here does and the cleanup deletes it.
        HostileFiles.Make(file, path);
        try
        {
            var (request, took) = await RunAsync(new Uri(path).AbsoluteUri, handler, timeoutSeconds: 30);

            using (request)
            {
                Assert.True(took < TimeSpan.FromSeconds(10), $"took {took}");
                Assert.True(request.DownloadedBytes <= handler.MaxBytes);
                // The JSON case is a regular file, so it is opened and fails on size, at 300 MB
                // against 4 MB. The link, FIFO and folder are turned down for what they are, which
                // is reported as a connection error.
                if (file.StartsWith("valid JSON", StringComparison.Ordinal))
                {
                    Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
                    Assert.StartsWith(WebRequest.BodyTooLargeMessage, request.Error);
                }
                else
                {
                    Assert.Equal(WebRequestResult.ConnectionError, request.Result);
                    Assert.Contains("not a regular file", request.ErrorDetail);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(HostileAnswers.PictureCases), MemberType = typeof(HostileAnswers))]
    public async Task A_picture_request_gives_no_texture_for_every_bad_answer(string answer)
    {
        using var server = HostileAnswers.Serve(answer);
        // The limit is given in encoded bytes; what a picture may decode to is a separate check,
        // covered by the next test.
        var handler = new DownloadHandlerTexture { MaxBytes = 2 * 1024 * 1024 };

        var (request, took) = await RunAsync(server.BaseUrl + "/thumb.png", handler);

        using (request)
        {
            Assert.NotEqual(WebRequestResult.Success, request.Result);
            Assert.Null(handler.Texture);
            Assert.True(took < TimeSpan.FromSeconds(TimeoutSeconds + 2), $"took {took}");
            Assert.True(request.DownloadedBytes <= handler.MaxBytes);
        }
    }

    [Fact]
    public async Task A_picture_whose_header_announces_more_pixels_than_allowed_is_not_decoded()
    {
        using var server = HostileAnswers.Serve("picture announcing 16000x16000");
        // MaxBytes stays at its default, as the refusal must come from the announced size: 16000 *
        // 16000 is 256 million pixels, or about 1 GB at four bytes each.
        var handler = new DownloadHandlerTexture();

        var (request, _) = await RunAsync(server.BaseUrl + "/thumb.png", handler);

        using (request)
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.Contains("too large to decode (16000x16000)", request.Error);
        }
    }
}
