using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Startup;

/// <summary>The built program started as a separate headless process, with its own data folder and log file.</summary>
internal sealed partial class ProgramProcess : IDisposable
{
    /// <summary>
    /// Constants rather than static fields, because test attributes take them as arguments.
    /// </summary>
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    public ProgramProcess(string dataDir, double exitAfter, bool offline, Dictionary<string, string>? environment = null, string logName = "run.log", string? logFile = null)
    {
        LogFile = logFile ?? Path.Combine(dataDir, logName);
        // Started as from a terminal, with SIGINT and SIGQUIT at their defaults: a test run started in the
        // background by a script inherits them ignored, and a program rightly keeps ignoring what it was started
        // ignoring, so the quit-signal tests would see no quit. env gives the signals back before it runs dotnet.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     "--default-signal=INT,QUIT", "dotnet", Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"), "--headless", "--exit-after", exitAfter.ToString(CultureInfo.InvariantCulture),
                     "--data-dir", dataDir, "--log-file", LogFile,
                 })
            psi.ArgumentList.Add(arg);
        if (offline) psi.ArgumentList.Add($"--Reachability:Endpoint=http://127.0.0.1:{AppHarness.ClosedPort()}/generate_204");
        // The user's own settings file is never the developer's.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetDirectoryName(LogFile)!, "config");
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        _stdout = _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    public string LogFile { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Empty until standard output has closed, so a failure message can use it while the program
    /// still runs.
    /// </summary>
    public string Output => _stdout.IsCompleted ? _stdout.Result + _stderr.Result : "";

    public string[] LogLines()
    {
        if (!File.Exists(LogFile)) return [];
        // Write sharing is needed because the program may hold its log open.
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n');
    }

    /// <summary>Waits until a log line contains <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !_process.HasExited)
        {
            if (LogLines().Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            Thread.Sleep(100);
        }
        // One last look catches text written between the previous poll and the exit or the time
        // limit.
        return LogLines().Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>The most resident memory the process has had so far (the kernel's high-water mark).</summary>
    public long PeakResidentBytes()
    {
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// kill returns 0 on success, so signalling a process that no longer exists fails the test.
    /// </summary>
    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    /// <summary>Waits for the exit; false when the program still runs after that long.</summary>
    public bool WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        // The streams can finish slightly after the process does; waiting for them makes Output
        // complete once this returns true.
        Task.WaitAll(_stdout, _stderr);
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Disposing a Process only releases the handle, so the program itself has to be killed
            // first.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
