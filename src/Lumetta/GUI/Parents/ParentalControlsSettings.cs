using System.Globalization;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;

namespace Lumetta.GUI.Parents;

/// <summary>
/// The "ParentalControls:*" settings: a daily viewing limit and a loudest sound that win over the ones chosen in the
/// parents' section.
/// </summary>
public sealed record ParentalControlsSettings : ISettingsSection<ParentalControlsSettings>
{
    public const double MinMaxVolume = 0.1, MaxMaxVolume = 1.0;

    /// <summary>Minutes a day (0 to 720, 0 = no limit); null leaves the parents' choice.</summary>
    public int? DailyMinutes { get; init; }

    /// <summary>The loudest sound (0.1 to 1); null leaves the parents' choice.</summary>
    public double? MaxVolume { get; init; }

    /// <summary>
    /// The "ParentalControls:MaxVolume" text when it is not a number from 0.1 to 1; its warning names the kept
    /// choice, which only the parents' choices know.
    /// </summary>
    public string? RejectedMaxVolume { get; init; }

    public static ParentalControlsSettings FromSettings(AppSettings settings)
    {
        var volume = settings.Configuration[ParentalChoices.MaxVolumeSetting];
        var volumeValid = double.TryParse(volume, NumberStyles.Float, CultureInfo.InvariantCulture, out var cap)
            && double.IsFinite(cap) && cap >= MinMaxVolume && cap <= MaxMaxVolume;
        return new()
        {
            DailyMinutes = ReadDailyMinutes(settings),
            MaxVolume = volumeValid ? cap : null,
            RejectedMaxVolume = string.IsNullOrWhiteSpace(volume) || volumeValid ? null : volume,
        };
    }

    private static int? ReadDailyMinutes(AppSettings settings)
    {
        const string key = ScreenTimeController.DailyMinutesSetting;
        var configured = settings.Configuration[key];
        if (string.IsNullOrWhiteSpace(configured)) return null;
        if (!int.TryParse(configured, NumberStyles.Integer, CultureInfo.InvariantCulture, out var minutes) || minutes < 0 || minutes > ScreenTimeController.MaxDailyMinutes)
        {
            Log.Warning($"[ScreenTimeController] \"{key}\" must be a whole number of minutes from 0 to {ScreenTimeController.MaxDailyMinutes}; \"{configured}\" is ignored.");
            return null;
        }
        return minutes;
    }
}
