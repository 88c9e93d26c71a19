/*
 * Checks WebRequest from end to end against local servers, file URLs and addresses that cannot
 * work: result, response code, error text, progress and what the download handler holds.
 * LoopbackHttpServer serves the tests that need a proper HTTP reply, while RawTcpServer hands over
 * the bare socket where a reply has to stall or break off. CompleteAsync sends a request and polls
 * until it is done; tests that look or act midway call SendWebRequest themselves. Downloads go to
 * a folder that belongs to the test instance and is deleted by Dispose.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Text;
using Lumetta.Engine.Net;
using Lumetta.Engine.Tests.Graphics;
using WebRequest = Lumetta.Engine.Net.WebRequest;

namespace Lumetta.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps cases and parallel
    /// runs apart. The folder is not created here; a test that puts a file in it first must create
    /// it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumetta-web-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never touch the disk leave no folder, and Directory.Delete would throw on a
        // missing one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Polls like the frame loop does.</summary>
    private static async Task<WebRequest> CompleteAsync(WebRequest request, int seconds = 15)
    {
        // Failures are reported through the request's Result and Error, so the loop only has to
        // watch IsDone.
        var operation = request.SendWebRequest();
        var deadline = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            // This limit must stay above any Timeout set on the request, or the poll fails before
            // the request can report its own time-out.
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(seconds), $"{request.Url} still running after {seconds} s");
            await Task.Delay(5);
        }
        return request;
    }

    private static async Task WriteAsync(HttpListenerResponse response, int status, string contentType, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = contentType;
        // Must be set before the first write, which sends the headers. The length is also what the
        // client needs to work out its progress.
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    [Fact]
    public async Task Success_gives_text_headers_and_full_progress()
    {
        using var server = new LoopbackHttpServer(context =>
        {
            context.Response.Headers["X-Catalogue-Version"] = "12";
            return WriteAsync(context.Response, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("héllo wörld"));
        });

        using var request = await CompleteAsync(WebRequest.Get(server.BaseUrl + "hello"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("héllo wörld", request.DownloadHandler.Text);
        // Sent as X-Catalogue-Version and asked for in lower case: header lookup ignores case.
        Assert.Equal("12", request.GetResponseHeader("x-catalogue-version"));
        Assert.StartsWith("text/plain", request.GetResponseHeader("Content-Type"));
        Assert.Equal(1f, request.DownloadProgress);
        // Progress counts bytes, not characters: é and ö take two bytes each in UTF-8, so these 11
        // characters make 13 bytes.
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo wörld"), request.DownloadedBytes);
    }

    [Fact]
    public async Task Not_found_is_a_protocol_error_whose_json_body_stays_readable()
    {
        const string json = """{"error":"video_not_found","id":42}""";
        using var server = new LoopbackHttpServer(context =>
            WriteAsync(context.Response, 404, "application/json", Encoding.UTF8.GetBytes(json)));

        using var request = await CompleteAsync(WebRequest.Get(server.BaseUrl + "videos/42"));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        // For an HTTP error the message is the status line; the details sent by the server are
        // found in the body.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(json, request.DownloadHandler.Text);
    }

    [Fact]
    public async Task Request_headers_and_post_body_arrive()
    {
        // The server callback fills these before it answers, so they are set by the time
        // CompleteAsync returns.
        string? authorization = null, custom = null, method = null, contentType = null, body = null;
        using var server = new LoopbackHttpServer(async context =>
        {
            authorization = context.Request.Headers["Authorization"];
            custom = context.Request.Headers["X-Child-Profile"];
            method = context.Request.HttpMethod;
            contentType = context.Request.ContentType;
            body = await new StreamReader(context.Request.InputStream).ReadToEndAsync();
            await WriteAsync(context.Response, 201, "text/plain", "ok"u8.ToArray());
        });

        var request = WebRequest.Post(server.BaseUrl + "profiles", """{"name":"Ana"}""");
        request.SetRequestHeader("Authorization", "Bearer abc.def-123");
        request.SetRequestHeader("X-Child-Profile", "7");
        await CompleteAsync(request);

        // The server answered 201, so success is not tied to code 200.
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("Bearer abc.def-123", authorization);
        Assert.Equal("7", custom);
        Assert.Equal("POST", method);
        // The test sets no content type, so Post supplies it. Only the start is compared, which
        // leaves room for a charset.
        Assert.StartsWith("application/json", contentType);
        Assert.Equal("""{"name":"Ana"}""", body);
    }

    /// <summary>
    /// A line break would end the header and begin another one: the value "1\r\nInjected: yes"
    /// would go out as two headers. A space is not allowed in a header name. The check is made in
    /// SetRequestHeader itself, so nothing has to be sent.
    /// </summary>
    [Theory]
    [InlineData("X-Bad\r\nInjected", "1")]
    [InlineData("X-Ok", "1\r\nInjected: yes")]
    [InlineData("Bad Name", "1")]
    public void Header_with_line_breaks_or_bad_name_is_refused(string name, string value) =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get("http://127.0.0.1/").SetRequestHeader(name, value));

    [Fact]
    public async Task File_download_streams_to_disk_as_it_arrives()
    {
        var body = new byte[1024 * 1024];
        // The fixed seed gives the same bytes on each run.
        new Random(5).NextBytes(body);
        var half = body.Length / 2;
        // The server holds back the second half until this is released, which gives the test a
        // steady moment with exactly half of the body delivered.
        var secondHalf = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async context =>
        {
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body.AsMemory(0, half));
            await context.Response.OutputStream.FlushAsync();
            // Gives up after 20 s, so a test that fails before the release does not leave the
            // server waiting for good.
            await secondHalf.WaitAsync(TimeSpan.FromSeconds(20));
            await context.Response.OutputStream.WriteAsync(body.AsMemory(half));
        });
        // Neither the folder nor its two subfolders exist yet, so the download has to create them.
        var path = Path.Combine(_folder, "videos", "cache", "clip.bin");
        var request = WebRequest.Get(server.BaseUrl + "clip");
        request.DownloadHandler = new DownloadHandlerFile(path);

        var operation = request.SendWebRequest();
        var deadline = Stopwatch.StartNew();
        // Waits for the bytes to be counted and also to be visible in the file. A handler that
        // gathered the body in memory and wrote it at the end would never get past this loop.
        while (request.DownloadedBytes < half || !File.Exists(path) || new FileInfo(path).Length < half)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(15), "the first half never reached the file");
            await Task.Delay(5);
        }
        Assert.False(operation.IsDone);
        // 524,288 of 1,048,576 bytes give 0.5, compared to three decimals.
        Assert.Equal(0.5f, operation.Progress, 3);
        secondHalf.Release();
        while (!operation.IsDone)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(15));
            await Task.Delay(5);
        }

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal(body, File.ReadAllBytes(path));
        // The file handler keeps no copy of the body in memory.
        Assert.Null(request.DownloadHandler.Data);
    }

    [Fact]
    public async Task Error_response_leaves_an_existing_file_untouched()
    {
        using var server = new LoopbackHttpServer(context =>
            WriteAsync(context.Response, 500, "text/html", "<h1>oops</h1>"u8.ToArray()));
        var path = Path.Combine(_folder, "poster.jpg");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(path, "previous download");
        var request = WebRequest.Get(server.BaseUrl);
        request.DownloadHandler = new DownloadHandlerFile(path);

        await CompleteAsync(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        // The target may be opened for writing only once the status is known to be a success.
        // Opening it when the request is sent would empty the earlier download.
        Assert.Equal("previous download", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Stalled_body_times_out_and_the_partial_file_goes_by_choice(bool removeFileOnAbort)
    {
        using var server = new RawTcpServer(async socket =>
        {
            // Announces 1000 bytes, sends ten and goes silent with the socket open, so the client
            // sees neither an end nor an error. The silence of 20 s outlasts the poll in
            // CompleteAsync, which leaves the time-out as the thing that ends the request.
            await RawTcpServer.SendAsync(socket, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n0123456789");
            await Task.Delay(TimeSpan.FromSeconds(20), CancellationToken.None);
        });
        var path = Path.Combine(_folder, "stalled.bin");
        var request = WebRequest.Get(server.BaseUrl + "stall");
        request.Timeout = 1;
        request.DownloadHandler = new DownloadHandlerFile(path) { RemoveFileOnAbort = removeFileOnAbort };

        var clock = Stopwatch.StartNew();
        await CompleteAsync(request);

        // The lower bound shows that the request really waited for its time-out of 1 s, with a
        // little room for timer rounding; the upper bound leaves time for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 6);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // The headers came before the stall, so the code stays 200 although the request failed.
        // Result, not ResponseCode, tells whether a body is complete.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(10, request.DownloadedBytes);
        // Ten of 1000 announced bytes make 0.01.
        Assert.Equal(0.01f, request.DownloadProgress, 3);
        // With RemoveFileOnAbort the ten bytes already written are deleted; without it the partial
        // file stays on disk.
        Assert.Equal(!removeFileOnAbort, File.Exists(path));
    }

    /// <summary>
    /// The response code tells how far the exchange got: 0 when the reset comes before a status
    /// line, 200 when the headers were already read.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 200)]
    public async Task Reset_connection_is_a_connection_error(bool afterHeaders, long expectedCode)
    {
        using var server = new RawTcpServer(async socket =>
        {
            if (afterHeaders)
            {
                await RawTcpServer.SendAsync(socket, "HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\npartial");
                // Gives the client time to read the headers. A reset can discard data that the
                // receiver has not read yet, and the code would then be 0 instead of 200.
                await Task.Delay(100);
            }
            RawTcpServer.Reset(socket);
        });

        using var request = await CompleteAsync(WebRequest.Get(server.BaseUrl + "reset"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(expectedCode, request.ResponseCode);
        // The wording for a reset is left open; it only has to exist and differ from the time-out
        // message.
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.NotEqual("Request timeout", request.Error);
    }

    [Fact]
    public async Task Refused_connection_cannot_connect()
    {
        // Nothing should be listening on a port that FreePort has just given, so the connection is
        // refused at once.
        using var request = await CompleteAsync(WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public async Task Abort_ends_a_stalled_request()
    {
        // The server stays silent for 20 s, longer than the test waits, so the request has to be
        // ended by Abort.
        using var server = new RawTcpServer(_ => Task.Delay(TimeSpan.FromSeconds(20), CancellationToken.None));
        var request = WebRequest.Get(server.BaseUrl);
        var operation = request.SendWebRequest();
        // Lets the request get under way, so that Abort meets one that is waiting for an answer.
        await Task.Delay(100);

        request.Abort();
        // The operation need not be done when Abort returns, so its end is polled for up to 5 s.
        var deadline = Stopwatch.StartNew();
        while (!operation.IsDone && deadline.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(5);

        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // An abort shares ConnectionError with time-outs and resets, so only this text tells it
        // apart.
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task File_url_is_read_from_disk()
    {
        Directory.CreateDirectory(_folder);
        // The space becomes %20 in AbsoluteUri, so the request has to decode the path before it
        // opens the file.
        var path = Path.Combine(_folder, "catalogue one.json");
        File.WriteAllText(path, """{"videos":[]}""");

        using var request = await CompleteAsync(WebRequest.Get(new Uri(path).AbsoluteUri));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("""{"videos":[]}""", request.DownloadHandler.Text);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public async Task Missing_file_url_cannot_connect()
    {
        using var request = await CompleteAsync(WebRequest.Get(new Uri(Path.Combine(_folder, "absent.json")).AbsoluteUri));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>
    /// On Unix, .NET's Uri class takes "/etc/hostname" for an absolute file URL, so parsing alone
    /// would let it through. A bare path has to be refused even though file: URLs are supported.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("relative/path")]
    [InlineData("/etc/hostname")]
    public async Task Unsupported_url_fails_without_throwing(string url)
    {
        // Get takes any string; a bad URL shows up as the result of the operation, so callers need
        // only one way to handle errors.
        using var request = await CompleteAsync(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Invalid URL", request.Error);
    }

    [Fact]
    public async Task Texture_handler_decodes_a_png_body()
    {
        var png = TestImages.Gradient().EncodeToPng();
        using var server = new LoopbackHttpServer(context => WriteAsync(context.Response, 200, "image/png", png));
        var handler = new DownloadHandlerTexture();
        var request = WebRequest.Get(server.BaseUrl + "thumb.png");
        request.DownloadHandler = handler;

        await CompleteAsync(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.NotNull(handler.Texture);
        // Width and height differ, so swapping them would be noticed.
        Assert.Equal((64, 32), (handler.Texture.Width, handler.Texture.Height));
        // PNG is lossless, so the decoded pixels must equal the source exactly, including the
        // order of the rows.
        Assert.Equal(TestImages.Gradient().Pixels, handler.Texture.Pixels);
    }

    [Fact]
    public async Task Texture_handler_with_garbage_is_a_data_processing_error()
    {
        using var server = new LoopbackHttpServer(context =>
            WriteAsync(context.Response, 200, "image/png", "<html>captive portal</html>"u8.ToArray()));
        var handler = new DownloadHandlerTexture();
        var request = WebRequest.Get(server.BaseUrl + "thumb.png");
        request.DownloadHandler = handler;

        await CompleteAsync(request);

        // The transfer itself worked, hence code 200 below. The failure lies in turning the body
        // into a texture, which this result keeps apart from connection and protocol errors.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(handler.Texture);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public async Task Compressed_response_is_decompressed()
    {
        var text = string.Concat(Enumerable.Repeat("compressible ", 500));
        using var server = new LoopbackHttpServer(context =>
        {
            using var packed = new MemoryStream();
            // The gzip stream writes its last block and trailer when disposed, so it has to be
            // closed before ToArray is called. With leaveOpen the memory stream stays usable after
            // that.
            using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                gzip.Write(Encoding.UTF8.GetBytes(text));
            context.Response.Headers["Content-Encoding"] = "gzip";
            return WriteAsync(context.Response, 200, "text/plain", packed.ToArray());
        });

        using var request = await CompleteAsync(WebRequest.Get(server.BaseUrl));

        Assert.Equal(text, request.DownloadHandler.Text);
    }

    [Fact]
    public async Task Completed_fires_once_also_for_late_subscribers_and_a_request_is_sent_once()
    {
        using var server = new LoopbackHttpServer(context => WriteAsync(context.Response, 200, "text/plain", "x"u8.ToArray()));
        var request = WebRequest.Get(server.BaseUrl);
        // Without this option the rest of the test could run inside the Completed callback.
        var early = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var operation = request.SendWebRequest();
        // Passes on IsDone as seen by the handler, to show that the operation already counts as
        // done when the event fires.
        operation.Completed += op => early.TrySetResult(op.IsDone);

        Assert.True(await early.Task.WaitAsync(TimeSpan.FromSeconds(15)));
        var late = 0;
        // Subscribing to a finished operation calls the handler within the += itself, so the count
        // is 1 on the next line without any waiting.
        operation.Completed += _ => late++;
        Assert.Equal(1, late);
        // A request is good for one send, even after it has completed; sending again takes a new
        // request.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }
}
