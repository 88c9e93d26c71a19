/*
 * Measures how fast album pages become video records, using generated JSON. Run first parses one
 * page over and over in memory through ApplyPage, then AlbumOverLoopback serves a whole album from
 * a local HttpListener and lets a VarkVimeoController on a headless host read it page by page.
 * Page and Video generate the JSON for both, and HomeScrollBenchmark uses Page, MediaBase and
 * FreePort as well. MediaBase is read while a page is generated, so it has to be set before that.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Lumetta.Configuration;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Vimeo;

namespace Lumetta.Bench;

/// <summary>Applying album pages: one 36-video page in memory, and a 1,000-video album over loopback.</summary>
public static class CatalogueBenchmark
{
    private static string Video(int id) =>
        """{"uri":"/videos/@ID","name":"Episode @ID","description":"A short story.","duration":31,"width":1280,"height":720,"pictures":{"sizes":[{"width":100,"height":56,"link":"http://127.0.0.1/t/@ID_100.jpg"},{"width":640,"height":360,"link":"http://127.0.0.1/t/@ID_640.jpg"},{"width":1280,"height":720,"link":"http://127.0.0.1/t/@ID_1280.jpg"}]},"files":[{"quality":"sd","rendition":"240p","type":"video/mp4","width":426,"height":240,"link":"http://127.0.0.1/v/@ID/240p.mp4","size":1000},{"quality":"sd","rendition":"360p","type":"video/mp4","width":640,"height":360,"link":"http://127.0.0.1/v/@ID/360p.mp4","size":2000},{"quality":"hd","rendition":"720p","type":"video/mp4","width":1280,"height":720,"link":"http://127.0.0.1/v/@ID/720p.mp4","size":4000},{"quality":"hls","type":"video/mp4","link":"http://127.0.0.1/v/@ID/hls/master.m3u8"}],"play":{"hls":{"link":"http://127.0.0.1/v/@ID/hls/master.m3u8"}}}""".Replace("@ID", id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("http://127.0.0.1/", MediaBase);

    /// <summary>Where the thumbnail and video links of the generated pages point.</summary>
    internal static string MediaBase { get; set; } = "http://127.0.0.1/";

    /// <summary>
    /// Pages count from 1 and hold 36 videos. With a total of 1,000, page 27 starts after 936
    /// videos and links to page 28; page 28 holds the last 28, ids 973 to 1000, and its next link
    /// is null. For a page past the end the clamp turns the negative remainder into 0, giving an
    /// empty data array.
    /// </summary>
    internal static string Page(int page, int total)
    {
        var first = (page - 1) * 36;
        var count = Math.Clamp(total - first, 0, 36);
        var next = first + count < total ? $"\"/users/bench/albums/1/videos?per_page=36&page={page + 1}\"" : "null";
        var data = string.Join(",", Enumerable.Range(first + 1, count).Select(Video));
        return $"{{\"total\":{total},\"page\":{page},\"per_page\":36,\"paging\":{{\"next\":{next}}},\"data\":[{data}]}}";
    }

    public static void Run()
    {
        var page = Page(1, 36);
        var records = new List<VideoDataHolder>(36);
        // Warm-up rounds, so that most of the JIT compilation is over before the clock starts.
        for (var i = 0; i < 200; i++) ApplyPage(page, records);
        var watch = Stopwatch.StartNew();
        const int rounds = 2000;
        for (var i = 0; i < rounds; i++) ApplyPage(page, records);
        Console.WriteLine($"catalogue: one 36-video page (parse, build records, raise the event): {watch.Elapsed.TotalMilliseconds * 1000 / rounds:F0} us ({page.Length / 1024} KiB of JSON)");

        AlbumOverLoopback(1000);
    }

    /// <summary>
    /// Clears and refills the caller's list, so rounds don't pay for a new one. If the body does
    /// not parse or has no data array, the list stays empty and no event is raised; entries that
    /// yield no record are skipped.
    /// </summary>
    private static void ApplyPage(string body, List<VideoDataHolder> records)
    {
        records.Clear();
        if (!VimeoUtils.TryParseObject(body, out var json, out _) || json!["data"] is not System.Text.Json.Nodes.JsonArray data) return;
        foreach (var entry in data)
            if (VideoDataHolder.CreateFromVimeo(entry, true) is { } record) records.Add(record);
        Refreshed?.Invoke("1", records);
    }

    private static event Action<string, IReadOnlyList<VideoDataHolder>>? Refreshed;

    private static void AlbumOverLoopback(int total)
    {
        var listener = new HttpListener();
        var port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Rounds the page count up, (1000 + 35) / 36 = 28, and encodes the pages ahead of time, so
        // generating JSON is not part of the measured time.
        var pages = Enumerable.Range(1, (total + 35) / 36).ToDictionary(p => p, p => Encoding.UTF8.GetBytes(Page(p, total)));
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Stopping the listener makes the pending wait throw, which is how this background
                // loop ends.
                try { context = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                var query = context.Request.QueryString["page"];
                // A request without a page number, or with one outside the album, gets an empty
                // object.
                var bytes = query is not null && pages.TryGetValue(int.Parse(query), out var b) ? b : "{}"u8.ToArray();
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        });

        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?>
        {
            ["Vimeo:ApiUrl"] = $"http://127.0.0.1:{port}",
            ["Vimeo:Tokens:0"] = "bench",
            ["Vimeo:Tokens:1"] = "bench",
            ["Vimeo:Users:0"] = "bench",
            ["Vimeo:Users:1"] = "bench",
        };
        // Without a window the runtime holds a HeadlessHost, which the cast below relies on.
        // Leaving the block disposes the runtime before the listener stops and the data folder is
        // deleted.
        using (var runtime = BenchRuntime.Start(dataDir, demo: false, settings, window: false))
        {
            var host = (HeadlessHost)runtime.Host;
            var obj = host.CreateRoot("Catalogue");
            var api = obj.AddComponent<VimeoApi>();
            var playlist = new PlaylistObject("Bench", null, [new PlaylistData(LanguageCode.EN, "1", "1")]);
            var controller = obj.AddComponent(new VarkVimeoController { Api = api, ConfigurationPlaylists = new ConfigurationPlaylists(playlist, [playlist]) });
            // One frame runs before the clock starts, so whatever the new components do in it is
            // not timed.
            host.RunFrame();
            var watch = Stopwatch.StartNew();
            controller.RequestAlbumVideosByAlbumId("1", null, 1);
            // Frames are driven by hand here, with a 1 ms sleep before each that counts in the
            // result. After 60 seconds the wait gives up, and the printed record count then shows
            // how far the album got.
            while (controller.CurrentVideoList.Count < total && watch.Elapsed.TotalSeconds < 60)
            {
                Thread.Sleep(1);
                host.RunFrame();
            }
            Console.WriteLine($"catalogue: all {pages.Count} pages of a {total}-video album over loopback, applied: {watch.Elapsed.TotalMilliseconds:F0} ms ({controller.CurrentVideoList.Count} records)");
        }
        listener.Stop();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. It is released before returning and nothing
    /// reserves it, so callers should bind it soon.
    /// </summary>
    internal static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
