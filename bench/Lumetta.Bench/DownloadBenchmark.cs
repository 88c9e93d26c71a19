/*
 * Compares the program's DownloadController with the curl command on the same generated file,
 * served from this process over loopback. The steps run in sequence: write the file, start the web
 * server, time curl, then time the controller while pumping a headless host's frames until its
 * Future finishes. Both targets and the data folder sit under one temporary folder that is removed
 * at the end.
 */
using System.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lumetta.Bench;

/// <summary>A 200 MB download from loopback: the program's download path against curl on the same file.</summary>
public static class DownloadBenchmark
{
    public static void Run(long sizeBytes = 200L * 1024 * 1024)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var source = Path.Combine(dir, "big.mp4");
        using (var file = File.Create(source))
        {
            var block = new byte[1 << 20];
            // A fixed seed gives the same content on every run.
            new Random(7).NextBytes(block);
            // Writes whole 1 MiB blocks, 200 of them by default; a size between multiples rounds
            // up, so 1.5 MiB writes two blocks.
            for (long written = 0; written < sizeBytes; written += block.Length) file.Write(block);
        }

        var port = CatalogueBenchmark.FreePort();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        app.MapGet("/big.mp4", () => Results.File(source, "video/mp4", enableRangeProcessing: true));
        app.StartAsync().GetAwaiter().GetResult();
        var url = $"http://127.0.0.1:{port}/big.mp4";

        var curlTarget = Path.Combine(dir, "curl.mp4");
        var curl = Stopwatch.StartNew();
        // The time includes starting the curl process, and curl must be found on the path.
        using (var process = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", curlTarget, url]))!) process.WaitForExit();
        curl.Stop();

        var dataDir = Path.Combine(dir, "data");
        using (var host = HeadlessHost.CreateRealtime(new HostOptions { PersistentDataPath = dataDir }, new RecordingUrlOpener()))
        {
            var downloads = host.CreateRoot("Downloads").AddComponent<DownloadController>();
            host.RunFrame();
            GC.Collect();
            // Counts allocations on all threads of the process, so the web server's share is
            // included along with the download's.
            var allocatedBefore = GC.GetTotalAllocatedBytes(true);
            // The peak only ever rises, so growth prints as zero when the download stays below an
            // earlier peak.
            var peakBefore = Process.GetCurrentProcess().PeakWorkingSet64;
            var future = new Future();
            var ours = Stopwatch.StartNew();
            downloads.DownloadFile("big", url, Path.Combine(dir, "ours.mp4"), future);
            // A failed download finishes the Future too; the printed line then says FAILED.
            while (!future.IsFinished)
            {
                // Caps the loop at about 50 frames a second, so the end is noticed up to roughly
                // 20 ms late.
                Thread.Sleep(20);
                host.RunFrame();
            }
            ours.Stop();
            var allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
            var peakGrowth = Process.GetCurrentProcess().PeakWorkingSet64 - peakBefore;
            var mb = sizeBytes / (1024.0 * 1024.0);
            // The ratio is curl's time over ours: 1 s against 2 s gives 0.50, meaning half of
            // curl's speed.
            Console.WriteLine(
                $"download: {mb:F0} MB from loopback: ours {mb / ours.Elapsed.TotalSeconds:F0} MB/s ({(future.IsSuccessful ? "ok" : "FAILED")}), curl {mb / curl.Elapsed.TotalSeconds:F0} MB/s, " +
                $"throughput ratio {curl.Elapsed.TotalSeconds / ours.Elapsed.TotalSeconds:F2}; managed allocations during the download {allocated / 1024.0 / 1024.0:F1} MB, peak working set growth {peakGrowth / 1024.0 / 1024.0:F1} MB (frame loop at 50 fps)");
        }
        app.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
