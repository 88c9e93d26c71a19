namespace Lumetta.GUI;

/// <summary>Writes log lines prefixed with a controller's class name: "[Class] message".</summary>
public sealed class GUILogger
{
    private readonly Type _guiControllerType;

    public GUILogger(Type guiControllerType)
    {
        _guiControllerType = guiControllerType;
    }

    public void Log(string message, object? context = null) => Engine.Diagnostics.Log.Info(Format(message), context);

    public void LogWarning(string message, object? context = null) => Engine.Diagnostics.Log.Warning(Format(message), context);

    public void LogError(string message, object? context = null) => Engine.Diagnostics.Log.Error(Format(message), context);

    /// <summary>Logs an error carrying a new exception with the prefixed message.</summary>
    public void LogException(string message, object? context = null) => Engine.Diagnostics.Log.Exception(new Exception(Format(message)), context);

    /// <summary>Logs the exception unchanged.</summary>
    public void LogException(Exception exception, object? context = null) => Engine.Diagnostics.Log.Exception(exception, context);

    private string Format(string message) => $"[{_guiControllerType.Name}] {message}";
}
