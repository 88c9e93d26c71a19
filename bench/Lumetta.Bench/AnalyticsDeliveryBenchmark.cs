/*
 * Times the delivery of analytics records to a demo collector. Run starts the collector, hands its
 * address to three measurements in turn, and stops it even when one of them throws. Live and
 * Backlog drain a MeasurementProtocolDelivery by polling PendingCount down to zero, the first with
 * records queued while the collector is up, the second with records left in a folder by an
 * instance that could not connect. PerEvent times single calls through Measure. All three share
 * one collector, so its count carries over from one to the next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Infra.Firebase;
using Lumetta.Platform;
using Lumetta.Services.AnalyticsDelivery;

namespace Lumetta.Bench;

/// <summary>
/// Analytics delivery: 10,000 records queued and delivered to the demo collector over loopback (recorded
/// while it is up, and as a backlog left on disk by a run without network), and the cost of one recorded
/// event on the frame loop (event log line plus queue append), allocations included.
/// </summary>
public static class AnalyticsDeliveryBenchmark
{
    public static void Run(int records = 10_000)
    {
        var demo = DemoCatalogServer.StartAsync(new DemoCatalogOptions
        {
            GenerateMissingMedia = false,
            MediaFolder = Path.Combine(Path.GetTempPath(), "lumetta-bench-media-" + Guid.NewGuid().ToString("N")),
        }).GetAwaiter().GetResult();
        try
        {
            var url = new Uri(demo.BaseUrl + "/mp/collect");
            Live(url, records);
            Backlog(url, demo.BaseUrl, records);
            PerEvent(url);
        }
        finally
        {
            demo.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The queue limit stands above the most records queued with the default counts: 20,500 in
    /// PerEvent, from 500 warm-up calls and 20,000 measured ones.
    /// </summary>
    private static AnalyticsDeliverySettings Options => new() { MeasurementId = "G-BENCH", ApiSecret = "bench", QueueLimit = 100_000 };

    private static EventParameter[] Parameters(int i) =>
        [new("VideoID", "video" + i), new("VideoSource", "Vimeo"), new("ParentScreen", "HomeUI")];

    /// <summary>
    /// The clock is not restarted after queuing, so the delivery time includes it: 10,000 records
    /// drained after 500 ms print as 20,000 records/s.
    /// </summary>
    private static void Live(Uri url, int records)
    {
        var dir = TempDir();
        GC.Collect();
        // Collects first, so that garbage from earlier work is not freed during the run and taken
        // off the growth.
        var heapBefore = GC.GetTotalMemory(true);
        var rssBefore = Process.GetCurrentProcess().WorkingSet64;
        using var delivery = new MeasurementProtocolDelivery(url, Options, dir);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < records; i++) delivery.Enqueue("PlayVideo_Request", Parameters(i));
        var enqueued = watch.Elapsed;
        while (delivery.PendingCount > 0) Thread.Sleep(1);
        var delivered = watch.Elapsed;
        // Read once, after the queue has drained and without forcing a collection, so garbage not
        // yet collected is part of the figure.
        var heapPeak = GC.GetTotalMemory(false) - heapBefore;
        var rss = Process.GetCurrentProcess().WorkingSet64 - rssBefore;
        Console.WriteLine($"delivery (live): {records} records queued in {enqueued.TotalMilliseconds:F0} ms and delivered in {delivered.TotalMilliseconds:F0} ms " +
                          $"({records / delivered.TotalSeconds:F0} records/s) in {delivery.RequestCount} requests; managed heap +{heapPeak / 1024.0 / 1024:F1} MB, resident +{rss / 1024.0 / 1024:F1} MB");
        Delete(dir);
    }

    private static void Backlog(Uri url, string baseUrl, int records)
    {
        var dir = TempDir();
        var closed = new Uri($"http://127.0.0.1:{ClosedPort()}/mp/collect");
        // The using block disposes the offline instance before the queue file is measured and
        // before a second instance opens the same folder.
        using (var offline = new MeasurementProtocolDelivery(closed, Options with { RetryMinSeconds = 60 }, dir))
            for (var i = 0; i < records; i++) offline.Enqueue("PlayVideo_Request", Parameters(i));
        var fileBytes = new FileInfo(Path.Combine(dir, AnalyticsDiskQueue.QueueFileName)).Length;
        // Live has already delivered to this collector, so the count is taken before and after and
        // the difference is reported.
        var before = Received(baseUrl);

        GC.Collect();
        var heapBefore = GC.GetTotalMemory(true);
        // Started ahead of the constructor, because the load time reported is the time the
        // constructor takes on a folder with a backlog.
        var watch = Stopwatch.StartNew();
        using var delivery = new MeasurementProtocolDelivery(url, Options, dir);
        var loaded = watch.Elapsed;
        var heapLoaded = GC.GetTotalMemory(false) - heapBefore;
        while (delivery.PendingCount > 0) Thread.Sleep(1);
        var delivered = watch.Elapsed;
        var received = Received(baseUrl) - before;
        Console.WriteLine($"delivery (backlog): {records} records left on disk ({fileBytes / 1024.0:F0} KB) loaded in {loaded.TotalMilliseconds:F0} ms (heap +{heapLoaded / 1024.0 / 1024:F1} MB) " +
                          $"and delivered in {delivered.TotalMilliseconds:F0} ms in {delivery.RequestCount} requests; the collector counted {received} new events");
        Delete(dir);
    }

    private static void PerEvent(Uri url, int events = 20_000)
    {
        var dir = TempDir();
        using var host = HeadlessHost.CreateForTests(new HostOptions { PersistentDataPath = dir });
        var log = new LocalEventLog(dir);
        host.Services.Add(log);
        try
        {
            // Built once outside the measured call, so the array and its entries are not counted
            // as bytes per event.
            FirebaseParameter[] parameters = [new("VideoID", "123456789"), new("VideoSource", "Vimeo")];
            Measure("event log only", events, () => FirebaseAnalytics.LogEvent("PlayVideo_Request", parameters));
            using var delivery = new MeasurementProtocolDelivery(url, Options, dir);
            // Registered after the first measurement, so the same LogEvent call runs first without
            // and then with the queue; the difference between the two printed lines is the cost of
            // queuing.
            host.Services.Add<IAnalyticsDelivery>(delivery);
            Measure("event log + collector queue", events, () => FirebaseAnalytics.LogEvent("PlayVideo_Request", parameters));
            while (delivery.PendingCount > 0) Thread.Sleep(1);
        }
        finally
        {
            // The delivery, declared inside the try block, is disposed before this runs, and the
            // log is closed before its folder is deleted.
            log.Dispose();
        }
        Delete(dir);
    }

    /// <summary>
    /// Runs 500 uncounted calls first, so one-time costs such as JIT compilation mostly stay out.
    /// The average is milliseconds times 1000 over events: 40 ms for 20,000 events is 2.0 us.
    /// </summary>
    private static void Measure(string what, int events, Action record)
    {
        for (var i = 0; i < 500; i++) record();
        // Counts this thread alone, so what background threads allocate while sending is left out.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < events; i++) record();
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"delivery (per event, {what}): {watch.Elapsed.TotalMilliseconds * 1000 / events:F1} us and {(double)allocated / events:F0} bytes allocated on the calling thread per recorded event over {events} events");
    }

    /// <summary>
    /// A GET on the collecting path returns JSON whose "received" number is the running total; an
    /// answer without it makes this throw.
    /// </summary>
    private static long Received(string baseUrl)
    {
        using var http = new HttpClient();
        var listing = JsonNode.Parse(http.GetStringAsync(baseUrl + "/mp/collect").GetAwaiter().GetResult())!;
        return (long)listing["received"]!;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port, which is then released, so a connection
    /// to it finds no listener.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-bench-delivery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Delete(string dir)
    {
        // A folder that is missing or still in use is tolerated, since both raise an IOException;
        // other exceptions reach the caller.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}
