/*
 * Passes log entries of Warning and above to a callback as text with level and category. An
 * exception adds its type and message, without the stack trace.
 */
namespace Lumetta.DemoCatalog.Hosting;

internal sealed class CallbackLogger(string category, Action<string> log) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Log can be called without asking IsEnabled first, so the level is checked again here.
        if (!IsEnabled(logLevel))
            return;
        var line = $"[DemoCatalog] {logLevel}: {category}: {formatter(state, exception)}";
        log(exception is null ? line : $"{line} {exception.GetType().Name}: {exception.Message}");
    }
}
