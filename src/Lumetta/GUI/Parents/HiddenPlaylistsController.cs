using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumetta.Configuration;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Infra;
using Lumetta.Vimeo;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI.Parents;

/// <summary>
/// Which videos belong to the playlists a grown-up turned off, so they are gone from the home grid, Play all,
/// the next-video choice, links and notifications. A hidden playlist's album is read once (its videos'
/// identifiers only, a bounded number of pages) and kept in the preferences, so the videos stay hidden offline
/// and after a restart; it is read again at each start and whenever the language changes.
/// </summary>
public sealed class HiddenPlaylistsController : SingletonComponent<HiddenPlaylistsController>
{
    public const string MembersPreference = "Parents_HiddenVideos";
    public const int PerPage = 100;
    public const int MaxPages = 20;
    public const int MaxAlbumsKept = 50;
    public const int MaxIdsPerAlbum = PerPage * MaxPages;
    public const string AlbumPathFormat = "/users/{0}/albums/{1}/videos?per_page={2}&page={3}&fields=uri";

    private readonly Dictionary<string, HashSet<string>> _membersByAlbum = new(StringComparer.Ordinal);
    private readonly HashSet<string> _readThisRun = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reading = new(StringComparer.Ordinal);
    private HashSet<string> _hiddenIds = new(StringComparer.Ordinal);
    private Action? _onChoicesChanged;
    private Action<LanguageCode>? _onLanguageChanged;

    /// <summary>Raised when the set of hidden videos changed.</summary>
    public event Action? EvtHiddenVideosChanged;

    /// <summary>Grows by one on every change of the hidden videos (for lists that filter by them).</summary>
    public int Version { get; private set; }

    public int HiddenVideoCount => _hiddenIds.Count;

    /// <summary>Whether the video is in a playlist a grown-up turned off.</summary>
    public bool IsHidden(string? videoId) => videoId is not null && _hiddenIds.Contains(videoId);

    /// <summary>Whether <paramref name="albumId"/> is the album of a hidden playlist in the current language.</summary>
    public bool IsHiddenAlbum(string? albumId) => albumId is not null && HiddenAlbumIds().Contains(albumId);

    protected override void OnAwake()
    {
        LoadKept();
        _onChoicesChanged = Refresh;
        _onLanguageChanged = _ => Refresh();
        ParentalChoices.Changed += _onChoicesChanged;
        Translations.LanguageChanged += _onLanguageChanged;
    }

    protected override void Start() => Refresh();

    protected override void OnDestroyed()
    {
        if (_onChoicesChanged is not null) ParentalChoices.Changed -= _onChoicesChanged;
        if (_onLanguageChanged is not null) Translations.LanguageChanged -= _onLanguageChanged;
    }

    /// <summary>Rebuilds the hidden set from what is known, and reads the albums not read yet in this run.</summary>
    public void Refresh()
    {
        Rebuild();
        foreach (var album in HiddenAlbumIds())
            if (!_readThisRun.Contains(album) && _reading.Add(album)) StartCoroutine(ReadAlbum(album));
    }

    private HashSet<string> HiddenAlbumIds()
    {
        var albums = new HashSet<string>(StringComparer.Ordinal);
        var hidden = ParentalChoices.HiddenPlaylists;
        if (hidden.Count == 0 || VarkVimeoController.Instance?.ConfigurationPlaylists is not { } playlists) return albums;
        foreach (var playlist in playlists.PlaylistObjects)
        {
            if (!hidden.Contains(playlist.I18Name) || ReferenceEquals(playlist, playlists.DefaultPlaylistObject)) continue;
            if (playlist.GetPlaylistIdForCurrentLanguage() is { Length: > 0 } album && album != GameController.DownloadedVideosPlaylistId) albums.Add(album);
        }
        return albums;
    }

    private HashSet<string> KeptAlbumIds()
    {
        var albums = new HashSet<string>(StringComparer.Ordinal);
        var hidden = ParentalChoices.HiddenPlaylists;
        if (VarkVimeoController.Instance?.ConfigurationPlaylists is not { } playlists) return albums;
        foreach (var playlist in playlists.PlaylistObjects)
        {
            if (!hidden.Contains(playlist.I18Name)) continue;
            foreach (var data in playlist.PlaylistDataList)
                for (var account = 0; account < 2; account++)
                    if (data.GetId(account) is { Length: > 0 } album) albums.Add(album);
        }
        return albums;
    }

    private void Rebuild()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var album in HiddenAlbumIds())
            if (_membersByAlbum.TryGetValue(album, out var members)) ids.UnionWith(members);
        if (ids.SetEquals(_hiddenIds)) return;
        _hiddenIds = ids;
        Version++;
        Log.Info($"[HiddenPlaylists] {ids.Count} videos of hidden playlists are left out.", this);
        EvtHiddenVideosChanged?.Invoke();
    }

    private IEnumerator ReadAlbum(string album)
    {
        try
        {
            while (VimeoApi.Instance is not { HasToken: true }) yield return null;
            var api = VimeoApi.Instance;
            if (!VimeoApi.TryEscapeSegment(api.ClientId, out var user) || !VimeoApi.TryEscapeSegment(album, out var escapedAlbum)) yield break;
            var members = new HashSet<string>(StringComparer.Ordinal);
            for (var page = 1; page <= MaxPages; page++)
            {
                string? body = null;
                var failed = false;
                var answered = false;
                var path = string.Format(CultureInfo.InvariantCulture, AlbumPathFormat, user, escapedAlbum, PerPage, page);
                var request = api.Request(VimeoRequestKind.AlbumMembers, path, (_, text) =>
                {
                    body = text;
                    answered = true;
                });
                // The client answers every request, a failed one too (then with whatever body came).
                while (request.MoveNext()) yield return request.Current;
                if (!answered || !TryReadPage(body, members, out var hasNext, out failed) || failed) yield break;
                if (!hasNext || members.Count >= MaxIdsPerAlbum) break;
            }
            _membersByAlbum[album] = members;
            _readThisRun.Add(album);
            SaveKept();
            Rebuild();
        }
        finally
        {
            _reading.Remove(album);
        }
    }

    private static bool TryReadPage(string? body, HashSet<string> members, out bool hasNext, out bool failed)
    {
        hasNext = false;
        failed = true;
        if (!VimeoUtils.TryParseObject(body ?? string.Empty, out var page, out _) || page is null || page.ContainsKey("error")) return false;
        if (page["data"] is not JsonArray data) return false;
        foreach (var entry in data)
        {
            if (members.Count >= MaxIdsPerAlbum) break;
            if (entry is JsonObject video && VimeoUtils.GetVideoId(video) is { Length: > 0 } id) members.Add(id);
        }
        hasNext = page["paging"] is JsonObject paging && paging["next"] is JsonValue;
        failed = false;
        return true;
    }

    private void LoadKept()
    {
        var text = Host?.Prefs.GetString(MembersPreference) ?? string.Empty;
        if (text.Length == 0) return;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject kept) return;
            foreach (var (album, list) in kept.Take(MaxAlbumsKept))
            {
                if (list is not JsonArray ids) continue;
                var members = new HashSet<string>(StringComparer.Ordinal);
                foreach (var id in ids.Take(MaxIdsPerAlbum))
                    if (id is JsonValue value && value.TryGetValue<string>(out var s) && s.Length is > 0 and <= 64) members.Add(s);
                _membersByAlbum[album] = members;
            }
        }
        catch (JsonException ex)
        {
            Log.Warning($"[HiddenPlaylists] The kept list of hidden videos is unreadable and starts again: {ex.Message}", this);
        }
    }

    private void SaveKept()
    {
        // Only the albums of playlists still hidden (in any language) are kept, so the list never grows past them.
        var albums = KeptAlbumIds();
        var kept = new JsonObject();
        foreach (var (album, members) in _membersByAlbum.Where(e => albums.Contains(e.Key)).Take(MaxAlbumsKept))
            kept[album] = new JsonArray(members.Order(StringComparer.Ordinal).Select(id => (JsonNode)JsonValue.Create(id)!).ToArray());
        Host?.Prefs.SetString(MembersPreference, kept.ToJsonString());
    }
}
