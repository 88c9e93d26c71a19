namespace Lumetta.DemoCatalog.Data;

/// <summary>
/// A playlist, published as one album per account and language. <see cref="Episodes"/> lists episode
/// indices; null means every episode. <see cref="Albums"/> is indexed by account, then language code.
/// </summary>
public sealed record PlaylistData(
    string Key,
    string Thumbnail,
    bool IsDefault,
    IReadOnlyDictionary<string, string> Names,
    IReadOnlyList<int>? Episodes,
    IReadOnlyList<IReadOnlyDictionary<string, string>> Albums);
