/*
 * Puts a FIFO, a device link or an oversized file in place of one of the program's own files, then
 * starts the built program and checks that it still comes up. The bad file must exist before the
 * process starts, since it is met during startup. Once the log shows the game initialized, the
 * test reads the peak memory, sends SIGTERM, waits for the exit and only then examines the whole
 * log.
 */
using System.Diagnostics;
using Lumetta.Infra;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Tests.Startup;

/// <summary>
/// The program started with a FIFO, a device or a huge file where one of its own files belongs: it starts at
/// once, names the file in one warning, stays within its memory, and a quit signal still ends it.
/// </summary>
[Collection("Engine")]
public sealed class HostileFileStartTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lumetta-hostile-start", Guid.NewGuid().ToString("N"));

    public HostileFileStartTests() => Directory.CreateDirectory(_dataDir);

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Each row gives the file to replace, what to put there and the warning expected. {0} becomes
    /// the file's path, twice in the preferences rows. Several warnings are only the beginning of
    /// the logged text, as they are matched with Contains.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "settings", "FIFO", "[Settings] The settings file {0} is not used: it is a FIFO, not a regular file" },
        { "settings", "link to /dev/zero", "[Settings] The settings file {0} is not used: it is a character device, not a regular file" },
        { "user data", "FIFO", "[UserData.LoadData] {0} is not read: it is a FIFO, not a regular file; starting with a new user data record." },
        { "user data", "link to /dev/zero", "[UserData.LoadData] {0} is not read: it is a character device, not a regular file" },
        { "user data", "valid JSON then 300 MB of NULs", "[UserData.LoadData] {0} is not read: it is longer than the" },
        { "preferences", "FIFO", "Preferences file {0} is unreadable ({0} is not read: it is a FIFO, not a regular file); starting with no preferences." },
        { "preferences", "link to /dev/zero", "Preferences file {0} is unreadable ({0} is not read: it is a character device" },
        { "push tags", "link to /dev/zero", "[PushController] Stored tags could not be read from {0}" },
        { "remote settings", "FIFO", "[RemoteConfig] Stored remote settings can't be read from {0}" },
        { "analytics queue", "FIFO", "[AnalyticsDelivery] The queue {0} can't be read: {0} is not read: it is a FIFO" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_program_starts_past_a_hostile_file_names_it_once_and_quits_on_SIGTERM(string file, string kind, string warning)
    {
        // The settings file lies under "config" because ProgramProcess points XDG_CONFIG_HOME at a
        // folder of that name beside the log file, which here is in the data folder.
        var path = file switch
        {
            "settings" => Path.Combine(_dataDir, "config", "Lumetta", "settings.json"),
            "user data" => Path.Combine(_dataDir, UserData.UserDataFileName),
            "preferences" => Path.Combine(_dataDir, "Preferences.json"),
            "push tags" => Path.Combine(_dataDir, "push-tags.json"),
            "remote settings" => Path.Combine(_dataDir, "remote-settings.json"),
            _ => Path.Combine(_dataDir, "analytics-queue.jsonl"),
        };
        HostileFiles.Make(kind, path);

        // 300 seconds is far more than the waits below add up to (60 and 15), so an exit within
        // them comes from the signal and not from the timer.
        using var program = new ProgramProcess(_dataDir, exitAfter: 300, offline: true);
        // Opening a FIFO that has no writer normally blocks, so a program that simply read the
        // file would get stuck before this line appears.
        Assert.True(program.WaitForLog("Game initialized!"), string.Join('\n', program.LogLines()) + program.Output);
        // Has to be read while the process lives, because the figure comes from its entry under
        // /proc.
        var peak = program.PeakResidentBytes();
        var clock = Stopwatch.StartNew();
        program.Signal(ProgramProcess.SIGTERM);
        Assert.True(program.WaitForExit(15), $"still running {clock.Elapsed.TotalSeconds:0.0} s after SIGTERM");

        Assert.Equal(0, program.ExitCode);
        var log = program.LogLines();
        var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, warning, path);
        // Fails on no match and also on two, so a warning that repeats is caught as well.
        Assert.Single(log, l => l.Contains(expected, StringComparison.Ordinal));
        // The limit is 1 GiB; reading /dev/zero to its end would pass it, as that device never
        // ends.
        Assert.True(peak < 1024L * 1024 * 1024, $"peak resident memory {peak / 1024 / 1024} MB");
        // Keeps the content of a bad file from being copied into the log: no line may reach 16,384
        // characters.
        Assert.All(log, l => Assert.True(l.Length < 16 * 1024, $"a log line of {l.Length} characters"));
    }
}
