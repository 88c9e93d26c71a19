namespace Lumetta.Engine.Diagnostics;

/// <summary>
/// The program's log with three levels. Lines go to every registered sink; the message text is
/// never altered, so a line can be found again by its exact text.
/// </summary>
public static class Log
{
    private static readonly object SinksLock = new();
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (SinksLock) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinksLock) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void ClearSinks()
    {
        lock (SinksLock) _sinks = [];
    }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, null, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, null, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, null, context);

    public static void Error(string message, Exception exception, object? context = null) => Write(LogLevel.Error, message, exception, context);

    /// <summary>Logs an exception as an error; its message is the line's text.</summary>
    public static void Exception(Exception exception, object? context = null) => Write(LogLevel.Error, exception.Message, exception, context);

    public static void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        var entry = new LogEntry(DateTime.Now, level, message, exception, context);
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch (Exception) { /* a broken sink must not take the program down */ }
        }
    }
}
