namespace Lumetta.Services.RemoteSettings;

/// <summary>The installations service could not be reached or refused a request; the message says which and why.</summary>
public sealed class InstallationException(string message) : Exception(message);
