using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Infra.Firebase;

/// <summary>
/// The desktop stand-in for the Firebase SDK's application object. Its dependency check answers from
/// the "Firebase:DependencyStatus" setting ("Available" unless told otherwise).
/// </summary>
public sealed class FirebaseApp
{
    private FirebaseApp() { }

    /// <summary>The application object; it holds nothing of a run, so one serves every host.</summary>
    public static FirebaseApp DefaultInstance { get; } = new();

    /// <summary>Checks the dependencies on a worker thread; the result is continued on the frame loop by the caller.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var configured = AppConfig.Section<FirebaseSettings>().DependencyStatus;
        return Task.Run(() => Enum.TryParse<DependencyStatus>(configured, ignoreCase: true, out var status) ? status : DependencyStatus.UnavailableOther);
    }

    /// <summary>Crash reports: unhandled exceptions are written to "crash.log" in the data folder while enabled.</summary>
    public static bool CrashlyticsCollectionEnabled
    {
        get => _crashCollection;
        set
        {
            // Reports go to the data folder of the host that switched collection on.
            if (value) CrashLogPath = Path.Combine(Application.PersistentDataPath, CrashLogFileName);
            if (_crashCollection == value) return;
            _crashCollection = value;
            if (value) AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            else AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        }
    }

    public const string CrashLogFileName = "crash.log";

    /// <summary>Where crash reports go: "crash.log" in the data folder.</summary>
    public static string? CrashLogPath { get; private set; }

    private static bool _crashCollection;

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) => WriteCrashReport(CrashLogPath, e.ExceptionObject);

    /// <summary>
    /// Appends one report to the crash log at <paramref name="path"/>. Never throws: a full disk, a missing or read-only folder, or a path
    /// that is a folder only loses the report (and says so, when the log can still take a line).
    /// </summary>
    internal static bool WriteCrashReport(string? path, object? exception)
    {
        if (path is null) return false;
        try
        {
            File.AppendAllText(path, $"{DateTime.UtcNow:O} {exception}{Environment.NewLine}");
            return true;
        }
        catch (Exception ex)
        {
            try
            {
                Log.Warning($"[Crashlytics] Crash report not written to {path}: {ex.Message}");
            }
            catch (Exception)
            {
                // Nothing is left to report with.
            }
            return false;
        }
    }
}
