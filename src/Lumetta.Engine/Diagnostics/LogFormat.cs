/*
 * Builds the text that the console and file sinks write for an entry.
 */
namespace Lumetta.Engine.Diagnostics;

public static class LogFormat
{
    /// <summary>"HH:mm:ss.fff LEVEL message", followed by the exception on its own lines.</summary>
    public static string Line(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARN ",
            _ => "ERROR",
        };
        var line = $"{entry.Timestamp:HH:mm:ss.fff} {level} {entry.Message}";
        // The exception is left out when it is null, or when it has no stack trace and its message
        // already is the line's text.
        return entry.Exception is null || entry.Exception.Message == entry.Message && entry.Exception.StackTrace is null
            ? line
            : line + Environment.NewLine + entry.Exception;
    }
}
