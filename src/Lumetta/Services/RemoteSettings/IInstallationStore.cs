namespace Lumetta.Services.RemoteSettings;

/// <summary>Where an installation's id and refresh token are kept between runs, one installation per application id.</summary>
public interface IInstallationStore
{
    /// <summary>The stored installation of <paramref name="appId"/>, or null.</summary>
    (string Fid, string RefreshToken)? Load(string appId);

    void Save(string appId, string fid, string refreshToken);

    void Clear(string appId);
}
