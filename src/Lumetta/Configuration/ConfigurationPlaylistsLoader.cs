using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;
using Microsoft.Extensions.Configuration;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Configuration;

/// <summary>
/// Builds the playlist configuration from the settings' "Playlists" array: per playlist "Key" (title key),
/// "Thumbnail" (picture in "Images/Playlists"), "Default" (true for the one shown first) and "Data", a list of
/// {"Language", "ID", "ID2"}. The demo catalogue's names "I18Name", "IsDefault" and "PlaylistDataList" are
/// read as well. Entries that can't be used are skipped with a warning.
/// </summary>
public static class ConfigurationPlaylistsLoader
{
    public const string SectionName = "Playlists";

    public static ConfigurationPlaylists FromSettings(AppSettings settings) => FromSection(settings.Configuration.GetSection(SectionName));

    public static ConfigurationPlaylists FromSection(IConfigurationSection playlistsSection)
    {
        ArgumentNullException.ThrowIfNull(playlistsSection);
        var playlists = new List<PlaylistObject>();
        PlaylistObject? defaultPlaylist = null;

        // Children of an array section come in index order.
        foreach (var entry in playlistsSection.GetChildren())
        {
            var key = entry["Key"] ?? entry["I18Name"];
            if (string.IsNullOrWhiteSpace(key))
            {
                Log.Warning($"[ConfigurationPlaylists] {entry.Path} has no \"Key\"; skipped.");
                continue;
            }

            var playlist = new PlaylistObject(key.Trim(), ReadThumbnail(entry), ReadData(entry));
            if (playlist.PlaylistDataList.Count == 0) Log.Warning($"[ConfigurationPlaylists] {entry.Path} ({key}) has no album for any language.");
            playlists.Add(playlist);

            if (!bool.TryParse(entry["Default"] ?? entry["IsDefault"], out var isDefault) || !isDefault) continue;
            if (defaultPlaylist is null) defaultPlaylist = playlist;
            else Log.Warning($"[ConfigurationPlaylists] {entry.Path} ({key}) is marked default too; {defaultPlaylist.I18Name} stays the default.");
        }

        if (defaultPlaylist is null && playlists.Count > 0)
        {
            defaultPlaylist = playlists[0];
            Log.Warning($"[ConfigurationPlaylists] No playlist is marked default; using {defaultPlaylist.I18Name}.");
        }
        return new ConfigurationPlaylists(defaultPlaylist, playlists);
    }

    private static string? ReadThumbnail(IConfigurationSection entry)
    {
        var file = entry["Thumbnail"];
        if (string.IsNullOrWhiteSpace(file)) return null;
        // A bare file name: the picture must stay inside its folder.
        if (file != Path.GetFileName(file) || file.Contains("..", StringComparison.Ordinal) || file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Log.Warning($"[ConfigurationPlaylists] {entry.Path}: thumbnail \"{file}\" is not a plain file name; ignored.");
            return null;
        }
        return file;
    }

    private static List<PlaylistData> ReadData(IConfigurationSection entry)
    {
        var list = new List<PlaylistData>();
        var section = entry.GetSection("Data");
        if (!section.Exists()) section = entry.GetSection("PlaylistDataList");
        foreach (var data in section.GetChildren())
        {
            if (!Translations.TryParseLanguageCode(data["Language"], out var language))
            {
                Log.Warning($"[ConfigurationPlaylists] {data.Path}: unknown language \"{data["Language"]}\"; skipped.");
                continue;
            }
            list.Add(new PlaylistData(language, data["ID"]?.Trim() ?? string.Empty, data["ID2"]?.Trim() ?? string.Empty));
        }
        return list;
    }
}
