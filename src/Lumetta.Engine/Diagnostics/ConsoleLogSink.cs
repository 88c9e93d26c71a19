/*
 * Prints formatted entries, Info to standard output and other levels to standard error, one thread
 * at a time.
 */
namespace Lumetta.Engine.Diagnostics;

public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _lock = new();

    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        lock (_lock)
        {
            if (entry.Level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
    }
}
