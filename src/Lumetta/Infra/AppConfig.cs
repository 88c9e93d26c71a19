using Lumetta.Engine.Hosting;

namespace Lumetta.Infra;

/// <summary>
/// The settings of the running host (see <see cref="AppSettings"/>); empty while no host has any. For the static
/// members that have no host of their own to ask; components ask theirs (<see cref="HostSettingsExtensions.Settings{T}"/>).
/// </summary>
public static class AppConfig
{
    public static AppSettings Current => Host.Current?.Services.Find<AppSettings>() ?? AppSettings.Empty;

    /// <summary>A typed section of the running host's settings.</summary>
    public static T Section<T>() where T : class, ISettingsSection<T> => Current.Section<T>();
}
