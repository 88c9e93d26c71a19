/*
 * Runs three measurements one after another, each on the app started through dotnet as a headless
 * child process, and prints a line for each. The first two answer the child's requests from a
 * HostileServer inside this process, whose address Start passes on the child's command line; the
 * third uses no server. AlbumPage builds the catalogue pages for both server runs, and the caller
 * of Start owns the process it gets back. Memory comes from /proc and the signal from the kill
 * command, so this needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Bench;

/// <summary>
/// The program against hostile servers, as separate headless processes: peak memory while every thumbnail is a
/// body without end (against thumbnails that fail at once), album requests in 60 s against each paging trap,
/// and the time from SIGTERM to exit with the demo catalogue running.
/// </summary>
public static class HostileBenchmark
{
    private const int Videos = 36;

    public static void Run(string app)
    {
        ThumbnailFlood(app);
        PagingTraps(app);
        QuitSignal(app);
    }

    private static void ThumbnailFlood(string app)
    {
        // Both runs serve the same album page and differ only in the thumbnail answer, so the
        // difference printed below is the cost of the endless bodies.
        var idle = PeakMemory(app, endlessThumbnails: false);
        var flood = PeakMemory(app, endlessThumbnails: true);
        Console.WriteLine($"hostile: peak resident memory over 40 s, {Videos} thumbnails: failing at once {idle.PeakMb:F0} MB, " +
                          $"each an endless body {flood.PeakMb:F0} MB ({flood.PeakMb - idle.PeakMb:+0;-0} MB; {flood.SentMb:F0} MB sent by the server)");
    }

    private static (double PeakMb, double SentMb) PeakMemory(string app, bool endlessThumbnails)
    {
        using var server = new HostileServer(request =>
        {
            if (request.Path == "/generate_204") return HostileAnswer.Bytes([], "text/plain", 204);
            if (request.Path.StartsWith("/thumb/", StringComparison.Ordinal))
                return endlessThumbnails ? HostileAnswer.Endless("image/png") : HostileAnswer.Bytes([], "text/plain", 404);
            // With the total equal to the page size, AlbumPage writes next as null, so the
            // catalogue is a single page.
            if (request.Path.Contains("/albums/", StringComparison.Ordinal)) return HostileAnswer.Json(AlbumPage(request, "1", Videos, total: Videos));
            return HostileAnswer.Json("{}");
        });
        using var program = Start(app, server, 40);
        var peak = 0L;
        // Ends when the child exits, normally by its own 40 s limit. A spike between two samples
        // goes unseen.
        while (!program.HasExited)
        {
            peak = Math.Max(peak, ResidentBytes(program.Id));
            Thread.Sleep(200);
        }
        return (peak / 1048576.0, server.BytesSent / 1048576.0);
    }

    private static void PagingTraps(string app)
    {
        // Without a total, AlbumPage names a next page in every answer. The traps differ only in
        // the page member, which goes into the JSON as raw text, so "[1]" arrives as an array.
        var traps = new (string Name, Func<HostileRequest, string> Page)[]
        {
            ("always page 1", r => AlbumPage(r, "1", 36, total: null)),
            ("page sent as [1]", r => AlbumPage(r, "[1]", 36, total: null)),
            ("next named while page stays 0", r => AlbumPage(r, "0", 36, total: null)),
            ("new pages forever", r => AlbumPage(r, Asked(r).ToString(CultureInfo.InvariantCulture), 36, total: null)),
        };
        // ToList starts each server and child here, once, so the runs share the same 60 s. Left
        // lazy, each later pass over runs would start new ones.
        var runs = traps.Select(trap =>
        {
            var server = new HostileServer(request =>
            {
                if (request.Path == "/generate_204") return HostileAnswer.Bytes([], "text/plain", 204);
                if (request.Path.Contains("/albums/", StringComparison.Ordinal)) return HostileAnswer.Json(trap.Page(request));
                return HostileAnswer.Json("{}");
            });
            return (trap.Name, Server: server, Program: Start(app, server, 60));
        }).ToList();
        foreach (var run in runs) run.Program.WaitForExit();
        // This query is lazy and reads the servers' request lists inside string.Join, so it has to
        // be printed before they are disposed.
        var counts = runs.Select(r => $"{r.Name}: {r.Server.Requests.Count(q => q.Path.Contains("/albums/", StringComparison.Ordinal))}");
        Console.WriteLine("hostile: album requests in 60 s per paging trap: " + string.Join("; ", counts));
        foreach (var run in runs)
        {
            run.Program.Dispose();
            run.Server.Dispose();
        }
    }

    private static void QuitSignal(string app)
    {
        var times = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { app, "--headless", "--exit-after", "300", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            using var process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.Contains("Game initialized!", StringComparison.Ordinal)) break;
            Thread.Sleep(1000);
            var watch = Stopwatch.StartNew();
            // Process.Kill would send SIGKILL, which a program cannot handle, hence the external
            // command. Launching it counts towards the measured time.
            Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            // The loop above stopped reading at the start-up message. Output is drained again from
            // here, because a child blocked on a full pipe could not finish its shutdown.
            _ = process.StandardOutput.ReadToEndAsync();
            var exited = process.WaitForExit(60_000);
            // Only an exit with code 0 gives a time; a child still running after 60 s is killed
            // with its own children and left out.
            if (exited && process.ExitCode == 0) times.Add(watch.Elapsed.TotalMilliseconds);
            else if (!exited) process.Kill(entireProcessTree: true);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        times.Sort();
        Console.WriteLine(times.Count == 0
            ? "hostile: SIGTERM to exit: the program did not exit with code 0"
            : $"hostile: SIGTERM to exit (demo catalogue running): median {times[times.Count / 2]:F0} ms, max {times[^1]:F0} ms over {times.Count} runs");
    }

    private static Process Start(string app, HostileServer server, int seconds)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     app, "--headless", "--exit-after", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir,
                     $"--Reachability:Endpoint={server.BaseUrl}/generate_204", $"--Vimeo:ApiUrl={server.BaseUrl}",
                     "--Vimeo:Tokens:0=bench", "--Vimeo:Tokens:1=bench", "--Vimeo:Users:0=u", "--Vimeo:Users:1=u",
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config");
        var process = Process.Start(psi)!;
        // The empty handlers and the Begin calls keep both pipes drained, so the child does not
        // block on output nobody uses.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static int Asked(HostileRequest request) => int.TryParse(request.Query("page"), out var page) ? page : 0;

    private static string AlbumPage(HostileRequest request, string pageMember, int count, int? total)
    {
        var server = "http://" + request.Headers["Host"];
        // Pages do not share ids: with 36 a page, page 1 holds 1036 to 1071 and page 2 holds 1072
        // to 1107. A missing or unreadable page number counts as 0 and starts at 1000.
        var first = 1000 + Asked(request) * count;
        var data = string.Join(",", Enumerable.Range(first, count).Select(id =>
            $$$"""{"uri":"/videos/{{{id}}}","name":"Video {{{id}}}","duration":20,"pictures":{"sizes":[{"width":640,"height":360,"link":"{{{server}}}/thumb/{{{id}}}.png"}]}}"""));
        var totalMember = total is null ? "" : $"\"total\":{total},";
        var next = total is { } t && t <= count ? "null" : "\"/next\"";
        return new StringBuilder("{").Append(totalMember)
            .Append($"\"page\":{pageMember},\"per_page\":{count},\"paging\":{{\"next\":{next}}},\"data\":[{data}]}}").ToString();
    }

    /// <summary>
    /// Takes the number from a status line such as "VmRSS:  250000 kB" and returns 256,000,000
    /// bytes. A process that has gone gives 0, which cannot raise the caller's peak.
    /// </summary>
    private static long ResidentBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
