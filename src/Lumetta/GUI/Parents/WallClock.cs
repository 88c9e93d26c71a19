using Lumetta.Engine.Hosting;

namespace Lumetta.GUI.Parents;

/// <summary>
/// The date and time of day the viewing limit follows: the host's <see cref="TimeProvider"/> service when the
/// program was put together with one (tests use a manual one), else the system's.
/// </summary>
public static class WallClock
{
    public static TimeProvider Provider => Host.Current?.Services.Find<TimeProvider>() ?? TimeProvider.System;

    /// <summary>Today's local date as kept in the user data, "yyyy-MM-dd".</summary>
    public static string Today => Provider.GetLocalNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
