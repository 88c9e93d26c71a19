namespace Lumetta.Infra;

/// <summary>
/// One section of the settings as a typed record, read from <see cref="AppSettings"/> once (see
/// <see cref="AppSettings.Section{T}"/>). Its numbers come from the range-checked readers: a value out of range
/// is logged with its key and the default used.
/// </summary>
public interface ISettingsSection<TSelf> where TSelf : class, ISettingsSection<TSelf>
{
    static abstract TSelf FromSettings(AppSettings settings);
}
