namespace Lumetta.Services.ObjectStore;

/// <summary>Keeps the installation's Cognito identity id between runs.</summary>
public interface IIdentityIdStore
{
    string? Load(string identityPoolId);

    void Save(string identityPoolId, string identityId);

    void Clear(string identityPoolId);
}
