namespace Lumetta.Engine.Hosting;

/// <summary>Statics of one owner, by member name, and the reset that brings them back to their defaults.</summary>
public sealed record StaticStateEntry(Type Owner, IReadOnlyList<string> Members, Action Reset);
