/*
 * Checks how the attribution reads its conversion data file when that file is missing, ordinary,
 * special or huge. Each test builds a path in its own temporary folder, reads it through Read, and
 * then looks at the returned JSON and at the log entries captured meanwhile. The log is shared by
 * the process, so the sink is added in the constructor and removed in Dispose.
 */
using Lumetta.Engine.Diagnostics;
using Lumetta.Services.Attribution;
using Lumetta.Tests.Shared.Hostile;

namespace Lumetta.Tests.Attribution;

/// <summary>The conversion data an installer may leave in a file: only a regular file, and only so much of it.</summary>
[Collection("Engine")]
public sealed class ConversionDataFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumetta-conversion-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();

    public ConversionDataFileTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The folder is also where the attribution keeps its state. It is new for each test, so the
    /// reading always happens at a first launch.
    /// </summary>
    private Task<AttributionResult> Read(string path)
    {
        Directory.CreateDirectory(_folder);
        using var attribution = new InstallAttribution(new AttributionSettings { ConversionDataFile = path }, _folder, new PcDevice("PC", "6.1", "2.3.0"));
        return attribution.GetConversionDataAsync();
    }

    [Theory]
    [MemberData(nameof(HostileFiles.Names), MemberType = typeof(HostileFiles))]
    public async Task A_special_or_huge_conversion_file_gives_no_data_and_one_warning_at_once(string name)
    {
        var path = Path.Combine(_folder, "conversion.json");
        HostileFiles.Make(name, path);
        // The counter covers the whole process, so work running beside this test would add to it.
        // It is read before and after, and the difference must stay under 8 MiB however large the
        // file is.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        // The time limit turns a read that blocks, as one on a special file can, into a failure
        // after ten seconds instead of a hung run.
        var result = await Read(path).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Null(result.ConversionJson);
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 8 * 1024 * 1024, "read far past its bound");
        var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith($"[Attribution] The conversion data file {path} can't be read (", warning.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_missing_file_is_quiet_and_a_regular_one_is_read(bool present)
    {
        var path = Path.Combine(_folder, "conversion.json");
        Directory.CreateDirectory(_folder);
        if (present) File.WriteAllText(path, """{"af_status":"Non-organic"}""");

        var result = await Read(path);

        // Without the file the install is organic.
        Assert.Equal(present ? """{"af_status":"Non-organic","is_first_launch":true}""" : """{"af_status":"Organic","is_first_launch":true}""", result.ConversionJson);
        // A missing file is an ordinary case: it gives organic data and must not log anything,
        // unlike the unreadable files above.
        Assert.Empty(_log.Entries);
    }
}
