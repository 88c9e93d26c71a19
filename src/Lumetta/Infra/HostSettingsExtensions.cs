using Lumetta.Engine.Hosting;

namespace Lumetta.Infra;

public static class HostSettingsExtensions
{
    /// <summary>A section of the settings the composition root gave <paramref name="host"/>; its defaults without a host or settings.</summary>
    public static T Settings<T>(this Host? host) where T : class, ISettingsSection<T> =>
        (host?.Services.Find<AppSettings>() ?? AppSettings.Empty).Section<T>();
}
