namespace Lumetta.DemoCatalog.Hosting;

/// <summary>Forwards the web host's warnings and errors to the catalogue's log callback.</summary>
internal sealed class CallbackLoggerProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CallbackLogger(categoryName, log);

    public void Dispose()
    {
    }
}
