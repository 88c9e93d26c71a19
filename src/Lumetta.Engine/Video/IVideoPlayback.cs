using Lumetta.Engine.Graphics;

namespace Lumetta.Engine.Video;

/// <summary>
/// Plays one video at a time into a texture. All members are used from the frame loop and
/// <see cref="EventReceived"/> is raised on it.
/// </summary>
public interface IVideoPlayback
{
    /// <summary>
    /// Opens a video from an absolute file path, a file:// URL or an http(s) URL (progressive MP4 or HLS .m3u8)
    /// without starting it; any open video is closed first. <see cref="CanPlay"/> turns true once it is ready.
    /// </summary>
    void Open(string pathOrUrl);

    /// <summary>Stops and closes the open video and releases its picture.</summary>
    void Close();

    void Play();
    void Pause();
    /// <summary>Stops playback and goes back to the start; the video stays open.</summary>
    void Stop();
    /// <summary>Seeks to the start, keeping the play/pause state.</summary>
    void Rewind();
    /// <summary>Seeks to about <paramref name="milliseconds"/>, preferring speed over precision.</summary>
    void FastSeek(long milliseconds);

    /// <summary>The source currently open, or null.</summary>
    string? Source { get; }
    /// <summary>Opened and ready to play.</summary>
    bool CanPlay { get; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Played up to the end; cleared by Play, Stop, Rewind, FastSeek and Open.</summary>
    bool IsFinished { get; }
    long CurrentTimeMs { get; }
    /// <summary>0 while unknown.</summary>
    long DurationMs { get; }
    int VideoWidth { get; }
    int VideoHeight { get; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }
    bool Mute { get; set; }

    /// <summary>The current picture (RGBA), or null when nothing is open; its Version grows with every new frame.</summary>
    Texture2D? Texture { get; }

    /// <summary>Raised on the frame loop; the code is None except for <see cref="VideoPlaybackEvent.Error"/>.</summary>
    event Action<VideoPlaybackEvent, VideoErrorCode>? EventReceived;
}
