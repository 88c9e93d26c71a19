/*
 * Passes argument arrays to CommandLineOptions.Parse and checks the typed result of a valid set
 * and the FormatException for invalid ones.
 */
using Lumetta.Infra;

namespace Lumetta.Tests.Startup;

public sealed class CommandLineOptionsTests
{
    [Fact]
    public void Options_and_settings_are_read()
    {
        var options = CommandLineOptions.Parse(["--headless", "--data-dir", "/tmp/d", "--exit-after", "2.5", "--log-file", "l.log", "--language", "es", "--Reachability:Endpoint=http://x/y?a=b"]);

        Assert.True(options.Headless);
        Assert.Equal("/tmp/d", options.DataDir);
        Assert.Equal(2.5, options.ExitAfterSeconds);
        Assert.Equal("l.log", options.LogFile);
        Assert.Equal("es", options.Language);
        // Only the first = separates key from value, so the one inside ?a=b stays in the value.
        Assert.Equal("http://x/y?a=b", options.Settings["Reachability:Endpoint"]);
    }

    /// <summary>
    /// NaN is refused although it parses as a double, and --headless is not taken as the file name
    /// for --log-file.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--exit-after", "NaN")]
    [InlineData("--log-file", "--headless")]
    [InlineData("--unknown")]
    [InlineData("stray")]
    public void Bad_arguments_are_refused(params string[] args) =>
        Assert.Throws<FormatException>(() => CommandLineOptions.Parse(args));
}
