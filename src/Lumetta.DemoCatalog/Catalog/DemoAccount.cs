/*
 * Identifies one resolved account; Index is its position in the catalogue's account list.
 */
namespace Lumetta.DemoCatalog.Catalog;

public sealed record DemoAccount(int Index, string User, string UserId, string Name, string Token);
