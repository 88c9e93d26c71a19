using System.Text.Json;

namespace Lumetta.DemoCatalog.Data;

/// <summary>The demo catalogue as authored in catalog.json.</summary>
public sealed record CatalogData(
    string CreatedTime,
    IReadOnlyList<AccountData> Accounts,
    IReadOnlyList<LanguageData> Languages,
    IReadOnlyList<PlaylistData> Playlists,
    IReadOnlyList<PosterData> Posters)
{
    public const string FileName = "catalog.json";

    /// <summary>Folder of the program's output that holds catalog.json and playlists.json.</summary>
    public const string OutputFolder = "DemoCatalog";

    private static readonly JsonSerializerOptions ReadOptions = new(JsonSerializerDefaults.Web)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>catalog.json as shipped with the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, OutputFolder, FileName);

    public static CatalogData Load(string? path = null)
    {
        path ??= DefaultPath;
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<CatalogData>(stream, ReadOptions)
            ?? throw new InvalidDataException($"{path} is empty.");
    }

    /// <summary>A copy whose account tokens are replaced where <paramref name="tokens"/> gives a non-empty one.</summary>
    public CatalogData WithTokens(IReadOnlyList<string?>? tokens)
    {
        if (tokens is null)
            return this;
        var accounts = Accounts
            .Select((a, i) => i < tokens.Count && !string.IsNullOrEmpty(tokens[i]) ? a with { Token = tokens[i]! } : a)
            .ToList();
        return this with { Accounts = accounts };
    }
}
