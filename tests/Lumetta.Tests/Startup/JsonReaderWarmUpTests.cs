using Lumetta.Composition;

namespace Lumetta.Tests.Startup;

/// <summary>The head start on reading JSON runs on a thread of its own, where an exception would end the program.</summary>
public sealed class JsonReaderWarmUpTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumetta-warmup-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    [InlineData("empty")]
    [InlineData("folder")]
    public void A_file_the_settings_would_reject_is_left_alone(string kind)
    {
        var file = Path.Combine(_dir, "appsettings.json");
        switch (kind)
        {
            case "broken": File.WriteAllText(file, "{ \"Window\": { \"Width\": 12"); break;
            case "empty": File.WriteAllText(file, ""); break;
            case "folder": Directory.CreateDirectory(file); break;
        }

        var error = Record.Exception(() => JsonReaderWarmUp.Read(file));

        Assert.Null(error);
    }
}
