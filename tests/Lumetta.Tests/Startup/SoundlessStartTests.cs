/*
 * Starts the built program in its window as a child process, gathers both its output streams in
 * one queue, and checks what it prints about sound. The test polls until the program is ready,
 * kills it, and only then judges the complete output. What is expected depends on HasSoundCard:
 * the NoDevice line is required only on a machine without a card, while ALSA and audio warnings
 * are forbidden on both.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Startup;

/// <summary>What the program in its window prints about sound; this machine has no sound card.</summary>
[Collection("Engine")]
public sealed class SoundlessStartTests : IDisposable
{
    private const string NoDevice = "No audio device: sounds and music are silent.";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumetta-soundless", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A missing file counts as no card, and so does a file that says "no soundcards".
    /// </summary>
    private static bool HasSoundCard =>
        File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);

    [WindowFact]
    public void Without_a_sound_card_the_program_says_so_in_one_line_and_the_search_for_a_device_prints_nothing()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Lumetta.dll"), "--exit-after", "60", "--data-dir", Path.Combine(_dir, "data"), "--language", "en" })
            psi.ArgumentList.Add(arg);
        // Keeps the settings of whoever runs the tests out of the result.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        var lines = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = psi };
        // The handlers run on other threads than the polling loop, hence the concurrent queue. A
        // null Data marks the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The device is looked for once the first frame is shown; the home screen may come before or after.
        bool Done() => lines.Any(l => l.Contains("Game initialized!", StringComparison.Ordinal)) &&
                       (HasSoundCard || lines.Any(l => l.Contains(NoDevice, StringComparison.Ordinal)));
        var clock = Stopwatch.StartNew();
        while (!Done() && !process.HasExited && clock.Elapsed.TotalSeconds < 60) Thread.Sleep(50);
        process.Kill(entireProcessTree: true);
        // Without a time limit this also waits until both redirected streams are read to their
        // end, so the array below misses no line.
        process.WaitForExit();

        var output = lines.ToArray();
        Assert.True(Done(), "the program never said it was ready:\n" + string.Join("\n", output));
        Assert.DoesNotContain(output, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(output, l => l.Contains("WARNING: AUDIO:", StringComparison.Ordinal));
        if (!HasSoundCard) Assert.Single(output, l => l.Contains(NoDevice, StringComparison.Ordinal));
    }
}
