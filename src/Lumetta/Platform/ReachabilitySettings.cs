using Lumetta.Infra;

namespace Lumetta.Platform;

/// <summary>The "Reachability:*" settings: the captive-portal address the connection check asks, and its timing.</summary>
public sealed record ReachabilitySettings : ISettingsSection<ReachabilitySettings>
{
    // The ranges of the timing settings: at most two checks a second, and none waits more than an hour.
    public const double MinTimeoutSeconds = 0.5, MaxTimeoutSeconds = 3600;
    public const double MinPeriodSeconds = 1, MaxPeriodSeconds = 3600;
    public const double MinRetryDelaySeconds = 0.5, MaxRetryDelaySeconds = 3600;

    public string Endpoint { get; init; } = "http://connectivitycheck.gstatic.com/generate_204";
    public double TimeoutSeconds { get; init; } = 10;

    /// <summary>Seconds between re-checks while verified.</summary>
    public double PeriodSeconds { get; init; } = 30;

    /// <summary>Seconds before trying again after a failed check.</summary>
    public double RetryDelaySeconds { get; init; } = 5;

    public static ReachabilitySettings FromSettings(AppSettings settings)
    {
        var defaults = new ReachabilitySettings();
        return new()
        {
            Endpoint = settings.GetString("Reachability:Endpoint", defaults.Endpoint),
            TimeoutSeconds = settings.GetDouble("Reachability:TimeoutSeconds", defaults.TimeoutSeconds, MinTimeoutSeconds, MaxTimeoutSeconds),
            PeriodSeconds = settings.GetDouble("Reachability:PeriodSeconds", defaults.PeriodSeconds, MinPeriodSeconds, MaxPeriodSeconds),
            RetryDelaySeconds = settings.GetDouble("Reachability:RetryDelaySeconds", defaults.RetryDelaySeconds, MinRetryDelaySeconds, MaxRetryDelaySeconds),
        };
    }
}
