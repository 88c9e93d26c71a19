namespace Lumetta.Vimeo;

/// <summary>What a request asked for; it travels with the request and comes back with its response.</summary>
public enum VimeoRequestKind
{
    /// <summary>One page of an album's videos.</summary>
    Album = 0,

    /// <summary>One video's details.</summary>
    Video = 1,

    Upload = 2,
    Patch = 3,
    UserFolders = 4,
    RecentUserVideos = 5,
    VideosInFolder = 6,
    SaveVideo = 7,
    AddVideoToFolder = 8,

    /// <summary>A video's text tracks (captions and subtitles).</summary>
    TextTracks = 9,

    /// <summary>The identifiers of an album's videos (the parents' hidden playlists), not a page to show.</summary>
    AlbumMembers = 10,
}
