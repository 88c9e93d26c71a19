using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>
/// The full-screen player. Until playback lands this controller only answers what the rest of the
/// program asks of it: whether a video plays, which one, and closing the screen.
/// </summary>
public sealed class VideoPlayerController : SingletonComponent<VideoPlayerController>
{
    public bool IsVideoPlaying { get; private set; }

    /// <summary>Whether the playing video comes from a downloaded file.</summary>
    public bool IsPlayingDownloadedVideo { get; private set; }

    public string? CurrentVideoId { get; private set; }

    public bool IsScreenOpen { get; private set; }

    public void CloseScreen()
    {
        IsScreenOpen = false;
        IsVideoPlaying = false;
        IsPlayingDownloadedVideo = false;
        CurrentVideoId = null;
    }
}
