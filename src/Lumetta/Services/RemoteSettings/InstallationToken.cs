namespace Lumetta.Services.RemoteSettings;

/// <summary>An installation and its current authentication token, valid until <see cref="ExpiresUtc"/>.</summary>
public sealed record InstallationToken(string Fid, string Token, DateTime ExpiresUtc);
