namespace Lumetta.Engine.Video;

/// <summary>What a video playback component reports to its listeners, always on the frame loop.</summary>
public enum VideoPlaybackEvent
{
    /// <summary>The source was accepted and is being opened.</summary>
    Opened,
    /// <summary>The video is open, paused at its start and can play.</summary>
    ReadyToPlay,
    Started,
    Paused,
    Stopped,
    FinishedPlaying,
    /// <summary>A seek was requested and reached.</summary>
    Seeked,
    /// <summary>The duration became known or changed.</summary>
    DurationChanged,
    Closed,
    Error,
}
