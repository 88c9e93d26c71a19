/*
 * Receives the entries that Log writes.
 */
namespace Lumetta.Engine.Diagnostics;

public interface ILogSink
{
    /// <summary>
    /// Called on the logging thread without a lock; exceptions are swallowed.
    /// </summary>
    void Write(in LogEntry entry);
}
