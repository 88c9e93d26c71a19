using System.Text;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.TestLab;

/// <summary>
/// The device-testing harness as the program sees it: the scenario number, the results log and the
/// completion notice. Here the command line plays the harness: the results log is a file, and the
/// completion notice flushes it and quits the program.
/// </summary>
public sealed class TestLabManager : IDisposable
{
    private StreamWriter? _results;
    private bool _complete;

    /// <summary>Opens the results log, creating its folder; throws IOException or UnauthorizedAccessException when it can't be written.</summary>
    public TestLabManager(int scenarioNumber, string? resultsPath)
    {
        ScenarioNumber = scenarioNumber;
        if (resultsPath is null) return;
        ResultsPath = Path.GetFullPath(resultsPath);
        if (Path.GetDirectoryName(ResultsPath) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        _results = new StreamWriter(new FileStream(ResultsPath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>A handle with no scenario: the program was not started by the harness.</summary>
    public static TestLabManager Idle() => new(0, null);

    /// <summary>The scenario the harness asked for; 0 when none.</summary>
    public int ScenarioNumber { get; }

    public string? ResultsPath { get; }

    /// <summary>A scenario is running: one was asked for and its completion has not been notified.</summary>
    public bool IsTestingScenario => ScenarioNumber != 0 && !_complete;

    public bool IsComplete => _complete;

    /// <summary>Appends text to the results log (the program's log when there is no results file).</summary>
    public void LogToResults(string text)
    {
        if (_complete) return;
        if (_results is null)
        {
            Log.Info("[TestLabManager] " + text.TrimEnd('\n'));
            return;
        }
        _results.Write(text);
    }

    /// <summary>Flushes and closes the results log, then ends the run.</summary>
    public void NotifyHarnessTestIsComplete()
    {
        if (_complete) return;
        _complete = true;
        CloseResults();
        Application.Quit();
    }

    public void Dispose() => CloseResults();

    private void CloseResults()
    {
        if (_results is null) return;
        try
        {
            _results.Flush();
            _results.Dispose();
        }
        catch (IOException ex)
        {
            Log.Error($"[TestLabManager] The results log {ResultsPath} could not be written: {ex.Message}");
        }
        _results = null;
    }
}
