/*
 * Makes the media that the libvlc tests play and serves it over loopback HTTP. The constructor
 * creates a folder of its own, has ffmpeg write the MP4 and the HLS copy, and then starts a
 * listener whose accept loop hands requests to pool threads. Tests read the paths and BaseUrl,
 * which stay fixed after construction. Dispose closes the listener first, then waits for closed
 * players, and removes the folder last.
 */
using System.Diagnostics;
using System.Net;
using Lumetta.Tests.Shared.Net;

namespace Lumetta.Media.Vlc.Tests;

/// <summary>
/// A 3 s 320x180 H.264/AAC clip (also as HLS), a corrupt .mp4 of random bytes, and a loopback HTTP server
/// for the folder they are in.
/// </summary>
public sealed class ClipFixture : IDisposable
{
    private readonly HttpListener? _listener;

    public ClipFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "lumetta-vlc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ClipPath = Path.Combine(Folder, "clip.mp4");
        CorruptPath = Path.Combine(Folder, "corrupt.mp4");
        // Without libvlc or ffmpeg the folder stays empty, BaseUrl stays "" and _listener stays
        // null, which Dispose allows for.
        if (VlcTestEnvironment.MissingReason is not null) return;

        // At 25 frames a second, -g 25 puts keyframes at most one second apart. The HLS step below
        // copies the stream without encoding it, so it can cut one-second segments only at those
        // keyframes.
        Ffmpeg("-f lavfi -i testsrc=size=320x180:rate=25 -f lavfi -i sine=frequency=440:sample_rate=44100 -t 3 " +
               $"-c:v libx264 -pix_fmt yuv420p -g 25 -c:a aac -shortest -movflags +faststart \"{ClipPath}\"");
        Directory.CreateDirectory(Path.Combine(Folder, "hls"));
        Ffmpeg($"-i \"{ClipPath}\" -c copy -f hls -hls_time 1 -hls_playlist_type vod \"{Path.Combine(Folder, "hls", "index.m3u8")}\"");
        File.WriteAllBytes(CorruptPath, RandomBytes(256 * 1024));

        (_listener, BaseUrl) = LoopbackListener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Folder { get; }
    public string ClipPath { get; }
    public string CorruptPath { get; }
    public string BaseUrl { get; } = "";

    public void Dispose()
    {
        _listener?.Close();
        VlcVideoPlayback.WaitForClosedPlayers(TimeSpan.FromSeconds(10));
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same corrupt file on every run.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static void Ffmpeg(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", "-v error -y " + arguments) { RedirectStandardError = true })!;
        // Read to the end before waiting: ffmpeg would block on a full error pipe while this side
        // waited for its exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors}");
    }

    private async Task ServeAsync()
    {
        while (_listener!.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener in Dispose makes the pending call throw, which is how this loop
            // ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException) { return; }
            // Not awaited, so a slow transfer does not hold up the next request.
            _ = Task.Run(() => Serve(context));
        }
    }

    // Serves files with byte ranges, which libvlc uses to seek in progressive MP4.
    private void Serve(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var path = Path.Combine(Folder, context.Request.Url!.AbsolutePath.TrimStart('/'));
            if (!File.Exists(path))
            {
                response.StatusCode = 404;
                return;
            }
            var data = File.ReadAllBytes(path);
            var start = 0L;
            var range = context.Request.Headers["Range"];
            if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                // "bytes=100-199" gives start 100 and end 199, and the slice below takes 100 bytes
                // because the range's end is inclusive. "bytes=100-" has nothing after the dash,
                // so end becomes the last byte of the file.
                var dash = range.IndexOf('-');
                start = long.Parse(range.AsSpan(6, dash - 6));
                var end = dash + 1 < range.Length ? long.Parse(range.AsSpan(dash + 1)) : data.Length - 1;
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {start}-{end}/{data.Length}";
                data = data[(int)start..(int)(end + 1)];
            }
            response.Headers["Accept-Ranges"] = "bytes";
            response.ContentType = path.EndsWith(".m3u8", StringComparison.Ordinal) ? "application/vnd.apple.mpegurl"
                : path.EndsWith(".ts", StringComparison.Ordinal) ? "video/mp2t" : "video/mp4";
            response.ContentLength64 = data.Length;
            response.OutputStream.Write(data);
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException) { }
        finally
        {
            try { response.Close(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException) { }
        }
    }
}
