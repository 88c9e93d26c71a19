using System.Diagnostics;
using System.Globalization;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Bench;

/// <summary>
/// The program in its window for a long while (30 minutes unless told), driven as a child would with the mouse and
/// the keys through xdotool: a video played and closed, the grid scrolled, the poster gallery opened, a poster
/// shown full size and shared, the network cut and restored (F8, the demo's simulated loss). Its posters come from a
/// bucket that changes its answers every minute (sound pictures, bodies without end, pages that are no pictures,
/// failures, resets, silence) after a first listing of 1,000 keys that claims 100,000. Every minute it prints the
/// program's resident memory, open files and threads; at the end whether it is still running, how it quit, and
/// the errors it logged.
/// </summary>
public static class SoakBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const string Bucket = "lumetta-demo-posters";

    // The bucket's answers to objects, one a minute in turn.
    private static readonly (string Name, Func<string, HostileAnswer> Answer)[] Phases =
    [
        ("sound pictures", Sound),
        ("endless bodies", _ => HostileAnswer.Endless("image/jpeg")),
        ("HTML pages", _ => HostileAnswer.Bytes("<html>Sign in to the hotel Wi-Fi</html>"u8.ToArray(), "image/jpeg")),
        ("500 errors", _ => HostileBucket.Error(500, "InternalError", "We encountered an internal error. Please try again.")),
        ("resets", _ => HostileAnswer.Reset()),
        ("no answer", _ => HostileAnswer.Silent()),
        ("403 errors", _ => HostileBucket.Error(403, "AccessDenied", "Access Denied")),
        ("sound pictures", Sound),
        ("slow drip", _ => HostileAnswer.Endless("image/jpeg") with { Pause = TimeSpan.FromMilliseconds(200) }),
    ];

    // bench/run runs from the repository's root.
    private static readonly string PosterFolder = Path.GetFullPath(Path.Combine("media", "demo", "posters"));
    private static int _phase;
    private static int _rounds;
    private static string? _window;

    public static void Run(string app, double minutes)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("soak: needs a display (bench/run starts Xvfb when there is none)");
            return;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "lumetta-bench-soak-" + Guid.NewGuid().ToString("N"));
        // A first listing of 1,000 keys (500 posters with thumbnails) that claims 100,000.
        var names = Enumerable.Range(0, 500).Select(i => $"p{i:D4}.jpg").ToList();
        var listing = HostileBucket.Listing(Bucket, names.SelectMany(n => new[] { n, "thumbnails/thumb_" + n }), truncated: true, keyCount: 100_000);
        using var bucket = new HostileBucket(Bucket, _ => listing, key => Phases[Volatile.Read(ref _phase) % Phases.Length].Answer(key));

        // A family that has seen the trailer: going offline shows the no-connection screen without playing it.
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "Preferences.json"), "{ \"AlreadyWatchedTrailerVideo\": { \"type\": \"int\", \"value\": 1 } }");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     app, "--data-dir", dataDir, $"--ObjectStore:ServiceUrl={bucket.BaseUrl}", "--ParentalGate:Enabled=false",
                     $"--Window:Width={Width}", $"--Window:Height={Height}", "--Native:PicturesDir=" + Path.Combine(dataDir, "Pictures"),
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config");
        using var program = Process.Start(psi)!;
        var errors = new List<string>();
        var escaped = new List<string>();
        var lines = 0;
        void Read(string? line)
        {
            if (line is null) return;
            Interlocked.Increment(ref lines);
            lock (errors)
            {
                if (line.Contains(" ERROR ", StringComparison.Ordinal)) errors.Add(line);
                if (line.Contains("Unhandled", StringComparison.OrdinalIgnoreCase) || line.Contains("Out of memory", StringComparison.OrdinalIgnoreCase)
                    || line.Contains("Too many open files", StringComparison.OrdinalIgnoreCase)) escaped.Add(line);
            }
        }
        // SOAK_LOG=FILE keeps the program's whole output for a look.
        var keep = Environment.GetEnvironmentVariable("SOAK_LOG") is { Length: > 0 } logFile ? new StreamWriter(logFile) { AutoFlush = true } : null;
        program.OutputDataReceived += (_, e) => { Read(e.Data); lock (psi) keep?.WriteLine(e.Data); };
        program.ErrorDataReceived += (_, e) => { Read(e.Data); lock (psi) keep?.WriteLine(e.Data); };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();

        Console.WriteLine($"soak: {minutes:0.#} min of the program in a {Width}x{Height} window; the bucket's answers change every minute");
        Console.WriteLine("soak: minute  resident MB  open files  threads  bucket answers        cycles");
        var watch = Stopwatch.StartNew();
        var end = TimeSpan.FromMinutes(minutes);
        var cycles = 0;
        var samples = new List<(double Minute, double Mb, int Files, int Threads)>();
        // The figures every minute on the minute, the bucket turning to its next answers, while the driver goes on.
        var sampler = new Thread(() =>
        {
            for (var minute = 1; minute <= Math.Ceiling(minutes); minute++)
            {
                var due = TimeSpan.FromMinutes(Math.Min(minute, minutes));
                while (watch.Elapsed < due && !program.HasExited) Thread.Sleep(200);
                if (program.HasExited) return;
                var (mb, files, threads) = Sample(program.Id);
                lock (samples) samples.Add((minute, mb, files, threads));
                Console.WriteLine(FormattableString.Invariant(
                    $"soak: {minute,6}  {mb,11:F0}  {files,10}  {threads,7}  {Phases[Volatile.Read(ref _phase) % Phases.Length].Name,-20}  {Volatile.Read(ref cycles),6}"));
                Volatile.Write(ref _phase, minute);
            }
        })
        { IsBackground = true };
        sampler.Start();
        Thread.Sleep(15_000);
        _window = FindWindow();
        while (watch.Elapsed < end && !program.HasExited)
        {
            Cycle(program, watch, end);
            Interlocked.Increment(ref cycles);
        }
        sampler.Join(TimeSpan.FromSeconds(5));

        var alive = !program.HasExited;
        var exitCode = -1;
        if (alive)
        {
            Process.Start("kill", ["-TERM", program.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (program.WaitForExit(60_000)) exitCode = program.ExitCode;
            else program.Kill(entireProcessTree: true);
        }
        else exitCode = program.ExitCode;
        program.WaitForExit();

        Console.WriteLine($"soak: {cycles} cycles; still running at the end: {(alive ? "yes" : "no")}; exit code after SIGTERM {exitCode}; " +
                          $"crash log: {(File.Exists(Path.Combine(dataDir, "crash.log")) ? "written" : "none")}; {bucket.ListRequests} listings and {bucket.ObjectRequests.Count} object requests to the bucket");
        lock (samples)
        {
            if (samples.Count >= 3)
            {
                var later = samples.Skip(samples.Count / 3).ToList();
                Console.WriteLine(FormattableString.Invariant(
                    $"soak: over the last two thirds: resident {later.Min(s => s.Mb):F0} to {later.Max(s => s.Mb):F0} MB, open files {later.Min(s => s.Files)} to {later.Max(s => s.Files)}, threads {later.Min(s => s.Threads)} to {later.Max(s => s.Threads)}"));
            }
        }
        lock (errors)
        {
            Console.WriteLine($"soak: {lines} log lines, {errors.Count} errors logged, {escaped.Count} escaped (unhandled, out of memory, too many files)");
            foreach (var group in errors.Select(Shape).GroupBy(e => e).OrderByDescending(g => g.Count()).Take(8))
                Console.WriteLine($"soak:   {group.Count()} x {group.Key}");
            foreach (var line in escaped.Take(5)) Console.WriteLine("soak:   escaped: " + line);
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    // SOAK_STEPS=play,scroll,gallery,network (all unless set) keeps only some steps, to tell where memory goes.
    private static bool Runs(string step) =>
        Environment.GetEnvironmentVariable("SOAK_STEPS") is not { Length: > 0 } steps || steps.Split(',').Contains(step);

    // One round of what a child does; about a minute and a half.
    private static void Cycle(Process program, Stopwatch watch, TimeSpan end)
    {
        bool Done() => program.HasExited || watch.Elapsed >= end;
        if (Runs("play")) Play();
        if (Done()) return;
        if (Runs("scroll")) Scroll();
        if (Done()) return;
        if (Runs("gallery")) Gallery();
        if (Done()) return;
        if (Runs("network")) NetworkLostAndBack();
        if (!Runs("network")) Wait(20);
    }

    private static void Play()
    {
        // A video from the grid, watched for a while, then closed.
        Click(488, 330);
        Wait(10);
        Shot("playing");
        // The back key pauses a playing video, and closes it then.
        Key("Escape");
        Wait(1);
        Key("Escape");
        Wait(3);
        Shot("closed");
    }

    // The grid scrolled down and back.
    private static void Scroll()
    {
        Move(640, 560);
        for (var i = 0; i < 12; i++) { Wheel(down: true); Wait(0.3); }
        for (var i = 0; i < 12; i++) { Wheel(down: false); Wait(0.3); }
        Wait(2);
    }

    // The gallery: scrolled, one poster full size, shared, then everything closed with the back key.
    private static void Gallery()
    {
        Click(184, 330);
        Wait(5);
        Shot("gallery");
        // Deeper every round, so new tiles ask the bucket for their thumbnails whatever it answers that minute,
        // and the poster opened is a new one.
        Move(640, 450);
        for (var i = 0; i < 4 + 4 * _rounds; i++) { Wheel(down: true); Wait(0.25); }
        _rounds++;
        Wait(2);
        Click(192, 265);
        Wait(4);
        Shot("full-size");
        Click(404, 650);
        Wait(2);
        Shot("share");
        Key("Escape");
        Wait(1.5);
        Key("Escape");
        Wait(1.5);
        Key("Escape");
        Wait(2);
        Shot("home");
    }

    // The network lost and back.
    private static void NetworkLostAndBack()
    {
        Key("F8");
        Wait(12);
        Shot("offline");
        Key("F8");
        Wait(12);
        Shot("online");
    }

    // SOAK_SHOTS=FOLDER keeps a picture of the screen at each step of the first round, to check the driving.
    private static int _shots;

    private static void Shot(string name)
    {
        if (Environment.GetEnvironmentVariable("SOAK_SHOTS") is not { Length: > 0 } folder || _shots >= 12) return;
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, $"{++_shots:D2}-{name}.png");
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", ["-loglevel", "error", "-y", "-f", "x11grab", "-i", Environment.GetEnvironmentVariable("DISPLAY")!, "-frames:v", "1", file])
        { RedirectStandardError = true, RedirectStandardOutput = true });
        process?.WaitForExit(10_000);
    }

    private static void Click(int x, int y)
    {
        Move(x, y);
        Wait(0.2);
        Xdotool("mousedown", "1");
        Wait(0.1);
        Xdotool("mouseup", "1");
    }

    // In the window's own pixels, wherever the window was placed on the screen.
    private static void Move(int x, int y)
    {
        if (_window is { } window) Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        else Xdotool("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
    }

    private static string? FindWindow()
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", ["search", "--name", "Lumetta"]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var found = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit(5000);
        return found.Length > 0 ? found[^1] : null;
    }

    private static void Wheel(bool down) => Xdotool("click", down ? "5" : "4");

    private static void Key(string key)
    {
        Xdotool("keydown", key);
        Wait(0.1);
        Xdotool("keyup", key);
    }

    private static void Xdotool(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true, RedirectStandardOutput = true });
        process?.WaitForExit(5000);
    }

    private static void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    private static HostileAnswer Sound(string key)
    {
        var name = Path.GetFileName(key);
        var index = int.Parse(name.AsSpan(name.Length - 8, 4), CultureInfo.InvariantCulture);
        var files = Directory.GetFiles(PosterFolder, "*.jpg");
        Array.Sort(files, StringComparer.Ordinal);
        var file = files[index % files.Length];
        if (key.StartsWith("thumbnails/", StringComparison.Ordinal)) file = Path.Combine(PosterFolder, "thumbnails", "thumb_" + Path.GetFileName(file));
        return HostileAnswer.Bytes(File.ReadAllBytes(file), "image/jpeg");
    }

    // An error line without its time and numbers, so repeats group together.
    private static string Shape(string line)
    {
        var text = line.Length > 13 ? line[13..] : line;
        text = System.Text.RegularExpressions.Regex.Replace(text, "[0-9]+", "N");
        return text.Length > 160 ? text[..160] : text;
    }

    private static (double Mb, int Files, int Threads) Sample(int pid)
    {
        double mb = 0;
        var threads = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    mb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
                else if (line.StartsWith("Threads:", StringComparison.Ordinal))
                    threads = int.Parse(line.Split('\t', ' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }
        var files = 0;
        try { files = Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return (mb, files, threads);
    }
}
