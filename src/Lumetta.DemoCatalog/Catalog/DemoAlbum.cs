namespace Lumetta.DemoCatalog.Catalog;

/// <summary>A playlist of one account in one language.</summary>
public sealed record DemoAlbum(
    string Id,
    DemoAccount Account,
    string Language,
    string PlaylistKey,
    string Name,
    IReadOnlyList<DemoVideo> Videos,
    DateTimeOffset CreatedTime);
