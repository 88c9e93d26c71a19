/*
 * Starts moto_server as a child process and prepares it for a test class that takes this type as a
 * fixture. InitializeAsync picks a port, launches the server, waits until the port accepts
 * connections, fills the bucket through the admin client and last creates the identity pool, whose
 * id tests need for their settings. Url and IdentityPoolId are therefore only usable once it has
 * finished. What the process prints is gathered in a buffer and goes into the error messages when
 * start-up fails, and DisposeAsync ends the process.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.ObjectStore;

/// <summary>
/// moto_server (the AWS emulator on this machine) on a free loopback port for one test run, with a poster
/// bucket and an identity pool that allows unauthenticated identities.
/// </summary>
public sealed class MotoServer : IAsyncLifetime
{
    public const string BucketName = "lumetta-test-posters";
    public const string Region = "us-east-1";

    private Process? _process;
    /// <summary>
    /// Written by the handlers of both output streams, which run on other threads, so it is only
    /// touched under a lock on itself.
    /// </summary>
    private readonly StringBuilder _output = new();

    public int Port { get; private set; }
    public string Url => $"http://127.0.0.1:{Port}";
    public string IdentityPoolId { get; private set; } = string.Empty;

    /// <summary>Objects put into the bucket: two posters with thumbnails, one without, and an empty object.</summary>
    public static readonly Dictionary<string, byte[]> Objects = new(StringComparer.Ordinal)
    {
        ["sun.png"] = TestImages.Png(32, 24, 255, 200, 0),
        ["thumbnails/thumb_sun.png"] = TestImages.Png(8, 6, 255, 200, 0),
        ["moon.jpg"] = TestImages.Jpeg(40, 30, 40, 40, 200),
        ["thumbnails/thumb_moon.jpg"] = TestImages.Jpeg(10, 8, 40, 40, 200),
        ["lonely.png"] = TestImages.Png(4, 4, 0, 255, 0),
        ["empty.png"] = [],
    };

    public async Task InitializeAsync()
    {
        // The port is chosen before the launch because it is passed on the command line.
        Port = AppHarness.ClosedPort();
        var start = FindServer();
        var info = new ProcessStartInfo(start.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The launcher's own arguments come first: for python3, "-m moto.server" must precede the
        // server's "-H" and "-p" options.
        foreach (var argument in start.Arguments) info.ArgumentList.Add(argument);
        foreach (var argument in new[] { "-H", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture) }) info.ArgumentList.Add(argument);
        _process = Process.Start(info) ?? throw new InvalidOperationException("moto_server did not start");
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        // Both redirected streams are read all the time; a pipe left unread could fill up and
        // block the server.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        await WaitForPortAsync();

        using var s3 = AdminClient();
        // The bucket has to exist before objects can be put into it.
        await s3.PutBucketAsync(new PutBucketRequest { BucketName = BucketName });
        foreach (var (key, bytes) in Objects)
            await s3.PutObjectAsync(new PutObjectRequest { BucketName = BucketName, Key = key, InputStream = new MemoryStream(bytes) });

        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Url + "/");
        request.Headers.TryAddWithoutValidation("X-Amz-Target", "AWSCognitoIdentityService.CreateIdentityPool");
        // The credential scope names the region and the cognito-identity service. The value is
        // added without validation, so HttpClient sends it as written.
        request.Headers.TryAddWithoutValidation("Authorization", $"AWS4-HMAC-SHA256 Credential=test/20260101/{Region}/cognito-identity/aws4_request, SignedHeaders=host, Signature=0");
        request.Content = new StringContent("""{"IdentityPoolName":"lumetta_test","AllowUnauthenticatedIdentities":true}""", Encoding.UTF8);
        // Replaces the text/plain type that StringContent sets by default with the JSON type of
        // this AWS protocol.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-amz-json-1.1");
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // The body is the assertion's message, so a refused pool shows the server's own
        // explanation.
        Assert.True(response.IsSuccessStatusCode, body);
        IdentityPoolId = JsonNode.Parse(body)!["IdentityPoolId"]!.GetValue<string>();
    }

    /// <summary>A client with moto's own test credentials, for setting the bucket up.</summary>
    public AmazonS3Client AdminClient() => new(new BasicAWSCredentials("test", "test"),
        new AmazonS3Config { ServiceURL = Url, ForcePathStyle = true, AuthenticationRegion = Region });

    public string Output
    {
        get
        {
            // The output handlers may still be appending while a failure message is built.
            lock (_output) return _output.ToString();
        }
    }

    public Task DisposeAsync()
    {
        // Matches only a process that was started and is still running. The whole tree is killed
        // so that no child of the server keeps the port, and the wait ends after five seconds at
        // the latest.
        if (_process is { HasExited: false } process)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        _process?.Dispose();
        return Task.CompletedTask;
    }

    // moto_server on PATH, else the module through python3; the set-up script checks one of them is there.
    private static (string File, string[] Arguments) FindServer()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "moto_server");
            // An empty PATH entry is skipped, because combining it would give a bare file name,
            // looked up in the current directory.
            if (dir.Length > 0 && File.Exists(candidate)) return (candidate, []);
        }
        return ("python3", ["-m", "moto.server"]);
    }

    private async Task WaitForPortAsync()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            // A server that has died will never listen, so this fails at once with its output
            // instead of using up the 30 seconds.
            if (_process!.HasExited) throw new InvalidOperationException($"moto_server exited: {Output}");
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync("127.0.0.1", Port);
                return;
            }
            catch (SocketException)
            {
                // A refused connection means the server is not listening yet, so the loop tries
                // again after a tenth of a second.
                await Task.Delay(100);
            }
        }
        throw new TimeoutException($"moto_server did not listen on {Port}: {Output}");
    }
}
