/*
 * Carries one HTTP or file transfer from the frame loop to the thread pool and back. Get or Post
 * builds the request, SendWebRequest starts RunAsync on a worker, and that picks SendHttpAsync or
 * ReadFileAsync, both of which push the body through ReceiveAsync into the DownloadHandler.
 * Failures become a result plus error text instead of exceptions. The worker publishes its
 * findings through volatile and interlocked fields, and marks the operation done last, so results
 * are read after IsDone. An instance is sent once; headers and handler belong before the send.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Lumetta.Engine.Storage;

namespace Lumetta.Engine.Net;

/// <summary>
/// An HTTP (or file://) request made for the frame loop: configured and sent on the main thread, transferred on
/// the thread pool, then polled each frame through <see cref="IsDone"/> and read once done.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int CopyBufferSize = 81920;
    private const string TimeoutMessage = "Request timeout";
    private const string AbortMessage = "Request aborted";
    private const string CannotConnectMessage = "Cannot connect to destination host";

    /// <summary>The start of <see cref="Error"/> when a body is larger than its handler's <see cref="DownloadHandler.MaxBytes"/>.</summary>
    public const string BodyTooLargeMessage = "The response is too large";

    /// <summary>
    /// Shared by all requests, so connections are pooled across them; disposing a WebRequest leaves
    /// it alone.
    /// </summary>
    private static readonly HttpClient Client = CreateClient();

    /// <summary>
    /// Guards the creation, cancelling and disposal of _cancellation, so Abort cannot cancel a
    /// source the worker has already disposed.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// A list, not a dictionary, so the same name can be set more than once. The worker reads it
    /// without a lock, which works because SetRequestHeader refuses changes after the send.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    /// <summary>
    /// Null when the URL is neither a requestable web address nor a file URL. The constructor does
    /// not throw for that; RunAsync reports "Invalid URL" as an ordinary result.
    /// </summary>
    private readonly Uri? _uri;
    private readonly byte[]? _body;
    private readonly MediaTypeHeaderValue? _contentType;
    private CancellationTokenSource? _cancellation;
    private WebRequestOperation? _operation;
    private volatile bool _abortRequested;
    private volatile WebRequestResult _result;
    private volatile string? _error;
    private volatile string? _errorDetail;
    private volatile Dictionary<string, string>? _responseHeaders;
    /// <summary>
    /// The three counters are written by the worker while the frame loop reads them; Interlocked
    /// keeps a 64-bit read whole on 32-bit platforms too.
    /// </summary>
    private long _responseCode;
    private long _downloadedBytes;
    private long _expectedBytes = -1;

    private WebRequest(string method, string url, byte[]? body, MediaTypeHeaderValue? contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        _body = body;
        _contentType = contentType;
        // A bare path would parse as a file URI on Unix; local files need an explicit file:// URL.
        if (WebAddress.TryParse(url, out var web))
            _uri = web;
        else if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) &&
                 Uri.TryCreate(url, UriKind.Absolute, out var file) && file.IsFile)
            _uri = file;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole transfer may take, body included; 0 for no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// Assign it before SendWebRequest, which sets Source on it; the worker then takes the handler
    /// once and keeps it for the whole transfer.
    /// </summary>
    public DownloadHandler DownloadHandler { get; set; } = new DownloadHandlerBuffer();

    public bool IsDone => _operation?.IsDone ?? false;

    public WebRequestResult Result => _result;

    /// <summary>The HTTP status (200 for a file read); 0 while no response arrived.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>
    /// Null on success. Otherwise "HTTP/1.1 404 Not Found" for a protocol error, "Request timeout",
    /// "Request aborted", "Cannot resolve destination host", "Cannot connect to destination host",
    /// "Failed to receive data", or the download handler's error.
    /// </summary>
    public string? Error => _error;

    /// <summary>The underlying exception's message behind a connection error, for logs.</summary>
    public string? ErrorDetail => _errorDetail;

    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The body's announced length; -1 while unknown.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expectedBytes);

    /// <summary>0..1 from the announced length; 0 while the length is unknown, 1 on success.</summary>
    public float DownloadProgress
    {
        // With 200 bytes announced and 50 received this gives 0.25. The cap at 1 covers a body
        // longer than announced, and an empty body stays at 0 until the result turns to Success.
        get
        {
            if (_result == WebRequestResult.Success) return 1f;
            var expected = Interlocked.Read(ref _expectedBytes);
            if (expected <= 0) return 0f;
            return (float)Math.Min(1.0, (double)DownloadedBytes / expected);
        }
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get.Method, url, null, null);

    /// <summary>
    /// The array is kept by reference, not copied, so the caller must leave it unchanged until the
    /// request is done. A content type that does not parse throws here, before anything is sent.
    /// </summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!MediaTypeHeaderValue.TryParse(contentType, out var mediaType))
            throw new ArgumentException($"Invalid content type '{contentType}'.", nameof(contentType));
        return new WebRequest(HttpMethod.Post.Method, url, body, mediaType);
    }

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? throw new ArgumentNullException(nameof(body))), contentType);

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        // SendHttpAsync adds the headers without validation, so separators in names and line
        // breaks in values are stopped here.
        if (name.AsSpan().IndexOfAny(":\r\n \t") >= 0) throw new ArgumentException($"Invalid header name '{name}'.", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new ArgumentException($"The value of header '{name}' contains a line break.", nameof(value));
        if (_operation is not null) throw new InvalidOperationException("Headers must be set before the request is sent.");
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>Starts the transfer on the thread pool and returns at once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        lock (_gate)
        {
            if (_operation is not null) throw new InvalidOperationException("The request was already sent.");
            _operation = new WebRequestOperation(this);
            _cancellation = new CancellationTokenSource();
            // The clock starts at the send, so waiting for a pool thread or a connection counts
            // against Timeout as well.
            if (Timeout > 0) _cancellation.CancelAfter(TimeSpan.FromSeconds(Timeout));
            // Abort may come before the send, when there is no source to cancel yet; the
            // remembered flag makes the transfer start out cancelled.
            if (_abortRequested) _cancellation.Cancel();
        }
        DownloadHandler.Source = Url;
        // Taken before the task starts, because RunAsync disposes the source and clears the field
        // when it ends.
        var token = _cancellation.Token;
        _ = Task.Run(() => RunAsync(token));
        return _operation;
    }

    /// <summary>The response header's value (repeated headers joined by ", "); null when absent.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders is { } headers && headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Empty until an HTTP response arrives, and for file reads. Names are matched without regard
    /// to case.
    /// </summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() =>
        _responseHeaders ?? new Dictionary<string, string>();

    /// <summary>Stops a transfer in progress; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        lock (_gate)
        {
            // A finished request keeps its outcome. While it runs, aborting is only a request:
            // once the last read has returned, the transfer can still end in Success.
            if (IsDone) return;
            _abortRequested = true;
            _cancellation?.Cancel();
        }
    }

    /// <summary>
    /// Does not wait for the worker; results already published stay readable.
    /// </summary>
    public void Dispose() => Abort();

    private async Task RunAsync(CancellationToken token)
    {
        var handler = DownloadHandler;
        try
        {
            if (_uri is null)
                Fail(WebRequestResult.ConnectionError, "Invalid URL", $"Cannot request '{Url}': only absolute http, https and file URLs are supported.");
            else if (_uri.IsFile)
                await ReadFileAsync(_uri.LocalPath, handler, token).ConfigureAwait(false);
            else
                await SendHttpAsync(_uri, handler, token).ConfigureAwait(false);
        }
        catch (Exception exception)
        {
            // Lets the handler drop its partial data, for example a half-written file, before the
            // failure is published.
            handler.Abandon();
            // Tested before the exception's type, since cancelling can surface as different
            // exceptions. Abort and time-out share one token, so _abortRequested tells them apart,
            // and abort wins if both happened.
            if (token.IsCancellationRequested)
                Fail(WebRequestResult.ConnectionError, _abortRequested ? AbortMessage : TimeoutMessage, null);
            else if (exception is HttpRequestException httpFailure)
                Fail(WebRequestResult.ConnectionError, DescribeConnectionFailure(httpFailure.HttpRequestError), DescribeException(exception));
            else
                Fail(WebRequestResult.ConnectionError, "Failed to receive data", DescribeException(exception));
        }
        finally
        {
            lock (_gate)
            {
                _cancellation?.Dispose();
                _cancellation = null;
            }
            // Must come after the result fields are set, as pollers treat them as final from here.
            // It stays outside the lock because completion handlers run inside this call.
            _operation!.MarkDone();
        }
    }

    private async Task SendHttpAsync(Uri uri, DownloadHandler handler, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.ContentType = _contentType;
        }
        foreach (var (name, value) in _requestHeaders)
        {
            // Returns false for names that belong to the content, such as Content-Type. Those go
            // on the body, replacing the value set from Post; without a body they are skipped.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        // Returns once the headers are in, so status and headers are visible during the download
        // and ReceiveAsync can apply the size limit as bytes arrive.
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
        _responseHeaders = CollectHeaders(response);
        var success = response.IsSuccessStatusCode;

        var processed = true;
        if (handler.AcceptsBody(success))
        {
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
                processed = await ReceiveAsync(stream, response.Content.Headers.ContentLength, handler, success, token).ConfigureAwait(false);
        }
        else
        {
            handler.Abandon();
        }

        // The status outranks the handler: a 404 whose body also failed is still a ProtocolError.
        // TrimEnd removes the space left by an empty reason phrase, giving "HTTP/2.0 404".
        if (!success)
            Fail(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd(), null);
        else if (!processed)
            Fail(WebRequestResult.DataProcessingError, handler.Error ?? "Cannot process the downloaded data", null);
        else
            _result = WebRequestResult.Success;
    }

    private async Task ReadFileAsync(string path, DownloadHandler handler, CancellationToken token)
    {
        FileStream file;
        try
        {
            // Only a regular file: a FIFO would hold the request, a device would feed it without end.
            file = RegularFile.OpenRead(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.ConnectionError, CannotConnectMessage, exception.Message);
            return;
        }

        await using (file.ConfigureAwait(false))
        {
            Interlocked.Exchange(ref _responseCode, 200);
            if (await ReceiveAsync(file, file.Length, handler, true, token).ConfigureAwait(false))
                _result = WebRequestResult.Success;
            else
                Fail(WebRequestResult.DataProcessingError, handler.Error ?? "Cannot process the file's data", null);
        }
    }

    /// <summary>Copies the body into the handler; false when the handler failed to take it.</summary>
    private async Task<bool> ReceiveAsync(Stream body, long? expectedLength, DownloadHandler handler, bool isSuccessStatus, CancellationToken token)
    {
        Interlocked.Exchange(ref _expectedBytes, expectedLength ?? -1);
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            var limit = handler.MaxBytes;
            // An unknown length (null) compares as false and is left to the running count below.
            // Refusing before Open means DownloadHandlerFile has not yet truncated an existing
            // file.
            if (limit > 0 && expectedLength > limit)
                return RefuseData(handler, TooLarge(limit, $"{expectedLength} bytes announced"));
            try
            {
                handler.Open(expectedLength);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                return RefuseData(handler, exception);
            }

            while (true)
            {
                // Sliced because a rented buffer may be larger than asked for. A read failure is
                // not caught here: it reaches RunAsync as a connection error, whereas a failing
                // Open or WriteAsync counts as a data processing error.
                var read = await body.ReadAsync(buffer.AsMemory(0, CopyBufferSize), token).ConfigureAwait(false);
                if (read == 0) break;
                // Counted before it is handed on, so an endless body stops at the limit (a file: URL of a device too).
                if (limit > 0 && DownloadedBytes + read > limit)
                    return RefuseData(handler, TooLarge(limit, "more sent"));
                try
                {
                    await handler.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    return RefuseData(handler, exception);
                }
                Interlocked.Add(ref _downloadedBytes, read);
            }
            return handler.Finish(isSuccessStatus);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private bool RefuseData(DownloadHandler handler, Exception exception)
    {
        handler.Abandon();
        _errorDetail = exception.Message;
        return false;
    }

    private bool RefuseData(DownloadHandler handler, string error)
    {
        handler.Abandon();
        handler.RefuseWith(error);
        _errorDetail = error;
        return false;
    }

    private static string TooLarge(long limit, string what) => $"{BodyTooLargeMessage} (limit {limit} bytes, {what})";

    private void Fail(WebRequestResult result, string error, string? detail)
    {
        // _result is written last, so a reader that sees the failure also sees its text. A null
        // detail keeps what RefuseData recorded earlier.
        _error = error;
        if (detail is not null) _errorDetail = detail;
        _result = result;
    }

    private static string DescribeConnectionFailure(HttpRequestError error) => error switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => CannotConnectMessage,
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ProxyTunnelError => "Cannot connect to proxy",
        _ => "Failed to receive data",
    };

    // HttpClient's outer messages are generic ("An error occurred while sending the request"); the cause is inside.
    private static string DescribeException(Exception exception)
    {
        var text = new StringBuilder(exception.Message.TrimEnd('.'));
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            var message = inner.Message.TrimEnd('.');
            // Skips a cause already quoted: "Connection refused" adds nothing after "Connection
            // refused (host:80)".
            if (!text.ToString().Contains(message, StringComparison.Ordinal)) text.Append(": ").Append(message);
        }
        return text.ToString();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers) headers[header.Key] = string.Join(", ", header.Value);
        // Content headers such as Content-Length live in a separate collection, so both are
        // merged.
        foreach (var header in response.Content.Headers) headers[header.Key] = string.Join(", ", header.Value);
        return headers;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 10,
        };
        // Each request carries its own whole-transfer time-out.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
