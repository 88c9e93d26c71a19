using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.UI;

namespace Lumetta.AnalyticsInfra;

/// <summary>
/// Reads one remote setting by key and hands its typed value to the listeners the scene wires up. Delivers
/// nothing before the first successful fetch, nor an empty value, so the scene's own value stays in force.
/// </summary>
public sealed class RemoteSettingsLoader : Component
{
    public enum ConfigKind
    {
        Int = 0,
        String = 1,
        Boolean = 2,
    }

    private ConfigKind _kind;
    private string _key = string.Empty;

    public ConfigKind Kind { get => _kind; set => _kind = value; }

    public string Key { get => _key; set => _key = value ?? string.Empty; }

    public UIEvent<int> IntSettingLoaded { get; } = new();

    public UIEvent<string> StringSettingLoaded { get; } = new();

    public UIEvent<bool> BooleanSettingLoaded { get; } = new();

    public bool IsInt => _kind == ConfigKind.Int;

    public bool IsString => _kind == ConfigKind.String;

    public bool IsBool => _kind == ConfigKind.Boolean;

    protected override void Start()
    {
        RemoteSettingsController.EvtRemoteSettingsFetch += OnRemoteSettingsFetch;
        TryRefreshValue();
    }

    protected override void OnDestroy() => RemoteSettingsController.EvtRemoteSettingsFetch -= OnRemoteSettingsFetch;

    private void OnRemoteSettingsFetch(RemoteSettingsController controller) => TryRefreshValue();

    /// <summary>Delivers the key's value to the listeners of its kind; false when there was nothing to deliver.</summary>
    public bool TryRefreshValue()
    {
        if (RemoteSettingsController.Instance is not { FetchSucceeded: true } controller || controller.Service is not { } service) return false;
        var value = service.GetValue(_key);
        if (string.IsNullOrWhiteSpace(value.StringValue)) return false;
        switch (_kind)
        {
            case ConfigKind.Int:
                if (!value.TryGetLong(out var number) || number is < int.MinValue or > int.MaxValue)
                {
                    Log.Warning($"[RemoteSettingsLoader] \"{_key}\" = \"{value.StringValue}\" is not a whole number within 32 bits; it is not delivered.");
                    return false;
                }
                IntSettingLoaded.Invoke((int)number);
                break;
            case ConfigKind.String:
                StringSettingLoaded.Invoke(value.StringValue);
                break;
            default:
                BooleanSettingLoaded.Invoke(value.BooleanValue);
                break;
        }
        Log.Info($"[RemoteSettingsLoader] \"{_key}\" = \"{value.StringValue}\" delivered.");
        return true;
    }
}
