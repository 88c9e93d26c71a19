/*
 * Checks how AudioCatalog turns an id into a file path, using a temporary folder of empty files.
 * The test framework builds a new instance for each case, so the constructor makes a folder with
 * its own random name and Dispose removes it again.
 */
using Lumetta.Engine.Audio;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Engine.Tests.Audio;

public sealed class AudioCatalogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumetta-audio-" + Guid.NewGuid().ToString("N"));
    private readonly AudioCatalog _catalog;

    public AudioCatalogTests()
    {
        Directory.CreateDirectory(_folder);
        // Click and Both exist in two formats to show the preference: .wav wins over .ogg, and
        // .ogg over .mp3. notes.txt shows that other extensions are not found.
        foreach (var name in new[] { "Click.ogg", "Click.mp3", "Theme.mp3", "Both.wav", "Both.ogg", "notes.txt" })
            File.WriteAllText(Path.Combine(_folder, name), "");
        // Lies beside the test folder, so "../lumetta-outside" names a file that exists and a null
        // result cannot come from its absence.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "lumetta-outside.wav"), "");
        _catalog = new AudioCatalog(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("Click", "Click.ogg")]
    [InlineData("Theme", "Theme.mp3")]
    [InlineData("Both", "Both.wav")]
    [InlineData("click", null)]
    [InlineData("notes", null)]
    [InlineData("Missing", null)]
    public void Resolves_the_first_existing_extension_case_sensitively(string id, string? expectedFile) =>
        Assert.Equal(expectedFile is null ? null : Path.Combine(_folder, expectedFile), _catalog.Resolve(id));

    [Theory]
    [InlineData("../lumetta-outside")]
    [InlineData("..")]
    [InlineData("sub/Click")]
    [InlineData("sub\\Click")]
    [InlineData("/tmp/lumetta-outside")]
    [InlineData("")]
    public void Ids_that_are_not_plain_names_are_refused_with_a_warning(string id)
    {
        // The sink is registered before Resolve runs, and removed in the finally block even when
        // an assertion throws.
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Null(_catalog.Resolve(id));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"'{id}'", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Missing_folder_resolves_nothing() =>
        Assert.Null(new AudioCatalog(Path.Combine(_folder, "absent")).Resolve("Click"));
}
