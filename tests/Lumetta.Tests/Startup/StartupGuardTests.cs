/*
 * Checks three start-up guards by calling them directly: UserSettingsFile.Check,
 * DataFolderLock.TryAcquire and FirebaseApp.WriteCrashReport. Each reports trouble through its
 * return value, null or false, and a log line instead of an exception, so the tests look at both.
 * The constructor makes a fresh folder and registers _log as a sink, and Dispose undoes both,
 * which lets a test count the entries of its own run.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;
using Lumetta.Infra.Firebase;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Tests.Startup;

/// <summary>The settings file check, the data-folder lock and the crash log, in process.</summary>
[Collection("Engine")]
public sealed class StartupGuardTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumetta-guard-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();

    public StartupGuardTests()
    {
        Directory.CreateDirectory(_folder);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // Log is static, so a sink left registered would go on receiving the lines of later tests.
        Log.RemoveSink(_log);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "empty", "", "it is empty" },
        { "whitespace", "  \n ", "it is not valid JSON at line 2" },
        { "truncated", "{\"Vimeo\": {\"ApiUrl\": \"http://x\"", "it is not valid JSON at line 1" },
        { "binary", "\u0001\u0002\u0003", "it is not valid JSON" },
        { "an array", "[{\"a\":1}]", "it holds a JSON array" },
        { "a string", "\"hello\"", "it holds a JSON string" },
        { "keys repeated in another case", "{\"Window\":{\"Width\":1},\"window\":{\"Width\":2}}", "the settings reader refuses it" },
        { "an escaped half character", "{\"Window\":{\"Title\":\"\\ud83d\"}}", "the settings reader refuses it" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_settings_file_that_cannot_be_read_as_settings_is_left_out_with_one_warning(string _, string content, string why)
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, content);

        Assert.Null(UserSettingsFile.Check(path));

        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"[Settings] The settings file {path} is not used: {why}", warning.Message);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{ // a comment\n \"Window\": { \"Width\": 1024, }, }")]
    [InlineData(null)]
    public void A_usable_or_absent_settings_file_is_kept(string? content)
    {
        var path = Path.Combine(_folder, "settings.json");
        if (content is not null) File.WriteAllText(path, content);

        // The bytes must come back unchanged, comment and trailing commas included. With null
        // content no file is written and Check returns null, as for a refused file; only the empty
        // log tells the two apart.
        Assert.Equal(content, UserSettingsFile.Check(path) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [MemberData(nameof(HostileFiles.Names), MemberType = typeof(HostileFiles))]
    public void A_special_or_huge_settings_file_is_left_out_at_once_with_one_warning(string name)
    {
        var path = Path.Combine(_folder, "settings.json");
        HostileFiles.Make(name, path);

        Assert.Null(UserSettingsFile.Check(path));

        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // Only the words shared by the different kinds of file are compared: the start of the
        // reason and the closing sentence.
        Assert.StartsWith($"[Settings] The settings file {path} is not used: it is ", warning.Message);
        Assert.EndsWith("Starting with the other settings.", warning.Message);
    }

    [Fact]
    public void A_settings_file_too_large_is_left_out()
    {
        var path = Path.Combine(_folder, "settings.json");
        // Valid JSON of MaxBytes + 8 bytes, six before the run of x and two after it, so that only
        // its size can be the reason for refusing it.
        File.WriteAllText(path, "{\"a\":\"" + new string('x', UserSettingsFile.MaxBytes) + "\"}");

        Assert.Null(UserSettingsFile.Check(path));
        Assert.Contains("it is longer than the", Assert.Single(_log.Entries).Message);
    }

    [Fact]
    public void The_data_folder_is_locked_until_its_holder_lets_go()
    {
        using (var first = DataFolderLock.TryAcquire(_folder))
        {
            Assert.NotNull(first);
            Assert.True(first.IsHeld);
            // A second attempt gets null at once, even within the same process, and leaves the
            // first holder's lock in place.
            Assert.Null(DataFolderLock.TryAcquire(_folder));
            Assert.Contains(_log.Messages, m => m.StartsWith($"[DataFolderLock] Lumetta is already running with the data folder {_folder}", StringComparison.Ordinal));
        }

        // Succeeds only because the block above has disposed the first lock.
        using var again = DataFolderLock.TryAcquire(_folder);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a missing folder")]
    [InlineData("/dev/full")]
    public void A_crash_report_that_cannot_be_written_is_lost_without_ending_the_program(string where)
    {
        // The first two paths fail when the file is opened. /dev/full can be opened but refuses
        // the write, so it covers a full disk.
        var path = where switch
        {
            "a folder" => _folder,
            "a missing folder" => Path.Combine(_folder, "missing", "crash.log"),
            _ => where,
        };

        Assert.False(FirebaseApp.WriteCrashReport(path, new InvalidOperationException("boom")));
        Assert.Contains(_log.Messages, m => m.StartsWith("[Crashlytics] Crash report not written to ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_crash_report_is_appended_to_the_crash_log()
    {
        var path = Path.Combine(_folder, "crash.log");

        Assert.True(FirebaseApp.WriteCrashReport(path, new InvalidOperationException("boom")));
        // The report holds the exception's full type name and message.
        Assert.Contains("System.InvalidOperationException: boom", File.ReadAllText(path));
    }
}
