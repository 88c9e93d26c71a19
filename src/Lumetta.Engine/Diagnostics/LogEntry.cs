namespace Lumetta.Engine.Diagnostics;

/// <summary>One line of the log: the message text exactly as the caller wrote it.</summary>
public readonly record struct LogEntry(DateTime Timestamp, LogLevel Level, string Message, Exception? Exception, object? Context);
