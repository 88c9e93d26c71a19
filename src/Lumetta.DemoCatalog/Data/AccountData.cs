namespace Lumetta.DemoCatalog.Data;

/// <summary>One demo account: the user name used in album paths, its numeric id and its access token.</summary>
public sealed record AccountData(string User, string UserId, string Name, string Token, long VideoIdBase);
