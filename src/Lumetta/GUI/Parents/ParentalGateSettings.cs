using Lumetta.Infra;

namespace Lumetta.GUI.Parents;

/// <summary>The "ParentalGate:*" settings: whether the grown-ups' question guards what leaves the program.</summary>
public sealed record ParentalGateSettings : ISettingsSection<ParentalGateSettings>
{
    public bool Enabled { get; init; } = true;

    public static ParentalGateSettings FromSettings(AppSettings settings) => new()
    {
        Enabled = settings.GetBool(ParentalGate.EnabledSetting, true),
    };
}
