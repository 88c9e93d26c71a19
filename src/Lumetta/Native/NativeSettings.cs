using Lumetta.Infra;

namespace Lumetta.Native;

/// <summary>The "Native:*" settings: where saved pictures go.</summary>
public sealed record NativeSettings : ISettingsSection<NativeSettings>
{
    /// <summary>The pictures folder (an absolute path); empty asks the desktop.</summary>
    public string PicturesDir { get; init; } = string.Empty;

    public static NativeSettings FromSettings(AppSettings settings) => new()
    {
        PicturesDir = settings.GetString("Native:PicturesDir"),
    };
}
