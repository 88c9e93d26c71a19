namespace Lumetta.DemoCatalog.ObjectStore;

/// <summary>Temporary credentials the demo's identity pool handed out: the secret key, the session token and their end.</summary>
public sealed record IssuedCredentials(string SecretKey, string SessionToken, DateTime ExpiresUtc);
