using System.Diagnostics;
using System.Globalization;

namespace Lumetta.Tests.Support;

/// <summary>
/// The built program started in a window on a virtual screen of its own, with the data folder given: its window
/// once it shows, its start, and a quit as a user's close would do it (SIGTERM is a clean quit that keeps the
/// preferences). Disposing ends it if it still runs.
/// </summary>
internal sealed class WindowedProgram : IDisposable
{
    private readonly Process _process;
    private readonly VirtualScreen _screen;
    private readonly TaskCompletionSource _initialized = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<string> _errors;
    private readonly Stopwatch _started = Stopwatch.StartNew();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();
    private string? _window;

    public WindowedProgram(VirtualScreen screen, string dataDir, params string[] args)
    {
        _screen = screen;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = screen.Display;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"), "--data-dir", dataDir, "--exit-after", "120", "--language", "en" }.Concat(args))
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            _lines.Enqueue(line);
            if (line.Contains("Game initialized!", StringComparison.Ordinal)) _initialized.TrySetResult();
        };
        _process.BeginOutputReadLine();
        _errors = _process.StandardError.ReadToEndAsync();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>What the program has written to its standard output so far, for a failing test to show.</summary>
    public string Output => string.Join('\n', _lines);

    /// <summary>The program's window, once it shows (within a minute).</summary>
    public string Window => _window ??= _screen.WaitForWindow(_process.Id, TimeSpan.FromSeconds(60)) ?? throw new Xunit.Sdk.XunitException("no window showed");

    /// <summary>Waits until the program has started and its splash (7 seconds) has given way to the home screen.</summary>
    public void WaitForHome()
    {
        _ = Window;
        Assert.True(_initialized.Task.Wait(TimeSpan.FromSeconds(60)), "the program did not start");
        while (_started.Elapsed < TimeSpan.FromSeconds(9)) Thread.Sleep(100);
    }

    /// <summary>Fails the test when the program has ended, naming what it wrote to its standard error.</summary>
    public void AssertAlive(string when)
    {
        if (_process.HasExited) throw new Xunit.Sdk.XunitException($"the program ended {when}: {_errors.Result}");
    }

    /// <summary>Ends the program as a user's close would, and checks that it quit cleanly.</summary>
    public void Quit()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit(5000);
        Assert.True(_process.WaitForExit(30_000), "the program did not quit");
        Assert.Equal(0, _process.ExitCode);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}
