/*
 * Runs the program as a child process through ProgramProcess and judges it from outside: by exit
 * code, log lines, console output and the files it leaves in the data folder. xUnit builds a new
 * instance of the class for each case, so each gets its own _dataDir, made by the constructor and
 * deleted by Dispose. Two tests wait for "Game initialized!" before they act, since a signal or a
 * second copy is only meaningful against a started program; the settings test lets the program end
 * by itself.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Lumetta.Tests.Startup;

/// <summary>The program as a process: quit signals, a second copy on the same data folder, a broken settings file.</summary>
[Collection("Engine")]
public sealed class QuitAndLockProcessTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lumetta-process-tests", Guid.NewGuid().ToString("N"));

    public QuitAndLockProcessTests() => Directory.CreateDirectory(_dataDir);

    public void Dispose()
    {
        // Runs after the test method has disposed its processes. A folder that still can't be
        // deleted must not fail a test that passed.
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(ProgramProcess.SIGTERM, "SIGTERM")]
    [InlineData(ProgramProcess.SIGINT, "SIGINT")]
    public void A_quit_signal_with_the_demo_catalogue_running_is_a_clean_quit_with_exit_code_0(int signal, string name)
    {
        using var program = new ProgramProcess(_dataDir, exitAfter: 300, offline: false);
        Assert.True(program.WaitForLog("Game initialized!"), string.Join('\n', program.LogLines()) + program.Output);

        var clock = Stopwatch.StartNew();
        program.Signal(signal);
        // The 15 s wait only decides whether the log's end is printed; the real limit is the 8 s
        // below. A quit after 10 s passes here and fails there.
        Assert.True(program.WaitForExit(15), $"still running {clock.Elapsed.TotalSeconds:0.0} s after {name}; the log ends:\n" + string.Join('\n', program.LogLines().TakeLast(30)));

        Assert.Equal(0, program.ExitCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"took {clock.Elapsed.TotalSeconds:0.0} s");
        var log = program.LogLines();
        Assert.Contains(log, l => l.Contains($"[QuitSignals] {name} received: quitting.", StringComparison.Ordinal));
        // The pending save was written on the way out.
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(Path.Combine(_dataDir, "UserData.sav"))));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_0_leaving_the_first_running()
    {
        using var first = new ProgramProcess(_dataDir, exitAfter: 60, offline: true, logName: "first.log");
        Assert.True(first.WaitForLog("Game initialized!"), string.Join('\n', first.LogLines()));

        using var second = new ProgramProcess(_dataDir, exitAfter: 60, offline: true, logName: "second.log");
        Assert.True(second.WaitForExit(30), "the second copy kept running");

        Assert.Equal(0, second.ExitCode);
        // It hands over to the first through its socket, or, while the first has none yet, meets the lock.
        var handedOver = second.Output.Contains($"Lumetta already runs on {_dataDir}", StringComparison.Ordinal);
        var locked = second.LogLines().Any(l => l.Contains($"[DataFolderLock] Lumetta is already running with the data folder {_dataDir}", StringComparison.Ordinal));
        Assert.True(handedOver || locked, second.Output);
        // The second copy must stop before it loads player data, which the first one is using.
        Assert.DoesNotContain(second.LogLines(), l => l.Contains("Loading Player Data", StringComparison.Ordinal));
        Assert.False(first.HasExited);
        first.Signal(ProgramProcess.SIGTERM);
        Assert.True(first.WaitForExit(15));
        Assert.Equal(0, first.ExitCode);
        // Read only after the first copy has ended. A line cut short or mixed with another would
        // make the parse throw and fail the test.
        Assert.All(File.ReadAllLines(Path.Combine(_dataDir, "analytics.jsonl")), l => JsonNode.Parse(l));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Reachability\": {\"PeriodSeconds\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001\u00ff binary")]
    public void A_broken_user_settings_file_is_named_once_and_the_program_starts_without_it(string content)
    {
        var settings = Path.Combine(_dataDir, "config", "Lumetta", "settings.json");
        // The file has to be in place before the program starts, as it is looked for during
        // start-up.
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, content);

        using var program = new ProgramProcess(_dataDir, exitAfter: 4, offline: true);
        Assert.True(program.WaitForExit(60), "the program did not quit");

        Assert.Equal(0, program.ExitCode);
        var log = program.LogLines();
        // Fails on no such line as well as on two, so the warning can be neither lost nor
        // repeated.
        Assert.Single(log, l => l.Contains($"[Settings] The settings file {settings} is not used: ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Game initialized!", StringComparison.Ordinal));
    }
}
