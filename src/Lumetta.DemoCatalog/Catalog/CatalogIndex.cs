/*
 * Resolves the authored catalogue into the lookups that requests are served from. The constructor
 * does all the work and the checks: it numbers the accounts, builds the videos per account and
 * language, then builds the albums, which refer to those same video objects. The two passes must
 * run in that order, because albums pick their videos from the lists made by the first. Bad data
 * throws, so no half-valid index exists. The methods afterwards just read the dictionaries.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lumetta.DemoCatalog.Data;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog.Catalog;

/// <summary>
/// The catalogue resolved for serving: accounts by token, albums and videos by id.
/// A video id is the account's base + 100 × language position + episode index, so ids are stable.
/// </summary>
public sealed class CatalogIndex
{
    /// <summary>
    /// Size of the id block each language gets within an account; also the limit that keeps
    /// neighbouring blocks from overlapping.
    /// </summary>
    private const int MaxEpisodes = 100;

    private readonly Dictionary<string, DemoAlbum> _albums = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DemoVideo> _videos = new(StringComparer.Ordinal);
    private readonly Dictionary<int, List<DemoAlbum>> _albumsByAccount = [];

    public CatalogIndex(CatalogData data)
    {
        Data = data;
        // Index is the position in data.Accounts, and is used below to reach back into that list
        // and into each playlist's Albums.
        Accounts = data.Accounts.Select((a, i) => new DemoAccount(i, a.User, a.UserId, a.Name, a.Token)).ToList();
        if (Accounts.Count == 0)
            throw new InvalidDataException("The catalogue has no account.");
        // Tokens are compared by ordinal value, so two that differ only in case count as
        // different.
        if (Accounts.Select(a => a.Token).Distinct(StringComparer.Ordinal).Count() != Accounts.Count
            || Accounts.Any(a => string.IsNullOrEmpty(a.Token)))
            throw new InvalidDataException("Every account needs its own non-empty token.");

        var created = DateTimeOffset.Parse(data.CreatedTime, CultureInfo.InvariantCulture);
        var episodesByAccountAndLanguage = new Dictionary<(int, string), List<DemoVideo>>();
        foreach (var account in Accounts)
        {
            _albumsByAccount[account.Index] = [];
            var baseId = data.Accounts[account.Index].VideoIdBase;
            for (var l = 0; l < data.Languages.Count; l++)
            {
                var language = data.Languages[l];
                // Exactly 100 titles still fit, as episodes 0 to 99; one more would take the first
                // id of the next language.
                if (language.Titles.Count > MaxEpisodes)
                    throw new InvalidDataException($"At most {MaxEpisodes} episodes per language.");
                var list = new List<DemoVideo>();
                for (var e = 0; e < language.Titles.Count; e++)
                {
                    // With base 5000, language position 2 and episode 3 this gives "5203".
                    // Reordering languages or titles in the data therefore changes ids.
                    var id = (baseId + l * MaxEpisodes + e).ToString(CultureInfo.InvariantCulture);
                    var title = language.Titles[e];
                    // Episode times are staggered by seven hours, plus one per language position:
                    // episode 2 of language 1 is dated 15 hours after the catalogue's creation
                    // time.
                    var video = new DemoVideo(
                        id, account, language.Code, e, title,
                        string.Format(CultureInfo.InvariantCulture, language.Description, title),
                        ClipRecipes.ForEpisode(e).Id,
                        created.AddHours(e * 7 + l));
                    // Add throws on a repeated id, which happens when two accounts' bases lie too
                    // close: with two full languages, bases 1000 and 1100 collide at 1100.
                    _videos.Add(id, video);
                    list.Add(video);
                }
                episodesByAccountAndLanguage[(account.Index, language.Code)] = list;
            }
        }

        foreach (var playlist in data.Playlists)
        {
            // Albums is indexed by account position below, so its length has to match.
            if (playlist.Albums.Count != Accounts.Count)
                throw new InvalidDataException($"{playlist.Key}: one album map per account is needed.");
            foreach (var account in Accounts)
            {
                foreach (var (language, albumId) in playlist.Albums[account.Index])
                {
                    if (!episodesByAccountAndLanguage.TryGetValue((account.Index, language), out var episodes))
                        throw new InvalidDataException($"{playlist.Key}: unknown language '{language}'.");
                    if (albumId.Length == 0 || !albumId.All(char.IsAsciiDigit))
                        throw new InvalidDataException($"{playlist.Key}: album id '{albumId}' is not numeric.");
                    // Without an episode list the album shares the language's whole list;
                    // otherwise it takes the listed episodes in the listed order, and an index out
                    // of range stops construction.
                    var videos = playlist.Episodes is null
                        ? episodes
                        : playlist.Episodes.Select(e => e >= 0 && e < episodes.Count
                            ? episodes[e]
                            : throw new InvalidDataException($"{playlist.Key}: no episode {e} in '{language}'.")).ToList();
                    // A language without its own name falls back to the playlist key.
                    var name = playlist.Names.TryGetValue(language, out var n) ? n : playlist.Key;
                    var album = new DemoAlbum(albumId, account, language, playlist.Key, name, videos, created);
                    // Album ids must be unique across all accounts, since one dictionary holds
                    // them all.
                    if (!_albums.TryAdd(albumId, album))
                        throw new InvalidDataException($"Album id {albumId} is used twice.");
                    _albumsByAccount[account.Index].Add(album);
                }
            }
        }
    }

    public CatalogData Data { get; }

    public IReadOnlyList<DemoAccount> Accounts { get; }

    public IEnumerable<DemoVideo> Videos => _videos.Values;

    public DemoAccount? FindAccountByToken(string token)
    {
        // Compares UTF-8 bytes, so case matters; an unknown token gives null.
        var given = Encoding.UTF8.GetBytes(token);
        foreach (var account in Accounts)
        {
            if (CryptographicOperations.FixedTimeEquals(given, Encoding.UTF8.GetBytes(account.Token)))
                return account;
        }
        return null;
    }

    /// <summary>An account by user name or numeric id (case-insensitive).</summary>
    public DemoAccount? FindAccountByUser(string user) =>
        Accounts.FirstOrDefault(a => string.Equals(a.User, user, StringComparison.OrdinalIgnoreCase)
            || string.Equals(a.UserId, user, StringComparison.Ordinal));

    public IReadOnlyList<DemoAlbum> AlbumsOf(DemoAccount account) => _albumsByAccount[account.Index];

    /// <summary>
    /// An album that belongs to another account gives null, just like an unknown id.
    /// </summary>
    public DemoAlbum? FindAlbum(DemoAccount account, string albumId) =>
        _albums.TryGetValue(albumId, out var album) && album.Account == account ? album : null;

    public DemoVideo? FindVideo(string id) => _videos.GetValueOrDefault(id);
}
