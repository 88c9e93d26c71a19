using Lumetta.Engine.Storage;

namespace Lumetta.Services.RemoteSettings;

/// <summary>
/// The installation in the preferences, under "FirebaseInstallation:" + app id (the id) and
/// "FirebaseInstallationRefreshToken:" + app id, in the private data folder. The refresh token is never logged.
/// </summary>
public sealed class PreferencesInstallationStore(PreferencesStore preferences) : IInstallationStore
{
    public const string FidKeyPrefix = "FirebaseInstallation:";
    public const string RefreshTokenKeyPrefix = "FirebaseInstallationRefreshToken:";

    public (string Fid, string RefreshToken)? Load(string appId)
    {
        var fid = preferences.GetString(FidKeyPrefix + appId);
        var refresh = preferences.GetString(RefreshTokenKeyPrefix + appId);
        return fid.Length > 0 && refresh.Length > 0 ? (fid, refresh) : null;
    }

    public void Save(string appId, string fid, string refreshToken)
    {
        preferences.SetString(FidKeyPrefix + appId, fid);
        preferences.SetString(RefreshTokenKeyPrefix + appId, refreshToken);
        preferences.Save();
    }

    public void Clear(string appId)
    {
        preferences.DeleteKey(FidKeyPrefix + appId);
        preferences.DeleteKey(RefreshTokenKeyPrefix + appId);
        preferences.Save();
    }
}
