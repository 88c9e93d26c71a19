namespace Lumetta.DemoCatalog.Data;

/// <summary>A catalogue language: episode titles in order and the description template ({0} = title).</summary>
public sealed record LanguageData(string Code, string PlaylistLanguage, string Description, IReadOnlyList<string> Titles);
