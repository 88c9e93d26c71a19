using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Infra.Firebase;

/// <summary>
/// The desktop stand-in for the Firebase SDK's application object. Its dependency check answers from
/// the "Firebase:DependencyStatus" setting ("Available" unless told otherwise).
/// </summary>
public sealed class FirebaseApp
{
    private static FirebaseApp? _default;

    private FirebaseApp() { }

    public static FirebaseApp DefaultInstance => _default ??= new FirebaseApp();

    /// <summary>Checks the dependencies on a worker thread; the result is continued on the frame loop by the caller.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        var configured = AppConfig.GetString("Firebase:DependencyStatus", nameof(DependencyStatus.Available));
        return Enum.TryParse<DependencyStatus>(configured, ignoreCase: true, out var status) ? status : DependencyStatus.UnavailableOther;
    });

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

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (CrashLogPath is null) return;
        try
        {
            File.AppendAllText(CrashLogPath, $"{DateTime.UtcNow:O} {e.ExceptionObject}{Environment.NewLine}");
        }
        catch (IOException ex)
        {
            Log.Warning($"[Crashlytics] Crash report not written: {ex.Message}");
        }
    }
}
