namespace Lumetta.Configuration;

/// <summary>A playlist's albums for one language: <see cref="ID"/> on account 0, <see cref="ID2"/> on account 1.</summary>
public sealed class PlaylistData
{
    public PlaylistData(LanguageCode language, string id, string id2)
    {
        Language = language;
        ID = id ?? string.Empty;
        ID2 = id2 ?? string.Empty;
    }

    public LanguageCode Language { get; }

    /// <summary>Vimeo album id for account 0.</summary>
    public string ID { get; }

    /// <summary>Vimeo album id for account 1.</summary>
    public string ID2 { get; }

    /// <summary>The first two letters of the language: "PT" for PT_BR.</summary>
    public string ShortLanguageCode => Localization.Localization.ShortCode(Language);

    /// <summary>The album of the given account: <see cref="ID"/> for 0, <see cref="ID2"/> otherwise.</summary>
    public string GetId(int vimeoAccountIndex) => vimeoAccountIndex == 0 ? ID : ID2;

    public override string ToString() => $"{Language}: {ID} / {ID2}";
}
