using Lumetta.Engine.Storage;

namespace Lumetta.Services.ObjectStore;

/// <summary>
/// The identity id in the preferences under "CognitoIdentity:" + pool id, so each installation keeps one
/// identity per pool; a changed pool gets its own.
/// </summary>
public sealed class PreferencesIdentityIdStore(PreferencesStore preferences) : IIdentityIdStore
{
    public const string KeyPrefix = "CognitoIdentity:";

    public string? Load(string identityPoolId) =>
        preferences.GetString(KeyPrefix + identityPoolId) is { Length: > 0 } id ? id : null;

    public void Save(string identityPoolId, string identityId)
    {
        preferences.SetString(KeyPrefix + identityPoolId, identityId);
        preferences.Save();
    }

    public void Clear(string identityPoolId)
    {
        preferences.DeleteKey(KeyPrefix + identityPoolId);
        preferences.Save();
    }
}
