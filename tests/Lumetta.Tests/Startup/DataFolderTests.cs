/*
 * Checks how the program treats its data folder: one it cannot write ends the run with an error,
 * and one it can write is closed to other users. The first test starts the built program as a
 * separate process, because its exit code and output are what counts. The second runs
 * LumettaRuntime inside the test process and compares the file modes once the runtime is disposed.
 * Both work under a root folder of their own, which Dispose removes after releasing any mount made
 * there.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Lumetta.Composition;
using Lumetta.Engine.Hosting;
using Lumetta.Infra;
using Lumetta.Tests.Support;

namespace Lumetta.Tests.Startup;

/// <summary>The data folder: the child's data in it is private, and one that cannot be written is said to be so.</summary>
[Collection("Engine")]
[UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumetta-data-folder", Guid.NewGuid().ToString("N"));
    private string? _mounted;

    public DataFolderTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // The unmount has to come first, since a folder that is still a mount point cannot be
        // deleted.
        if (_mounted is not null) Run("umount", _mounted);
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("an existing folder")]
    [InlineData("a folder still to be made")]
    public void A_data_folder_that_cannot_be_written_is_named_and_the_program_quits_with_an_error(string which)
    {
        var readOnly = MakeReadOnlyFolder();
        // In the second case the parent is the read-only folder, so the program already fails at
        // creating "Lumetta" in it.
        var dataDir = which == "an existing folder" ? readOnly : Path.Combine(readOnly, "Lumetta");

        // The log goes beside the data folder because ProgramProcess would otherwise put it
        // inside, where nothing can be written and the last assertion would find no lines.
        using var program = new ProgramProcess(dataDir, exitAfter: 30, offline: true, logFile: Path.Combine(_root, "run.log"));
        Assert.True(program.WaitForExit(30), "the program kept running");

        Assert.NotEqual(0, program.ExitCode);
        Assert.Contains($"The data folder {dataDir} cannot be written (", program.Output);
        // A failed write must not be reported as another run holding the folder.
        Assert.DoesNotContain("already running", program.Output + string.Join('\n', program.LogLines()));
        Assert.Contains(program.LogLines(), l => l.Contains($"[LumettaRuntime] The data folder {dataDir} cannot be written (", StringComparison.Ordinal));
    }

    [Fact]
    public void The_data_folder_and_its_files_are_the_user_s_alone_also_those_made_before()
    {
        var dataDir = Path.Combine(_root, "data");
        var cache = Path.Combine(dataDir, "Cache", "Thumbnails");
        Directory.CreateDirectory(cache);
        File.WriteAllText(Path.Combine(dataDir, "UserData.sav"), "{}");
        File.WriteAllText(Path.Combine(cache, "v1.jpg"), "jpeg");
        var outside = Path.Combine(_root, "outside.txt");
        File.WriteAllText(outside, "not the program's");
        File.CreateSymbolicLink(Path.Combine(dataDir, "link.txt"), outside);
        // These modes are 755 for folders and 644 for files, so group and others can read
        // everything until the runtime starts and has to narrow it.
        const UnixFileMode open = (UnixFileMode)0b111_101_101;
        const UnixFileMode readable = (UnixFileMode)0b110_100_100;
        foreach (var folder in new[] { dataDir, Path.Combine(dataDir, "Cache"), cache }) File.SetUnixFileMode(folder, open);
        foreach (var file in new[] { Path.Combine(dataDir, "UserData.sav"), Path.Combine(cache, "v1.jpg"), outside }) File.SetUnixFileMode(file, readable);

        // The block disposes the runtime before the modes are read, so files written during
        // shutdown are checked too. The endpoint on a closed local port keeps the reachability
        // check off the network.
        using (var runtime = LumettaRuntime.Start(new RuntimeSetup
        {
            DataDir = dataDir,
            ReadUserSettings = false,
            DemoCatalog = DemoCatalogChoice.Never,
            CreateHost = HeadlessHost.CreateForTests,
            Defaults = new Dictionary<string, string?> { ["Reachability:Endpoint"] = $"http://127.0.0.1:{AppHarness.ClosedPort()}/generate_204" },
        }))
        {
            // Files made during the run.
            runtime.Host.Prefs.SetString("made", "now");
            Assert.True(runtime.Host.Prefs.Save());
            AtomicFile.WriteAllText(Path.Combine(dataDir, "Cache", "new.txt"), "new");
            Directory.CreateDirectory(Path.Combine(dataDir, "Cache", "NewFolder"));
        }

        var notPrivate = new List<string>();
        // AttributesToSkip = 0 brings in hidden entries, which the default options leave out; on
        // Unix those are the names starting with a dot. The data folder is appended because the
        // enumeration yields only its contents.
        foreach (var entry in new DirectoryInfo(dataDir).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
                     .Append(new DirectoryInfo(dataDir)))
        {
            if (entry.LinkTarget is not null) continue;
            var expected = entry is DirectoryInfo ? PrivateDataFolder.FolderMode : PrivateDataFolder.FileMode;
            // Offenders are collected rather than asserted one at a time, so a failure lists each
            // path with its mode.
            if (File.GetUnixFileMode(entry.FullName) != expected) notPrivate.Add($"{entry.FullName}: {File.GetUnixFileMode(entry.FullName)}");
        }
        Assert.Empty(notPrivate);
        // Shows that the saved preferences landed in this folder, so the loop above did cover a
        // file made during the run.
        Assert.Contains(Path.Combine(dataDir, "Preferences.json"), Directory.EnumerateFiles(dataDir));
        // A link is not followed out of the folder.
        Assert.Equal(readable, File.GetUnixFileMode(outside));
    }

    // A read-only disk when the tests run as root (who may write any folder), else a folder without write permission.
    private string MakeReadOnlyFolder()
    {
        var folder = Path.Combine(_root, "read-only");
        Directory.CreateDirectory(folder);
        if (Environment.UserName == "root")
        {
            Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "ro,size=1m", "tmpfs", folder));
            // Set only after the mount succeeded, so Dispose does not try to unmount a folder that
            // was never mounted.
            _mounted = folder;
        }
        else
        {
            // Mode 555 lets everyone list and enter the folder but nobody create anything in it.
            File.SetUnixFileMode(folder, (UnixFileMode)0b101_101_101);
        }
        return folder;
    }

    /// <summary>
    /// Runs a command to its end and returns its exit code. The arguments go as a list without a
    /// shell, so paths need no quoting.
    /// </summary>
    private static int Run(string command, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(command, arguments) { UseShellExecute = false })!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
