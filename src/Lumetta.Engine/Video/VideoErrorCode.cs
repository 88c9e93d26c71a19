namespace Lumetta.Engine.Video;

/// <summary>Why playback failed; None for every event other than <see cref="VideoPlaybackEvent.Error"/>.</summary>
public enum VideoErrorCode
{
    None,
    /// <summary>The source could not be opened (missing, unreachable, not a video).</summary>
    LoadFailed,
    /// <summary>The video opened but failed while playing.</summary>
    DecodeFailed,
}
