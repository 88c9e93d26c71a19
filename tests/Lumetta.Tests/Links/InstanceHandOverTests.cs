/*
 * Exercises the hand-over of a start request, link or notification to a running instance over a
 * Unix domain socket. Each test gets a fresh data directory, a listener started for it and the
 * queue that listener fills. Requests go in through InstanceHandOverClient or, where the exact
 * wire text matters, through SendRaw, and the listener's answer is then compared with what reached
 * the queue. The last test sends nothing and checks how command-line options become a request.
 */
using System.Net.Sockets;
using System.Text;
using Lumetta.Infra.Links;

namespace Lumetta.Tests.Links;

/// <summary>The hand-over socket: what it takes, what it refuses, and who may use it.</summary>
[Collection("Engine")]
public sealed class InstanceHandOverTests : IDisposable
{
    /// <summary>
    /// Unix socket paths are limited to roughly a hundred bytes, so the directory name uses only
    /// twelve characters of the GUID.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lumetta-handover", Guid.NewGuid().ToString("N")[..12]);
    private readonly InboundRequestQueue _queue = new();
    private readonly InstanceHandOverListener _listener;

    public InstanceHandOverTests()
    {
        Directory.CreateDirectory(_dataDir);
        // TryStart can return null; the directory is created first, and a failed start would
        // surface as a null reference in the tests.
        _listener = InstanceHandOverListener.TryStart(_dataDir, _queue)!;
    }

    public void Dispose()
    {
        // The listener goes before its directory. One test has already disposed it by now, so its
        // Dispose must tolerate a second call.
        _listener.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Sends the text as it stands, bypassing the client's own handling, and returns the answer
    /// without its newline, or "reset" on any socket error, a five-second receive timeout included.
    /// </summary>
    private string SendRaw(string message)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(InstanceHandOver.SocketPath(_dataDir)));
        socket.ReceiveTimeout = 5000;
        var buffer = new byte[512];
        var length = 0;
        try
        {
            socket.Send(Encoding.UTF8.GetBytes(message));
            // Closing only the sending half marks the end of the request and keeps the receiving
            // half open for the answer.
            socket.Shutdown(SocketShutdown.Send);
            int read;
            while ((read = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None)) > 0) length += read;
        }
        catch (SocketException)
        {
            // The listener stops reading past the limit and closes; a long message can meet a reset instead of the answer.
            return "reset";
        }
        return Encoding.UTF8.GetString(buffer, 0, length).TrimEnd('\n');
    }

    [Fact]
    public void The_socket_is_for_this_user_only_and_goes_with_the_listener()
    {
        var path = InstanceHandOver.SocketPath(_dataDir);
        // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
        // elsewhere only.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        _listener.Dispose();

        Assert.False(File.Exists(path));
        Assert.False(InstanceHandOverClient.TryHandOver(_dataDir, new InboundRequest(InboundRequestKind.Start, ""), out _));
    }

    [Fact]
    public void A_link_and_a_notification_from_another_start_are_queued_in_order()
    {
        var link = new InboundRequest(InboundRequestKind.Link, "https://www.lumetta.app/?v=1");
        // The JSON is indented here but leaves the queue compact, with its keys in the same order.
        var notification = InboundRequestText.From(InboundRequestKind.Notification, "{\n  \"body\": \"Hi\",\n  \"additionalData\": {\"video_id_en\": \"2\"}\n}", out _)!;

        Assert.True(InstanceHandOverClient.TryHandOver(_dataDir, link, out var first));
        Assert.True(InstanceHandOverClient.TryHandOver(_dataDir, notification, out var second));

        Assert.Equal([InstanceHandOver.Accepted, InstanceHandOver.Accepted], [first, second]);
        Assert.True(_queue.TryTake(out var a));
        Assert.True(_queue.TryTake(out var b));
        Assert.Equal(link, a);
        Assert.Equal((InboundRequestKind.Notification, """{"body":"Hi","additionalData":{"video_id_en":"2"}}"""), (b.Kind, b.Text));
    }

    [Theory]
    [InlineData("link https://www.lumetta.app/?v=1\u0007x", "it contains control characters")]
    [InlineData("link ", "it is empty")]
    [InlineData("open https://www.lumetta.app/?v=1", "unknown request")]
    [InlineData("notification {\"no\":", "it is not a notification")]
    [InlineData("notification [1,2]", "it is not a notification")]
    public void A_request_outside_the_bounds_is_refused_and_nothing_is_queued(string message, string reason)
    {
        var answer = SendRaw(message + "\n");

        // The answer is cut to the expected length before comparing, so extra detail after the
        // reason is tolerated while a shorter or different answer still fails.
        Assert.Equal(InstanceHandOver.RefusedPrefix + reason, answer.Length > InstanceHandOver.RefusedPrefix.Length + reason.Length ? answer[..(InstanceHandOver.RefusedPrefix.Length + reason.Length)] : answer);
        Assert.Equal(0, _queue.Count);
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    [InlineData(100_000, false)]
    public void A_link_may_be_up_to_two_kilobytes(int length, bool accepted)
    {
        // The limit covers the link alone: the prefix has 27 characters, so 2048 means 2021
        // sevens, and "link " and the newline come on top.
        var prefix = "https://www.lumetta.app/?v=";
        var link = prefix + new string('7', length - prefix.Length);

        var answer = SendRaw("link " + link + "\n");

        // For the longest link the answer may be "reset", which counts as not accepted just like a
        // written refusal.
        Assert.Equal(accepted, answer == InstanceHandOver.Accepted);
        Assert.Equal(accepted ? 1 : 0, _queue.Count);
    }

    [Fact]
    public void A_refused_command_line_value_leaves_a_plain_start()
    {
        var errors = new StringWriter();
        // The escape character makes the link unacceptable; RequestFrom reports that to the writer
        // and returns a Start request instead of failing.
        var options = global::Lumetta.Infra.CommandLineOptions.Parse(["--open-link", "https://www.lumetta.app/?v=1\u001b[2J"]);

        var request = InstanceHandOverStart.RequestFrom(options, errors);

        Assert.Equal(InboundRequestKind.Start, request.Kind);
        Assert.Contains("The link was dropped: it contains control characters.", errors.ToString(), StringComparison.Ordinal);
    }
}
