using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Infra;
using Lumetta.Scenes;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Configuration;

/// <summary>One authored playlist: its localised title, its tile picture and its albums per language.</summary>
public sealed class PlaylistObject
{
    /// <summary>Folder of the tile pictures, under the assets' "Images".</summary>
    public const string ThumbnailFolder = "Playlists";

    private readonly PlaylistData[] _playlistDataList;
    private readonly string _i18Name;
    private Sprite? _thumbnail;
    private bool _thumbnailLoaded;

    public PlaylistObject(string i18Name, string? thumbnailFileName, IEnumerable<PlaylistData> playlistDataList)
    {
        ArgumentNullException.ThrowIfNull(playlistDataList);
        _i18Name = i18Name ?? string.Empty;
        ThumbnailFileName = string.IsNullOrWhiteSpace(thumbnailFileName) ? null : thumbnailFileName;
        _playlistDataList = playlistDataList.ToArray();
    }

    /// <summary>One entry per language.</summary>
    public IReadOnlyList<PlaylistData> PlaylistDataList => _playlistDataList;

    /// <summary>Localisation key of the title.</summary>
    public string I18Name => _i18Name;

    /// <summary>The title in the current language.</summary>
    public string Name => Translations.Translate(_i18Name);

    /// <summary>File name of the tile picture in "Images/Playlists"; null when there is none.</summary>
    public string? ThumbnailFileName { get; }

    /// <summary>The tile picture, loaded on first use; null when there is none or it can't be read.</summary>
    public Sprite? Thumbnail
    {
        get
        {
            if (_thumbnailLoaded) return _thumbnail;
            _thumbnailLoaded = true;
            if (ThumbnailFileName is not null) _thumbnail = AssetImages.LoadSprite(Path.Combine(ThumbnailFolder, ResolveThumbnailFile(ThumbnailFileName)));
            return _thumbnail;
        }
    }

    /// <summary>Set by the home screen for the downloads playlist: the number of downloaded files.</summary>
    public int EpisodesCount { get; set; }

    /// <summary>The entry for the current language, else for the program's default language, else null.</summary>
    public PlaylistData? GetPlaylistDataForCurrentLanguage() =>
        GetPlaylistDataForLanguage(Translations.CurrentLanguage, DefaultLanguageCode);

    /// <summary>
    /// The first entry whose short code is the language's; else the last entry of <paramref name="defaultLanguageCode"/>;
    /// else null. Codes compare exactly.
    /// </summary>
    public PlaylistData? GetPlaylistDataForLanguage(LanguageCode language, string defaultLanguageCode)
    {
        var current = Translations.ShortCode(language);
        PlaylistData? fallback = null;
        foreach (var data in _playlistDataList)
        {
            var code = data.ShortLanguageCode;
            if (code == current) return data;
            if (code == defaultLanguageCode) fallback = data;
        }
        return fallback;
    }

    /// <summary>The album of the current language's entry on this installation's account; null without an entry.</summary>
    public string? GetPlaylistIdForCurrentLanguage() =>
        GetPlaylistDataForCurrentLanguage()?.GetId(VimeoApi.Instance?.VimeoAccountIndex ?? 0);

    public string? GetPlaylistIdForLanguage(LanguageCode language, string defaultLanguageCode, int vimeoAccountIndex) =>
        GetPlaylistDataForLanguage(language, defaultLanguageCode)?.GetId(vimeoAccountIndex);

    /// <summary>The program's default language (two letters), English without an application controller.</summary>
    internal static string DefaultLanguageCode => GameController.Instance?.DefaultLanguageCode ?? Translations.ShortCode(Translations.FallbackLanguage);

    // A name stands for the PNG or JPEG picture of that name: the file named, else the same name with the
    // other picture extension (so "tile.png" in the configuration still finds a shipped "tile.jpg").
    private static string ResolveThumbnailFile(string fileName)
    {
        var folder = Path.Combine(Application.AssetsPath, "Images", ThumbnailFolder);
        if (Path.HasExtension(fileName) && File.Exists(Path.Combine(folder, fileName))) return fileName;
        var stem = Path.HasExtension(fileName) ? Path.GetFileNameWithoutExtension(fileName) : fileName;
        foreach (var extension in new[] { ".png", ".jpg", ".jpeg" })
            if (File.Exists(Path.Combine(folder, stem + extension))) return stem + extension;
        return fileName;
    }

    public override string ToString() => _i18Name;
}
