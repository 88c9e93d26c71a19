using System.Globalization;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;

namespace Lumetta.GUI.Parents;

/// <summary>The "ParentalControls:*" settings: a daily viewing limit that wins over the one chosen in the parents' section.</summary>
public sealed record ParentalControlsSettings : ISettingsSection<ParentalControlsSettings>
{
    /// <summary>Minutes a day (0 to 720, 0 = no limit); null leaves the parents' choice.</summary>
    public int? DailyMinutes { get; init; }

    public static ParentalControlsSettings FromSettings(AppSettings settings)
    {
        const string key = ScreenTimeController.DailyMinutesSetting;
        var configured = settings.Configuration[key];
        if (string.IsNullOrWhiteSpace(configured)) return new();
        if (!int.TryParse(configured, NumberStyles.Integer, CultureInfo.InvariantCulture, out var minutes) || minutes < 0 || minutes > ScreenTimeController.MaxDailyMinutes)
        {
            Log.Warning($"[ScreenTimeController] \"{key}\" must be a whole number of minutes from 0 to {ScreenTimeController.MaxDailyMinutes}; \"{configured}\" is ignored.");
            return new();
        }
        return new() { DailyMinutes = minutes };
    }
}
