/*
 * Turns catalogue records into the JSON documents of the API: videos, albums, users and the page
 * that wraps a list. Video and Album embed a compact User, and all three embed Pictures.
 * MediaState is asked anew on each build, so a document moves from nominal to measured figures as
 * soon as its clip is measured. Each call returns a new tree, which matters because a JsonNode can
 * have only one parent. Identifiers and resource keys are computed from the records and stay the
 * same from call to call, while link expiry times follow the clock.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumetta.DemoCatalog.Catalog;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog.Api;

/// <summary>
/// Builds Vimeo-shaped documents. Links are absolute on <c>baseUrl</c>, the address the client used.
/// Until a clip is measured its nominal length and sizes stand in (file sizes are then null).
/// </summary>
internal sealed class VimeoJson(MediaState media)
{
    /// <summary>
    /// One shape for measured and nominal renditions, so the loop in Video needs no second path.
    /// Size and Md5 are null for the nominal ones.
    /// </summary>
    private readonly record struct Rendition(int Height, int Width, long? Size, double Fps, string? Md5);

    /// <summary>The clip's length in whole seconds: measured, else nominal.</summary>
    public int DurationSeconds(DemoVideo video)
    {
        // The recipe is looked up even when a measurement exists, so a clip without one throws in
        // both cases.
        var recipe = ClipRecipes.Find(video.Clip) ?? throw new InvalidOperationException($"No clip {video.Clip}");
        // Halves go up: 12.5 seconds gives 13, where Math.Round by default would give 12. Video
        // and Album round the same way, so the lengths agree.
        return media.Find(video.Clip) is { } measured ? (int)Math.Round(measured.Duration, MidpointRounding.AwayFromZero) : recipe.Seconds;
    }

    /// <summary>
    /// Gathers the figures first, then fills the two file lists from the same renditions, then
    /// assembles the document around them. Throws InvalidOperationException when the video's clip
    /// has no recipe.
    /// </summary>
    public JsonObject Video(DemoVideo video, string baseUrl)
    {
        var recipe = ClipRecipes.Find(video.Clip) ?? throw new InvalidOperationException($"No clip {video.Clip}");
        var measured = media.Find(video.Clip);
        var duration = measured is null ? recipe.Seconds : (int)Math.Round(measured.Duration, MidpointRounding.AwayFromZero);
        // The nominal list is used only when there is no measurement at all; an empty measured
        // list would not fall back to it.
        var renditions = measured?.Renditions.Select(r => new Rendition(r.Height, r.Width, r.Size, r.Fps, r.Md5)).ToList()
            ?? MediaLayout.Renditions.Select(r => new Rendition(r.Height, r.Width, null, MediaLayout.FrameRate, null)).ToList();
        // The tallest rendition gives the video's own width and height, the iframe size and the
        // frame rate of the adaptive entry. Rendition is a struct, so MaxBy throws on an empty
        // list; at least one rendition is needed.
        var master = renditions.MaxBy(r => r.Height);
        var created = Time(video.CreatedTime);
        // Taken once, so the progressive and HLS links of one document share the same expiry, a
        // day from now.
        var expires = Time(DateTimeOffset.UtcNow.AddDays(1));
        var clipBase = $"{baseUrl}/media/clips/{video.Clip}";
        var hls = $"{clipBase}/hls/master.m3u8";
        // One address serves as the link, the embed URL and the iframe source; it is the /watch
        // route, which needs no token.
        var page = $"{baseUrl}/watch/{video.Id}";

        var files = new JsonArray();
        var progressive = new JsonArray();
        // Tallest first, whatever order the measurement or the layout lists them in.
        foreach (var r in renditions.OrderByDescending(r => r.Height))
        {
            // The file is named by height alone, so heights must differ within a clip for the
            // links to stay distinct.
            var link = $"{clipBase}/{r.Height}p.mp4";
            // 720 itself counts as HD; a height of 719 or less is SD.
            var hd = r.Height >= 720;
            files.Add(new JsonObject
            {
                ["quality"] = hd ? "hd" : "sd",
                ["rendition"] = $"{r.Height}p",
                ["type"] = "video/mp4",
                ["width"] = r.Width,
                ["height"] = r.Height,
                ["link"] = link,
                ["link_secure"] = link,
                ["created_time"] = created,
                ["fps"] = r.Fps,
                ["size"] = r.Size,
                ["md5"] = r.Md5,
                ["public_name"] = $"{(hd ? "HD" : "SD")} {r.Height}p",
                ["size_short"] = r.Size is { } size ? ShortSize(size) : null,
            });
            // The same file in the shape of "play.progressive": it adds an expiry time and has no
            // quality or display names. It has to be a separate object, since the one above
            // already belongs to the files array.
            progressive.Add(new JsonObject
            {
                ["type"] = "video/mp4",
                ["width"] = r.Width,
                ["height"] = r.Height,
                ["link"] = link,
                ["created_time"] = created,
                ["link_expiration_time"] = expires,
                ["fps"] = r.Fps,
                ["size"] = r.Size,
                ["md5"] = r.Md5,
                ["rendition"] = $"{r.Height}p",
            });
        }
        // The adaptive entry has no height, so it is never taken for a progressive download.
        files.Add(new JsonObject
        {
            ["quality"] = "hls",
            ["rendition"] = "adaptive",
            ["type"] = "video/mp4",
            ["link"] = hls,
            ["link_secure"] = hls,
            ["created_time"] = created,
            ["fps"] = master.Fps,
            ["public_name"] = "HLS",
        });

        // Members set to null are still written, as explicit JSON nulls, so a client finds the
        // member present. The modification time is simply a day after creation, and the key's
        // "video" prefix keeps it apart from that of an album with the same id.
        return new JsonObject
        {
            ["uri"] = $"/videos/{video.Id}",
            ["name"] = video.Name,
            ["description"] = video.Description,
            ["type"] = "video",
            ["link"] = page,
            ["player_embed_url"] = page,
            ["duration"] = duration,
            ["width"] = master.Width,
            ["height"] = master.Height,
            ["language"] = video.Language,
            ["embed"] = new JsonObject
            {
                ["html"] = $"<iframe src=\"{page}\" width=\"{master.Width}\" height=\"{master.Height}\" frameborder=\"0\" " +
                           $"allow=\"autoplay; fullscreen\" title=\"{WebUtility.HtmlEncode(video.Name)}\"></iframe>",
            },
            ["created_time"] = created,
            ["modified_time"] = Time(video.CreatedTime.AddDays(1)),
            ["release_time"] = created,
            ["content_rating"] = new JsonArray("safe"),
            ["license"] = null,
            ["privacy"] = new JsonObject
            {
                ["view"] = "anybody",
                ["embed"] = "public",
                ["download"] = true,
                ["add"] = false,
                ["comments"] = "nobody",
            },
            ["pictures"] = Pictures(video.Clip, baseUrl, $"/videos/{video.Id}/pictures/{PictureId(video.Clip)}"),
            ["tags"] = new JsonArray(),
            ["categories"] = new JsonArray(),
            ["stats"] = new JsonObject { ["plays"] = null },
            ["metadata"] = new JsonObject { ["connections"] = new JsonObject(), ["interactions"] = new JsonObject() },
            ["user"] = User(video.Account, baseUrl, compact: true),
            ["files"] = files,
            ["play"] = new JsonObject
            {
                ["status"] = "playable",
                ["progressive"] = progressive,
                ["hls"] = new JsonObject { ["link"] = hls, ["link_expiration_time"] = expires },
            },
            ["spatial"] = new JsonObject
            {
                ["projection"] = null,
                ["stereo_format"] = null,
                ["field_of_view"] = null,
                ["director_timeline"] = new JsonArray(),
            },
            ["status"] = "available",
            ["is_playable"] = true,
            ["has_audio"] = true,
            ["resource_key"] = ResourceKey("video" + video.Id),
            ["upload"] = new JsonObject { ["status"] = "complete" },
            ["transcode"] = new JsonObject { ["status"] = "complete" },
        };
    }

    /// <summary>
    /// Needs the videos for two things: their lengths are summed, and the first one lends its
    /// thumbnails as the album's cover. An album without videos has duration 0 and null pictures.
    /// </summary>
    public JsonObject Album(DemoAlbum album, string baseUrl)
    {
        var account = album.Account;
        // The API path uses the account's UserId, while the link below uses its User, the same
        // split as in the user document.
        var uri = $"/users/{account.UserId}/albums/{album.Id}";
        var link = $"{baseUrl}/users/{account.User}/albums/{album.Id}";
        // Each length is rounded before adding, so the total matches the durations shown on the
        // videos: two clips of 10.4 seconds give 20, not the 21 that rounding the sum would give.
        var duration = album.Videos.Sum(v => media.Find(v.Clip) is { } m
            ? (int)Math.Round(m.Duration, MidpointRounding.AwayFromZero)
            : ClipRecipes.Find(v.Clip)!.Seconds);
        return new JsonObject
        {
            ["uri"] = uri,
            ["name"] = album.Name,
            ["description"] = "",
            ["link"] = link,
            ["share_link"] = link,
            ["duration"] = duration,
            ["created_time"] = Time(album.CreatedTime),
            ["modified_time"] = Time(album.CreatedTime.AddDays(30)),
            ["privacy"] = new JsonObject { ["view"] = "anybody" },
            ["pictures"] = album.Videos.Count > 0
                ? Pictures(album.Videos[0].Clip, baseUrl, $"{uri}/pictures/{PictureId(album.Videos[0].Clip)}")
                : null,
            // Vimeo's own value for an album in a hand-made order.
            ["sort"] = "arranged",
            ["layout"] = "grid",
            ["theme"] = "standard",
            ["allow_continuous_play"] = true,
            ["allow_downloads"] = true,
            ["allow_share"] = true,
            ["autoplay"] = false,
            ["loop"] = false,
            ["hide_nav"] = false,
            ["hide_vimeo_logo"] = true,
            ["review_mode"] = false,
            ["brand_color"] = null,
            ["web_brand_color"] = false,
            ["web_custom_logo"] = false,
            ["embed_brand_color"] = false,
            ["embed_custom_logo"] = false,
            ["custom_logo"] = null,
            ["use_custom_domain"] = false,
            ["domain"] = null,
            ["url"] = null,
            ["embed"] = new JsonObject { ["html"] = null },
            ["metadata"] = new JsonObject
            {
                ["connections"] = new JsonObject
                {
                    ["videos"] = Connection($"{uri}/videos", album.Videos.Count),
                },
            },
            ["user"] = User(account, baseUrl, compact: true),
            ["resource_key"] = ResourceKey("album" + album.Id),
        };
    }

    /// <summary>
    /// The compact form is what videos and albums embed; it ends before the counts are used, so
    /// those callers leave albums and videos at 0. A caller wanting the full form must pass real
    /// counts, as nothing here looks them up.
    /// </summary>
    public JsonObject User(DemoAccount account, string baseUrl, bool compact = false, int albums = 0, int videos = 0)
    {
        var uri = $"/users/{account.UserId}";
        var user = new JsonObject
        {
            ["uri"] = uri,
            ["name"] = account.Name,
            ["link"] = $"{baseUrl}/users/{account.User}",
            ["account"] = "business",
            ["created_time"] = "2020-01-15T10:00:00+00:00",
            // The portrait: the catalogue's first clip stands in for a picture of the account.
            ["pictures"] = Pictures(PortraitClip, baseUrl, $"{uri}/pictures/{PictureId(PortraitClip)}"),
            ["resource_key"] = ResourceKey("user" + account.UserId),
        };
        // Stops before the profile fields and the connections, which belong only to the user's own
        // document.
        if (compact)
            return user;
        user["bio"] = null;
        user["location"] = "";
        user["short_bio"] = null;
        user["websites"] = new JsonArray();
        user["metadata"] = new JsonObject
        {
            ["connections"] = new JsonObject
            {
                ["albums"] = Connection($"{uri}/albums", albums),
                ["videos"] = Connection($"{uri}/videos", videos),
            },
        };
        return user;
    }

    /// <summary>A page of a list: total, page, per_page, paging (paths with query) and data.</summary>
    public static JsonObject Page(JsonArray data, int total, int page, int perPage, string path, string extraQuery)
    {
        // Must stay the same sum as in ApiEndpoints.Paged, or "next" and "last" could point to a
        // page that Paged refuses. With 30 items at 25 a page it is 2: page 1 has a next and no
        // previous, page 2 the reverse.
        var last = Math.Max(1, (total + perPage - 1) / perPage);
        // extraQuery is appended as it stands, so it must be empty or start with "&" and already
        // be escaped.
        string Link(int n) => $"{path}?per_page={perPage}&page={n}{extraQuery}";
        return new JsonObject
        {
            ["total"] = total,
            ["page"] = page,
            ["per_page"] = perPage,
            ["paging"] = new JsonObject
            {
                ["next"] = page < last ? Link(page + 1) : null,
                ["previous"] = page > 1 ? Link(page - 1) : null,
                ["first"] = Link(1),
                ["last"] = Link(last),
            },
            ["data"] = data,
        };
    }

    /// <summary>
    /// Must end in digits from its fifth character on, because PictureId parses that part.
    /// </summary>
    private const string PortraitClip = "clip01";

    /// <summary>
    /// The caller passes the uri because the same clip can illustrate a video, an album or a user.
    /// The resource key depends on the clip alone, so it is equal in all those places.
    /// </summary>
    private static JsonObject Pictures(string clip, string baseUrl, string uri)
    {
        var sizes = new JsonArray();
        foreach (var width in MediaLayout.ThumbnailWidths)
        {
            // Links only name files, by clip and width, with "_play" for the variant with a
            // button; nothing here checks that they exist. The part before the width is the
            // base_link below.
            sizes.Add(new JsonObject
            {
                ["width"] = width,
                ["height"] = MediaLayout.ThumbnailHeight(width),
                ["link"] = $"{baseUrl}/media/thumbnails/{clip}_{width}.jpg",
                ["link_with_play_button"] = $"{baseUrl}/media/thumbnails/{clip}_{width}_play.jpg",
            });
        }
        return new JsonObject
        {
            ["uri"] = uri,
            ["active"] = true,
            ["type"] = "custom",
            ["base_link"] = $"{baseUrl}/media/thumbnails/{clip}",
            ["sizes"] = sizes,
            ["resource_key"] = ResourceKey("picture" + clip),
            ["default_picture"] = false,
        };
    }

    /// <summary>
    /// Describes a related list by its path and size without including its items; GET is the one
    /// method offered.
    /// </summary>
    private static JsonObject Connection(string uri, int total) =>
        new() { ["uri"] = uri, ["options"] = new JsonArray("GET"), ["total"] = total };

    /// <summary>
    /// Skips the first four characters and adds the number to a fixed base, so "clip01" gives
    /// "1520000001". A clip name whose remainder is not a whole number throws FormatException.
    /// </summary>
    private static string PictureId(string clip) =>
        (1_520_000_000 + int.Parse(clip.AsSpan(4), CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The offset is literal text in the format, so the time must be converted to UTC first: 12:00
    /// at +02:00 becomes 10:00:00+00:00. Without the conversion the text would name another
    /// instant.
    /// </summary>
    private static string Time(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'+00:00'", CultureInfo.InvariantCulture);

    /// <summary>
    /// A hash used as a repeatable label: the same seed gives the same 40 lowercase hex digits on
    /// each run. Callers put the kind before the id, so equal ids of different kinds get different
    /// keys.
    /// </summary>
    private static string ResourceKey(string seed) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("lumetta-demo:" + seed)));

    /// <summary>
    /// Units are steps of 1024, with at most two decimals and no trailing zeros: 1,572,864 bytes
    /// give "1.5MB" and 512,000 give "500KB". The invariant culture keeps the decimal point
    /// whatever the server's locale.
    /// </summary>
    private static string ShortSize(long bytes) => bytes >= 1024 * 1024
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.##}MB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.##}KB");
}
