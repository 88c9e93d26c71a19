using Translations = Lumetta.Localization.Localization;

namespace Lumetta.Configuration;

/// <summary>The authored playlists: the one shown first and all of them in display order.</summary>
public sealed class ConfigurationPlaylists
{
    private readonly PlaylistObject[] _playlistObjects;
    private readonly List<PlaylistObject> _availablePlaylists = [];

    public ConfigurationPlaylists(PlaylistObject? defaultPlaylistObject, IEnumerable<PlaylistObject> playlistObjects)
    {
        ArgumentNullException.ThrowIfNull(playlistObjects);
        DefaultPlaylistObject = defaultPlaylistObject;
        _playlistObjects = playlistObjects.ToArray();
    }

    /// <summary>The playlist loaded at start-up and shown first; null when nothing is configured.</summary>
    public PlaylistObject? DefaultPlaylistObject { get; }

    /// <summary>All playlists in display order.</summary>
    public IReadOnlyList<PlaylistObject> PlaylistObjects => _playlistObjects;

    /// <summary>
    /// The playlists that have an entry for the current or the default language, in order. Built on the first
    /// call that finds any and then kept, also across later language changes.
    /// </summary>
    public IReadOnlyList<PlaylistObject> AvailablePlaylists =>
        GetAvailablePlaylists(Translations.CurrentLanguage, PlaylistObject.DefaultLanguageCode);

    public IReadOnlyList<PlaylistObject> GetAvailablePlaylists(LanguageCode language, string defaultLanguageCode)
    {
        if (_availablePlaylists.Count > 0) return _availablePlaylists;
        foreach (var playlist in _playlistObjects)
            if (playlist.GetPlaylistDataForLanguage(language, defaultLanguageCode) is not null) _availablePlaylists.Add(playlist);
        return _availablePlaylists;
    }
}
