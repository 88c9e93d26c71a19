namespace Lumetta.DemoCatalog.Catalog;

/// <summary>One video of an account in one language; <see cref="Clip"/> is the generated clip it plays.</summary>
public sealed record DemoVideo(
    string Id,
    DemoAccount Account,
    string Language,
    int Episode,
    string Name,
    string Description,
    string Clip,
    DateTimeOffset CreatedTime);
