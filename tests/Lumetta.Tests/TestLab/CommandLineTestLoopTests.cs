/*
 * Pins down how CommandLineOptions.Parse treats the test-loop switches: a full pair fills both
 * options, leaving them out gives nulls, and malformed input raises FormatException.
 */
using Lumetta.Infra;

namespace Lumetta.Tests.TestLab;

public sealed class CommandLineTestLoopTests
{
    [Fact]
    public void The_scenario_and_its_results_file_are_read()
    {
        var options = CommandLineOptions.Parse(["--headless", "--test-loop", "5", "--test-results", "out/results.txt"]);

        Assert.Equal(5, options.TestLoopScenario);
        Assert.Equal("out/results.txt", options.TestResultsFile);
        Assert.True(options.Headless);
    }

    [Fact]
    public void Without_the_switches_there_is_no_scenario()
    {
        var options = CommandLineOptions.Parse(["--headless"]);

        Assert.Null(options.TestLoopScenario);
        Assert.Null(options.TestResultsFile);
    }

    /// <summary>
    /// The cases cover a scenario below 1, text that is no whole number, a missing value, another
    /// switch where the value belongs, a results file without a scenario, and a results switch
    /// without a path.
    /// </summary>
    [Theory]
    [InlineData("--test-loop", "0")]
    [InlineData("--test-loop", "-1")]
    [InlineData("--test-loop", "two")]
    [InlineData("--test-loop", "1.5")]
    [InlineData("--test-loop")]
    [InlineData("--test-loop", "--headless")]
    [InlineData("--test-results", "results.txt")]
    [InlineData("--test-loop", "1", "--test-results")]
    public void Bad_test_loop_arguments_are_refused(params string[] args) =>
        Assert.Throws<FormatException>(() => CommandLineOptions.Parse(args));
}
