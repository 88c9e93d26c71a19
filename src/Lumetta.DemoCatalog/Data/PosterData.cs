namespace Lumetta.DemoCatalog.Data;

/// <summary>A character poster: <see cref="Name"/> is its file name (and object key), <see cref="Title"/> the character.</summary>
public sealed record PosterData(string Name, string Title);
